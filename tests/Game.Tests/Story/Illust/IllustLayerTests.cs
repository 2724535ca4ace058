/*
 * Drives an illustration layer through lines of pictures and clips and checks what stays on it,
 * when a line's completion callback fires and what state slots return to the pool in. Each test
 * shows a line through the fixture, steps simulated time and reads the completion count and the
 * slot list. The count is cumulative over the fixture's life, so an expected 2 means the second
 * line has completed, not that one line completed twice. Pictures outlive Hide and go with an
 * empty line, while a video line clears the layer when it ends or is hidden.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Xunit;
using E = Brindle.VNIllustData.kEFFECT;

namespace Game.Tests.Story.Illust;

public class IllustLayerTests
{
    /// <summary>
    /// Depth follows the order of arrival: the first slot sits at base + 1 and the second at base +
    /// 2. A returned slot drops back to the base, so its next use starts from a known depth.
    /// </summary>
    [Fact]
    public void Pictures_pile_up_across_lines_each_newer_one_higher_until_an_empty_line()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a"));
        Assert.Equal(1, f.Completions);
        Assert.Equal(Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH + 1, f.Slot("a").GetPanelDepth());

        // Hide between lines must not drop the pictures: the count of 2 below includes "a", shown
        // before this call.
        f.Layer.Hide();
        f.Show(IllustFixture.Pic("b"));
        Assert.Equal(2, f.Completions);
        Assert.Equal(2, f.Layer.m_List.Count);
        Assert.True(f.Slot("a").CachedSceneObject.ActiveInHierarchy);
        Assert.Equal(f.Slot("a").GetPanelDepth() + 1, f.Slot("b").GetPanelDepth());

        // Copied before the clearing line, because the list is emptied while the slots themselves
        // still have to be inspected.
        var slots = f.Layer.m_List.ToArray();
        f.Layer.Hide();
        f.Show();
        Assert.Equal(3, f.Completions);
        Assert.Empty(f.Layer.m_List);
        Assert.False(f.Layer.CachedSceneObject.ActiveSelf);
        Assert.All(slots, s =>
        {
            Assert.Null(s.m_Data);
            Assert.False(s.CachedSceneObject.ActiveSelf);
            Assert.Equal(Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH, s.GetPanelDepth());
        });
    }

    /// <summary>
    /// The second line has no duration, yet its fade is still running right after Show and done
    /// after 1.1 s, so zero here means a default length and not an instant change.
    /// </summary>
    [Fact]
    public void A_picture_named_again_reuses_its_slot_and_runs_the_new_effect()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", x: 5));
        var slot = f.Slot("a");
        f.Show(IllustFixture.Pic("a", E.FadeOut, x: 50));

        Assert.Same(slot, f.Slot("a"));
        Assert.Single(f.Layer.m_List);
        Assert.Equal(50f, slot.CachedTransform.LocalPosition.X);
        Assert.True(slot.IsProgress());
        f.Seconds(1.1f);
        Assert.Equal(2, f.Completions);
        Assert.Equal(0f, f.Picture("a").Alpha, 3);
    }

    /// <summary>
    /// After 1 s the 0.5 s fade is over and the 1.5 s one is not, so the line is still open. A
    /// further 0.6 s makes 1.6 s, past both ends, and the callback fires once.
    /// </summary>
    [Fact]
    public void The_line_waits_for_the_slowest_picture()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.FadeIn, duration: 0.5f), IllustFixture.Pic("b", E.FadeIn, duration: 1.5f));
        f.Seconds(1f);
        Assert.False(f.Slot("a").IsProgress());
        Assert.True(f.Slot("b").IsProgress());
        Assert.Equal(0, f.Completions);
        f.Seconds(0.6f);
        Assert.Equal(1, f.Completions);
    }

    /// <summary>
    /// The slot is still created and its effect still runs, so a wrong picture name cannot block
    /// the story. The widget is disabled because it has no texture to draw.
    /// </summary>
    [Fact]
    public void A_missing_picture_is_logged_shows_nothing_and_the_line_still_completes()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("nowhere", E.FadeIn));
        f.Seconds(1.1f);

        Assert.Equal(1, f.Completions);
        Assert.True(f.App.HasError("no picture 'nowhere'"));
        var picture = f.Picture("nowhere");
        Assert.Null(picture.MainTexture);
        Assert.False(picture.Enabled);
    }

    /// <summary>
    /// With no template no slot can be made, so nothing is there to wait for: the callback comes
    /// inside UpdateUI, even though the line asks for a fade.
    /// </summary>
    [Fact]
    public void A_layer_without_a_slot_template_completes_every_line()
    {
        using var app = new Game.Tests.App.AppScene();
        PoolManager.Instance.Clear<UIBaseIllustSlot>();
        var layer = new SceneObject("UIIllust", app.UIRoot).AddComponent<UIBaseIllust>();
        layer.Initialization();
        int done = 0;
        layer.UpdateUI(new List<VNIllustData> { IllustFixture.Pic("a", E.FadeIn) }, () => done++);
        Assert.Equal(1, done);
        Assert.False(layer.EnableDirection);
    }

    /// <summary>
    /// The picture is registered, so the empty widget comes from the server data and not from a
    /// failed load. The line is still open at 0.5 s and complete at 1.1 s, which keeps the story's
    /// pace the same as with pictures.
    /// </summary>
    [Fact]
    public void In_review_mode_nothing_is_shown_but_the_effect_keeps_its_time()
    {
        using var f = new IllustFixture();
        DataManager.Instance.Model.m_ServerData = new ServerData { REVIEW_VERSION = 1 };
        try
        {
            f.Show(IllustFixture.Pic("a", E.FadeIn));
            Assert.False(f.Picture("a").Enabled);
            Assert.Null(f.Picture("a").MainTexture);
            f.Seconds(0.5f);
            Assert.Equal(0, f.Completions);
            f.Seconds(0.6f);
            Assert.Equal(1, f.Completions);
        }
        finally { DataManager.Instance.Model.m_ServerData = null; }
    }

    [Fact]
    public void Hiding_mid_effect_leaves_the_old_line_uncompleted_and_the_next_line_goes_on()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.ZoomIn));
        f.Seconds(0.2f);
        f.Layer.Hide();
        Assert.False(f.Layer.EnableDirection);
        Assert.False(f.Slot("a").IsProgress());
        // Hide takes the zoom to its end scale of 2 although just 0.2 s has passed, so the picture
        // isn't left at a size in between.
        Assert.Equal(2f, f.Picture("a").Transform.LocalScale.X, 3);

        // The hidden line's callback is gone: finishing now must not report it, and the count of 1
        // below belongs to "b" alone.
        f.Layer.FinishDirection();
        Assert.Equal(0, f.Completions);

        f.Show(IllustFixture.Pic("b"));
        Assert.Equal(1, f.Completions);
        Assert.Equal(2, f.Layer.m_List.Count);
    }

    /// <summary>
    /// The first completion comes from picture "a", so a count of 1 means the clip is still holding
    /// its line. Neither two seconds of waiting nor FinishDirection ends it; the player's end
    /// report does, and the layer then gives back picture "a" along with the clip.
    /// </summary>
    [Fact]
    public void A_clip_holds_the_line_through_taps_until_it_ends_then_clears_the_layer()
    {
        using var f = new IllustFixture();
        f.Clips.Paths.Add("Textures/Illust/clip");
        f.Show(IllustFixture.Pic("a"));
        f.Show(IllustFixture.Pic("clip", type: VNIllustData.kTYPE.Video));
        var slot = f.Slot("clip");

        Assert.Equal(new[] { "Textures/Illust/clip" }, f.Video.Played);
        Assert.True(slot.m_RootOfVideo!.ActiveSelf);
        Assert.False(slot.m_Texture!.Enabled);
        f.Seconds(2f);
        f.Layer.FinishDirection();
        Assert.True(f.Layer.IsEnableDirection());
        Assert.Equal(1, f.Completions);

        f.Video.ReachEnd();
        f.Frames(1);
        Assert.Equal(2, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Empty(f.Layer.m_List);
        Assert.False(f.Layer.CachedSceneObject.ActiveSelf);

        // A late report from the clip already given back changes nothing.
        f.Video.ReachEnd();
        f.Frames(1);
        Assert.Equal(2, f.Completions);
    }

    /// <summary>
    /// The first case has no clip to load, the second has one that the player refuses. Both must
    /// complete within one frame, since no end report will ever come from a clip that did not
    /// start.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_clip_that_cannot_play_is_logged_and_counts_as_played(bool clipExists, bool refuse)
    {
        using var f = new IllustFixture();
        if (clipExists) f.Clips.Paths.Add("Textures/Illust/clip");
        f.Video.Refuse = refuse;
        f.Show(IllustFixture.Pic("clip", type: VNIllustData.kTYPE.Video));
        f.Frames(1);

        Assert.Equal(1, f.Completions);
        Assert.True(f.App.HasError("clip"));
        Assert.Empty(f.Layer.m_List);
        Assert.False(f.Layer.CachedSceneObject.ActiveSelf);
    }

    /// <summary>
    /// The line's type still decides what happens afterwards: the slot shows a picture and runs its
    /// fade, but the layer is emptied at the end as after a clip.
    /// </summary>
    [Fact]
    public void A_slot_without_video_shows_a_video_line_as_a_picture_and_still_clears_after()
    {
        using var f = new IllustFixture(useVideo: false);
        IllustFixture.AddPicture("clip", 10, 10);
        f.Show(IllustFixture.Pic("clip", E.FadeIn, type: VNIllustData.kTYPE.Video));
        Assert.True(f.Picture("clip").Enabled);
        f.Seconds(1.1f);
        Assert.Equal(1, f.Completions);
        Assert.Empty(f.Layer.m_List);
    }

    /// <summary>
    /// Unlike a picture, a clip does not survive Hide: it is stopped once, its slot returns to the
    /// pool and the line's callback is not called.
    /// </summary>
    [Fact]
    public void Hiding_while_a_clip_plays_stops_it_and_gives_the_slots_back()
    {
        using var f = new IllustFixture();
        f.Clips.Paths.Add("Textures/Illust/clip");
        f.Show(IllustFixture.Pic("clip", type: VNIllustData.kTYPE.Video));
        f.Layer.Hide();
        Assert.Equal(1, f.Video.Stops);
        Assert.Empty(f.Layer.m_List);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(0, f.Completions);
    }

    [Theory]
    // the older picture's effect, and what it must still show after a tap that finishes a newer picture
    [InlineData(E.FadeInOut, 1f, 0f, 1f)]
    [InlineData(E.ZoomIn3Step, 1f, 1f, 4f)]
    public void A_tap_for_a_newer_picture_leaves_an_older_finished_one_as_it_ended(E effect, float alpha, float red, float scale)
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", effect));
        // Long enough for either effect to finish at its default length, as the completion count
        // confirms; the older picture must be at rest before the newer one starts.
        f.Seconds(7f);
        Assert.Equal(1, f.Completions);

        f.Layer.Hide();
        f.Show(IllustFixture.Pic("b", E.FadeIn));
        f.Seconds(0.2f);
        f.Layer.FinishDirection();

        Assert.Equal(2, f.Completions);
        Assert.Equal(1f, f.Picture("b").Alpha, 3);
        var older = f.Picture("a");
        Assert.Equal(alpha, older.Alpha, 3);
        Assert.Equal(red, older.Color.R, 3);
        Assert.Equal(scale, older.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The effects used first leave changed rotation, pivot, colour and scale behind. The last line
    /// has no effect, so whatever differs from the defaults would be left over from an earlier use.
    /// </summary>
    [Fact]
    public void A_slot_the_pool_hands_out_again_shows_its_new_picture_fresh()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.RotateBottomToRight, duration: 0.2f), IllustFixture.Pic("b", E.FadeInOut, duration: 0.2f));
        f.Seconds(0.3f);
        f.Layer.Hide();
        f.Show(IllustFixture.Pic("a", E.ZoomIn, duration: 0.2f));
        f.Seconds(0.3f);
        var used = f.Layer.m_List.ToArray();
        f.Show();
        // Clearing the layer let go of the pictures, which the fixture keeps only in memory.
        IllustFixture.AddPicture("a", 100, 200);
        IllustFixture.AddPicture("b", 300, 400);

        // The names come in the opposite order from the first line. Whichever used slot each one
        // gets, it must look new; the count of 4 covers two effect lines, the clearing line and
        // this one.
        f.Show(IllustFixture.Pic("b"), IllustFixture.Pic("a"));
        Assert.Equal(4, f.Completions);
        Assert.All(f.Layer.m_List, s => Assert.Contains(s, used));
        foreach (var name in new[] { "a", "b" })
        {
            var picture = f.Picture(name);
            Assert.Equal(Color.White, picture.Color);
            Assert.Equal(Vector3.One, picture.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, picture.Transform.LocalRotation);
            Assert.Equal(Pivot.Center, picture.Pivot);
            Assert.True(picture.Enabled);
        }
    }

    /// <summary>
    /// The clip has ended by itself, yet the player must still be told to stop once and its surface
    /// switched off, so that a reused slot does not start with a video surface showing.
    /// </summary>
    [Fact]
    public void A_clip_that_ended_is_stopped_when_its_slot_goes_back_to_the_pool()
    {
        using var f = new IllustFixture();
        f.Clips.Paths.Add("Textures/Illust/clip");
        f.Show(IllustFixture.Pic("clip", type: VNIllustData.kTYPE.Video));
        var slot = f.Slot("clip");
        f.Video.ReachEnd();
        f.Frames(1);

        Assert.Equal(1, f.Completions);
        Assert.Equal(1, f.Video.Stops);
        Assert.False(slot.m_RootOfVideo!.ActiveSelf);
    }
}
