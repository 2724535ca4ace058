/*
 * Checks the way through an ending: choosing one, what follows its story, and the staff roll. The
 * screen tests set the player's favor and see which cards open and what a touch sends to the
 * server. The sequence tests call DiaryLinks.ShowEndingIllust directly and follow the picture, the
 * roll and the title. The roll tests measure the height of the roll's root over counted frames to
 * check speed, pausing and the end, so they depend on how many frames pass between two readings.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Game.Tests.Diary;

public sealed class EndingScreenTests
{
    /// <summary>
    /// With the $$ prefix only double braces insert a value, so the JSON's single braces stand as
    /// they are. Only character 2 gets a favor entry.
    /// </summary>
    private static string UserWithFavor(int favor2) =>
        $$"""{ "NAME": "Mina", "STORY": { "FAVOR": { "2": { "QTY": {{favor2}} } } } }""";

    private static UIEndingSlot Slot(UIEnding screen, UIEndingSlot.kTYPE type) => screen.m_EndingSlots.Single(e => e.m_Type == type);

    /// <summary>
    /// The table asks for 60 and the limit is inclusive: 59 stays closed, 60 opens.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(90, true)]
    public void A_characters_card_opens_once_its_favor_is_reached_and_the_normal_one_always_is(int favor, bool open)
    {
        using var s = new DiaryScene(UserWithFavor(favor));
        var screen = s.Game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;

        var normal = Slot(screen, UIEndingSlot.kTYPE.Normal);
        Assert.Equal(120, normal.m_Data!.INDEX);
        // Ending 120 has no conditions, so it is open at each favor tried here.
        Assert.True(normal.IsPossible);
        Assert.False(normal.m_RootOfDisableButton!.ActiveSelf);

        var two = Slot(screen, UIEndingSlot.kTYPE.Char2);
        Assert.Equal(116, two.m_Data!.INDEX);
        Assert.Equal(open, two.IsPossible);
        Assert.Equal(!open, two.m_RootOfDisableButton!.ActiveSelf);
        // The player has no favor entry for character 3 at all, which counts as not met rather
        // than as an error.
        Assert.False(Slot(screen, UIEndingSlot.kTYPE.Char3).IsPossible);
    }

    [Fact]
    public void Touching_an_unmet_ending_says_so_and_starts_nothing()
    {
        using var s = new DiaryScene(UserWithFavor(10));
        var screen = s.Game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;
        Slot(screen, UIEndingSlot.kTYPE.Char2).OnTouch();
        s.Frames();
        Assert.Equal([SoundManager.kSFX.LOCKED], s.Sounds);
        Assert.Equal(1, UIToast.m_Count);
        Assert.Empty(s.S.Functions.Calls);
        Assert.True(s.Game.HasKey<UIEnding>());
    }

    [Theory]
    [InlineData(UIEndingSlot.kTYPE.Normal, 120)]
    [InlineData(UIEndingSlot.kTYPE.Char2, 116)]
    public void Entering_a_met_ending_starts_its_story_and_the_answer_closes_the_screen_and_the_lobby(UIEndingSlot.kTYPE type, int index)
    {
        // 75 is above the 60 that ending 116 needs, so the same player can enter both endings.
        using var s = new DiaryScene(UserWithFavor(75));
        var screen = s.Game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;
        Slot(screen, type).OnTouch();
        var start = Assert.Single(s.Calls("story", Constants.kAPI_TYPE_STORY_START));
        Assert.Equal(index, JsonNode.Parse(start.Data)!["INDEX"]!.GetValue<int>());
        Assert.Equal([SoundManager.kSFX.CONFIRM], s.Sounds);
        // The screen waits for the server. It closes, the lobby hides and the story starts only
        // with the answer below.
        Assert.True(s.Game.HasKey<UIEnding>());

        s.Answer("story", Constants.kAPI_TYPE_STORY_START, "{}");
        Assert.False(s.Game.HasKey<UIEnding>());
        Assert.Equal(1, s.LobbyHidden);
        Assert.Equal([index], s.StoryStarts);
        // The same story request as from the viewer, but here it counts as a real playthrough.
        Assert.False(StoryManager.Instance.IsReplay());
    }

    [Fact]
    public void The_back_key_turns_back_to_the_lobby()
    {
        using var s = new DiaryScene();
        s.Game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING);
        s.S.Popups.BackKey();
        Assert.False(s.Game.HasKey<UIEnding>());
        Assert.Equal([SoundManager.kSFX.CANCEL], s.Sounds);
    }
}

public sealed class EndingSequenceTests
{
    [Fact]
    public void The_players_own_ending_goes_straight_to_a_title_with_its_buttons_shown()
    {
        using var s = new DiaryScene();
        DiaryLinks.ShowEndingIllust((int)kCHARACTER.Player);
        s.Frames();
        // The player's own ending has neither a picture nor a roll, so the title is reached
        // without a touch.
        Assert.False(s.Game.HasKey<UIEndingIllust>());
        Assert.False(s.Game.HasKey<UIEndingCreditPopup>());
        var title = s.Game.GetObject<UITitle>();
        Assert.NotNull(title);
        Assert.True(title!.IsButtonsShown);
        Assert.Equal(1, s.TopBarHidden);
    }

    [Fact]
    public void A_characters_ending_shows_its_picture_then_the_roll_then_the_title()
    {
        using var s = new DiaryScene();
        DiaryLinks.ShowEndingIllust(2);
        var illust = s.Game.GetObject<UIEndingIllust>();
        Assert.NotNull(illust);
        Assert.True(illust!.CachedSceneObject.ActiveSelf);

        // The roll comes up on the touch, and the title must not exist yet: it is made when the
        // roll has ended.
        illust.OnTouchConfirm();
        var roll = s.Game.GetObject<UIEndingCreditPopup>();
        Assert.NotNull(roll);
        Assert.False(s.Game.HasKey<UITitle>());

        // Ends the roll at once instead of scrolling through it; closing still takes some frames.
        roll!.EndRoll();
        s.FramesUntil(() => !s.Game.HasKey<UIEndingCreditPopup>());
        Assert.False(s.Game.HasKey<UIEndingIllust>());
        Assert.True(s.Game.GetObject<UITitle>()!.IsButtonsShown);
    }
}

public sealed class StaffRollTests
{
    /// <summary>
    /// UpdateUI fills the roll from the credit table and takes the callback for its end, so pushing
    /// the screen alone is not enough.
    /// </summary>
    private static UIEndingCreditPopup Roll(DiaryScene s, Action? callback = null)
    {
        var roll = s.Game.Push<UIEndingCreditPopup>(Constants.kPREFAB_UI_ENDING_CREDIT)!;
        roll.UpdateUI(callback);
        return roll;
    }

    /// <summary>
    /// Height of the moving root; it grows as the roll scrolls up.
    /// </summary>
    private static float Y(UIEndingCreditPopup roll) => roll.m_ObjectOfRoot!.Transform.LocalPosition.Y;

    [Fact]
    public void Teams_come_in_order_of_first_appearance_with_members_joined_by_spaces_and_thanks_by_commas()
    {
        using var s = new DiaryScene();
        var roll = Roll(s);
        var teams = roll.m_ListOfTeamSlots;
        // Four table rows make two teams: rows 1 and 3 share title 39001, rows 2 and 4 share
        // 39006.
        Assert.Equal(["T39001", "T39006"], teams.Select(t => t.m_TextOfTeam!.Text));

        var story = teams[0];
        Assert.False(story.m_ObjectOfSpecialThanks!.ActiveSelf);
        // Each row of the team is one role with its SUB_VALUE names, so row 3 is added to the team
        // that row 1 opened.
        Assert.Equal([("T39101", "T39201 T39202"), ("T39102", "T39203")],
            story.m_ListOfMemberSlot.Select(m => (m.m_TextOfRole!.Text, m.m_TextOfMember!.Text)));

        var thanks = teams[1];
        Assert.True(thanks.m_ObjectOfSpecialThanks!.ActiveSelf);
        // For thanks the names are the MAIN_VALUE texts themselves, joined into one label, and no
        // member slots are made.
        Assert.Equal("T39301, T39302", thanks.m_TextOfSpecialThanks!.Text);
        Assert.Empty(thanks.m_ListOfMemberSlot);
    }

    [Fact]
    public void It_starts_below_the_screen_and_scrolls_faster_while_a_finger_is_down()
    {
        using var s = new DiaryScene();
        var roll = Roll(s);
        // Half the view height below the middle is the bottom edge, and kSTART_BELOW puts the
        // start further down.
        Assert.Equal(-(UIEndingCreditPopup.ViewHeight * 0.5f + UIEndingCreditPopup.kSTART_BELOW), Y(roll));
        Assert.True(roll.kTOUCH_PRESS_SPEED > roll.kDEFAULT_SPEED);

        // One frame first, so the measured span begins with the roll already under way.
        s.Frames();
        float y0 = Y(roll);
        s.Frames(30);
        float slow = Y(roll) - y0;
        // 30 frames at 60 a second are half a second, so the roll must have moved half its speed,
        // to two decimals.
        Assert.Equal(roll.kDEFAULT_SPEED * 30f / 60f, slow, 2);

        Input.FeedPointer(new Vector2(360, 40), true);
        try
        {
            // The press takes effect in this frame; the height is read after it so that the 30
            // frames are all fast ones.
            s.Frames();
            Assert.True(roll.IsFast);
            float y1 = Y(roll);
            s.Frames(30);
            Assert.Equal(roll.kTOUCH_PRESS_SPEED * 30f / 60f, Y(roll) - y1, 2);
        }
        finally { Input.FeedPointer(new Vector2(360, 40), false); }
        s.Frames(2);
        Assert.False(roll.IsFast);
    }

    [Fact]
    public void The_exit_question_pauses_the_roll_no_resumes_it_from_the_same_place_yes_ends_it()
    {
        using var s = new DiaryScene();
        int ended = 0;
        var roll = Roll(s, () => ended++);
        s.Frames(5);

        s.S.Popups.BackKey(); // the back key asks the same question as the exit button
        var popup = Assert.IsType<UIPopUp>(s.Game.m_EscapePopupQueue.Peek());
        Assert.Equal("T40000", popup.MainText);
        // Taken with the question open; 20 frames later the height must be exactly the same.
        float paused = Y(roll);
        s.Frames(20);
        Assert.Equal(paused, Y(roll));

        s.S.Popups.Tap(s.S.Popups.Button(popup, "Cancel"));
        s.Frames(10);
        Assert.True(Y(roll) > paused);
        // The 10 frames after the tap, with 4 to spare for the tap itself, allow at most 14 frames
        // of movement. A roll that made up for the 20 paused frames would move about 30 and fail.
        Assert.True(Y(roll) - paused < roll.kDEFAULT_SPEED * 14f / 60f, "the roll jumped instead of going on from where it stood");
        Assert.Equal(0, ended);

        roll.OnTouchExit();
        s.Frames(5);
        // The exit button opens the question again after a "no", so the first answer has not used
        // it up.
        Assert.True(roll.m_IsPopupOpen);
        var again = Assert.IsType<UIPopUp>(s.Game.m_EscapePopupQueue.Peek());
        s.S.Popups.Tap(s.S.Popups.Button(again, "OK"));
        s.FramesUntil(() => !s.Game.HasKey<UIEndingCreditPopup>());
        Assert.Equal(1, ended);
    }

    [Fact]
    public void It_ends_by_itself_once_the_last_line_has_passed_the_top_and_calls_back_once()
    {
        using var s = new DiaryScene();
        int ended = 0;
        var roll = Roll(s, () => ended++);
        // 6000 a second is 100 per frame, set after UpdateUI and before the first frame runs.
        roll.kDEFAULT_SPEED = 6000f; // the whole roll passes within a few frames
        s.FramesUntil(() => roll.IsEnding, max: 60);
        // The end is due when the bottom of the content is above the top edge, half the view
        // height over the middle, and not when the last line merely comes into view.
        Assert.True(roll.GetContentBottom() > UIEndingCreditPopup.ViewHeight * 0.5f);
        s.FramesUntil(() => !s.Game.HasKey<UIEndingCreditPopup>());
        // Further frames after closing give a second callback the chance to show up.
        s.Frames(5);
        Assert.Equal(1, ended);
    }
}
