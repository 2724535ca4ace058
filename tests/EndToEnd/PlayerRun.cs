extern alias BackendServer;

using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using BackendServer::Backend.Storage;
using Brindle;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;

namespace EndToEnd;

/// <summary>
/// The whole game as a player starts it, headless: the real boot, the download screen against the server's
/// content, the title, and a player who taps where things are on screen. Frames are real frames of the engine;
/// server calls are real HTTP.
/// </summary>
internal sealed class PlayerRun : IDisposable
{
    public static readonly TimeSpan kPATIENCE = TimeSpan.FromSeconds(30);

    private readonly HeadlessScene m_Scene;
    private readonly Action<LogLevel, string> m_Sink;

    public List<(LogLevel Level, string Text)> Logs { get; } = new();
    public TapHandler Tap { get; } = new();
    public int FrameCount { get; private set; }

    public PlayerRun(string dataFolder, Uri server, int height = 1280)
    {
        m_Sink = (level, text) => { lock (Logs) Logs.Add((level, text)); };
        m_Scene = new HeadlessScene(720, height);
        Log.AddSink(m_Sink);
        Application.PersistentDataPath = dataFolder;
        BundleCache.ResetFolders();
        BundleTrust.Reset();
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        PacketManager.Client = new HttpClient(Tap);
        BackendSettings.Reset();
        BackendClient.ResetDefault();
        BackendSettings.ServerUrlOverride = server.ToString();
        Brindle.VNTools.Initialization();
        GameBoot.Boot();
    }

    public GameManager Game => GameManager.Instance;

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            m_Scene.Frames();
            FrameCount++;
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test rather than wait for ever.</summary>
    public void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > kPATIENCE)
                throw new TimeoutException($"{what} did not happen within {kPATIENCE.TotalSeconds} s; last log lines: {string.Join(" | ", LastLines(12))}");
            Frames();
            Thread.Sleep(1);
        }
    }

    public List<string> LastLines(int count)
    {
        lock (Logs) return Logs.TakeLast(count).Select(l => $"{l.Level}: {l.Text}").ToList();
    }

    public List<string> Lines(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>Where a UI object is drawn, in canvas pixels (origin bottom-left), as the pointer sees it.</summary>
    public static Vector2 CanvasPointOf(Transform t)
    {
        var p = Vector3.Transform(t.Position, UICamera.CurrentView);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A press and a release one frame apart, at a canvas point.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Input.FeedPointer(canvasPoint, true);
        Frames();
        Input.FeedPointer(canvasPoint, false);
        Frames();
    }

    /// <summary>Taps a button where it is drawn; fails when something else lies over it.</summary>
    public void Press(UIButton button)
    {
        var at = CanvasPointOf(button.Transform);
        var hit = UIRaycaster.Raycast(at);
        if (hit == null || hit.GetComponentInParent<UIButton>() != button)
            throw new InvalidOperationException($"the button '{button.SceneObject.Name}' is covered at {at} by '{hit?.Name ?? "nothing"}'");
        TapAt(at);
    }

    public void PressKey(Key key)
    {
        Input.FeedKeyPress(key);
        Frames();
    }

    public void Type(string text)
    {
        Input.FeedText(text);
        Frames();
    }

    public static UIButton? FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);

    /// <summary>The yes button of the yes/no pop-up on top, when one is up.</summary>
    public UIPopUp? TopPopup() => Game.GetObject<UIPopUp>() is { IsDestroyed: false } p && p.SceneObject.ActiveSelf ? p : null;

    /// <summary>The server's stored record of a player.</summary>
    public static async Task<JsonObject> RecordAsync(BackendServer::Backend.RunningGameServer server, string uid)
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        string document = await store.WithPlayerAsync(uid, p =>
        {
            p.Abort();
            return Task.FromResult(p.Document ?? "{}");
        });
        return JsonNode.Parse(document)!.AsObject();
    }

    public void Dispose()
    {
        Log.RemoveSink(m_Sink);
        BackendClient.ResetDefault();
        BackendSettings.Reset();
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
        if (PacketManager.HasInstance) PacketManager.Instance.DisposeObject();
        m_Scene.Dispose();
        StoryScreenLinks.Reset();
    }
}
