using Engine;

/// <summary>
/// The shared grab-bag: time windows, JSON record lists, layout helpers and the few device calls the game makes.
/// The parts live in UtilManager.*.cs by concern.
/// </summary>
public sealed partial class UtilManager : SingletonObject<UtilManager>
{
    public const string kANDROID_API_LEVEL_CLASS = "android/os/Build$VERSION";
    public const string kANDROID_API_LEVEL_CLASS_FIELD_NAME = "SDK_INT";
    public const string kANDROID_API_LEVEL_CLASS_FIELD_SIG = "I";

    // Time windows ---------------------------------------------------------------------------------------

    /// <summary>
    /// Both bounds 0: always open. Otherwise open iff it has started and the end has not passed, so an end of 0
    /// with a start set means the window is already over.
    /// </summary>
    public bool IsValidTime(long stdt, long curTime, long eddt)
    {
        if (stdt == 0 && eddt == 0) return true;
        if (stdt <= curTime) return eddt >= curTime;
        return false;
    }

    /// <summary>True when there is nothing to compare with; otherwise whether the local calendar days differ.</summary>
    public bool IsDifferentDay(long curTime, long compareDT)
    {
        if (compareDT == 0) return true;
        return curTime.ParseToLocalTime().Date != compareDT.ParseToLocalTime().Date;
    }

    /// <summary>Seconds from <paramref name="curTime"/> until <paramref name="compareDT"/>; negative once passed.</summary>
    public double GetRemainTime(long curTime, long compareDT) =>
        (compareDT.ParseToLocalTime() - curTime.ParseToLocalTime()).TotalSeconds;
}
