/*
 * Covers the option bar `UIStoryOption`, both through its touch handlers and through key presses
 * handled while frames run. The fixture stands between the bar and the story: the tests set its
 * play-through count, auto mode, direction and next-line flags, and read what the bar asked for
 * from `Calls` and `Effects`. Yes/no questions are captured in a list, so a test answers them
 * itself by invoking the stored action.
 */
using Brindle;
using Engine;
using Xunit;

namespace Game.Tests.Story.StoryScreens;

public class UIStoryOptionTests
{
    /// <summary>
    /// Sets the play-through count before the bar is pushed, and points the static `ShowYesNo` at a
    /// list of its own, so no dialog opens. The caller owns the returned fixture and must dispose
    /// it.
    /// </summary>
    private static (StoryScreenFixture F, UIStoryOption Bar, List<(int Code, Action Yes, Action No)> Asked) Open(int round = 0)
    {
        var f = new StoryScreenFixture { Round = round };
        var asked = new List<(int, Action, Action)>();
        UIStoryOption.ShowYesNo = (code, yes, no) => asked.Add((code, yes, no));
        var bar = f.App.Game.Push<UIStoryOption>(Constants.kPREFAB_UI_STORY_OPTION)!;
        return (f, bar, asked);
    }

    /// <summary>
    /// Round 0 is the first play, when the story cannot be skipped; exit is offered in every case.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Skip_shows_from_the_second_play_through_on(int round, bool shown)
    {
        var (f, bar, _) = Open(round);
        using (f)
        {
            Assert.True(bar.m_ButtonOfExit!.ActiveSelf);
            Assert.Equal(shown, bar.m_ButtonOfSkip!.ActiveSelf);
        }
    }

    [Fact]
    public void Auto_switches_between_none_and_fast_and_the_mark_follows()
    {
        var (f, bar, _) = Open();
        using (f)
        {
            Assert.False(bar.m_RootOfAutoMark!.ActiveSelf);
            bar.OnTouchAuto();
            Assert.Equal(kAUTO.Fast, f.Auto);
            Assert.True(bar.m_RootOfAutoMark.ActiveSelf);
            bar.OnTouchAuto();
            Assert.Equal(kAUTO.None, f.Auto);
            Assert.False(bar.m_RootOfAutoMark.ActiveSelf);
            // Each touch plays one confirm sound, for switching off as well as on.
            Assert.Equal([SoundManager.kSFX.CONFIRM, SoundManager.kSFX.CONFIRM], f.Effects);
        }
    }

    [Theory]
    [InlineData(true, "finish episode True")]
    [InlineData(false, null)]
    public void Backing_out_asks_first_and_only_yes_gives_up(bool yes, string? expected)
    {
        var (f, bar, asked) = Open();
        using (f)
        {
            bar.OnEscapeEvent();
            bar.OnEscapeEvent();     // a second press while asking asks nothing more
            // Fails if the second press asked again, and hands back the one question for
            // answering.
            var question = Assert.Single(asked);
            Assert.Equal(1500, question.Code);
            Assert.Equal([SoundManager.kSFX.CANCEL], f.Effects);
            Assert.Empty(f.Calls);

            (yes ? question.Yes : question.No)();
            // Nothing was recorded before the answer. Yes adds the one finishing call, no adds
            // none, and either answer ends the asking state.
            Assert.Equal(expected == null ? [] : [expected], f.Calls);
            Assert.False(bar.IsAsking);
        }
    }

    [Fact]
    public void Skip_asks_the_story_to_skip()
    {
        // Opened at round 1, where the skip button is shown.
        var (f, bar, _) = Open(1);
        using (f)
        {
            bar.OnTouchSkip();
            Assert.Equal(["skip"], f.Calls);
        }
    }

    /// <summary>
    /// While a direction runs, Space finishes it and does not read on. With no next line, Enter
    /// still tries `next` and then finishes the episode, so two calls are expected in that order;
    /// the comma splits them.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, false, true, "next")]
    [InlineData(Key.Enter, false, true, "next")]
    [InlineData(Key.Space, true, true, "finish direction")]
    [InlineData(Key.Enter, false, false, "next,finish episode False")]
    [InlineData(Key.A, false, true, "auto Fast")]
    public void Keys_read_on_and_switch_auto(Key key, bool direction, bool hasNext, string expected)
    {
        var (f, _, _) = Open();
        using (f)
        {
            f.Direction = direction;
            f.HasNext = hasNext;
            // The press is only fed in here; the bar acts on it in the frames that follow, so the
            // fixture's flags must be set before.
            Input.FeedKeyPress(key);
            f.Frames();
            Assert.Equal(expected.Split(','), f.Calls);
        }
    }

    [Fact]
    public void Space_does_nothing_in_auto_mode_and_L_opens_the_log()
    {
        var (f, _, _) = Open();
        using (f)
        {
            f.Auto = kAUTO.Fast;
            Input.FeedKeyPress(Key.Space);
            f.Frames();
            Assert.Empty(f.Calls);

            Input.FeedKeyPress(Key.L);
            f.Frames();
            Assert.True(f.App.Game.IsActive<UILog>());
            // With the log open the keys belong to it, not to the story.
            f.Auto = kAUTO.None;
            // Auto mode is back to none, so it cannot be the reason Space is ignored; the open log
            // is.
            Input.FeedKeyPress(Key.Space);
            f.Frames();
            Assert.Empty(f.Calls);
        }
    }
}
