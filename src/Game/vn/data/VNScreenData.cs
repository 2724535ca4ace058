namespace Brindle;

/// <summary>A full-screen effect of a line, optionally over a picture.</summary>
public sealed class VNScreenData
{
    public enum kEFFECT
    {
        None = 0, FadeOut = 1, FadeIn = 2, FadeInOut = 3, FadeOutIn = 4, Flicker = 5, FlashOut = 7, Bounce = 13,
        Shaking = 21,
    }

    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    public float DURATION;
    /// <summary>Peak scale of Bounce; 0 is the default 1.5.</summary>
    public float VALUE;
}
