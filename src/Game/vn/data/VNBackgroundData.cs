namespace Brindle;

/// <summary>The background picture of a line and the effect run when it is set.</summary>
public sealed class VNBackgroundData
{
    // 6 and 16 are gaps left by effects that were dropped; a value without an effect plays as None.
    public enum kEFFECT
    {
        None = 0, FadeOut = 1, FadeIn = 2, FadeInOut = 3, FadeOutIn = 4, Flicker = 5, Tilt = 7, ZoomIn = 8,
        ZoomOut = 9, ZoomIn3Step = 10, ZoomOut3Step = 11, ExtremeZoomIn = 12, HorizontalRotate = 13,
        VerticalRotate = 14, Reset = 15, LookLeft = 17, LookRight = 18, LookAround = 19,
    }

    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    /// <summary>Seconds; 0 is the layer's default, −1 holds the holding effects until a tap.</summary>
    public float DURATION;
    /// <summary>Target scale of the zoom effects; 0 is the effect's default.</summary>
    public float VALUE;
}
