using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a widget puts its quads while the draw list is built. Takes local corners, applies the widget's
/// world-to-canvas matrix, its final alpha and its panel's clipping, and writes into the frame's draw list.
/// </summary>
public sealed class UIGeometry
{
    internal DrawList List = null!;
    internal Matrix4x4 ToCanvas;
    internal float Alpha = 1f;
    internal UIClip Clip;

    /// <summary>Final alpha of the widget being filled (own × parents × panel).</summary>
    public float FinalAlpha => Alpha;

    /// <summary>An axis-aligned local rectangle with one colour.</summary>
    public void AddRect(Texture2D texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var c = color;
        AddQuad(texture,
            new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), new Vector2(max.X, min.Y),
            new Vector2(uvMin.X, uvMax.Y), new Vector2(uvMin.X, uvMin.Y), new Vector2(uvMax.X, uvMin.Y), new Vector2(uvMax.X, uvMax.Y),
            c, c, c, c);
    }

    /// <summary>A general local quad; corners bottom-left, top-left, top-right, bottom-right; uv v grows downward.</summary>
    public void AddQuad(Texture2D texture,
        Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr,
        Color cBl, Color cTl, Color cTr, Color cBr)
    {
        var m = ToCanvas;
        var v0 = new UIVertex(Vector2.Transform(bl, m), uvBl, Tint(cBl));
        var v1 = new UIVertex(Vector2.Transform(tl, m), uvTl, Tint(cTl));
        var v2 = new UIVertex(Vector2.Transform(tr, m), uvTr, Tint(cTr));
        var v3 = new UIVertex(Vector2.Transform(br, m), uvBr, Tint(cBr));
        if (Clip.IsSoft) Clip.AddSoftClipped(List, texture, v0, v1, v2, v3);
        else List.AddQuad(texture, v0, v1, v2, v3);
    }

    private Color32 Tint(Color c) => new Color(c.R, c.G, c.B, c.A * Alpha).ToColor32();
}
