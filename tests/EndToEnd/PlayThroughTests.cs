extern alias BackendServer;

using System.Numerics;
using System.Text.Json.Nodes;
using BackendServer::Backend.Storage;
using Brindle;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Xunit;
using static EndToEnd.PlayerRecord;
using static EndToEnd.PlayerSteps;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The demo played as a player plays it, from the first start through every main episode to an ending, the
/// ending picture and the staff roll, and on into the next play-through: the name asked again, the skip button,
/// the special date paid for once and skipped once, gifts of every kind in the rooms and a scene replayed from
/// the diary. Every tap lands on a real button; every answer comes from the real server, whose record is read
/// after each step.
/// </summary>
public sealed class PlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private const int kGEMS = 200;
    private const int kYUNA = 2;
    private const int kMINA = 4;
    private const int kSPECIAL_DATE = 105;
    private const int kSPECIAL_PRICE = 30;
    private const int kYUNA_CRITICAL = 107;
    private const int kYUNA_ENDING = 116;
    private const int kYUNA_ENDING_ILLUST = 410;
    /// <summary>The prologue's illustration: owned after the first play-through, and replayable from the diary.</summary>
    private const int kPROLOGUE_ILLUST = 401;
    /// <summary>Roses for Yuna (they come with a story), chocolates for anyone, a teddy bear for Mina.</summary>
    private const int kGIFT_ROSES = 301;
    private const int kGIFT_CHOCOLATES = 302;
    private const int kGIFT_TEDDY = 303;
    private const int kGIFT_ROSES_STORY = 121;


    private readonly string m_Data = ServerUnderTest.NewFolder();
    private readonly Dictionary<int, List<(int Type, int Code, int Qty)>> m_ChoiceRewards = LoadChoiceRewards();

    public void Dispose()
    {
        try { Directory.Delete(m_Data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What each choice gives, from the demo's choice table: the player picks by it.</summary>
    private static Dictionary<int, List<(int, int, int)>> LoadChoiceRewards()
    {
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(Checkout.Content(), "Scripts", "SELECT.json")))!.AsArray();
        var map = new Dictionary<int, List<(int, int, int)>>();
        foreach (var row in rows)
        {
            var rewards = new List<(int, int, int)>();
            if (row!["REWARD"] is JsonArray list)
                foreach (var r in list) rewards.Add(((int)r!["TYPE"]!, (int)r["ITEM_CODE"]!, (int)r["QTY"]!));
            map[(int)row["SELECT_INDEX"]!] = rewards;
        }
        return map;
    }

    [Fact]
    public async Task The_demo_is_played_through_to_an_ending_and_into_the_next_play_through()
    {
        var server = await ContentServer.StartAsync(Checkout.Content(), m_Data, withRules: true);
        try
        {
            string uid;
            var direction = new List<int>();
            using (var run = new PlayerRun(m_Data, server.Server.Url))
            {
                var title = run.WaitForTitle("the title");
                uid = FirebaseManager.Instance.GetUUID();
                run.Press(title.m_ButtonOfStart!);
                run.GiveName("Mira");
                run.ReadToTheEnd(FavorYuna);
                var record = await RecordAsync(server, uid);
                Assert.Equal(1, SceneOf(record));

                // The main episodes up to the special date, each one cleared on the server as it ends.
                foreach (int index in new[] { 101, 102, 103, 104 })
                {
                    int gems = Item(record, kGEMS);
                    PlayNext(run);
                    record = await RecordAsync(server, uid);
                    Assert.Contains(index, Clears(record, round: 0));
                    Assert.True(Item(record, kGEMS) >= gems + 5, $"episode {index} gave its gems ({gems} -> {Item(record, kGEMS)})");
                }
                Assert.Equal(5, SceneOf(record));
                Assert.Empty(run.Lines(LogLevel.Error));
            }

            // An operator's gift of presents comes between two evenings; the next start reads them in.
            await GrantAsync(server, uid, (kGIFT_ROSES, 1), (kGIFT_CHOCOLATES, 2), (kGIFT_TEDDY, 1));
            using (var run = new PlayerRun(m_Data, server.Server.Url))
            {
                run.Press(run.WaitForTitle("the title").m_ButtonOfStart!);
                await GiveGiftsAsync(run, server, uid);

                // The special date: paid for with gems and played.
                var before = await RecordAsync(server, uid);
                var selector = OpenSpecial(run);
                run.Press(ButtonOf(selector.m_List[0]));
                run.ReadToTheEnd(FavorYuna);
                var record = await RecordAsync(server, uid);
                Assert.Equal(Item(before, kGEMS) - kSPECIAL_PRICE, Item(record, kGEMS));
                Assert.Contains(kSPECIAL_DATE, Clears(record, round: 0));
                Assert.Contains(PlayerRun.Key(kSPECIAL_DATE), record["STORY"]!["PURCHASE_STORY"]!.AsObject().Select(p => p.Key));
                Assert.Equal(6, SceneOf(record));

                // The rest of the main story: Yuna's favor opens her critical episode.
                while (StoryManager.Instance.GetNextDirectionData() is { } next && next.TYPE is not (DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden))
                {
                    direction.Add(next.INDEX);
                    PlayNext(run);
                }
                record = await RecordAsync(server, uid);
                Assert.Contains(kYUNA_CRITICAL, direction);
                Assert.Equal(11, SceneOf(record));
                Assert.True(Favor(record, kYUNA) >= 60, $"Yuna's favor {Favor(record, kYUNA)}");

                // The ending screen: Yuna's ending is open, and the player enters it.
                PressStoryButton(run);
                Wait(run, () => run.Game.GetObject<UIEnding>() is { } e && e.SceneObject.ActiveSelf, "the ending screen");
                var slot = run.Game.GetObject<UIEnding>()!.m_EndingSlots.Single(s => s.m_Data?.INDEX == kYUNA_ENDING);
                Assert.True(slot.IsPossible);
                run.Press(slot.m_RootOfEnableButton!.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled));
                run.ReadToTheEnd(FavorYuna);

                // Her picture, then the staff roll (held to run fast), then the title of the next play-through.
                Wait(run, () => run.Game.GetObject<UIEndingIllust>() is { } i && i.SceneObject.ActiveSelf && !run.Game.HasKey<UIFade>(), "the ending picture");
                Assert.NotNull(run.Game.GetObject<UIEndingIllust>()!.m_Texture!.MainTexture);
                run.Press(ButtonUnder(run.Game.GetObject<UIEndingIllust>()!.SceneObject, "Next")!);
                Wait(run, () => run.Game.GetObject<UIEndingCreditPopup>() != null, "the staff roll");
                var roll = run.Game.GetObject<UIEndingCreditPopup>()!;
                Assert.NotEmpty(roll.m_ListOfTeamSlots);
                Input.FeedPointer(new Vector2(360, 640), true);
                Wait(run, () => roll.IsFast || roll.IsDestroyed, "the held roll speeding up");
                Wait(run, () => run.Game.GetObject<UIEndingCreditPopup>() == null, "the end of the staff roll");
                Input.FeedPointer(new Vector2(360, 640), false);
                var nextTitle = run.WaitForTitle("the title");

                record = await RecordAsync(server, uid);
                Assert.Contains(kYUNA_ENDING, Clears(record, round: 0));
                Assert.Equal(1, Item(record, kYUNA_ENDING_ILLUST));
                Assert.Equal(1, (int)record["STORY"]!["ROUND"]!);
                Assert.Equal(0, SceneOf(record));
                Assert.Equal("", (string?)record["NAME"]);
                Assert.Equal("Mira", (string?)record["PREV_NAME"]);

                // The next play-through: the lobby again, the name asked again, and now the story can be skipped.
                // The new title lets its music and picture settle for half a second, as a player would.
                run.Frames(30);
                run.PressWhenReachable(nextTitle.m_ButtonOfStart!, "the new title's start");
                Wait(run, () => run.Game.GetObject<UITitle>() == null, $"the title going (state {nextTitle.State})");
                PressStoryButton(run);
                run.GiveName("Ari");
                Wait(run, () => run.Game.GetObject<UIStoryOption>() is { } o && o.m_ButtonOfSkip!.ActiveSelf, "the skip button");
                // Read by taps: a skip held into the prologue's own escape line stalls there (reported).
                run.ReadToTheEnd(FavorYuna);
                record = await RecordAsync(server, uid);
                Assert.Equal("Ari", (string?)record["NAME"]);
                Assert.Contains(100, Clears(record, round: 1));

                // A scene replayed from the diary sends no clear and moves nothing on.
                ReplayFromDiary(run);
                var afterReplay = await RecordAsync(server, uid);
                Assert.Equal(record["STORY"]!["CLEAR"]!.ToJsonString(), afterReplay["STORY"]!["CLEAR"]!.ToJsonString());
                Assert.Equal(SceneOf(record), SceneOf(afterReplay));

                // Through to the special date again, skipped this time: the date package is offered once first.
                for (int i = 0; i < 4; i++) PlayNext(run);
                record = await RecordAsync(server, uid);
                Assert.Equal(5, SceneOf(record));
                selector = OpenSpecial(run);
                run.Press(ButtonOf(selector.m_List[1]));
                Wait(run, () => run.Game.GetObject<UILobbyPackagePopup>() != null, "the date package offer");
                CloseOffersOver<UISpecialSelector>(run);
                Assert.Equal(5, SceneOf(await RecordAsync(server, uid)));
                run.Press(ButtonOf(selector.m_List[1]));
                Wait(run, () => run.Game.GetObject<UISpecialSelector>() == null, "the selector closing");
                record = await RecordAsync(server, uid);
                Assert.Equal(6, SceneOf(record));
                Assert.DoesNotContain(kSPECIAL_DATE, Clears(record, round: 1));
                Assert.Empty(run.Lines(LogLevel.Error));
            }
        }
        finally { await server.DisposeAsync(); }
    }

    // Steps ------------------------------------------------------------------------------------------------------

    /// <summary>Yuna's player: at every choice the free one that gives her the most favor.</summary>
    private UISelectSlot FavorYuna(UISelect select)
    {
        var free = select.Slots.Where(s => s.SceneObject.ActiveSelf && s.m_SlotType == UISelectSlot.kSLOT_TYPE.Normal).ToList();
        if (free.Count == 0) free = select.Slots.Where(s => s.SceneObject.ActiveSelf).ToList();
        return free.OrderByDescending(s => m_ChoiceRewards.GetValueOrDefault(s.m_Data!.SELECT_INDEX)?
            .Where(r => r.Type == 1 && r.Code == kYUNA).Sum(r => r.Qty) ?? 0).First();
    }

    private void PlayNext(PlayerRun run)
    {
        output.WriteLine($"playing unit {StoryManager.Instance.GetNextDirectionData()?.INDEX} after {run.FrameCount} frames");
        PressStoryButton(run);
        run.ReadToTheEnd(FavorYuna);
    }

    private UISpecialSelector OpenSpecial(PlayerRun run)
    {
        Assert.Equal(DirectionData.kTYPE.Special, StoryManager.Instance.GetNextDirectionData()!.TYPE);
        PressStoryButton(run);
        Wait(run, () => run.Game.GetObject<UISpecialSelector>() is { } s && s.m_List.Count == 2, "the special selector");
        // A date package offer may come over it at once; the player closes it.
        CloseOffersOver<UISpecialSelector>(run);
        return run.Game.GetObject<UISpecialSelector>()!;
    }

    /// <summary>Closes whatever offer comes over <typeparamref name="T"/> until it has stayed on top for a moment.</summary>
    private static void CloseOffersOver<T>(PlayerRun run) where T : SLayer
    {
        int quiet = 0;
        Wait(run, () =>
        {
            // The package offer does not count itself the top layer; it is looked for by name.
            SLayer? top = run.Game.GetObject<UILobbyPackagePopup>();
            if (top == null && run.Game.IsTop<T>()) return ++quiet >= 30;
            quiet = 0;
            top ??= run.Game.GetTopLayer();
            var close = top == null ? null : ButtonUnder(top.SceneObject, "Close") ?? ButtonUnder(top.SceneObject, "CloseButton");
            if (close == null || !run.TryPress(close)) run.PressKey(Key.Escape);
            run.Frames(5);
            return false;
        }, $"{typeof(T).Name} on top");
    }

    private static UIButton ButtonOf(UISelectSlot slot) =>
        slot.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled);

    /// <summary>The rooms: roses to Yuna (her gift story plays), chocolates to Yuna and to Mina, the teddy bear to Mina.</summary>
    private async Task GiveGiftsAsync(PlayerRun run, ContentServer server, string uid)
    {
        WaitForLobby(run);
        var before = await RecordAsync(server, uid);
        ShowPage(run, UILobbyNav.kSTATE.Room);

        GiveGift(run, kYUNA, kGIFT_ROSES);
        Wait(run, () => StoryManager.Instance.IsPlay(), "the roses' story");
        var picked = run.ReadToTheEnd(FavorYuna).Picked;
        Wait(run, () => run.Game.GetObject<UIRoomInfo>() is { } r && r.SceneObject.ActiveSelf, "Yuna's room again");
        var afterRoses = await RecordAsync(server, uid);
        Assert.Equal(0, Item(afterRoses, kGIFT_ROSES));
        Assert.Contains(kGIFT_ROSES_STORY, Clears(afterRoses, round: 0));
        // The roses' own favor, and what the choices of their story gave.
        Assert.Equal(Favor(before, kYUNA) + 10 + FavorOf(picked, kYUNA), Favor(afterRoses, kYUNA));

        GiveGift(run, kYUNA, kGIFT_CHOCOLATES);
        Wait(run, () => run.Game.GetObject<UIFavorEffect>() != null, "the favor effect");
        var afterChocolates = await RecordAsync(server, uid);
        Assert.Equal(Favor(afterRoses, kYUNA) + 5, Favor(afterChocolates, kYUNA));
        Assert.Equal(1, Item(afterChocolates, kGIFT_CHOCOLATES));
        Wait(run, () => run.Game.GetObject<UIFavorEffect>() == null, "the favor effect ending");
        run.PressKey(Key.Escape);
        Wait(run, () => run.Game.GetObject<UIRoomInfo>() == null, "Yuna's room closing");

        // A common gift is for everyone, once each; Mina's own gift is hers alone.
        GiveGift(run, kMINA, kGIFT_CHOCOLATES);
        Wait(run, () => run.Game.GetObject<UIFavorEffect>() == null && Held(kGIFT_CHOCOLATES) == 0, "the chocolates for Mina");
        GiveGift(run, kMINA, kGIFT_TEDDY);
        Wait(run, () => run.Game.GetObject<UIFavorEffect>() == null && Held(kGIFT_TEDDY) == 0, "the teddy bear for Mina");
        var after = await RecordAsync(server, uid);
        Assert.Equal(Favor(before, kMINA) + 15, Favor(after, kMINA));
        Assert.Equal(0, Item(after, kGIFT_CHOCOLATES));
        Assert.Equal(0, Item(after, kGIFT_TEDDY));
        run.PressKey(Key.Escape);
        Wait(run, () => run.Game.GetObject<UIRoomInfo>() == null, "Mina's room closing");
        ShowPage(run, UILobbyNav.kSTATE.Lobby);
    }

    /// <summary>What the game itself holds of an item.</summary>
    private static int Held(int code) => DataManager.Instance.GetItemQty(code);

    private static void GiveGift(PlayerRun run, int character, int item)
    {
        if (run.Game.GetObject<UIRoomInfo>() is not { } info || info.m_Data?.INDEX != character)
        {
            var card = run.Game.GetObject<UIRoom>()!.m_List.Single(s => s.m_Data?.INDEX == character);
            // The rooms page may still be sliding in (its touch blocker up): a player waits for it.
            run.PressWhenReachable(card.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled), $"the card of character {character}");
            Wait(run, () => run.Game.GetObject<UIRoomInfo>() is { } r && r.SceneObject.ActiveSelf && r.m_Data?.INDEX == character && !run.Game.HasKey<UIFade>(),
                $"the room of character {character}");
        }
        run.Frames(20);
        var slot = run.Game.GetObject<UIRoomInfo>()!.m_List.Single(s => s.m_Data?.ITEM_CODE == item);
        Assert.False(slot.IsDisabled, $"gift {item} is offered to character {character}");
        run.PressWhenReachable(slot.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled), $"gift {item}");
    }

    private void ReplayFromDiary(PlayerRun run)
    {
        WaitForLobby(run);
        ShowPage(run, UILobbyNav.kSTATE.Gallery);
        var diary = run.Game.GetObject<UIDiary>()!;
        var gallery = TableManager.Instance.GetGalleryDataOrderable(kYUNA);
        var row = gallery.First(g => g.ITEM_CODE == kPROLOGUE_ILLUST);
        if (diary.m_CharacterIndex != kYUNA)
            run.Press(diary.m_ListOfTab.Single(t => t.m_CharacterIndex == kYUNA).SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled));
        run.Frames(10);
        var slot = diary.m_ListOfGallery.Single(s => s.m_GalleryData?.ITEM_CODE == row.ITEM_CODE);
        Assert.True(slot.m_IsObtain);
        run.PressWhenReachable(slot.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled), "the diary's picture");
        Wait(run, () => run.Game.GetObject<UIDiaryIllust>() is { } v && v.SceneObject.ActiveSelf && !run.Game.HasKey<UIFade>(), "the picture viewer");
        var viewer = run.Game.GetObject<UIDiaryIllust>()!;
        run.PressWhenReachable(viewer.m_RootOfReplay!.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled), "the replay button");
        run.ReadToTheEnd(FavorYuna);
        Wait(run, () => run.Game.GetObject<UILobby>() is { } l && l.SceneObject.ActiveSelf, "the lobby after the replay");
        if (run.Game.GetObject<UIDiaryIllust>() is { } shown)
        {
            Wait(run, () => shown.SceneObject.ActiveSelf && !run.Game.HasKey<UIFade>(), "the picture again after the replay");
            run.PressWhenReachable(ButtonUnder(shown.SceneObject, "Back")!, "the viewer's back button");
            Wait(run, () => run.Game.GetObject<UIDiaryIllust>() == null, "the viewer closing");
        }
        ShowPage(run, UILobbyNav.kSTATE.Lobby);
    }

    private static void ShowPage(PlayerRun run, UILobbyNav.kSTATE page)
    {
        WaitForLobby(run);
        var nav = run.Game.GetObject<UILobbyNav>()!;
        var button = nav.m_ArrayOfNavButton[(int)page]!;
        run.PressWhenReachable(button.SceneObject.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled), $"the {page} button");
        Wait(run, () => nav.STATE == page && !run.Game.HasKey<UITouchIgnore>(), $"the {page} page");
    }

    // Player's hands ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, closing any advert that comes meanwhile (this player asks for
    /// none); a failure says which screens were up.
    /// </summary>
    private static void Wait(PlayerRun run, Func<bool> done, string what) =>
        FrameLoop.Until(() =>
        {
            if (done()) return true;
            run.CloseAdvert();
            return false;
        }, what, PlayerRun.kPATIENCE, () => run.Frames(), () =>
            $"top layer {run.Game.GetTopLayer()?.GetType().Name}, pop-ups [{string.Join(", ", run.Game.m_EscapePopupQueue.Select(l => l.GetType().Name))}], " +
            $"room info {run.Game.GetObject<UIRoomInfo>()?.SceneObject.ActiveSelf}, lobby {run.Game.GetObject<UILobby>()?.SceneObject.ActiveSelf}, " +
            $"story {StoryManager.Instance.IsPlay()}; errors: " + string.Join(" | ", run.Lines(LogLevel.Error).TakeLast(4)));

    /// <summary>This player skips the first visit's tutorial.</summary>
    private static LobbyGreeting Skipper() => new() { Tutorial = TutorialChoice.Skip };

    private static void WaitForLobby(PlayerRun run) => run.Greet("the lobby", Skipper());

    private static void PressStoryButton(PlayerRun run) => run.PressStoryButton(Skipper());

    /// <summary>The favor the picked choices give a character, by the choice table.</summary>
    private int FavorOf(IEnumerable<int> picked, int character) =>
        picked.Sum(p => m_ChoiceRewards.GetValueOrDefault(p)?.Where(r => r.Type == 1 && r.Code == character).Sum(r => r.Qty) ?? 0);

    // The server's record -----------------------------------------------------------------------------------------

    private static Task<JsonObject> RecordAsync(ContentServer server, string uid) => PlayerRun.RecordAsync(server.Server, uid);

    /// <summary>Adds items to a player's stored record, as an operator's grant would.</summary>
    private static async Task GrantAsync(ContentServer server, string uid, params (int Code, int Qty)[] items)
    {
        var store = server.Server.Services.GetRequiredService<IGameStore>();
        await store.WithPlayerAsync(uid, async p =>
        {
            var record = JsonNode.Parse(p.Document ?? "{}")!.AsObject();
            var holdings = record["ITEM"] as JsonObject ?? new JsonObject();
            record["ITEM"] = holdings;
            foreach (var (code, qty) in items)
                holdings[PlayerRun.Key(code)] = new JsonObject { ["ITEM_CODE"] = code, ["QTY"] = qty, ["ITEM_DESC"] = 0, ["DT"] = 0 };
            await p.SaveAsync(record.ToJsonString(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 0;
        });
    }
}
