using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.App;

/// <summary>
/// A headless engine with the start scene's frame: a tagged UI root with its camera, the layer registry set up
/// for the canvas, and the log lines written meanwhile.
/// </summary>
public sealed class AppScene : IDisposable
{
    public HeadlessScene Engine { get; }
    public Transform UIRoot { get; }
    public GameManager Game { get; }
    public List<(LogLevel Level, string Text)> Logs { get; } = new();

    private readonly Action<LogLevel, string> m_Sink;

    public AppScene(int width = 720, int height = 1280)
    {
        Engine = new HeadlessScene(width, height);
        GameManager.ResetClassState();
        TimeExtension.LocalZone = TimeZoneInfo.Local;
        m_Sink = (level, text) => { lock (Logs) Logs.Add((level, text)); };
        Log.AddSink(m_Sink);

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        UIRoot = root.Transform;
        Game = GameManager.Instance;
        Game.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
    }

    public void Frames(int count = 1, float dt = 1f / 60f) => Engine.Frames(count, dt);

    /// <summary>
    /// Frames until <paramref name="done"/> holds or ten seconds pass. Answers from workers (a sign-in, the server
    /// check) land in some later frame; headless frames run back to back, so a busy machine needs real time, not a
    /// count of frames. The caller asserts what it waited for.
    /// </summary>
    public void FramesUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Frames();
            Thread.Sleep(1);
        }
    }

    public bool HasError(string fragment)
    {
        lock (Logs) return Logs.Any(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int ErrorCount()
    {
        lock (Logs) return Logs.Count(l => l.Level == LogLevel.Error);
    }

    /// <summary>The pointer pressed and lifted at a canvas point over two frames (origin bottom-left).</summary>
    public void Tap(Vector2 canvasPoint)
    {
        Input.FeedPointer(canvasPoint, true);
        Frames();
        Input.FeedPointer(canvasPoint, false);
        Frames();
    }

    /// <summary>The canvas point over a widget's centre.</summary>
    public static Vector2 CanvasPointOf(UIWidget widget)
    {
        var (min, max) = widget.LocalRect;
        var world = widget.Transform.TransformPoint(new Vector3((min + max) * 0.5f, 0f));
        var canvas = Vector3.Transform(world, UICamera.CurrentView);
        return new Vector2(canvas.X, canvas.Y);
    }

    public void BackKey()
    {
        Input.FeedKeyPress(Key.Escape);
        Frames();
    }

    public void Dispose()
    {
        Log.RemoveSink(m_Sink);
        GameManager.ResetClassState();
        TimeExtension.LocalZone = TimeZoneInfo.Local;
        Engine.Dispose();
    }
}

/// <summary>Templates made for one test: a layer of class T on a root with a panel of the given depth.</summary>
public static class TestTemplates
{
    private static int s_Next;

    public static string Layer<T>(int depth = 0) where T : SLayer, new()
    {
        var path = $"Tests/{typeof(T).Name}/{Interlocked.Increment(ref s_Next)}";
        Templates.Register(path, parent => LayerTemplate.Build<T>(path, parent, depth).Root);
        return path;
    }

    public static string Object<T>() where T : SObject, new()
    {
        var path = $"Tests/{typeof(T).Name}/{Interlocked.Increment(ref s_Next)}";
        Templates.Register(path, parent =>
        {
            var obj = new SceneObject(typeof(T).Name, parent);
            obj.AddComponent<T>();
            return obj;
        });
        return path;
    }
}
