using System.Numerics;
using Engine;

/// <summary>The screen-fitting numbers: how the device's screen relates to the 720 × 1280 reference.</summary>
public sealed partial class GameManager
{
    /// <summary>The largest stretch of the reference screen: 1280 × 1.21875 = 1560.</summary>
    public const float kMAXRate = 1.21875f;

    public static Vector2 Ratio { get; private set; } = Vector2.One;
    public static Vector2 FixPixel { get; private set; } = Vector2.Zero;
    public static Vector2 DeviceScreenSize { get; private set; } = new(720, 1280);
    public static Vector2 GameScreenSize { get; private set; } = new(720, 1280);
    public static ScreenOrientation ScreenOrientation { get; private set; } = ScreenOrientation.Portrait;

    public static bool IsPortrait(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>Works the fitting out for the canvas the engine draws on (our "device screen").</summary>
    public void InitDefaultScreenSize(int width, int height, ScreenOrientation orientation)
    {
        m_ScreenOrientation = orientation;
        ApplyScreenSize(Screen.Width, Screen.Height, width, height, orientation);
    }

    internal static void ApplyScreenSize(float deviceWidth, float deviceHeight, int width, int height, ScreenOrientation orientation)
    {
        var (ratio, fix) = ComputeFit(deviceWidth, deviceHeight, width, height, orientation);
        DeviceScreenSize = new Vector2(deviceWidth, deviceHeight);
        GameScreenSize = new Vector2(width, height);
        ScreenOrientation = orientation;
        Ratio = ratio;
        FixPixel = fix;
    }

    /// <summary>Ratio and FixPixel for a device of W × H pixels and a reference screen of width × height.</summary>
    public static (Vector2 Ratio, Vector2 FixPixel) ComputeFit(float W, float H, float width, float height, ScreenOrientation orientation)
    {
        float wr = W / width, hr = H / height;
        if (IsPortrait(orientation))
        {
            if (wr < hr)
            {
                float ry = MathF.Min(hr / wr, kMAXRate);
                return (new Vector2(1f, ry), new Vector2(0f, height * (ry - 1f) * 0.5f));
            }
            if (wr > hr) return (new Vector2(wr / hr, 1f), Vector2.Zero); // wider: not capped, nothing to move
            return (Vector2.One, Vector2.Zero);
        }
        if (wr > hr)
        {
            float rx = MathF.Min(wr / hr, kMAXRate);
            return (new Vector2(rx, 1f), new Vector2(width * (rx - 1f) * 0.5f, 0f));
        }
        return (Vector2.One, Vector2.Zero);
    }

    private static void ResetScreenSize()
    {
        Ratio = Vector2.One;
        FixPixel = Vector2.Zero;
        DeviceScreenSize = new Vector2(720, 1280);
        GameScreenSize = new Vector2(720, 1280);
        ScreenOrientation = ScreenOrientation.Portrait;
    }
}
