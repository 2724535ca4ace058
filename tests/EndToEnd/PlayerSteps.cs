using System.Text.Json.Nodes;
using Brindle;
using Engine;
using Engine.UI;

namespace EndToEnd;

/// <summary>What a player does with the lobby's first-visit tutorial.</summary>
internal enum TutorialChoice
{
    /// <summary>Every step read, one touch each, to the end.</summary>
    Read,
    /// <summary>The tutorial's skip button tapped.</summary>
    Skip,
}

/// <summary>
/// How a player meets the lobby's greeting (what to do with the tutorial and the attendance) and what the greeting
/// showed them. A test keeps one per visit (or per day) and reads it afterwards.
/// </summary>
internal sealed class LobbyGreeting
{
    public TutorialChoice Tutorial { get; init; } = TutorialChoice.Read;
    /// <summary>The attendance reward is doubled with a rewarded advert.</summary>
    public bool AttendanceWithAd { get; init; }
    /// <summary>Called with every item the item pop-up shows, as it shows it.</summary>
    public Action<ItemQtyData>? OnItem { get; init; }

    /// <summary>The attendance row the pop-up offered and the player took.</summary>
    public AttendanceData? Attendance;
    public int TutorialTouches;
    public bool TutorialSkipped;
    public bool PackagesOffered;
    public bool SaleShown;
    public bool NoticeShown;
    public int EpisodeRewardsTaken;
    /// <summary>A rewarded advert is playing for the player, who watches it to its end.</summary>
    public bool Watching;
    public int AdvertsClosed;
    internal ItemQtyData? m_LastItem;
}

internal static class PlayerSteps
{
    /// <summary>Names of the buttons by which a player takes or closes a pop-up the greeting has no special way for.</summary>
    private static readonly string[] kDISMISS_BUTTONS = ["Close", "CloseButton", "SkipButton", "ConfirmButton", "Confirm"];

    /// <summary>
    /// Deals with what a lobby visit shows, as a player does, until the lobby is up with nothing more to show:
    /// adverts closed (or, asked for, watched), the tutorial read or skipped, the item pop-up tapped through, the
    /// attendance taken (plainly or with its advert), the level packages and the sales looked at and closed, notices
    /// closed, the episode's reward taken.
    /// </summary>
    public static void Greet(this PlayerRun run, string what, LobbyGreeting? greeting = null)
    {
        var day = greeting ?? new LobbyGreeting();
        var game = run.Game;
        FrameLoop.Until(() =>
        {
            if (game.GetObject<UIAdvert>() is { } advert)
            {
                // A rewarded advert the player asked for is watched to its end; any other is closed once it lets them.
                if ((!day.Watching || advert.IsFinished) && run.CloseAdvert())
                {
                    day.Watching = false;
                    day.AdvertsClosed++;
                }
                return false;
            }
            if (game.GetObject<UITutorial>() is { } tutorial)
            {
                // While the clear is on its way the network overlay takes the touches.
                if (!game.IsActive<UINetworkProgress>())
                {
                    if (day.Tutorial == TutorialChoice.Read)
                    {
                        tutorial.OnTouchTutorial();
                        day.TutorialTouches++;
                    }
                    else if (ButtonUnder(tutorial.SceneObject, "SkipButton") is { } skip && TryPress(run, skip))
                        day.TutorialSkipped = true;
                }
                run.Frames(3);
                return false;
            }
            if (game.GetObject<UILobby>() is not { } lobby || !lobby.SceneObject.ActiveSelf || game.HasKey<UIFade>()) return false;
            if (game.GetObject<UIItemPopup>() is { } items && items.SceneObject.ActiveSelf)
            {
                if (items.Current is { } current && !ReferenceEquals(current, day.m_LastItem))
                {
                    day.m_LastItem = current;
                    day.OnItem?.Invoke(current);
                }
                run.PressKey(Key.Escape);
                run.Frames(5);
                return false;
            }
            if (game.GetObject<UIAttendance>() is { m_Data: not null } attendance)
            {
                // Taken already: it closes by itself once the claim (and the advert asked for) has come back.
                if (day.Attendance != null) return false;
                day.Attendance = attendance.m_Data;
                if (day.AttendanceWithAd)
                {
                    Xunit.Assert.True(attendance.m_RootOfAd?.ActiveSelf, "the attendance pop-up offers no advert");
                    day.Watching = true;
                    attendance.OnTouchAd();
                }
                else attendance.OnTouchConfirm();
                return false;
            }
            // The level packages the greeting offers are looked at and closed; buying is an errand of its own.
            // (The offer does not count itself the top layer; it is looked for by name.)
            if (game.GetObject<UILobbyPackagePopup>() is { } packages)
            {
                day.PackagesOffered = true;
                if (packages.SceneObject.ActiveSelf) run.PressKey(Key.Escape);
                run.Frames(5);
                return false;
            }
            // The sales on offer are looked through to the last with the back key.
            if (game.GetObject<UICurrencySalePopUp>() is { } sale)
            {
                day.SaleShown = true;
                if (sale.SceneObject.ActiveSelf && !sale.IsExit) run.PressKey(Key.Escape);
                run.Frames(5);
                return false;
            }
            if (game.GetObject<UIEpisodeRewardPopup>() is { } reward)
            {
                if (reward.m_RootOfConfirm is { ActiveSelf: true } confirm
                    && confirm.GetComponentsInChildren<UIButton>().FirstOrDefault(PlayerRun.IsPressable) is { } button)
                {
                    run.Press(button);
                    day.EpisodeRewardsTaken++;
                }
                return false;
            }
            var top = game.GetTopLayer();
            if (!game.IsActivePopup() && top is UILobby or null)
                return lobby.m_CheckFlow.Waiting == LobbyCheckFlow.kSTEP.End;
            // An advert asked for is on its way: nothing is closed meanwhile.
            if (day.Watching) return false;
            // Anything else over the lobby (the notices, say): its own close or confirm button, else the back key.
            if (top is UINotice) day.NoticeShown = true;
            var dismiss = top == null ? null : kDISMISS_BUTTONS.Select(n => ButtonUnder(top.SceneObject, n)).FirstOrDefault(b => b != null);
            if (dismiss == null || !TryPress(run, dismiss)) run.PressKey(Key.Escape);
            run.Frames(5);
            return false;
        }, what, PlayerRun.kPATIENCE, () => run.Frames(), () =>
            $"the greeting waits on {game.GetObject<UILobby>()?.m_CheckFlow.Waiting.ToString() ?? "no lobby"}, top layer " +
            $"{game.GetTopLayer()?.GetType().Name}, pop-ups [{string.Join(", ", game.m_EscapePopupQueue.Select(l => l.GetType().Name))}], " +
            $"lobby shown {game.GetObject<UILobby>()?.SceneObject.ActiveSelf}, fade {game.HasKey<UIFade>()}, story {StoryManager.Instance.IsPlay()}; " +
            string.Join(" | ", run.LastLines(8)));
        // The lobby's page settles (its slide-in is in frames of game time) before the player goes on.
        run.Frames(20);
    }

    /// <summary>
    /// Closes the advert showing (an interstitial between a story and the screen it returns to, say) once its close
    /// button takes touches; true when it did.
    /// </summary>
    public static bool CloseAdvert(this PlayerRun run)
    {
        if (run.Game.GetObject<UIAdvert>() is not { } advert || advert.m_ButtonOfClose is not { } close || !PlayerRun.IsPressable(close)) return false;
        run.Press(close);
        return true;
    }

    /// <summary>The live button of the template part named <paramref name="name"/> (the button sits on its face).</summary>
    public static UIButton? ButtonUnder(SceneObject root, string name) =>
        root.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.IsActiveAndEnabled && HasAncestorNamed(b.Transform, name));

    private static bool HasAncestorNamed(Transform? t, string name)
    {
        for (; t != null; t = t.Parent) if (t.SceneObject.Name == name) return true;
        return false;
    }

    /// <summary>The first live button under a screen part.</summary>
    public static UIButton FirstButton(SceneObject root) => root.GetComponentsInChildren<UIButton>().First(b => b.IsActiveAndEnabled);

    /// <summary>Where a scene object sits in the scene, by names: says what lies over a button.</summary>
    public static string PathOf(Transform? t)
    {
        var names = new List<string>();
        for (; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Taps a button once nothing lies over it (a pop-up still coming in, say); false when something does.</summary>
    public static bool TryPress(this PlayerRun run, UIButton button)
    {
        if (!PlayerRun.IsPressable(button)) return false;
        run.Press(button);
        return true;
    }

    /// <summary>Waits until nothing lies over the button, then taps it; a failure names what covered it.</summary>
    public static void PressWhenReachable(this PlayerRun run, UIButton button, string what)
    {
        FrameLoop.Until(() => PlayerRun.IsPressable(button), what, PlayerRun.kPATIENCE, () => run.Frames(),
            () => $"covered by {PathOf(UIRaycaster.Raycast(PlayerRun.CanvasPointOf(button.Transform))?.Transform)}, " +
                  $"active {button.IsActiveAndEnabled}, top layer {run.Game.GetTopLayer()?.GetType().Name}");
        run.Press(button);
    }
}

/// <summary>Readers of the server's stored player record (lists of records are kept as objects keyed by their index).</summary>
internal static class PlayerRecord
{
    public static IEnumerable<JsonNode> Entries(JsonNode? node) => node switch
    {
        JsonObject o => o.Select(p => p.Value!),
        JsonArray a => a.Select(e => e!),
        _ => [],
    };

    /// <summary>The stories cleared, in every play-through or in the one numbered <paramref name="round"/>.</summary>
    public static IEnumerable<int> Clears(JsonObject record, int? round = null) =>
        Entries(record["STORY"]!["CLEAR"]).Where(c => round == null || (int)c["ROUND"]! == round).Select(c => (int)c["INDEX"]!);

    public static int Item(JsonObject record, int code) =>
        Entries(record["ITEM"]).Where(i => (int)i["ITEM_CODE"]! == code).Select(i => (int)i["QTY"]!).FirstOrDefault();

    public static int Favor(JsonObject record, int character) =>
        Entries(record["STORY"]!["FAVOR"]).Where(f => (int)f["INDEX"]! == character).Select(f => (int)f["QTY"]!).FirstOrDefault();

    public static int SceneOf(JsonObject record) => (int)record["STORY"]!["SCENE_NUMBER"]!;
}

internal static class Checkout
{
    /// <summary>
    /// The checkout's content folder, found from this file's own place in it: test builds may live outside the
    /// checkout (--artifacts-path).
    /// </summary>
    public static string Content([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the checkout's content folder");
    }
}
