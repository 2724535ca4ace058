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
        // Each start is a new run of the application: it has not shown its sales yet, has no advert network up and
        // reads its advert settings afresh. An earlier run's network lived in a scene that is gone: its loads never
        // come back, and an interstitial waited on one would keep the lobby from coming after a story.
        UICurrencySalePopUp.kIS_SHOW = false;
        AppLovinManager.Provider = null;
        AppLovinSetting.Reset();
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

    /// <summary>Whether a tap where the button is drawn would reach it (nothing, a blocker in a transition say, lies over it).</summary>
    public static bool IsPressable(UIButton button)
    {
        if (!button.IsActiveAndEnabled) return false;
        var hit = UIRaycaster.Raycast(CanvasPointOf(button.Transform));
        return hit != null && hit.GetComponentInParent<UIButton>() == button;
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

    // ---- what a player does on the game's first screens (the week's days repeat them) ----

    // Over the stage, clear of the options bar at the top and the text box and choices at the bottom.
    public static readonly Vector2 kSTORY_TAP = new(360, 900);

    /// <summary>The title once it takes touches, with the download screen gone.</summary>
    public UITitle WaitForTitle(string what)
    {
        // Taking touches: nothing (a restart's fade, the download screen) lies over its start button any more.
        Until(() => Game.GetObject<UITitle>() is { IsButtonsShown: true, m_ButtonOfStart: { } start } title && title.SceneObject.ActiveSelf
                    && !Game.HasKey<UIBundle>() && !Game.HasKey<UIFade>() && IsPressable(start), what);
        return Game.GetObject<UITitle>()!;
    }

    /// <summary>Types a name into the name pop-up and answers yes to "is this your name?"; the game then holds that name.</summary>
    public void GiveName(string name)
    {
        Until(() => Game.GetObject<UIInputName>() is { } p && p.m_Input != null && p.m_Input.IsActiveAndEnabled, "the name pop-up");
        var popup = Game.GetObject<UIInputName>()!;
        TapAt(CanvasPointOf(popup.m_Input!.Transform));
        Type(name);
        Press(popup.m_ButtonOfSubmit!);
        Until(() => ConfirmButton() != null, "the name question");
        Press(ConfirmButton()!);
        Until(() => Game.GetObject<UIInputName>() == null, "the name pop-up closing");
        Xunit.Assert.Equal(name, DataManager.Instance.UserData!.NAME);
    }

    /// <summary>The last (confirming) button of the yes/no pop-up showing, when one is up.</summary>
    public static UIButton? ConfirmButton()
    {
        var popup = Scene.FindObjectOfType<UIPopUp>();
        if (popup == null || popup.IsDestroyed || !popup.IsShowing || popup.m_ButtonList.Count == 0) return null;
        var button = popup.m_ButtonList[^1].m_Button;
        return button != null && button.IsActiveAndEnabled ? button : null;
    }

    /// <summary>
    /// Taps through the story that is playing until it has left (back in the lobby), picking with
    /// <paramref name="pick"/> at each choice; returns the choices picked and the taps it took. It gives up when the
    /// story stands still (no new line, no choice) for the whole patience, however long the story is.
    /// </summary>
    public (List<int> Picked, int Taps) ReadToTheEnd(Func<UISelect, UISelectSlot> pick)
    {
        var picked = new List<int>();
        var story = StoryManager.Instance;
        Until(() => story.IsPlay(), "the story's start");
        var still = Stopwatch.StartNew();
        var last = (Line: -1, Picks: -1, Playing: true);
        int taps = 0;
        while (story.IsPlay() || Game.HasKey<UIFade>())
        {
            var now = (Line: story.GetCurrentIndex(), Picks: picked.Count, Playing: story.IsPlay());
            if (now != last)
            {
                last = now;
                still.Restart();
            }
            if (still.Elapsed > kPATIENCE)
                throw new TimeoutException($"the story did not end; it stood still at line {now.Line} for {kPATIENCE.TotalSeconds} s; top layer " +
                    $"{Game.GetTopLayer()?.GetType().Name}, pop-ups [{string.Join(", ", Game.m_EscapePopupQueue.Select(l => l.GetType().Name))}], " +
                    $"tap lands on {PlayerSteps.PathOf(UIRaycaster.Raycast(kSTORY_TAP)?.Transform)}, fade {Game.HasKey<UIFade>()}; " +
                    $"errors: {string.Join(" | ", Lines(LogLevel.Error))}; last lines: {string.Join(" | ", LastLines(6))}");
            if (Game.GetObject<UISelect>() is { } select && select.SceneObject.ActiveSelf && select.Slots.Any(s => s.SceneObject.ActiveSelf))
            {
                var slot = pick(select);
                // Choices fly in under a short touch block: the player taps once they can be reached.
                if (!this.TryPress(PlayerSteps.FirstButton(slot.SceneObject)))
                {
                    Frames(2);
                    continue;
                }
                picked.Add(slot.m_Data!.SELECT_INDEX);
                Until(() => !select.SceneObject.ActiveSelf, "the choice going away");
                continue;
            }
            if (story.IsPlay() && !Game.IsActivePopup())
            {
                TapAt(kSTORY_TAP);
                taps++;
            }
            Frames(4);
            Thread.Sleep(1);
        }
        return (picked, taps);
    }

    /// <summary>The lobby's story button (whichever of its looks the next step has), once the visit's greeting is dealt with.</summary>
    public void PressStoryButton(LobbyGreeting? greeting = null)
    {
        this.Greet("the lobby before the story button", greeting);
        var lobby = Game.GetObject<UILobby>()!;
        var button = lobby.m_RootOfStoryButtons.Where(r => r != null && r.ActiveInHierarchy)
            .Select(r => r!.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.IsActiveAndEnabled)).FirstOrDefault(b => b != null)
            ?? throw new InvalidOperationException("the lobby shows no story button");
        this.PressWhenReachable(button, "the lobby's story button");
    }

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

    /// <summary>The key the server gives a record in a list kept as an object (its index as text).</summary>
    public static string Key(int index) => index.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
