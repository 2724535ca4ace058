/*
 * Checks the gift list in a character's room and the path of giving a gift. Touching a slot either
 * shows a toast or sends a request; only the server's answer changes the items and favor and opens
 * the favor pop-up. When that pop-up closes, the room says a thank-you line. The tests play the
 * server through RoomScene, which records requests, sounds and toasts. PickLine, the choice of a
 * line, is tested apart from the interface.
 */
using Xunit;

namespace Game.Tests.Room;

public sealed class GiftTests
{
    /// <summary>
    /// Single throws when the item is missing or listed twice, so a lookup also checks that it has
    /// just one slot.
    /// </summary>
    private static UIGiftSlot Slot(UIRoomInfo room, int itemCode) => room.m_List.Single(g => g.m_Data!.ITEM_CODE == itemCode);

    [Fact]
    public void The_list_holds_the_gifts_held_named_common_first_and_greyed_where_this_character_cannot_take_them()
    {
        using var s = new RoomScene();
        var room = s.OpenRoom(3);
        // Gems are no gift; the three gifts in the order of the player's items.
        Assert.Equal(new[] { 301, 302, 303 }, room.m_List.Select(g => g.m_Data!.ITEM_CODE));
        // The prefix C marks the common gift 302, and P the two meant for one character. The
        // common gift keeps its place between them.
        Assert.Equal(new[] { "P_301", "C_302", "P_303" }, room.m_List.Select(g => g.CachedSceneObject.Name));
        // 301 is for character 2, 302 was already given to 3, 303 is 3's own.
        Assert.Equal(new[] { true, true, false }, room.m_List.Select(g => g.IsDisabled));
        Assert.Equal(new[] { "2", "1", "1" }, room.m_List.Select(g => g.m_Label!.Text));
        Assert.False(room.m_RootOfEmptyLabel!.ActiveSelf);
    }

    [Fact]
    public void A_common_gift_given_to_one_character_still_suits_the_others()
    {
        using var s = new RoomScene();
        Assert.True(Slot(s.OpenRoom(3), 302).IsDisabled);
        // The room is closed before the next one opens, so each list is built anew for its
        // character. Only character 3 has had 302 before.
        s.Game.Pop<UIRoomInfo>();
        Assert.False(Slot(s.OpenRoom(2), 302).IsDisabled);
        s.Game.Pop<UIRoomInfo>();
        Assert.False(Slot(s.OpenRoom(4), 302).IsDisabled);
    }

    [Theory]
    [InlineData(3, 301, "Not for this person.")]
    [InlineData(3, 302, "Already given.")]
    public void A_gift_the_character_cannot_take_is_refused_before_any_request(int character, int item, string toast)
    {
        using var s = new RoomScene();
        var room = s.OpenRoom(character);
        Slot(room, item).OnTouch();
        // The refusal is decided from data already held, so no call may go out.
        Assert.Empty(s.Calls);
        Assert.Equal(new[] { toast }, s.Toasts());
        Assert.False(s.Game.HasKey<UIFavorEffect>());
    }

    [Fact]
    public void Giving_the_last_gift_asks_the_server_shows_the_favor_then_a_thank_you_line_and_empties_the_list()
    {
        // One gift and a favor of 20 make the later results easy to trace: the answer takes the
        // gift away and raises the favor to 32. The cleared step 104 is of the current round, 0.
        using var s = new RoomScene("""
            { "DT": 41, "NAME": "Mina", "ITEM": { "303": { "QTY": 1 } },
              "STORY": { "ROUND": 0, "FAVOR": { "3": { "QTY": 20 } }, "CLEAR": { "104": { "INDEX": 104, "ROUND": 0, "DT": 5 } } } }
            """);
        var page = s.Game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        var room = s.OpenRoom(3);
        var talkBefore = room.m_LabelOfTalk!.Text;
        Assert.Equal("line 8301", talkBefore);

        Slot(room, 303).OnTouch();
        var request = s.LastRequest;
        Assert.Equal("story", s.Calls[^1].Name);
        Assert.Equal(Constants.kAPI_TYPE_STORY_SEND_GIFT, (int)request["API_TYPE"]!);
        Assert.Equal((303, 3), ((int)request["ITEM_CODE"]!, (int)request["CHARACTER_INDEX"]!));
        // Nothing is shown ahead of the answer, since the request may still fail.
        Assert.False(s.Game.HasKey<UIFavorEffect>());

        s.Answer("""{ "ITEM": { "303": { "QTY": 0 } }, "STORY": { "FAVOR": { "3": { "QTY": 32 } }, "GIFT": { "3": { "303": 1 } } } }""");
        // Covers the sounds since the scene began, in order, so an extra or misplaced one fails
        // too.
        Assert.Equal(new[] { SoundManager.kSFX.CONFIRM, SoundManager.kSFX.LOVE, SoundManager.kSFX.CHOICE_SUCCESS }, s.Effects);
        var favor = s.Game.GetObject<UIFavorEffect>();
        Assert.NotNull(favor);
        // The pop-up shows the difference between the totals, 32 − 20 = 12; the answer itself
        // holds only the new total.
        Assert.Equal("+12", favor!.m_LabelOfValue!.Text);
        // The page heard of the new favor; the room dropped the given gift.
        Assert.Equal("32/50", page.m_List[1].m_LabelOfFavor!.Text);
        Assert.Empty(room.m_List);
        Assert.True(room.m_RootOfEmptyLabel!.ActiveSelf);

        s.S.Frames((int)(favor.m_ParticlePlayTime * 60) + 10);
        Assert.False(s.Game.HasKey<UIFavorEffect>());
        // The talk box changes only after the favor pop-up has played out and closed.
        Assert.Equal("line 8351", room.m_LabelOfTalk.Text);
    }

    [Fact]
    public void A_failed_gift_request_changes_nothing()
    {
        using var s = new RoomScene();
        var room = s.OpenRoom(2);
        Slot(room, 301).OnTouch();
        // The failure is raised away from the main loop, so one frame is run to let the game
        // handle it before the checks.
        s.Calls[^1].FailFromWorker();
        s.S.Frames();
        Assert.False(s.Game.HasKey<UIFavorEffect>());
        Assert.Equal("2", Slot(room, 301).m_Label!.Text);
        Assert.Equal(35, s.Data.GetFavor(2));
    }

    [Theory]
    [InlineData(false, new[] { 8201, 8202, 8203 })]
    [InlineData(true, new[] { 8251, 8253 })]
    public void Room_lines_come_from_every_row_and_thank_you_lines_only_from_rows_that_have_one(bool gift, int[] expected)
    {
        var rows = new List<MapScriptData> { new() { BASIC = 8201, GIFT = 8251 }, new() { BASIC = 8202 }, new() { BASIC = 8203, GIFT = 8253 } };
        var random = new Random(3);
        // With 200 draws from at most three lines, missing one is practically impossible, and the
        // fixed seed makes the result repeatable. The row without a GIFT line must be left out, or
        // its 0 would appear in the set.
        var seen = Enumerable.Range(0, 200).Select(_ => UIRoomInfo.PickLine(rows, gift, random)).Distinct().Order().ToArray();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_character_without_lines_keeps_the_talk_box_as_it_is()
    {
        // Zero means there is no line to say. It is returned for an empty list and also when rows
        // exist but none has a thank-you line.
        Assert.Equal(0, UIRoomInfo.PickLine(new List<MapScriptData>(), false, new Random(1)));
        Assert.Equal(0, UIRoomInfo.PickLine(new List<MapScriptData> { new() { BASIC = 1 } }, true, new Random(1)));
    }

    [Fact]
    public void The_back_key_leaves_the_room_and_gives_its_slots_back()
    {
        using var s = new RoomScene();
        var room = s.OpenRoom(2);
        // The slots are copied before closing, so the check does not depend on what the room does
        // with its own list.
        var slots = room.m_List.ToList();
        s.S.Popups.BackKey();
        Assert.False(s.Game.HasKey<UIRoomInfo>());
        Assert.Contains(SoundManager.kSFX.CANCEL, s.Effects);
        Assert.All(slots, slot => Assert.Contains(slot, PoolManager.Instance.m_DicObject[typeof(UIGiftSlot)].m_Queue));
    }
}
