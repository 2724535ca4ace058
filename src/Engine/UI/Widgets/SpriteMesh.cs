using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The quads of one sprite for one frame: maps points of the drawn rectangle to the sprite's texels (with
/// the flip) and hands the quads to the geometry. A struct on the stack, so drawing allocates nothing.
/// </summary>
internal struct SpriteMesh
{
    private const int MaxTiles = 4096;

    private readonly UIGeometry _g;
    private readonly Texture2D _tex;
    private readonly UISpriteData _sp;
    private readonly Color _color;
    private readonly bool _flipH, _flipV;
    private readonly float _u0, _u1, _vTop, _vBottom;
    private Vector2 _min, _max;

    public SpriteMesh(UIGeometry g, Texture2D tex, UISpriteData sp, Color color, SpriteFlip flip)
    {
        _g = g;
        _tex = tex;
        _sp = sp;
        _color = color;
        _flipH = flip is SpriteFlip.Horizontally or SpriteFlip.Both;
        _flipV = flip is SpriteFlip.Vertically or SpriteFlip.Both;
        float w = tex.Width, h = tex.Height;
        _u0 = sp.X / w;
        _u1 = (sp.X + sp.Width) / w;
        _vTop = sp.Y / h;
        _vBottom = (sp.Y + sp.Height) / h;
    }

    public void SetDrawRect((Vector2 Min, Vector2 Max) r)
    {
        _min = r.Min;
        _max = r.Max;
    }

    /// <summary>The texel of a point given as a fraction of the sprite (0,0 bottom-left … 1,1 top-right).</summary>
    private readonly Vector2 Uv(Vector2 n)
    {
        float x = _flipH ? 1 - n.X : n.X, y = _flipV ? 1 - n.Y : n.Y;
        return new Vector2(_u0 + (_u1 - _u0) * x, _vBottom + (_vTop - _vBottom) * y);
    }

    private readonly Vector2 Local(Vector2 n) => _min + (_max - _min) * n;

    /// <summary>A quad given as fractions of the drawn rectangle, which are also fractions of the sprite.</summary>
    private readonly void NormQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Quad(Local(a), Local(b), Local(c), Local(d), Uv(a), Uv(b), Uv(c), Uv(d));

    /// <summary>Emits corners in the clockwise order (bottom-left, top-left, top-right, bottom-right) the backends expect.</summary>
    private readonly void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        float area = p0.X * p1.Y - p1.X * p0.Y + p1.X * p2.Y - p2.X * p1.Y + p2.X * p3.Y - p3.X * p2.Y + p3.X * p0.Y - p0.X * p3.Y;
        if (area > 0) { (p1, p3) = (p3, p1); (t1, t3) = (t3, t1); }
        _g.AddQuad(_tex, p0, p1, p2, p3, t0, t1, t2, t3, _color, _color, _color, _color);
    }

    public readonly void Simple() => NormQuad(new(0, 0), new(0, 1), new(1, 1), new(1, 0));

    /// <summary>Nine cells: corners keep their pixels, edges stretch one way, the middle both ways.</summary>
    public readonly void Sliced(bool fillCenter)
    {
        float w = _tex.Width, h = _tex.Height;
        float bl = _sp.BorderLeft, br = _sp.BorderRight, bb = _sp.BorderBottom, bt = _sp.BorderTop;
        float left = _flipH ? br : bl, right = _flipH ? bl : br;
        float bottom = _flipV ? bt : bb, top = _flipV ? bb : bt;
        float dw = _max.X - _min.X, dh = _max.Y - _min.Y;
        if (left + right > dw && left + right > 0) { float k = dw / (left + right); left *= k; right *= k; }
        if (bottom + top > dh && bottom + top > 0) { float k = dh / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = [_min.X, _min.X + left, _max.X - right, _max.X];
        Span<float> ys = [_min.Y, _min.Y + bottom, _max.Y - top, _max.Y];
        // Texel boundaries, left to right and bottom to top, before the flip.
        Span<float> us = [_sp.X / w, (_sp.X + bl) / w, (_sp.X + _sp.Width - br) / w, (_sp.X + _sp.Width) / w];
        Span<float> vs = [(_sp.Y + _sp.Height) / h, (_sp.Y + _sp.Height - bb) / h, (_sp.Y + bt) / h, _sp.Y / h];
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || (!fillCenter && i == 1 && j == 1)) continue;
                float ua = _flipH ? us[3 - i] : us[i], ub = _flipH ? us[2 - i] : us[i + 1];
                float va = _flipV ? vs[3 - j] : vs[j], vb = _flipV ? vs[2 - j] : vs[j + 1];
                Quad(new(xs[i], ys[j]), new(xs[i], ys[j + 1]), new(xs[i + 1], ys[j + 1]), new(xs[i + 1], ys[j]),
                     new(ua, va), new(ua, vb), new(ub, vb), new(ub, va));
            }
        }
    }

    /// <summary>The sprite repeated at its pixel size from the bottom-left; the last row and column are cut.</summary>
    public readonly void Tiled()
    {
        float tw = _sp.Width, th = _sp.Height;
        float dw = _max.X - _min.X, dh = _max.Y - _min.Y;
        int cols = (int)MathF.Ceiling(dw / tw), rows = (int)MathF.Ceiling(dh / th);
        if ((long)cols * rows > MaxTiles) { Simple(); return; } // a tiny tile over a huge area: stretch instead
        for (int r = 0; r < rows; r++)
        {
            float y0 = _min.Y + r * th, y1 = MathF.Min(y0 + th, _max.Y), fy = (y1 - y0) / th;
            for (int c = 0; c < cols; c++)
            {
                float x0 = _min.X + c * tw, x1 = MathF.Min(x0 + tw, _max.X), fx = (x1 - x0) / tw;
                Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
                     Uv(new(0, 0)), Uv(new(0, fy)), Uv(new(fx, fy)), Uv(new(fx, 0)));
            }
        }
    }

    public readonly void Filled(FillDirection direction, float amount, bool invert)
    {
        switch (direction)
        {
            case FillDirection.Horizontal:
            {
                float a = invert ? 1 - amount : 0, b = invert ? 1 : amount;
                NormQuad(new(a, 0), new(a, 1), new(b, 1), new(b, 0));
                break;
            }
            case FillDirection.Vertical:
            {
                float a = invert ? 1 - amount : 0, b = invert ? 1 : amount;
                NormQuad(new(0, a), new(0, b), new(1, b), new(1, a));
                break;
            }
            case FillDirection.Radial90:
                if (!invert) Sector(new(0, 0), new(0, 1), new(1, 0), amount);
                else Sector(new(0, 0), new(1, 0), new(0, 1), amount);
                break;
            case FillDirection.Radial180:
            {
                var p = new Vector2(0.5f, 0);
                if (!invert)
                {
                    Sector(p, new(-0.5f, 0), new(0, 1), amount * 2);
                    Sector(p, new(0, 1), new(0.5f, 0), amount * 2 - 1);
                }
                else
                {
                    Sector(p, new(0.5f, 0), new(0, 1), amount * 2);
                    Sector(p, new(0, 1), new(-0.5f, 0), amount * 2 - 1);
                }
                break;
            }
            case FillDirection.Radial360:
            {
                var p = new Vector2(0.5f, 0.5f);
                Vector2 up = new(0, 0.5f), right = new(0.5f, 0), down = new(0, -0.5f), left = new(-0.5f, 0);
                if (!invert)
                {
                    Sector(p, up, right, amount * 4);
                    Sector(p, right, down, amount * 4 - 1);
                    Sector(p, down, left, amount * 4 - 2);
                    Sector(p, left, up, amount * 4 - 3);
                }
                else
                {
                    Sector(p, up, left, amount * 4);
                    Sector(p, left, down, amount * 4 - 1);
                    Sector(p, down, right, amount * 4 - 2);
                    Sector(p, right, up, amount * 4 - 3);
                }
                break;
            }
        }
    }

    /// <summary>
    /// One quarter of a radial fill: the rectangle spanned by <paramref name="a"/> and <paramref name="b"/> from
    /// <paramref name="pivot"/>, swept from the a side toward the b side by <paramref name="fraction"/> of its
    /// quarter turn (angles measured in the rectangle's own proportions, so half a quarter meets the far corner).
    /// </summary>
    private readonly void Sector(Vector2 pivot, Vector2 a, Vector2 b, float fraction)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (fraction <= 0f) return;
        Vector2 start = pivot + a, corner = pivot + a + b;
        if (fraction >= 1f) { NormQuad(pivot, start, corner, pivot + b); return; }
        float angle = fraction * MathF.PI * 0.5f;
        if (fraction <= 0.5f)
        {
            var hit = pivot + a + b * MathF.Tan(angle);
            NormQuad(pivot, start, hit, hit);
        }
        else
        {
            var hit = pivot + b + a * (1f / MathF.Tan(angle));
            NormQuad(pivot, start, corner, hit);
        }
    }
}
