using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Controls;

/// <summary>A plain rectangle: a widget that can be hit and laid out but draws nothing.</summary>
public sealed class Box : UIWidget
{
    protected internal override void OnFill(UIGeometry geometry) { }
}

/// <summary>Builds small widget trees and moves the pointer in UI units (origin at the canvas centre).</summary>
public static class ControlKit
{
    public static UIPanel Panel(string name = "panel", int depth = 0, Transform? parent = null)
    {
        var p = new SceneObject(name, parent).AddComponent<UIPanel>();
        p.Depth = depth;
        return p;
    }

    public static Box Box(string name, Transform parent, Vector2 position, int width = 100, int height = 100, int depth = 0, bool target = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var b = o.AddComponent<Box>();
        b.Width = width;
        b.Height = height;
        b.Depth = depth;
        b.RaycastTarget = target;
        return b;
    }

    public static UIButton Button(string name, Transform parent, Vector2 position, int width = 100, int height = 100, int depth = 0)
    {
        var box = Box(name, parent, position, width, height, depth);
        return box.SceneObject.AddComponent<UIButton>();
    }

    /// <summary>UI world units to the canvas pixels the pointer reports (no camera: the canvas centre is the origin).</summary>
    public static Vector2 ToCanvas(Vector2 ui) => ui + new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);

    public static void Down(HeadlessScene s, Vector2 ui) { Input.FeedPointer(ToCanvas(ui), true); s.Frames(); }
    public static void Move(HeadlessScene s, Vector2 ui) { Input.FeedPointer(ToCanvas(ui), true); s.Frames(); }
    public static void Up(HeadlessScene s, Vector2 ui) { Input.FeedPointer(ToCanvas(ui), false); s.Frames(); }

    /// <summary>Presses at one point, moves through the others a frame each, and releases at the last.</summary>
    public static void Gesture(HeadlessScene s, params Vector2[] path)
    {
        Down(s, path[0]);
        for (int i = 1; i < path.Length; i++) Move(s, path[i]);
        Up(s, path[^1]);
    }

    /// <summary>Collects log lines of a level and above while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<string> Lines = new();
        private readonly Action<LogLevel, string> _sink;
        private readonly LogLevel _min;

        public LogCapture(LogLevel min = LogLevel.Warning)
        {
            _min = min;
            _sink = (level, line) => { if (level >= _min) lock (Lines) Lines.Add(line); };
            Log.AddSink(_sink);
        }

        public void Dispose() => Log.RemoveSink(_sink);
    }
}
