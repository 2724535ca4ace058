using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>A headless scene with one panel and one label under it, and helpers to read what the label drew.</summary>
internal sealed class LabelFixture : IDisposable
{
    public HeadlessScene Scene { get; }
    public UIPanel Panel { get; }
    public UILabel Label { get; }

    public LabelFixture(int width = 400, int height = 200)
    {
        Scene = new HeadlessScene();
        Panel = new SceneObject("panel").AddComponent<UIPanel>();
        var go = new SceneObject("label", Panel.Transform);
        Label = go.AddComponent<UILabel>();
        Label.Width = width;
        Label.Height = height;
    }

    /// <summary>Runs a frame and returns the quads drawn (4 vertices each).</summary>
    public UIVertex[] Draw()
    {
        Scene.Frames(1);
        return Scene.Host.DrawList.Vertices.ToArray();
    }

    public int DrawQuadCount() { Scene.Frames(1); return Scene.Host.DrawList.QuadCount; }

    /// <summary>The canvas bounds of all drawn vertices: (min, max).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(UIVertex[] v)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var x in v) { min = Vector2.Min(min, x.Position); max = Vector2.Max(max, x.Position); }
        return (min, max);
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        _sink = (l, m) => { lock (Lines) Lines.Add((l, m)); };
        Log.AddSink(_sink);
    }

    public bool Has(LogLevel level, string part) => Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(_sink);
}
