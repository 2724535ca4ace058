extern alias BackendServer;

using System.Diagnostics;
using System.Text.Json.Nodes;
using BackendServer::Backend.Storage;
using Brindle;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Xunit;
using static EndToEnd.PlayerRecord;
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

    private readonly string m_Data = ServerUnderTest.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(m_Data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_new_player_reads_the_prologue_and_the_first_episode_and_the_server_keeps_it_all()
    {
        var server = await ContentServer.StartAsync(Checkout.Content(), m_Data, withRules: true);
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
                run.GiveName(kNAME);
                run.Until(() => run.Game.GetObject<UIStoryOption>() != null, "the options bar");
                // Skipping is offered only from the second play-through on.
                Assert.False(run.Game.GetObject<UIStoryOption>()!.m_ButtonOfSkip!.ActiveSelf);
                ReadToTheEnd(run, pick: select => select.Slots.First());
                var afterPrologue = await PlayerRun.RecordAsync(server.Server, uid);
                Assert.Equal(1, (int)afterPrologue["STORY"]!["SCENE_NUMBER"]!);
                Assert.Contains(Clears(afterPrologue), c => c == kPROLOGUE);

                // Back in the lobby, the first visit's tutorial comes up over the story button; this player skips it,
                // and the server keeps the tutorial done.
                var greeting = new LobbyGreeting { Tutorial = TutorialChoice.Skip };
                run.PressStoryButton(greeting);
                Assert.True(greeting.TutorialSkipped, "the first visit showed no tutorial");
                Assert.NotNull(greeting.Attendance);
                // Nothing of the boot or the prologue is left under the lobby: the start-up picture is gone and the
                // story's background holds no picture.
                Assert.Null(Scene.Find("Splash"));
                Assert.Null(StoryManager.Instance.m_Background?.m_Texture?.MainTexture);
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
                Assert.NotEqual(0L, (long)record["TUTORIAL"]!);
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

    private UITitle WaitForTitle(PlayerRun run, string what)
    {
        var watch = Stopwatch.StartNew();
        var title = run.WaitForTitle(what);
        output.WriteLine($"{what}: title interactive after {run.FrameCount} frames, {watch.ElapsedMilliseconds} ms");
        return title;
    }

    private List<int> ReadToTheEnd(PlayerRun run, Func<UISelect, UISelectSlot> pick)
    {
        var (picked, taps) = run.ReadToTheEnd(pick);
        output.WriteLine($"story read with {taps} taps, choices {string.Join(", ", picked)}");
        return picked;
    }
}
