/*
 * Checks the cards on the room page: gauge fill, lock text, favor text and what a touch does. The
 * static calculations are tested with plain numbers, then the page is pushed in a RoomScene with
 * chosen user data. A card is open only when its unlocking step was cleared in the player's
 * current round. That one condition decides the lock, the gauge and whether a touch opens the room
 * or shows a toast.
 */
using Xunit;

namespace Game.Tests.Room;

public sealed class RoomCardTests
{
    /// <summary>
    /// The fill is 0.05 plus 0.95 times favor over maximum, held between 0.05 and 1: 50 of 100
    /// gives 0.525, while 180 and −20 stop at the ends.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0.05f)]
    [InlineData(50, 100, 0.525f)]
    [InlineData(100, 100, 1f)]
    [InlineData(180, 100, 1f)]
    [InlineData(-20, 100, 0.05f)]
    public void The_gauge_starts_at_its_minimum_and_is_full_at_the_maximum(int favor, int max, float fill) =>
        Assert.Equal(fill, UIRoomSlot.GetFillAmount(favor, max, 0.05f), 4);

    /// <summary>
    /// Only the first digit is dropped, so the zero in "04" stays; a number of one digit is shown
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(104, "04")]
    [InlineData(1105, "105")]
    [InlineData(7, "7")]
    public void The_lock_names_the_step_without_its_leading_digit(int index, string text) =>
        Assert.Equal(text, UIRoomSlot.GetUnlockText(index));

    /// <summary>
    /// In the last case the step was cleared in round 0 but the player is in round 1, so the card
    /// is locked again although favor is held.
    /// </summary>
    [Theory]
    // favor held, round of the unlocking clear, player's round → favor text, locked, max group shown
    [InlineData(35, 0, 0, "35/100", false, false)]
    [InlineData(100, 0, 0, "100/100", false, true)]
    [InlineData(130, 0, 0, "100/100", false, true)]
    [InlineData(35, 0, 1, "35/100", true, false)]
    public void A_card_shows_capped_favor_and_locks_until_the_step_is_cleared_in_this_round(int favor, int clearRound, int round,
        string text, bool locked, bool max)
    {
        // With two dollar signs only double braces insert a value, so the single ones remain plain
        // JSON.
        var user = $$"""
            { "DT": 41, "NAME": "Mina", "STORY": { "ROUND": {{round}}, "FAVOR": { "2": { "QTY": {{favor}} } },
              "CLEAR": { "104": { "INDEX": 104, "ROUND": {{clearRound}}, "DT": 5 } } } }
            """;
        using var s = new RoomScene(user);
        var room = s.Game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        // The protagonist has no room: the three characters, in table order.
        Assert.Equal(new[] { 2, 3, 4 }, room.m_List.Select(c => c.m_Data!.INDEX));
        var card = room.m_List[0];
        Assert.Equal(text, card.m_LabelOfFavor!.Text);
        Assert.Equal(locked, card.m_SpriteOfLock!.SceneObject.ActiveSelf);
        Assert.Equal(max, card.m_RootOfMaxFavor!.ActiveSelf);
        Assert.Equal(!max, card.m_RootOfLabelFavor!.ActiveSelf);
        // A locked card shows an empty gauge, below even the minimum that an open card with no
        // favor has.
        float expected = locked ? 0f : UIRoomSlot.GetFillAmount(favor, 100, card.m_FillMinValue);
        Assert.Equal(expected, card.m_SpriteOfGauge!.FillAmount, 4);
    }

    [Fact]
    public void Touching_an_open_card_opens_that_characters_room()
    {
        using var s = new RoomScene();
        var room = s.Game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        // The second card belongs to character 3, because the list begins with character 2.
        room.m_List[1].OnTouch();
        var info = s.Game.GetObject<UIRoomInfo>();
        Assert.NotNull(info);
        Assert.Equal(3, info!.m_Data!.INDEX);
        Assert.Equal(new[] { SoundManager.kSFX.CHA_LOVE }, s.Effects);
        Assert.Empty(s.Toasts());
    }

    [Fact]
    public void Touching_a_locked_card_says_when_the_rooms_open_and_opens_nothing()
    {
        // There is no CLEAR entry at all, so the step was never done and each card is locked. The
        // toast builds its number from step 104.
        using var s = new RoomScene(""" { "DT": 41, "NAME": "Mina", "STORY": { "ROUND": 0 } } """);
        var room = s.Game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        room.m_List[0].OnTouch();
        Assert.False(s.Game.HasKey<UIRoomInfo>());
        Assert.Equal(new[] { "Opens after Episode 04." }, s.Toasts());
        Assert.Equal(new[] { SoundManager.kSFX.LOCKED }, s.Effects);
    }

    [Fact]
    public void The_page_takes_no_back_key_and_refreshes_favor_when_told()
    {
        using var s = new RoomScene();
        var room = s.Game.Push<UIRoom>(Constants.kPREFAB_UI_ROOM)!;
        Assert.False(room.IsEscapeEvent);
        Assert.False(room.IsTopCheckable);
        // Changing the data does not touch the card, which keeps its old text until the page is
        // notified. Code that alters favor must therefore send UpdateFavor.
        s.Data.UserStoryData!.FAVOR.Find(f => f.INDEX == 2)!.QTY = 60;
        Assert.Equal("35/100", room.m_List[0].m_LabelOfFavor!.Text);
        s.Game.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
        Assert.Equal("60/100", room.m_List[0].m_LabelOfFavor!.Text);
    }
}
