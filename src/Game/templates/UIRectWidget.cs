using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A plain rectangle of one colour; full-screen blockers use it with alpha 0 to swallow touches.</summary>
public sealed class UIRectWidget : UIWidget
{
    protected override void OnFill(UIGeometry geometry)
    {
        if (Color.A <= 0f) return;
        var (min, max) = LocalRect;
        geometry.AddRect(Texture2D.WhiteTexture, min, max, Vector2.Zero, Vector2.One, Color);
    }
}
