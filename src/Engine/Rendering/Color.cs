/*
 * Holds a colour in two forms: float channels for arithmetic such as tinting, scaling and
 * blending, and byte channels for pixels and vertices. Float results are not limited to 0..1 along
 * the way; clamping happens when ToColor32 packs them. FromBytes and ToColor go back the other
 * way, and TryParseHex builds on FromBytes too.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float channels 0..1; the UI works in these and packs to bytes for drawing.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float R = r, G = g, B = b, A = a;

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"RRGGBB" or "RRGGBBAA" (no '#'); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        // A failed parse still hands back opaque white, so a caller that ignores the result gets a
        // visible colour.
        color = White;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get 255: "FF8000" becomes
        // 0xFF8000FF, matching the eight-digit layout unpacked below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels, so halving opaque red gives (0.5, 0, 0, 0.5).
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Rounding lets bytes survive a trip through floats unchanged. The clamp must precede the
    /// cast: 1.2 gives 306, which would otherwise wrap to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Compares floats exactly, with no tolerance, so nearly equal blend results count as
    /// different.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>A colour with byte channels, the layout of texture pixels and vertex colours.</summary>
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    /// <summary>
    /// Field order is memory order: ImageCodec copies decoded RGBA bytes straight over these
    /// structs.
    /// </summary>
    public byte R = r, G = g, B = b, A = a;

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    /// <summary>
    /// Red prints as "#FF0000FF"; drop the '#' before passing it to Color.TryParseHex.
    /// </summary>
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
