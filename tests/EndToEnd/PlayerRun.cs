extern alias BackendServer;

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
    private readonly LogCapture m_Log = new();

    public List<(LogLevel Level, string Text)> Logs => m_Log.Logs;
    public TapHandler Tap { get; } = new();
    public int FrameCount { get; private set; }

    public PlayerRun(string dataFolder, Uri server, int height = 1280)
    {
        m_Scene = new HeadlessScene(720, height);
        ContentSide.Start(dataFolder, Tap);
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
    public void Until(Func<bool> done, string what) =>
        FrameLoop.Until(done, what, kPATIENCE, () => Frames(), () => "last log lines: " + string.Join(" | ", LastLines(12)));

    public List<string> LastLines(int count) => m_Log.LastLines(count);

    public List<string> Lines(LogLevel level) => m_Log.Lines(level);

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
        m_Log.Dispose();
        BackendClient.ResetDefault();
        BackendSettings.Reset();
        ContentSide.Stop();
        m_Scene.Dispose();
        StoryScreenLinks.Reset();
    }
}
