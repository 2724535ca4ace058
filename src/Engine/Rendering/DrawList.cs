using System.Numerics;

namespace Engine;

/// <summary>One corner of a drawn quad: canvas pixels (origin bottom-left, y up), texture uv (v down), colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color32 Color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>Integer rectangle in canvas pixels, origin bottom-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public static readonly RectInt None = new(0, 0, -1, -1);
    public bool IsNone => Width < 0;
}

/// <summary>A run of quads that share a texture and a scissor rectangle.</summary>
public struct DrawBatch
{
    public Texture2D Texture;
    public int FirstVertex;
    public int VertexCount; // a multiple of 4: quads in the order bottom-left, top-left, top-right, bottom-right
    public RectInt Scissor;
}

/// <summary>
/// The frame's geometry: quads grouped into batches in draw order. Arrays grow to the largest frame seen
/// and are reused, so a steady scene builds its list without allocating.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] _vertices = new UIVertex[4096];
    private DrawBatch[] _batches = new DrawBatch[256];
    private RectInt _scissor = RectInt.None;

    public int VertexCount { get; private set; }
    public int BatchCount { get; private set; }
    public int QuadCount => VertexCount / 4;
    public Color ClearColor = Color.Black;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, BatchCount);

    public void Clear()
    {
        VertexCount = 0;
        BatchCount = 0;
        _scissor = RectInt.None;
    }

    /// <summary>Quads added after this are cut to the rectangle (canvas pixels); None switches clipping off.</summary>
    public void SetScissor(RectInt scissor) => _scissor = scissor;

    public RectInt Scissor => _scissor;

    public void AddQuad(Texture2D texture, in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var v = _vertices;
        int i = VertexCount;
        v[i] = bl; v[i + 1] = tl; v[i + 2] = tr; v[i + 3] = br;
        VertexCount += 4;

        if (BatchCount > 0)
        {
            ref var last = ref _batches[BatchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Scissor == _scissor && last.FirstVertex + last.VertexCount == i)
            {
                last.VertexCount += 4;
                return;
            }
        }
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        _batches[BatchCount++] = new DrawBatch { Texture = texture, FirstVertex = i, VertexCount = 4, Scissor = _scissor };
    }

    /// <summary>An axis-aligned rectangle in canvas pixels with one colour.</summary>
    public void AddRect(Texture2D texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        AddQuad(texture,
            new UIVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMax.Y), color),
            new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMin.Y), color),
            new UIVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMin.Y), color),
            new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMax.Y), color));
    }
}
