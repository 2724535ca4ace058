/*
 * Covers the episode title card `UIStoryLogo`: `UpdateUI` picks the card matching the episode's
 * kind, fills in and tints the title, and calls back to start the story when the card's animation
 * is over. The tests push the layer into a fixture's game, count the callbacks and run frames by
 * hand. A kind without a card must still start the story, so that the player is not stuck.
 */
using Brindle;
using Xunit;

namespace Game.Tests.Story.StoryScreens;

public class UIStoryLogoTests
{
    [Theory]
    [InlineData(DirectionData.kTYPE.Prologue, true)]
    [InlineData(DirectionData.kTYPE.Main, true)]
    [InlineData(DirectionData.kTYPE.Special, false)]
    [InlineData(DirectionData.kTYPE.Ending, false)]
    public void The_card_of_the_kind_plays_then_starts_the_story_once_and_leaves(DirectionData.kTYPE type, bool numbered)
    {
        using var f = new StoryScreenFixture();
        // The title is looked up by the episode's `INDEX`, so the text has to be registered under
        // 12 before `UpdateUI` runs.
        TextManager.Instance.m_DicLocalText[12] = "First meeting";
        var logo = f.App.Game.Push<UIStoryLogo>(Constants.kPREFAB_UI_STORY_LOGO)!;
        Assert.All(logo.m_ListOfEpisodeLogo, l => Assert.False(l.LogoObject!.ActiveSelf));

        int started = 0;
        // The nested braces set `CURRENT` on the scene number object that `DirectionData` already
        // holds; they do not create a new one.
        logo.UpdateUI(new DirectionData { INDEX = 12, TYPE = type, SCENE_NUMBER = { CURRENT = 3 } }, () => started++);
        Assert.Equal(type, logo.CurrentLogo!.EpisodeType);
        Assert.True(logo.CurrentLogo.LogoObject!.ActiveSelf);
        Assert.Equal("First meeting", logo.m_LabelOfEpisodeName!.Text);
        Assert.Equal(logo.CurrentLogo.TitleColor, logo.m_LabelOfEpisodeName.Color);
        Assert.All(logo.NamePictures, p => Assert.Equal(logo.CurrentLogo.TitleColor, p.Color));
        Assert.All(logo.m_ListOfSceneNumber, d => Assert.Equal(numbered, d!.SceneObject.ActiveSelf));
        // The card is up, yet the story must wait for the animation to end.
        Assert.Equal(0, started);

        // Three seconds, 180 frames, is enough for the card to finish. The count of 1 also shows
        // that later frames do not call back again.
        f.App.Frames(60 * 3, 1f / 60f);
        Assert.Equal(1, started);
        Assert.False(f.App.Game.IsActive<UIStoryLogo>());
    }

    [Fact]
    public void Every_playable_kind_has_a_card()
    {
        using var f = new StoryScreenFixture();
        var logo = f.App.Game.Push<UIStoryLogo>(Constants.kPREFAB_UI_STORY_LOGO)!;
        // Both sides are sorted and compared whole, so a missing card and a duplicate one both
        // fail, while list order does not matter.
        Assert.Equal(Enum.GetValues<DirectionData.kTYPE>().Order(), logo.m_ListOfEpisodeLogo.Select(l => l.EpisodeType).Order());
    }

    [Fact]
    public void A_kind_without_a_card_starts_the_story_at_once()
    {
        using var f = new StoryScreenFixture();
        var logo = f.App.Game.Push<UIStoryLogo>(Constants.kPREFAB_UI_STORY_LOGO)!;
        logo.m_ListOfEpisodeLogo.RemoveAll(l => l.EpisodeType == DirectionData.kTYPE.Gift);
        // Initialization is run again because the layer was pushed with the full list, and the
        // removed card has to be gone from whatever was prepared then.
        logo.Initialization();
        int started = 0;
        logo.UpdateUI(new DirectionData { TYPE = DirectionData.kTYPE.Gift }, () => started++);
        Assert.Equal(1, started);
        Assert.True(f.App.HasError("no title card for Gift"));
        // An animation end arriving after the immediate start must not start the story a second
        // time.
        logo.EndAnimationEvent();
        Assert.Equal(1, started);
    }
}
