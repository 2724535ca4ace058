/*
 * Cuts and fades the quads of a panel with soft edges, working in canvas pixels.
 * UIRenderer.ComputeClip fills the fields, and UIGeometry.AddQuad comes here only while IsSoft is
 * set. AddSoftClipped divides each axis with Cuts, rebuilds the vertices at the cuts with Lerp,
 * and lets Fade scale their alpha before the pieces reach the draw list.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A panel's clipping in canvas pixels. Hard edges use only the backend's scissor; soft edges also fade
/// quads toward the border, splitting axis-aligned quads at the fade lines so the fade is exact.
/// </summary>
internal struct UIClip
{
    public bool IsSoft;
    public Vector2 Min, Max;     // clip rectangle
    public Vector2 Softness;     // fade width on each side

    /// <summary>
    /// The faintest side decides: with Min.X 0 and Softness.X 4, a point at X 1 gets at most 0.25.
    /// An axis without softness is skipped, which also avoids a division by zero.
    /// </summary>
    private float EdgeFactor(Vector2 p)
    {
        float f = 1f;
        if (Softness.X > 0)
        {
            f = MathF.Min(f, Math.Clamp((p.X - Min.X) / Softness.X, 0f, 1f));
            f = MathF.Min(f, Math.Clamp((Max.X - p.X) / Softness.X, 0f, 1f));
        }
        if (Softness.Y > 0)
        {
            f = MathF.Min(f, Math.Clamp((p.Y - Min.Y) / Softness.Y, 0f, 1f));
            f = MathF.Min(f, Math.Clamp((Max.Y - p.Y) / Softness.Y, 0f, 1f));
        }
        return f;
    }

    private UIVertex Fade(UIVertex v)
    {
        float f = EdgeFactor(v.Position);
        if (f < 1f) v.Color.A = (byte)(v.Color.A * f);
        return v;
    }

    public void AddSoftClipped(DrawList list, Texture2D tex, in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br)
    {
        bool axisAligned = bl.Position.X == tl.Position.X && tr.Position.X == br.Position.X &&
                           bl.Position.Y == br.Position.Y && tl.Position.Y == tr.Position.Y &&
                           bl.Position.X < br.Position.X && bl.Position.Y < tl.Position.Y;
        // Rotated, mirrored or empty quads are not split and fade at their corners only; the
        // scissor that Build sets still cuts them at the border.
        if (!axisAligned)
        {
            list.AddQuad(tex, Fade(bl), Fade(tl), Fade(tr), Fade(br));
            return;
        }

        float x0 = bl.Position.X, x1 = br.Position.X, y0 = bl.Position.Y, y1 = tl.Position.Y;
        // Past this test both spans overlap the clip range, so Cuts gets a start below its end.
        if (x1 <= Min.X || x0 >= Max.X || y1 <= Min.Y || y0 >= Max.Y) return; // wholly outside

        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        int nx = Cuts(x0, x1, Min.X, Max.X, Softness.X, xs);
        int ny = Cuts(y0, y1, Min.Y, Max.Y, Softness.Y, ys);
        for (int iy = 0; iy + 1 < ny; iy++)
        for (int ix = 0; ix + 1 < nx; ix++)
        {
            float ax = xs[ix], bx = xs[ix + 1], ay = ys[iy], by = ys[iy + 1];
            list.AddQuad(tex,
                Fade(Lerp(bl, tl, tr, br, ax, ay, x0, x1, y0, y1)),
                Fade(Lerp(bl, tl, tr, br, ax, by, x0, x1, y0, y1)),
                Fade(Lerp(bl, tl, tr, br, bx, by, x0, x1, y0, y1)),
                Fade(Lerp(bl, tl, tr, br, bx, ay, x0, x1, y0, y1)));
        }
    }

    /// <summary>The quad's span cut to the clip range, with extra cuts where the fade starts and ends.</summary>
    private static int Cuts(float a, float b, float min, float max, float soft, Span<float> o)
    {
        float lo = MathF.Max(a, min), hi = MathF.Min(b, max);
        int n = 0;
        o[n++] = lo;
        if (soft > 0)
        {
            float s1 = min + soft, s2 = max - soft;
            if (s1 > lo && s1 < hi) o[n++] = s1;
            // Skipping s2 unless it lies past the last cut keeps the cuts ascending when the two
            // fades overlap: 0 to 6 with a softness of 4 gives 0, 4, 6.
            if (s2 > lo && s2 < hi && s2 > o[n - 1]) o[n++] = s2;
        }
        o[n++] = hi;
        return n;
    }

    /// <summary>
    /// Blends along the bottom and top edges by u, then between them by v. The cuts lie within the
    /// quad, so both stay between 0 and 1.
    /// </summary>
    private static UIVertex Lerp(in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br, float x, float y, float x0, float x1, float y0, float y1)
    {
        float u = x1 > x0 ? (x - x0) / (x1 - x0) : 0f;
        float v = y1 > y0 ? (y - y0) / (y1 - y0) : 0f;
        var bottomUv = Vector2.Lerp(bl.UV, br.UV, u);
        var topUv = Vector2.Lerp(tl.UV, tr.UV, u);
        var bottomC = Mix(bl.Color, br.Color, u);
        var topC = Mix(tl.Color, tr.Color, u);
        return new UIVertex(new Vector2(x, y), Vector2.Lerp(bottomUv, topUv, v), Mix(bottomC, topC, v));
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => a == b ? a : new Color32(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
