/*
 * Holds plain data; a new record starts as an Illust with an empty picture name, no effect and
 * zeros.
 */
namespace Brindle;

/// <summary>One illustration, cut-scene picture or video slot of a line.</summary>
public sealed class VNIllustData
{
    public enum kTYPE { Illust = 0, CutScene = 1, Video = 2 }

    /// <summary>
    /// Names shared with VNBackgroundData.kEFFECT have the same numbers, but from 13 on the
    /// meanings part: 13 is TurnOn here, HorizontalRotate there.
    /// </summary>
    public enum kEFFECT
    {
        None = 0, FadeOut = 1, FadeIn = 2, FadeInOut = 3, FadeOutIn = 4, Tilt = 7, ZoomIn = 8, ZoomOut = 9,
        ZoomIn3Step = 10, ZoomOut3Step = 11, ExtremeZoomIn = 12, TurnOn = 13, TurnOff = 14,
        RotateBottomToRight = 15, AppearLeft = 17, AppearRight = 18,
    }

    public kTYPE TYPE;
    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    public float DURATION;
    public int POS_X;
    public int POS_Y;
    public float VALUE;
}
