using Engine;
using Engine.Backends;
using Xunit;

namespace App.Tests;

/// <summary>
/// A new player's first minutes in a real window: the game with its embedded server and the demo content, a
/// replayed player who starts, types a name and reads, and screenshots of the title, a line typing out, the
/// log and the first choice. Needs an X display (CI starts Xvfb).
/// </summary>
public sealed class FirstRunWindowTests : IDisposable
{
    // Read off screenshots of the screens at 720x1280 (top-left pixels): Start, the name field, OK, the
    // question's OK; then taps over the stage, the log on L and closed again with the back key.
    private const string kPLAYER = """
        400 tap 360 1000
        520 tap 360 590
        530 text Mira
        540 tap 360 708
        600 tap 494 770
        """;
    private const int kTITLE_SHOT = 380, kLOG_KEY = 1340, kLOG_SHOT = 1400, kLOG_CLOSE = 1420;

    private readonly ShotFolder m_Shots = new("first-run");
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "brindle-first-run-" + Guid.NewGuid().ToString("N"));
    private readonly string m_OldData = Application.PersistentDataPath;

    public void Dispose()
    {
        BackendClient.ResetDefault();
        BackendSettings.Reset();
        Application.PersistentDataPath = m_OldData;
        m_Shots.Dispose();
        try { Directory.Delete(m_Data, recursive: true); }
        catch (IOException) { }
    }

    private static string Replay()
    {
        var text = new System.Text.StringBuilder(kPLAYER).Append('\n');
        for (int frame = 800; frame <= 1300; frame += 25) text.Append(frame).Append(" tap 360 400\n");
        text.Append(kLOG_KEY).Append(" key L\n").Append(kLOG_CLOSE).Append(" back\n");
        for (int frame = 1450; frame <= 6000; frame += 25) text.Append(frame).Append(" tap 360 400\n");
        return text.ToString();
    }

    [SkippableFact]
    public void Title_typing_line_log_and_first_choice_look_like_the_game()
    {
        WindowScene.SkipWithoutDisplay();
        Directory.CreateDirectory(m_Data);
        Application.PersistentDataPath = m_Data;
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        BackendSettings.Reset();
        BackendClient.ResetDefault();
        var server = EmbeddedServer.Start(m_Data, WindowScene.ContentDir());
        BackendSettings.StartingServerUrl = server.Url.ContinueWith(t =>
        {
            if (t.Result != null) BackendSettings.DefaultServerUrl = t.Result;
            return t.Result;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            using var window = WindowScene.Open(720, 1280);
            using var host = new EngineHost(new ReplayBackend(window, InputReplay.Parse(Replay(), "player")!));
            GameBoot.Boot();
            Application.TargetFrameRate = 0;

            var shots = new Dictionary<string, Texture2D>();
            string? logState = null, choiceState = null;
            int choiceSeen = 0, typingSeen = 0;
            for (int frame = 1; frame <= 6000 && choiceState == null; frame++)
            {
                host.RunFrame(1f / 60f);
                string? name = frame switch { kTITLE_SHOT => "title", kLOG_SHOT => "log", _ => null };
                // A line half typed out, once the opening picture has settled (from the second line on).
                if (StoryManager.HasInstance && StoryManager.Instance.GetCurrentIndex() >= 2 && StoryManager.Instance.GetIsScriptDirection()
                    && ++typingSeen == 10) name = "typing";
                var select = GameManager.HasInstance ? GameManager.Instance.GetObject<UISelect>() : null;
                int buttons = select != null && select.SceneObject.ActiveSelf ? select.Slots.Count(s => s.SceneObject.ActiveSelf) : 0;
                // The buttons have slid in a few frames after the choice came up.
                if (buttons > 0 && ++choiceSeen == 12)
                {
                    name = "choice";
                    choiceState = $"{buttons} buttons";
                }
                if (frame == kLOG_SHOT) logState = GameManager.Instance.GetObject<UILog>() is { } log ? $"{log.Slots.Count} lines" : "no log";
                if (name == null) continue;
                shots[name] = ImageCodec.Load(m_Shots.Save(host.Backend, name))!;
            }

            Assert.True(choiceState != null, "the prologue's choice never came up");
            Assert.Equal(["choice", "log", "title", "typing"], shots.Keys.Order());
            foreach (var (name, shot) in shots)
            {
                var check = ScreenshotCheck.Check(shot, name);
                Assert.True(check.Ok, check.Message);
            }
            Assert.True(GameManager.Instance.GetObject<UITitle>() == null, "the title is still up");
            Assert.Matches("^([3-9]|[1-9][0-9]+) lines$", logState);
            Assert.Matches("^[2-9] buttons$", choiceState);
            // Four different screens, not one picture four times.
            var names = shots.Keys.ToArray();
            for (int i = 0; i < names.Length; i++)
                for (int j = i + 1; j < names.Length; j++)
                    Assert.True(Pixels.Difference(shots[names[i]], shots[names[j]], 0, 0, 720, 1280, step: 8) > 4,
                        $"the {names[i]} and {names[j]} screenshots look the same");
        }
        finally { server.Stop(); }
    }
}
