extern alias BackendServer;

using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using BackendServer::Backend.Storage;
using Brindle;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Xunit;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// A new player's first evening with the demo: the game downloads its content from the server, signs in as a
/// guest, asks for a name, and the player reads the prologue and the first episode, buying the paid choice of
/// the first episode. The server's record is checked afterwards, and a second start finds everything cached.
/// </summary>
public sealed class FirstRunTests(ITestOutputHelper output) : IDisposable
{
    private const string kNAME = "Mira";
    private const int kPROLOGUE = 100;
    private const int kEPISODE_1 = 101;
    /// <summary>The first episode's choice that costs gems (10 of them) and gives Dohyun 15 favor.</summary>
    private const int kPAID_CHOICE = 10103;
    private const int kPAID_PRICE = 10;
    private const int kDOHYUN = 3;
    private const int kGEMS = 200;
    // Over the stage, clear of the options bar at the top and the text box and choices at the bottom.
    private static readonly Vector2 kSTORY_TAP = new(360, 900);

    private readonly string m_Data = ServerUnderTest.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(m_Data, recursive: true); }
        catch (IOException) { }
    }

    // From this file's own place in the checkout: test builds may live outside it (--artifacts-path).
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the checkout's content folder");
    }

    [Fact]
    public async Task A_new_player_reads_the_prologue_and_the_first_episode_and_the_server_keeps_it_all()
    {
        var server = await ContentServer.StartAsync(RepoContent(), m_Data, withRules: true);
        try
        {
            string uid;
            using (var run = new PlayerRun(m_Data, server.Server.Url))
            {
                var title = WaitForTitle(run, "first start");
                // Everything the title needs came down: the tables are loaded from the packages.
                Assert.True(TableManager.Instance.GetDirectionData().Count > 0, string.Join("\n", run.LastLines(40)));
                uid = FirebaseManager.Instance.GetUUID();
                Assert.False(string.IsNullOrEmpty(uid));

                // A first start goes from the title straight into the prologue, which asks for a name.
                run.Press(title.m_ButtonOfStart!);
                GiveName(run, kNAME);
                run.Until(() => run.Game.GetObject<UIStoryOption>() != null, "the options bar");
                // Skipping is offered only from the second play-through on.
                Assert.False(run.Game.GetObject<UIStoryOption>()!.m_ButtonOfSkip!.ActiveSelf);
                ReadToTheEnd(run, pick: select => select.Slots.First());
                var afterPrologue = await PlayerRun.RecordAsync(server.Server, uid);
                Assert.Equal(1, (int)afterPrologue["STORY"]!["SCENE_NUMBER"]!);
                Assert.Contains(Clears(afterPrologue), c => c == kPROLOGUE);

                // Back in the lobby, the story button now leads to the first episode.
                PressStoryButton(run);
                // The name is known now: no pop-up, the first episode starts at once.
                var toFirstLine = Stopwatch.StartNew();
                int startFrame = run.FrameCount;
                run.Until(() => StoryManager.Instance.IsPlay(), "the first episode's start");
                output.WriteLine($"story button to the first line: {toFirstLine.ElapsedMilliseconds} ms, {run.FrameCount - startFrame} frames " +
                                 "(the title card's animation included; headless frames run back to back)");
                Assert.Null(run.Game.GetObject<UIInputName>());
                int gemsBefore = DataManager.Instance.GetItemQty(kGEMS);
                var paid = ReadToTheEnd(run, pick: select => select.Slots.First(s => s.m_SlotType == UISelectSlot.kSLOT_TYPE.NeedPurchase));
                Assert.Equal(kPAID_CHOICE, paid.Single());

                var record = await PlayerRun.RecordAsync(server.Server, uid);
                output.WriteLine(record.ToJsonString());
                var story = record["STORY"]!;
                Assert.Equal(2, (int)story["SCENE_NUMBER"]!);
                Assert.Equal(kNAME, (string?)record["NAME"]);
                Assert.Equal([kPROLOGUE, kEPISODE_1], Clears(record).Order());
                var clear = Entries(story["CLEAR"]).First(c => (int)c["INDEX"]! == kEPISODE_1);
                // Picks and purchases are kept by choice index, with the time they were made.
                Assert.Equal([kPAID_CHOICE.ToString()], clear["SELECT"]!.AsObject().Select(p => p.Key));
                Assert.Equal([kPAID_CHOICE.ToString()], story["PURCHASE_SELECT"]!.AsObject().Select(p => p.Key));
                Assert.Equal(15, Favor(record, kDOHYUN));
                // The price went, the episode's reward of five gems came; the client agrees with the server.
                Assert.Equal(gemsBefore - kPAID_PRICE + 5, Item(record, kGEMS));
                Assert.Equal(Item(record, kGEMS), DataManager.Instance.GetItemQty(kGEMS));

                // What the evening told the analytics reached the server: the name step, the prologue's lines and
                // both stories' starts and clears.
                EventManager.Instance.FlushOnQuit();
                var events = await server.Server.Services.GetRequiredService<IGameStore>().ListAnalyticsEventsAsync(0, 1000);
                var names = events.Select(e => e.Name).ToHashSet();
                foreach (var name in new[] { "NAME_SETTING", "NAME_CONFIRM", "PROLOGUE_INDEX_1" })
                    Assert.Contains(name, names);
                Assert.Contains(names, n => n.EndsWith("_PLAY", StringComparison.Ordinal));
                Assert.Contains(names, n => n.EndsWith("_CLEAR", StringComparison.Ordinal));
                Assert.All(events.Where(e => e.Uid != null), e => Assert.Equal(uid, e.Uid));
                Assert.Empty(run.Lines(LogLevel.Error));
            }

            // The next start: the same account, nothing downloaded again.
            using (var run = new PlayerRun(m_Data, server.Server.Url))
            {
                WaitForTitle(run, "the second start");
                Assert.Equal(uid, FirebaseManager.Instance.GetUUID());
                Assert.Equal(2, DataManager.Instance.UserStoryData!.SCENE_NUMBER);
                var packages = run.Tap.Sent.Where(s => s.Path.Contains("/content/", StringComparison.Ordinal) && !s.Path.EndsWith(".json", StringComparison.Ordinal)).ToList();
                Assert.Empty(packages);
            }
        }
        finally { await server.DisposeAsync(); }
    }

    // The server keeps lists of records as objects keyed by their index.
    private static IEnumerable<JsonNode> Entries(JsonNode? node) => node switch
    {
        JsonObject o => o.Select(p => p.Value!),
        JsonArray a => a.Select(e => e!),
        _ => [],
    };

    private static IEnumerable<int> Clears(JsonObject record) => Entries(record["STORY"]!["CLEAR"]).Select(c => (int)c["INDEX"]!);

    private static int Favor(JsonObject record, int character) =>
        Entries(record["STORY"]!["FAVOR"]).Where(f => (int)f["INDEX"]! == character).Select(f => (int)f["QTY"]!).FirstOrDefault();

    private static int Item(JsonObject record, int code) =>
        Entries(record["ITEM"]).Where(i => (int)i["ITEM_CODE"]! == code).Select(i => (int)i["QTY"]!).FirstOrDefault();

    private UITitle WaitForTitle(PlayerRun run, string what)
    {
        var watch = Stopwatch.StartNew();
        run.Until(() => run.Game.GetObject<UITitle>() is { IsButtonsShown: true } && !run.Game.HasKey<UIBundle>(), what);
        output.WriteLine($"{what}: title interactive after {run.FrameCount} frames, {watch.ElapsedMilliseconds} ms");
        return run.Game.GetObject<UITitle>()!;
    }

    /// <summary>The lobby's story button (whichever of its looks the next episode has), once the visit's pop-ups are gone.</summary>
    private static void PressStoryButton(PlayerRun run)
    {
        bool attended = false;
        UIButton? Button()
        {
            // The day's greeting comes first: the plain reward is taken and what it gave looked through.
            if (run.Game.GetObject<UIItemPopup>() is { } items && items.SceneObject.ActiveSelf)
            {
                run.PressKey(Key.Escape);
                return null;
            }
            // A running sale greets the player once a run; the back key moves past it.
            if (run.Game.GetObject<UICurrencySalePopUp>() is { IsExit: false } sale)
            {
                sale.OnEscapeEvent();
                return null;
            }
            if (!attended && run.Game.GetObject<UIAttendance>() is { m_Data: not null } attendance)
            {
                attended = true;
                attendance.OnTouchConfirm();
                return null;
            }
            if (run.Game.GetObject<UILobby>() is not { } lobby || run.Game.IsActivePopup() || run.Game.HasKey<UIFade>()) return null;
            foreach (var root in lobby.m_RootOfStoryButtons)
                if (root != null && root.ActiveInHierarchy && root.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.IsActiveAndEnabled) is { } b)
                    return b;
            return null;
        }
        run.Until(() => Button() != null, "the lobby's story button");
        run.Frames(30);
        run.Press(Button()!);
    }

    private static void GiveName(PlayerRun run, string name)
    {
        run.Until(() => run.Game.GetObject<UIInputName>() is { } p && p.m_Input != null && p.m_Input.IsActiveAndEnabled, "the name pop-up");
        var popup = run.Game.GetObject<UIInputName>()!;
        run.TapAt(PlayerRun.CanvasPointOf(popup.m_Input!.Transform));
        run.Type(name);
        run.Press(popup.m_ButtonOfSubmit!);
        // "Is this your name?" — yes.
        run.Until(() => ConfirmButton(run) != null, "the name question");
        run.Press(ConfirmButton(run)!);
        run.Until(() => run.Game.GetObject<UIInputName>() == null, "the name pop-up closing");
        Assert.Equal(name, DataManager.Instance.UserData!.NAME);
    }

    private static UIButton? ConfirmButton(PlayerRun run)
    {
        var popup = Scene.FindObjectOfType<UIPopUp>();
        if (popup == null || popup.IsDestroyed || !popup.IsShowing || popup.m_ButtonList.Count == 0) return null;
        var button = popup.m_ButtonList[^1].m_Button;
        return button != null && button.IsActiveAndEnabled ? button : null;
    }

    /// <summary>
    /// Taps through the story that is playing until the story has left (back in the lobby), picking with
    /// <paramref name="pick"/> at each choice; returns the choices picked. Every line's text is seen on screen.
    /// </summary>
    private List<int> ReadToTheEnd(PlayerRun run, Func<UISelect, UISelectSlot> pick)
    {
        var picked = new List<int>();
        var story = StoryManager.Instance;
        run.Until(() => story.IsPlay(), "the story's start");
        var watch = Stopwatch.StartNew();
        int taps = 0;
        while (story.IsPlay() || run.Game.HasKey<UIFade>())
        {
            if (watch.Elapsed > PlayerRun.kPATIENCE) throw new TimeoutException($"the story did not end; at line {story.GetCurrentIndex()}, errors: {string.Join(" | ", run.Lines(LogLevel.Error))}");
            if (run.Game.GetObject<UISelect>() is { } select && select.SceneObject.ActiveSelf && select.Slots.Any(s => s.SceneObject.ActiveSelf))
            {
                var slot = pick(select);
                picked.Add(slot.m_Data!.SELECT_INDEX);
                run.Press(slot.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled));
                run.Until(() => !select.SceneObject.ActiveSelf, "the choice going away");
                continue;
            }
            if (story.IsPlay() && !run.Game.IsActivePopup())
            {
                run.TapAt(kSTORY_TAP);
                taps++;
            }
            run.Frames(4);
        }
        output.WriteLine($"story read with {taps} taps, choices {string.Join(", ", picked)}");
        return picked;
    }
}
