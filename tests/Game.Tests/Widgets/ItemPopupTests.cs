/*
 * Checks the pop-up that shows a queue of items one at a time, and how story rewards and the
 * lobby's greeting chain use it. UIItemPopup.Show takes the caller's queue and a callback; each
 * back key or touch on the dim moves to the next item, and the callback runs once the queue is
 * used up. ItemPopupTests drives the pop-up alone in a PopupScene, while ItemPopupLobbyTests
 * pushes a real lobby and watches which step it waits on. The sound hook is static, so both
 * classes replace it and restore it afterwards.
 */
using System.Numerics;
using Game.Tests.Lobby;
using Game.Tests.Popup;
using Xunit;

namespace Game.Tests.Widgets;

public sealed class ItemPopupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene and the list of
    /// sounds start fresh for each row.
    /// </summary>
    private readonly PopupScene m_Scene = new();
    private readonly List<string> m_Sounds = new();

    /// <summary>
    /// Sounds are recorded by name instead of being played. Text codes 200 to 202 are the ones
    /// Items(3) produces, so up to three items have a name.
    /// </summary>
    public ItemPopupTests()
    {
        UIItemPopup.PlayEffect = sfx => m_Sounds.Add(sfx.ToString());
        var text = TextManager.Instance;
        text.m_DicBundleText[UIItemPopup.kTEXT_ITEM_NAME_FORMAT] = "{0} ×{1}";
        text.m_DicBundleText[200] = "Gems";
        text.m_DicBundleText[201] = "Hints";
        text.m_DicBundleText[202] = "Tickets";
    }

    public void Dispose()
    {
        // Puts back a hook that plays only if a SoundManager already exists, so a later test
        // without one is not disturbed by this test's recorder.
        UIItemPopup.PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
        m_Scene.Dispose();
    }

    /// <summary>
    /// Codes and quantities both rise with the index: Items(2) gives 200 with 10 and 201 with 20.
    /// </summary>
    private static Queue<ItemQtyData> Items(int count) =>
        new(Enumerable.Range(0, count).Select(i => new ItemQtyData(200 + i, (i + 1) * 10)));

    /// <summary>
    /// Looked up again on each read, so it turns null once the pop-up has closed.
    /// </summary>
    private UIItemPopup? Popup => m_Scene.Game.GetObject<UIItemPopup>();

    /// <summary>
    /// With count 2: item 200 shows, a back key brings 201, and a second one closes. The callback
    /// count stays 0 until that last key, and the sounds read REWARD, CONFIRM, REWARD, CONFIRM, one
    /// pair per item.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_back_key_shows_the_next_item_and_the_last_one_closes(int count)
    {
        var queue = Items(count);
        int closed = 0;
        Assert.True(UIItemPopup.Show(queue, () => closed++));

        for (int i = 0; i < count; i++)
        {
            m_Scene.Frames(2);
            var popup = Popup;
            Assert.NotNull(popup);
            Assert.Equal(200 + i, popup!.Current!.ITEM_CODE);
            Assert.Equal(UIItemPopup.FormatName(new ItemQtyData(200 + i, (i + 1) * 10)), popup.m_LabelOfItem!.Text);
            Assert.Equal(0, closed);
            m_Scene.BackKey();
        }
        m_Scene.Frames(2);

        Assert.Null(Popup);
        Assert.Equal(1, closed);
        // The pop-up takes items out of the caller's own queue, so the caller finds it empty
        // afterwards.
        Assert.Empty(queue);
        var expected = Enumerable.Range(0, count).SelectMany(_ => new[] { "REWARD", "CONFIRM" });
        Assert.Equal(expected, m_Sounds);
    }

    /// <summary>
    /// Show still returns true here, and the callback has already run when it returns, with no
    /// frame in between. A caller must therefore be ready for its callback during the call itself.
    /// </summary>
    [Fact]
    public void An_empty_queue_closes_at_once_and_still_runs_the_callback()
    {
        int closed = 0;
        Assert.True(UIItemPopup.Show(new Queue<ItemQtyData>(), () => closed++));

        Assert.Null(Popup);
        Assert.Equal(1, closed);
        Assert.Empty(m_Sounds);
    }

    [Fact]
    public void A_touch_on_the_dim_moves_on_like_the_back_key()
    {
        var queue = Items(2);
        UIItemPopup.Show(queue);
        m_Scene.Frames(2);

        m_Scene.App.Tap(new Vector2(0, 500));
        m_Scene.Frames(2);

        Assert.Equal(201, Popup!.Current!.ITEM_CODE);
        Assert.Equal("Hints ×20", Popup.m_LabelOfItem!.Text);
    }

    /// <summary>
    /// A false result means the call had no effect: both items are still queued and the callback is
    /// never kept, so it does not run when the first pop-up closes. The caller has to carry on by
    /// itself.
    /// </summary>
    [Fact]
    public void A_second_pop_up_is_refused_while_one_is_open_and_its_items_and_callback_are_left_alone()
    {
        UIItemPopup.Show(Items(1));
        var second = Items(2);
        int secondClosed = 0;

        Assert.False(UIItemPopup.Show(second, () => secondClosed++));

        Assert.Equal(2, second.Count);
        Assert.Equal(200, Popup!.Current!.ITEM_CODE);
        m_Scene.BackKey();
        m_Scene.Frames(2);
        Assert.Equal(0, secondClosed);
    }

    /// <summary>
    /// An empty format or name stands for a missing text, so its entry is removed. "{0} {5}" asks
    /// for an argument that does not exist, and the caption falls back to name, space, quantity. In
    /// the last row the missing name leaves a stray space beside 5, which the Trim in the assertion
    /// drops.
    /// </summary>
    [Theory]
    [InlineData("{0} ×{1}", "Gems", 30, "Gems ×30")]
    [InlineData("{0} {1}개", "보석", 30, "보석 30개")]
    [InlineData("{0} {5}", "Gems", 30, "Gems 30")] // a broken text falls back instead of throwing
    [InlineData("", "Gems", 1200, "Gems 1200")]
    [InlineData("{1} {0}", "", 5, "5")]
    public void The_caption_puts_the_name_and_the_quantity_into_the_format_text(string format, string name, int qty, string caption)
    {
        var text = TextManager.Instance;
        if (format.Length > 0) text.m_DicBundleText[UIItemPopup.kTEXT_ITEM_NAME_FORMAT] = format;
        else text.m_DicBundleText.Remove(UIItemPopup.kTEXT_ITEM_NAME_FORMAT);
        if (name.Length > 0) text.m_DicBundleText[200] = name;
        else text.m_DicBundleText.Remove(200);

        Assert.Equal(caption, UIItemPopup.FormatName(new ItemQtyData(200, qty)).Trim());
    }

    /// <summary>
    /// The count follows each path: 1 for a null queue, still 1 while an item is showing, 2 when
    /// the second call is refused and called back at once, and 3 when the first pop-up closes.
    /// </summary>
    [Fact]
    public void Story_rewards_call_back_once_when_the_pop_up_closes_or_at_once_when_there_is_nothing_to_show()
    {
        int done = 0;
        WidgetsInstall.ShowStoryRewards(null, () => done++);
        Assert.Equal(1, done);

        WidgetsInstall.ShowStoryRewards(Items(1), () => done++);
        Assert.Equal(1, done);
        // Open already: the second caller is not left waiting.
        WidgetsInstall.ShowStoryRewards(Items(1), () => done++);
        Assert.Equal(2, done);

        m_Scene.BackKey();
        m_Scene.Frames(2);
        Assert.Equal(3, done);
    }
}

public sealed class ItemPopupLobbyTests
{
    /// <summary>
    /// The lobby must stop at ClearRewards until both items have been closed, and only then reach
    /// the episode reward.
    /// </summary>
    [Fact]
    public void The_lobbys_clear_rewards_are_shown_once_then_the_chain_goes_on_to_the_episode_reward()
    {
        using var s = new LobbyScene(sceneNumber: 3);
        UIItemPopup.PlayEffect = static _ => { };
        try
        {
            s.S.Data.UserData!.STORY.REWARD_SCENE_NUMBER = 3;
            var rewards = new Queue<ItemQtyData>([new ItemQtyData(200, 5), new ItemQtyData(201, 1)]);
            StoryManager.Instance.ClearRewards = rewards;
            WidgetsInstall.Install();
            int episodeReward = 0;
            // Set after Install, so these are the versions the lobby calls. Returning true makes
            // the chain wait at that step; returning false, as attendance does, lets it go on.
            LobbyLinks.ShowEpisodeReward = _ => { episodeReward++; return true; };
            LobbyLinks.ShowAttendance = _ => false;

            var lobby = s.Push();
            Assert.Equal(LobbyCheckFlow.kSTEP.ClearRewards, lobby.m_CheckFlow.Waiting);
            Assert.Equal(200, s.Game.GetObject<UIItemPopup>()!.Current!.ITEM_CODE);

            s.S.Popups.BackKey();
            s.Frames(2);
            // One of the two items is still to be shown, so the chain has not moved yet.
            Assert.Equal(0, episodeReward);
            s.S.Popups.BackKey();
            s.Frames(2);

            Assert.False(s.Game.HasKey<UIItemPopup>());
            Assert.Equal(1, episodeReward);
            Assert.Same(rewards, StoryManager.Instance.ClearRewards);
            Assert.Empty(rewards); // the next lobby visit finds nothing to show again
        }
        finally
        {
            // This hook is static and would otherwise reach into later tests.
            StoryManager.OnShowRewards = null;
            UIItemPopup.PlayEffect = static sfx =>
            {
                if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
            };
        }
    }

    /// <summary>
    /// While the lobby waits on the tutorial, an unrelated reward uses the same pop-up. Closing it
    /// must not count as the end of the ClearRewards step, or the story's rewards would be passed
    /// over.
    /// </summary>
    [Fact]
    public void Rewards_shown_while_another_greeting_waits_do_not_skip_the_greetings_after_it()
    {
        using var s = new LobbyScene(sceneNumber: 3);
        UIItemPopup.PlayEffect = static _ => { };
        try
        {
            s.S.Data.UserData!.STORY.REWARD_SCENE_NUMBER = 3;
            StoryManager.Instance.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData(200, 5)]);
            WidgetsInstall.Install();
            s.S.Data.UserData!.TUTORIAL = 0;
            Action? closeGreeting = null;
            // Keeps the chain's continuation, so the test decides when the tutorial greeting ends.
            LobbyLinks.ShowTutorial = next => { closeGreeting = next; return true; };
            var lobby = s.Push();
            Assert.Equal(LobbyCheckFlow.kSTEP.Tutorial, lobby.m_CheckFlow.Waiting);

            // A greeting that hands out a reward through the pop-up, then closes after it (as attendance does).
            UIItemPopup.Show(new Queue<ItemQtyData>([new ItemQtyData(201, 1)]), () =>
            {
                // Marked as done before the chain continues, so the tutorial is already finished
                // when the next step is chosen.
                s.S.Data.UserData!.TUTORIAL = 1;
                closeGreeting!();
            });
            s.S.Popups.BackKey();
            s.Frames(2);

            // The story's rewards come next, as they would have without that reward.
            Assert.Equal(LobbyCheckFlow.kSTEP.ClearRewards, lobby.m_CheckFlow.Waiting);
            Assert.Equal(200, s.Game.GetObject<UIItemPopup>()!.Current!.ITEM_CODE);
        }
        finally
        {
            StoryManager.OnShowRewards = null;
            UIItemPopup.PlayEffect = static sfx =>
            {
                if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
            };
        }
    }
}
