using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The placeholder screens' look, drawn at run time: rounded panels and buttons with soft shadows, gradients
/// and soft discs, in the game's warm romance palette. Each picture is made once per size and kept.
/// </summary>
public static class UIArt
{
    // Palette.
    public static readonly Color kCREAM = Color.FromBytes(255, 248, 240);
    public static readonly Color kBLUSH = Color.FromBytes(252, 228, 232);
    public static readonly Color kWHITE = Color.FromBytes(255, 255, 255);
    public static readonly Color kROSE = Color.FromBytes(232, 106, 138);
    public static readonly Color kROSE_LIGHT = Color.FromBytes(246, 180, 196);
    public static readonly Color kLAVENDER = Color.FromBytes(176, 156, 220);
    public static readonly Color kLAVENDER_LIGHT = Color.FromBytes(226, 216, 246);
    public static readonly Color kNAVY = Color.FromBytes(34, 42, 82);
    public static readonly Color kNAVY_SOFT = Color.FromBytes(96, 104, 140);

    public const int kSHADOW_BLUR = 14;
    public const int kSHADOW_DROP = 6;

    /// <summary>
    /// A white rounded rectangle with smooth edges for a widget of width × height; tinted by its widget. Only the
    /// corners and a sliver of straight edge are drawn: the widget stretches the middle (nine cells), so a
    /// full-screen panel costs a few kilobytes instead of a picture of its own size.
    /// </summary>
    public static Texture2D RoundedRect(int width, int height, int radius) => SlicedRoundedRect(width, height, radius, 0);

    /// <summary>The soft shadow of a rounded rectangle: the shape blurred by <paramref name="blur"/>, with that much room on each side.</summary>
    public static Texture2D RoundedShadow(int width, int height, int radius, int blur) => SlicedRoundedRect(width, height, radius, blur);

    private static Texture2D SlicedRoundedRect(int width, int height, int radius, int blur)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        blur = Math.Max(0, blur);
        int r = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var (tw, bx) = SliceAxis(width, r, blur);
        var (th, by) = SliceAxis(height, r, blur);
        string kind = blur > 0 ? "shadow" : "rounded";
        return Cached($"Generated/{kind}_{tw}x{th}_r{r}_b{blur}", () =>
        {
            var tex = MakeRoundedRect(tw - blur * 2, th - blur * 2, r, blur);
            tex.Border = new SliceBorder(bx, by, bx, by);
            return tex;
        });
    }

    // Along one side: the texels the picture needs and the border kept unstretched. Beyond the corner (or the
    // blur, whichever reaches further) a rounded rectangle's rows are all alike, so two straight texels stand
    // for any length; a side too short to gain from it is drawn whole.
    private static (int Texels, int Border) SliceAxis(int size, int radius, int blur)
    {
        int full = size + blur * 2;
        int border = blur + Math.Max(radius, blur) + 1;
        return full > border * 2 + 2 ? (border * 2 + 2, border) : (full, 0);
    }

    /// <summary>A white disc that fades to nothing at its rim.</summary>
    public static Texture2D SoftDisc(int size) => Cached($"Generated/disc_{size}", () => MakeSoftDisc(size));

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>, stretched by its widget.</summary>
    public static Texture2D VerticalGradient(Color top, Color bottom)
    {
        var t = top.ToColor32();
        var b = bottom.ToColor32();
        return Cached($"Generated/gradient_{t}_{b}", () =>
        {
            const int h = 256;
            var tex = new Texture2D(2, h, "gradient");
            for (int y = 0; y < h; y++)
            {
                var c = Color.Lerp(top, bottom, y / (float)(h - 1)).ToColor32();
                tex.SetPixel(0, y, c);
                tex.SetPixel(1, y, c);
            }
            tex.Apply();
            return tex;
        });
    }

    /// <summary>Adds a tinted picture widget under <paramref name="parent"/>.</summary>
    public static UITexture AddTexture(Transform parent, string name, Texture2D texture, Vector2 size, Color color, int depth, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var w = obj.AddComponent<UITexture>();
        w.MainTexture = texture;
        w.Size = size;
        w.Color = color;
        w.Depth = depth;
        return w;
    }

    /// <summary>A rounded panel with its soft shadow; returns the panel widget (the shadow is its sibling below it).</summary>
    public static UITexture AddRoundedPanel(Transform parent, string name, Vector2 size, int radius, Color color, int depth, Vector2 position, float shadowAlpha = 0.16f)
    {
        int w = (int)size.X, h = (int)size.Y;
        var shadowSize = new Vector2(w + kSHADOW_BLUR * 2, h + kSHADOW_BLUR * 2);
        AddTexture(parent, name + "Shadow", RoundedShadow(w, h, radius, kSHADOW_BLUR), shadowSize,
            kNAVY.WithAlpha(shadowAlpha), depth, position + new Vector2(0, -kSHADOW_DROP));
        return AddTexture(parent, name, RoundedRect(w, h, radius), size, color, depth + 1, position);
    }

    private static readonly Dictionary<string, Texture2D> s_Made = new(StringComparer.Ordinal);

    private static Texture2D Cached(string key, Func<Texture2D> make)
    {
        if (s_Made.TryGetValue(key, out var tex) && !tex.IsDisposed) return tex;
        tex = make();
        tex.Name = key;
        s_Made[key] = tex;
        // Registered too, so that widgets and tools can find it by name like any loaded picture.
        Resources.AddTexture(key, tex);
        return tex;
    }

    /// <summary>
    /// Coverage of a rounded rectangle from its signed distance: a one-pixel smooth edge when sharp, a wide
    /// smoothstep when it is a shadow. The shadow's texture has <paramref name="blur"/> pixels of room around it.
    /// </summary>
    private static Texture2D MakeRoundedRect(int width, int height, int radius, float blur)
    {
        int pad = (int)MathF.Ceiling(blur);
        int tw = width + pad * 2, th = height + pad * 2;
        var tex = new Texture2D(tw, th, "rounded");
        var px = tex.PixelSpan;
        float r = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var half = new Vector2(width * 0.5f, height * 0.5f);
        var inner = half - new Vector2(r);
        var centre = new Vector2(tw * 0.5f, th * 0.5f);
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var q = Vector2.Abs(p) - inner;
                float outside = Vector2.Max(q, Vector2.Zero).Length();
                float d = outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
                float a = blur > 0f ? 1f - SmoothStep(-blur, blur, d) : Math.Clamp(0.5f - d, 0f, 1f);
                px[y * tw + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeSoftDisc(int size)
    {
        var tex = new Texture2D(size, size, "disc");
        var px = tex.PixelSpan;
        float rad = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(rad)) / rad;
                float a = 1f - SmoothStep(0.35f, 1f, d);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        tex.Apply();
        return tex;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
