using System.Numerics;

namespace Engine.UI;

public enum SpriteType { Simple, Sliced, Tiled, Filled }

public enum FillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }

public enum SpriteFlip { Nothing, Horizontally, Vertically, Both }

/// <summary>
/// A sprite of an atlas drawn over the widget's rectangle: stretched, 9-sliced by its border, tiled, or filled
/// as a gauge. Filling: Horizontal grows from the left (inverted: from the right), Vertical from the bottom
/// (inverted: from the top); the radial fills sweep clockwise, Radial90 about the bottom-left corner from the
/// left edge, Radial180 about the bottom middle from the left, Radial360 about the centre from twelve o'clock;
/// inverted they sweep the other way from the other side.
/// </summary>
public sealed class UISprite : UIWidget
{
    private UIAtlas? _atlas;
    private string? _spriteName;
    private SpriteType _type;
    private FillDirection _fillDirection = FillDirection.Radial360;
    private float _fillAmount = 1f;
    private bool _invert;
    private SpriteFlip _flip;
    private bool _fillCenter = true;
    private UIAtlas? _missingAtlas;
    private string? _missingName;

    public UIAtlas? Atlas { get => _atlas; set { if (!ReferenceEquals(_atlas, value)) { _atlas = value; MarkChanged(); } } }
    public string? SpriteName { get => _spriteName; set { if (_spriteName != value) { _spriteName = value; MarkChanged(); } } }
    public SpriteType Type { get => _type; set { if (_type != value) { _type = value; MarkChanged(); } } }
    public FillDirection FillDirection { get => _fillDirection; set { if (_fillDirection != value) { _fillDirection = value; MarkChanged(); } } }
    /// <summary>0..1, how much of a Filled sprite shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; MarkChanged(); } }
    }
    public bool Invert { get => _invert; set { if (_invert != value) { _invert = value; MarkChanged(); } } }
    public SpriteFlip Flip { get => _flip; set { if (_flip != value) { _flip = value; MarkChanged(); } } }
    /// <summary>Whether a sliced sprite draws its middle cell (off for frames).</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; MarkChanged(); } } }

    /// <summary>The sprite's rectangle in the atlas, or null when there is no atlas or no such name.</summary>
    public UISpriteData? Sprite => _atlas?.GetSprite(_spriteName);

    /// <summary>Sizes the widget to the sprite's pixels (padding included). Sliced sprites with a border keep their size.</summary>
    public void MakePixelPerfect()
    {
        var sp = Sprite;
        if (sp == null) return;
        if (_type == SpriteType.Sliced && sp.HasBorder) return;
        Width = sp.Width + sp.PaddingLeft + sp.PaddingRight;
        Height = sp.Height + sp.PaddingBottom + sp.PaddingTop;
    }

    protected internal override void OnFill(UIGeometry geometry)
    {
        if (_atlas == null || string.IsNullOrEmpty(_spriteName) || Width == 0 || Height == 0) return;
        var sp = _atlas.GetSprite(_spriteName);
        if (sp == null)
        {
            // One line per wrong name, not one per frame.
            if (!ReferenceEquals(_missingAtlas, _atlas) || _missingName != _spriteName)
            {
                _missingAtlas = _atlas;
                _missingName = _spriteName;
                Log.Error($"sprite '{_spriteName}' not found in atlas '{_atlas.Name}' (on '{SceneObject.Name}')");
            }
            return;
        }
        var tex = _atlas.Texture;
        var color = Color.WithAlpha(1f);
        var ctx = new SpriteMesh(geometry, tex, sp, color, _flip);

        var (min, max) = LocalRect;
        if (_type == SpriteType.Sliced)
        {
            ctx.SetDrawRect(Inset(min, max, sp, proportional: false));
            ctx.Sliced(_fillCenter);
            return;
        }
        ctx.SetDrawRect(Inset(min, max, sp, proportional: true));
        switch (_type)
        {
            case SpriteType.Tiled: ctx.Tiled(); break;
            case SpriteType.Filled when _fillAmount < 1f:
                if (_fillAmount <= 0f) break;
                ctx.Filled(_fillDirection, _fillAmount, _invert);
                break;
            default: ctx.Simple(); break;
        }
    }

    /// <summary>The drawn rectangle: the widget's, less the sprite's padding (mirrored with the flip).</summary>
    private (Vector2 Min, Vector2 Max) Inset(Vector2 min, Vector2 max, UISpriteData sp, bool proportional)
    {
        if (!sp.HasPadding) return (min, max);
        float pl = sp.PaddingLeft, pr = sp.PaddingRight, pb = sp.PaddingBottom, pt = sp.PaddingTop;
        if (_flip is SpriteFlip.Horizontally or SpriteFlip.Both) (pl, pr) = (pr, pl);
        if (_flip is SpriteFlip.Vertically or SpriteFlip.Both) (pb, pt) = (pt, pb);
        float kx = 1, ky = 1;
        if (proportional)
        {
            kx = (max.X - min.X) / (sp.Width + sp.PaddingLeft + sp.PaddingRight);
            ky = (max.Y - min.Y) / (sp.Height + sp.PaddingBottom + sp.PaddingTop);
        }
        return (new Vector2(min.X + pl * kx, min.Y + pb * ky), new Vector2(max.X - pr * kx, max.Y - pt * ky));
    }
}
