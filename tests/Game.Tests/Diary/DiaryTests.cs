/*
 * Checks the diary screen and the illustration viewer it opens. The gallery tests follow a touch
 * from tab or slot to the list, the sound, the server request and the new mark; the viewer tests
 * start from an opened picture and go through hiding the buttons, leaving by the back key and
 * replaying the scene. Each test builds its own DiaryScene and disposes it, and several depend on
 * order: the request is inspected first, then answered, then the screen is checked again.
 */
using System.Text.Json.Nodes;
using Engine;
using Xunit;

namespace Game.Tests.Diary;

public sealed class DiaryGalleryTests
{
    [Theory]
    [InlineData(2, new[] { 402, 401, 403 })] // order 1 first; the two 2s keep their table order; order 0 is not listed
    [InlineData(3, new[] { 405 })]
    [InlineData(7, new int[0])]
    [InlineData(99, new int[0])]
    public void The_gallery_lists_a_characters_rows_by_diary_order_stably(int character, int[] expected)
    {
        using var s = new DiaryScene();
        // Table order for character 2 is 401, 402, 403, 404 with orders 2, 1, 2, 0. An unstable
        // sort could swap 401 and 403. Characters 7 and 99, one without gallery rows and one not
        // in the character table, both give an empty list.
        Assert.Equal(expected, UIDiary.GetOrderedGallery(character).Select(r => r.ITEM_CODE));
    }

    [Fact]
    public void Created_it_makes_one_tab_per_character_and_shows_the_default_ones_profile_and_gallery()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();

        // Character 1, the one row with MAX_FAVOR 0, gets no tab.
        Assert.Equal([2, 3, 7], diary.m_ListOfTab.Select(t => t.m_CharacterIndex));
        Assert.Equal([true, false, false], diary.m_ListOfTab.Select(t => t.IsOn));
        Assert.Equal(2, diary.m_CharacterIndex);
        Assert.True(diary.m_RootOfProfile!.ActiveSelf);
        // The codes are 34000 + 2 * 10 + line, so a wrong character or a swapped label changes the
        // text.
        Assert.Equal(["T34020", "T34021", "T34022", "T34023", "T34024"],
            new[] { diary.m_LabelOfName, diary.m_LabelOfComment, diary.m_LabelOfAge, diary.m_LabelOfHeight, diary.m_LabelOfProfession }.Select(l => l!.Text));
        Assert.Equal([402, 401, 403], diary.m_ListOfGallery.Select(g => g.m_GalleryData!.ITEM_CODE));
        Assert.Equal(["T30402", "T30401", "T30403"], diary.m_ListOfGallery.Select(g => g.m_LabelOfTitle!.Text));
        Assert.Equal(["T37402", "T37401", "T37403"], diary.m_ListOfGallery.Select(g => g.m_LabelOfExplanation!.Text));
        // The diary leaves the back key and the top-layer slot to the lobby.
        Assert.False(diary.IsEscapeEvent);
        Assert.False(diary.IsTopCheckable);
        Assert.Null(s.Game.GetTopLayer());
    }

    [Theory]
    [InlineData(401, true, true)]   // owned and unseen
    [InlineData(402, true, false)]  // owned and seen
    [InlineData(403, false, false)] // unseen in the list but not owned: nothing to look at yet
    public void Slots_know_what_is_owned_and_mark_only_owned_unseen_ones(int itemCode, bool owned, bool mark)
    {
        using var s = new DiaryScene();
        // Single fails if the row has no slot or more than one, so the checks below cannot pass on
        // the wrong slot.
        var slot = s.PushDiary().m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == itemCode);
        Assert.Equal(owned, slot.m_IsObtain);
        Assert.Equal(mark, slot.IsNewMarkShown);
    }

    [Fact]
    public void Red_dots_mark_the_tabs_whose_character_has_an_owned_unseen_illustration()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        // Character 2 has 401, owned and unseen. Character 3 owns just 405, which is seen, and 7
        // has no illustrations. The unowned 403 adds nothing here.
        Assert.Equal([true, false, false], diary.m_ListOfTab.Select(t => t.IsRedDot));
    }

    [Fact]
    public void Touching_the_selected_tab_again_does_not_rebuild_but_another_tab_does()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        // The build count and the slot list are both kept, because a rebuild would give the same
        // item codes and go unnoticed by those alone.
        int builds = diary.GalleryBuildCount;
        var first = diary.m_ListOfGallery.ToList();

        // Two ways to ask for what is already shown: touching the tab that is on, and a Refresh
        // notice with the selection unchanged.
        diary.m_ListOfTab[0].m_Toggle!.OnClick();
        s.Game.Notify<UIDiary>(UIDiary.kNOTIFY.Refresh);
        Assert.Equal(builds, diary.GalleryBuildCount);
        Assert.Equal(first, diary.m_ListOfGallery);

        diary.m_ListOfTab[1].m_Toggle!.OnClick();
        Assert.Equal(builds + 1, diary.GalleryBuildCount);
        Assert.Equal(3, diary.m_CharacterIndex);
        Assert.Equal([false, true, false], diary.m_ListOfTab.Select(t => t.IsOn));
        Assert.Equal([405], diary.m_ListOfGallery.Select(g => g.m_GalleryData!.ITEM_CODE));
        Assert.Equal("T34030", diary.m_LabelOfName!.Text);
        // One sound for the whole test: neither the repeated touch nor the Refresh played it, just
        // the real change of tab.
        Assert.Equal([SoundManager.kSFX.GALLERY], s.Sounds);
    }

    [Fact]
    public void A_character_without_profile_or_illustrations_shows_empty_labels_and_an_empty_grid()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        // Tab 2 is character 7, whose profile codes have no text. The labels must be emptied
        // rather than keep character 2's lines, and the missing data must not be logged as an
        // error.
        diary.m_ListOfTab[2].m_Toggle!.OnClick();
        Assert.Equal(7, diary.m_CharacterIndex);
        Assert.Empty(diary.m_ListOfGallery);
        Assert.Equal("", diary.m_LabelOfName!.Text);
        Assert.Equal("", diary.m_LabelOfComment!.Text);
        Assert.Equal(0, s.S.Popups.App.ErrorCount());
    }

    [Fact]
    public void RevertTab_turns_the_shown_characters_tab_back_on()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        // With notify off the toggle moves but the diary is not told, so the tabs and
        // m_CharacterIndex disagree: tab 3 is on while character 2 is shown. RevertTab settles
        // this in favor of the shown character.
        diary.m_ListOfTab[1].m_Toggle!.Set(true, notify: false); // moved by someone else, no refresh
        Assert.Equal(2, diary.m_CharacterIndex);
        s.Game.Notify<UIDiary>(UIDiary.kNOTIFY.RevertTab);
        Assert.Equal([true, false, false], diary.m_ListOfTab.Select(t => t.IsOn));
    }

    [Fact]
    public void Touching_a_locked_illustration_says_so_and_opens_nothing()
    {
        using var s = new DiaryScene();
        var slot = s.PushDiary().m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == 403);
        slot.OnTouch();
        s.Frames();
        // A locked slot answers with a sound and one toast. No viewer opens and no request goes
        // out, although 403 is in the unseen list.
        Assert.Equal([SoundManager.kSFX.LOCKED], s.Sounds);
        Assert.Equal(1, UIToast.m_Count);
        Assert.False(s.Game.HasKey<UIDiaryIllust>());
        Assert.Empty(s.S.Functions.Calls);
    }

    [Fact]
    public void Touching_an_owned_new_illustration_marks_it_seen_and_the_mark_and_dot_go_with_the_answer()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        var slot = diary.m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == 401);

        slot.OnTouch();
        // Exactly one check request, carrying the item code, goes out at the touch; the viewer
        // opens without waiting for its answer.
        var check = Assert.Single(s.Calls("illust", Constants.kAPI_TYPE_ILLUST_CHECK));
        Assert.Equal(401, JsonNode.Parse(check.Data)!["ITEM_CODE"]!.GetValue<int>());
        Assert.Equal([SoundManager.kSFX.CONFIRM], s.Sounds);
        var viewer = s.Game.GetObject<UIDiaryIllust>();
        Assert.NotNull(viewer);
        // The viewer is handed the row's own REPLAY object, from which it later takes the scene to
        // replay.
        Assert.Same(slot.m_GalleryData!.REPLAY, viewer!.m_ReplayData);
        // Hidden under the fade, shown once it is over.
        Assert.False(viewer.CachedSceneObject.ActiveSelf);
        var fade = s.Game.GetObject<UIFade>();
        Assert.Equal(UIGallerySlot.kFADE_DURATION, fade!.m_FadeTime);
        s.FramesUntil(() => !s.Game.HasKey<UIFade>());
        Assert.True(viewer.CachedSceneObject.ActiveSelf);

        Assert.True(slot.IsNewMarkShown); // until the server says it is seen
        // The answer carries the ILLUST map with 401 turned to "1". 403 stays "0", and the tab's
        // dot still goes out, because an illustration that is not owned does not count.
        s.Answer("illust", Constants.kAPI_TYPE_ILLUST_CHECK, """{ "ILLUST": { "401": "1", "402": "1", "405": "1", "403": "0" } }""");
        Assert.False(slot.IsNewMarkShown);
        Assert.False(diary.m_ListOfTab[0].IsRedDot);
    }

    [Fact]
    public void A_newly_owned_illustration_opens_its_slot_when_the_owned_list_changes()
    {
        using var s = new DiaryScene();
        var diary = s.PushDiary();
        Assert.False(diary.m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == 403).m_IsObtain);

        // Ownership arrives as an ordinary answer that touches ITEM alone; OnIllustChanged then
        // tells the open diary to look again.
        Assert.True(DataManager.Instance.ApplyAnswer("""{ "ITEM": { "403": { "QTY": 1 } } }""", isShowEffect: false));
        DiaryLinks.OnIllustChanged();

        // Looked up again instead of reusing an earlier slot, so the test holds whether the
        // refresh updates slots or makes new ones.
        var slot = diary.m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == 403);
        Assert.True(slot.m_IsObtain);
        Assert.True(slot.IsNewMarkShown); // it was in the unseen list all along
        Assert.Equal(2, diary.m_CharacterIndex);
    }

    [Fact]
    public void Touching_an_owned_seen_illustration_opens_it_without_asking_the_server()
    {
        using var s = new DiaryScene();
        var slot = s.PushDiary().m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == 402);
        slot.OnTouch();
        // 402 is already seen, so there is nothing to report. Compare 401, which sends a check
        // when touched.
        Assert.Empty(s.S.Functions.Calls);
        Assert.True(s.Game.HasKey<UIDiaryIllust>());
    }
}

public sealed class DiaryIllustTests
{
    /// <summary>
    /// Opens the viewer the way a player does, through a slot, and waits for the fade to finish,
    /// since the viewer is hidden until then. The default 402 is owned and seen, so no illustration
    /// request is left in the call list.
    /// </summary>
    private static UIDiaryIllust OpenViewer(DiaryScene s, int itemCode = 402)
    {
        var slot = s.PushDiary().m_ListOfGallery.Single(g => g.m_GalleryData!.ITEM_CODE == itemCode);
        slot.OnTouch();
        s.FramesUntil(() => !s.Game.HasKey<UIFade>());
        // Forgets the sound of the opening touch, so tests list just what the viewer itself
        // played.
        s.Sounds.Clear();
        return s.Game.GetObject<UIDiaryIllust>()!;
    }

    [Fact]
    public void View_hides_the_buttons_and_the_back_key_brings_them_back_then_leaves_through_a_fade()
    {
        using var s = new DiaryScene();
        var viewer = OpenViewer(s);
        Assert.True(viewer.IsGUIShown);
        Assert.True(viewer.m_RootOfReplay!.ActiveSelf);

        // The back key depends on the state: with the buttons hidden it shows them and keeps the
        // viewer, with them shown it leaves. Hence two presses are needed from here.
        viewer.OnTouchView();
        Assert.False(viewer.IsGUIShown);
        s.S.Popups.BackKey();
        Assert.True(viewer.IsGUIShown);
        Assert.True(s.Game.HasKey<UIDiaryIllust>());
        // One sound for hiding the buttons and one for the back key that brought them back.
        Assert.Equal([SoundManager.kSFX.CONFIRM, SoundManager.kSFX.CONFIRM], s.Sounds);

        s.S.Popups.BackKey();
        Assert.Equal(UIDiaryIllust.kFADE_DURATION, s.Game.GetObject<UIFade>()!.m_FadeTime);
        // The viewer is gone only once the fade is over, and the diary beneath it remains.
        s.FramesUntil(() => !s.Game.HasKey<UIFade>());
        Assert.False(s.Game.HasKey<UIDiaryIllust>());
        Assert.True(s.Game.HasKey<UIDiary>());
    }

    [Fact]
    public void A_tap_on_the_bare_picture_brings_the_buttons_back()
    {
        using var s = new DiaryScene();
        var viewer = OpenViewer(s);
        viewer.OnTouchPicture(); // buttons shown: the tap is nothing
        Assert.True(viewer.IsGUIShown);
        viewer.OnTouchView();
        viewer.OnTouchPicture();
        Assert.True(viewer.IsGUIShown);
    }

    [Fact]
    public void Replay_starts_the_scene_in_replay_mode_and_steps_the_diary_aside_until_it_ends()
    {
        using var s = new DiaryScene();
        var viewer = OpenViewer(s);
        viewer.OnTouchReplay();
        var start = Assert.Single(s.Calls("story", Constants.kAPI_TYPE_STORY_START));
        // 101 is the DIRECTION_INDEX of gallery row 402, not its item code.
        Assert.Equal(101, JsonNode.Parse(start.Data)!["INDEX"]!.GetValue<int>());
        Assert.True(viewer.CachedSceneObject.ActiveSelf); // nothing moves before the server answers

        // An empty answer is enough to go ahead. Only now do the viewer and the diary step aside
        // and the lobby hide; had they done so at the touch, a failed request would leave an empty
        // screen.
        s.Answer("story", Constants.kAPI_TYPE_STORY_START, "{}");
        Assert.True(StoryManager.Instance.IsReplay());
        Assert.Equal([101], s.StoryStarts);
        Assert.False(viewer.CachedSceneObject.ActiveSelf);
        Assert.False(s.Game.IsActive<UIDiary>());
        Assert.Equal(1, s.LobbyHidden);

        // Called by hand, because the scene's title hook records the start without running a
        // script that could reach its end.
        DiaryLinks.ShowAfterReplay();
        Assert.True(viewer.CachedSceneObject.ActiveSelf);
        Assert.True(s.Game.IsActive<UIDiary>());
        Assert.Equal(1, s.LobbyShown);
    }

    [Fact]
    public void Install_points_the_story_managers_replay_and_ending_ends_here()
    {
        using var s = new DiaryScene();
        DiaryLinks.Install();
        try
        {
            // Delegates compare by method and target, so this holds although each method group
            // makes a new delegate.
            Assert.Equal(DiaryLinks.ShowAfterReplay, StoryManager.OnShowDiary);
            Assert.Equal(DiaryLinks.ShowEndingIllust, StoryManager.OnShowEnding);
        }
        finally
        {
            // The hooks are static, and finally clears them even when an assert above fails.
            StoryManager.OnShowDiary = null;
            StoryManager.OnShowEnding = null;
        }
    }
}
