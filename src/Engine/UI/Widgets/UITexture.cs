using System.Numerics;

namespace Engine.UI;

/// <summary>A whole texture (or a part of it) stretched over the widget's rectangle. No texture: nothing drawn.</summary>
public sealed class UITexture : UIWidget
{
    private Texture2D? _texture;
    private UVRect _uvRect = UVRect.Full;

    public Texture2D? MainTexture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; MarkChanged(); } }
    }

    /// <summary>The part of the texture shown; the default is all of it.</summary>
    public UVRect UVRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; MarkChanged(); } }
    }

    /// <summary>Sizes the widget to the shown part's pixels, so one texel is one unit.</summary>
    public void MakePixelPerfect()
    {
        if (_texture == null) return;
        Width = (int)MathF.Round(_texture.Width * MathF.Abs(_uvRect.Width));
        Height = (int)MathF.Round(_texture.Height * MathF.Abs(_uvRect.Height));
    }

    protected internal override void OnFill(UIGeometry geometry)
    {
        var tex = _texture;
        if (tex == null || tex.IsDisposed || Width == 0 || Height == 0) return;
        var (min, max) = LocalRect;
        var border = tex.Border;
        if (!border.IsZero && _uvRect == UVRect.Full)
        {
            // A texture made to be nine-sliced keeps its corners at their pixel size whatever the widget's size.
            var mesh = new SpriteMesh(geometry, tex, SlicesOf(tex, border), Color.WithAlpha(1f), SpriteFlip.Nothing);
            mesh.SetDrawRect((min, max));
            mesh.Sliced(fillCenter: true);
            return;
        }
        geometry.AddRect(tex, min, max, new Vector2(_uvRect.X, _uvRect.Y), new Vector2(_uvRect.XMax, _uvRect.YMax), Color.WithAlpha(1f));
    }

    private UISpriteData? _slices;

    private UISpriteData SlicesOf(Texture2D tex, SliceBorder b)
    {
        var sp = _slices ??= new UISpriteData();
        sp.Name = tex.Name;
        sp.X = 0; sp.Y = 0; sp.Width = tex.Width; sp.Height = tex.Height;
        sp.BorderLeft = b.Left; sp.BorderBottom = b.Bottom; sp.BorderRight = b.Right; sp.BorderTop = b.Top;
        return sp;
    }
}
