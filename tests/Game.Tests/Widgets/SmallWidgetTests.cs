/*
 * Checks three small widgets: the pooled custom button, the marker that shows a change beside a
 * counter, and the motion of a pressed button. The first two come out of pools, so their tests
 * also check that they go back reset and are used again. ButtonMotionTests moves a scene object
 * along a straight curve and reads its position after a number of frames. Each class owns a
 * PopupScene for each test case, and SmallWidgetTests also swaps the static sound hook and
 * restores it in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Game.Tests.Popup;
using Xunit;

namespace Game.Tests.Widgets;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly PopupScene m_Scene = new();
    private readonly List<string> m_Sounds = new();
    private SceneObject? m_Grid;

    /// <summary>
    /// The same code has a different text in each table, so the caption tells which one was read:
    /// "Give" from the bundle table, "Close" from the local one.
    /// </summary>
    public SmallWidgetTests()
    {
        UICustomButton.PlayEffect = sfx => m_Sounds.Add(sfx.ToString());
        TextManager.Instance.m_DicBundleText[3001] = "Give";
        TextManager.Instance.m_DicLocalText[3001] = "Close";
    }

    public void Dispose()
    {
        UICustomButton.PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
        m_Scene.Dispose();
    }

    /// <summary>
    /// Takes a button from the pool, creating the pool only if it is missing, since one test pops
    /// twice. The grid and its panel are also made once and then reused.
    /// </summary>
    private UICustomButton PopButton()
    {
        var pools = PoolManager.Instance;
        if (!pools.HasKey<UICustomButton>()) pools.Create<UICustomButton>(Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON, 1);
        // Under a panel of its own, as in the character pop-up's grid.
        m_Grid ??= new SceneObject("Grid", m_Scene.App.UIRoot);
        if (m_Grid.GetComponent<UIPanel>() == null) m_Grid.AddComponent<UIPanel>().Depth = 100;
        var button = pools.Pop<UICustomButton>(m_Grid.Transform);
        Assert.NotNull(button);
        return button!;
    }

    /// <summary>
    /// The look decides sound and text colour separately. Only the two Enable looks play CONFIRM,
    /// only the two Disable looks have grey text, and Green and Ad play CANCEL with normal text. A
    /// Disable look does not block the touch: the callback runs for it too, so a caller must handle
    /// that case itself.
    /// </summary>
    [Theory]
    [InlineData(SpriteManager.kBUTTON.Disable, "CANCEL", true)]
    [InlineData(SpriteManager.kBUTTON.BigDisable, "CANCEL", true)]
    [InlineData(SpriteManager.kBUTTON.Enable, "CONFIRM", false)]
    [InlineData(SpriteManager.kBUTTON.BigEnable, "CONFIRM", false)]
    [InlineData(SpriteManager.kBUTTON.Green, "CANCEL", false)]
    [InlineData(SpriteManager.kBUTTON.Ad, "CANCEL", false)]
    public void A_touch_plays_the_looks_sound_and_always_runs_the_callback(SpriteManager.kBUTTON look, string sound, bool greyText)
    {
        var button = PopButton();
        int ran = 0;
        button.UpdateUI(look, 3001, true, () => ran++);
        // Gives the new button time to be laid out before the tap is aimed at its face.
        m_Scene.Frames(2);

        m_Scene.App.Tap(AppScene.CanvasPointOf(button.m_Face!));

        Assert.Equal(1, ran);
        Assert.Equal(new[] { sound }, m_Sounds);
        Assert.Equal("Give", button.m_Label!.Text);
        Assert.Equal(greyText, button.m_Label.Color == button.m_LabelStyleOfDisable!.m_LabelTextColor);
        // The face's normal colour (the pointer still hovers over it, so it is shaded a little now).
        Assert.Equal(button.m_FaceColors[(int)look], button.m_Face!.GetComponent<UIButton>()!.DefaultColor);
    }

    /// <summary>
    /// Going back to the pool must undo UpdateUI: the label returns to its default colour and the
    /// callback is dropped, so a touch does nothing. The next pop returns the same instance, which
    /// is why leftovers would show up on another button.
    /// </summary>
    [Fact]
    public void A_button_takes_its_caption_from_either_table_and_goes_back_to_its_pool_clean()
    {
        var button = PopButton();
        int ran = 0;
        button.UpdateUI(SpriteManager.kBUTTON.Disable, 3001, false, () => ran++);
        Assert.Equal("Close", button.m_Label!.Text);
        Assert.Equal(button.m_LabelStyleOfDisable!.m_LabelTextColor, button.m_Label.Color);

        button.DisposeObject();

        Assert.Equal(button.m_LabelStyleOfDefault!.m_LabelTextColor, button.m_Label.Color);
        button.OnTouch();
        Assert.Equal(0, ran);
        Assert.Same(button, PopButton());
    }

    /// <summary>
    /// The number is written plainly: the minus comes from the value, a gain gets no plus, 1200 has
    /// no separator, and 0 still gets a marker.
    /// </summary>
    [Theory]
    [InlineData(-30, "-30")]
    [InlineData(30, "30")]
    [InlineData(1200, "1200")]
    [InlineData(0, "0")]
    public void A_marker_shows_the_change_with_a_minus_for_a_loss_and_no_plus_for_a_gain(int change, string text)
    {
        var label = UIParts.AddLabel(new SceneObject("Counter", m_Scene.App.UIRoot).Transform, "Count", "3", 28, Color.White, Vector2.Zero);

        var marker = WidgetsInstall.ShowAssetChange(label, Constants.kITEM_CASH, change);

        Assert.NotNull(marker);
        Assert.Equal(text, marker!.m_LabelOfQty!.Text);
        // The marker is placed beside the label, under the same parent, so it belongs to the
        // counter's part of the screen.
        Assert.Same(label.Transform.Parent, marker.CachedTransform.Parent);
        Assert.True(marker.CachedSceneObject.ActiveSelf);
    }

    /// <summary>
    /// Callers must expect null when the counter is inactive. The search includes inactive objects,
    /// because a marker under the hidden counter would otherwise be missed.
    /// </summary>
    [Fact]
    public void A_hidden_counter_gets_no_marker()
    {
        var counter = new SceneObject("Counter", m_Scene.App.UIRoot);
        var label = UIParts.AddLabel(counter.Transform, "Count", "3", 28, Color.White, Vector2.Zero);
        counter.SetActive(false);

        Assert.Null(WidgetsInstall.ShowAssetChange(label, Constants.kITEM_CASH, 5));
        Assert.Empty(counter.GetComponentsInChildren<UIAssetDirection>(includeInactive: true));
    }

    [Fact]
    public void A_marker_goes_back_to_its_pool_when_its_rise_ends()
    {
        var label = UIParts.AddLabel(new SceneObject("Counter", m_Scene.App.UIRoot).Transform, "Count", "3", 28, Color.White, Vector2.Zero);
        var marker = WidgetsInstall.ShowAssetChange(label, Constants.kITEM_CASH, 5)!;
        m_Scene.Frames(10);
        Assert.True(marker.CachedSceneObject.ActiveSelf);

        // Turns the length into frames at 60 per second and adds 10 as a margin; a length of 1
        // would give 70.
        m_Scene.Frames((int)(WidgetTemplates.kASSET_DIRECTION_LENGTH * 60) + 10);

        // A different parent shows that the marker has left the counter for its pool.
        Assert.NotSame(label.Transform.Parent, marker.CachedTransform.Parent);
        // The next change reuses it instead of making another.
        Assert.Same(marker, WidgetsInstall.ShowAssetChange(label, Constants.kITEM_CASH, 6));
    }
}

public sealed class ButtonMotionTests : IDisposable
{
    private readonly PopupScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The position is set before the component is added, because the component measures its rest
    /// position when it is enabled. The straight curve makes progress proportional to time.
    /// </summary>
    private ButtonMotion Make(Vector3 at)
    {
        var obj = new SceneObject("Choice", m_Scene.App.UIRoot);
        obj.Transform.LocalPosition = at;
        var motion = obj.AddComponent<ButtonMotion>();
        motion.m_AnimCurveOfMotion = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return motion;
    }

    /// <summary>
    /// The offset is 2 right and 2 down, so the button goes from (10, 20) to (12, 18). After 6
    /// frames it must lie strictly between, within 10% to 90% of the way. Dragging out and
    /// releasing both return it to exactly the rest position, so repeated presses do not drift.
    /// </summary>
    [Fact]
    public void A_press_sinks_the_button_by_its_offset_and_a_release_or_drag_out_brings_it_back()
    {
        var motion = Make(new Vector3(10, 20, 0));
        Assert.Equal(new Vector3(10, 20, 0), motion.m_StartPos);

        motion.OnPress(true);
        m_Scene.Frames(6);
        var mid = motion.Transform.LocalPosition;
        Assert.InRange(mid.X, 10.2f, 11.8f);
        Assert.InRange(mid.Y, 18.2f, 19.8f);
        m_Scene.Frames(12);
        Assert.Equal(new Vector3(12, 18, 0), motion.Transform.LocalPosition);
        Assert.False(motion.IsMoving);

        motion.OnDragOut();
        m_Scene.Frames(20);
        Assert.Equal(new Vector3(10, 20, 0), motion.Transform.LocalPosition);

        motion.OnPress(true);
        m_Scene.Frames(20);
        motion.OnPress(false);
        m_Scene.Frames(20);
        Assert.Equal(new Vector3(10, 20, 0), motion.Transform.LocalPosition);
    }

    /// <summary>
    /// Stopping leaves the button where it is, without jumping to the target or back. The next
    /// motion keeps the reached X as its target, so only Y should change.
    /// </summary>
    [Fact]
    public void A_new_motion_starts_from_where_the_last_one_was_stopped()
    {
        var motion = Make(Vector3.Zero);
        motion.StartMotion(new Vector3(100, 0, 0));
        m_Scene.Frames(6);
        float reached = motion.Transform.LocalPosition.X;
        Assert.InRange(reached, 10f, 90f);

        motion.StopMotion();
        m_Scene.Frames(10);
        Assert.Equal(reached, motion.Transform.LocalPosition.X);

        motion.StartMotion(new Vector3(reached, 50, 0));
        m_Scene.Frames(20);
        Assert.Equal(new Vector3(reached, 50, 0), motion.Transform.LocalPosition);
    }

    [Fact]
    public void The_rest_position_follows_the_layout_and_an_inactive_button_does_not_move()
    {
        var motion = Make(Vector3.Zero);
        motion.Transform.LocalPosition = new Vector3(0, -200, 0); // laid out by its screen
        // The rest position was measured at zero, before the layout moved the button. Without this
        // call the press would aim at (2, -2) instead of (2, -202).
        motion.UpdateStartPos();
        motion.OnPress(true);
        m_Scene.Frames(20);
        Assert.Equal(new Vector3(2, -202, 0), motion.Transform.LocalPosition);

        motion.SceneObject.SetActive(false);
        // On an inactive object the request is dropped, not postponed: nothing moves and no motion
        // is left running.
        motion.StartMotion(new Vector3(50, 50, 0));
        Assert.False(motion.IsMoving);
        Assert.Equal(new Vector3(2, -202, 0), motion.Transform.LocalPosition);

        // Enabling again measures afresh.
        motion.Transform.LocalPosition = new Vector3(0, -300, 0);
        motion.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(0, -300, 0), motion.m_StartPos);
    }
}
