/// <summary>The story's vibration: on a desktop, a short subtle shake of the picture.</summary>
public sealed partial class UtilManager
{
    public const long kVIBRATOR_MILLISECONDS = 250;

    public void Vibrator() => VibrationManager.Instance.Vibrate(kVIBRATOR_MILLISECONDS, VibrationManager.kDEFAULT_AMPLITUDE);
}
