/*
 * Checks the screen effect layer `UIBaseScreenEffect` without a player. `UpdateUI` starts an
 * effect from a line, `EnableDirection` stays up while it runs, and it ends by time, by
 * `FinishDirection`, by hiding or by the next line. `ScreenEffectFixture` builds the layer and
 * advances time in fixed frames, so the tests can look just before and just after an end. Whatever
 * ends an effect, overlay, scale and camera must be left in a known rest state.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;
using kEFFECT = Brindle.VNScreenData.kEFFECT;

namespace Game.Tests.Story.ScreenEffect;

/// <summary>A headless scene with the main camera and one screen effect layer, its overlay pictures registered in code.</summary>
internal sealed class ScreenEffectFixture : IDisposable
{
    public const float kFrame = 1f / 60f;

    public AppScene App { get; }
    public UIBaseScreenEffect Layer { get; }
    public UITexture Overlay => Layer.m_Texture!;
    public UICamera Camera => UICamera.Main!;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the static path as it was
    /// before the fixture changes it.
    /// </summary>
    private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;

    /// <summary>
    /// The scene must exist first, since the layer hangs under its UI root, and the overlay texture
    /// must be assigned before `Initialization` runs.
    /// </summary>
    public ScreenEffectFixture()
    {
        App = new AppScene();
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        // Registered under the folder the layer loads from, so the image name "white" finds it.
        // Its 720 by 1280 size is what the overlay is later expected to take.
        Engine.Resources.AddTexture("Textures/ScreenEffect/white", new Texture2D(720, 1280, "white"), pinned: false);
        var root = new SceneObject("UIScreenEffect", App.UIRoot);
        root.AddComponent<UIPanel>();
        Layer = root.AddComponent<UIBaseScreenEffect>();
        Layer.m_Texture = new SceneObject("Texture", root.Transform).AddComponent<UITexture>();
        Layer.Initialization();
    }

    public static VNScreenData Line(string image, kEFFECT effect, float duration = 0f, float value = 0f) =>
        new() { IMAGE_NAME = image, EFFECT = effect, DURATION = duration, VALUE = value };

    /// <summary>
    /// Rounds up to whole frames. The small subtraction keeps float noise from adding one: 0.5 s is
    /// 30 frames, and a quotient of 30.00001 still gives 30, not 31.
    /// </summary>
    public void Seconds(float seconds) => App.Frames((int)MathF.Ceiling(seconds / kFrame - 1e-3f), kFrame);

    public void Dispose()
    {
        // The path is static and shared, so it has to be put back for whatever runs next.
        VNTools.ResourcePath = m_OldPath;
        App.Dispose();
    }
}

public class ScreenEffectTests
{
    private const float kEps = 1e-3f;

    /// <summary>
    /// The rows show where each effect comes to rest. Flicker alone hides its overlay, and a
    /// duration of 0 stands for the default of one second.
    /// </summary>
    public static TheoryData<kEFFECT, float, float, bool, float> Ends() => new()
    {
        // effect, DURATION, alpha at the end, overlay shown at the end, scale at the end
        { kEFFECT.FadeOut, 0.5f, 0f, true, 1f },
        { kEFFECT.FadeIn, 0f, 1f, true, 1f },
        { kEFFECT.FadeInOut, 1f, 0f, true, 1f },
        { kEFFECT.FadeOutIn, 1f, 1f, true, 1f },
        { kEFFECT.Flicker, 0.5f, 1f, false, 1f },
        { kEFFECT.Bounce, 1f, 1f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Effect_holds_the_flag_for_its_time_then_rests_in_its_end_state(kEFFECT effect, float duration, float alpha,
        bool shown, float scale)
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", effect, duration));
        // The flag must be up as soon as `UpdateUI` returns, before any frame, or a caller would
        // take the effect as finished.
        Assert.True(f.Layer.IsEnableDirection());
        Assert.Equal(new Vector2(720, 1280), f.Overlay.Size);

        // Stops 0.1 s before the end, then goes 0.2 s past it. For 0.5 s that means looking at 0.4
        // s and 0.7 s; a duration of 0 is counted as 1 s.
        f.Seconds((duration == 0f ? 1f : duration) - 0.1f);
        Assert.True(f.Layer.EnableDirection);
        f.Seconds(0.3f);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(alpha, f.Overlay.Alpha, kEps);
        Assert.Equal(shown, f.Overlay.Enabled);
        // A hidden overlay must also let go of its picture, and a shown one must keep it.
        Assert.Equal(shown, f.Overlay.MainTexture != null);
        Assert.Equal(scale, f.Overlay.Transform.LocalScale.X, kEps);
        Assert.True(f.Layer.CachedSceneObject.ActiveSelf);
    }

    [Fact]
    public void Bounce_peaks_half_way_and_comes_back()
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.Bounce, 1f, 2f));
        f.Seconds(0.5f);
        // `VALUE` 2 is the peak scale and half of one second is the turning point, so the scale
        // must be close to 2 but never above it.
        Assert.InRange(f.Overlay.Transform.LocalScale.X, 1.9f, 2f);
        f.Seconds(0.6f);
        Assert.Equal(1f, f.Overlay.Transform.LocalScale.X, kEps);
        Assert.False(f.Layer.EnableDirection);
    }

    /// <summary>
    /// Same end states as when the effects run out by themselves, so a tap and waiting lead to the
    /// same picture.
    /// </summary>
    public static TheoryData<kEFFECT, float, bool, float> Finishes() => new()
    {
        // effect, alpha, overlay shown, scale
        { kEFFECT.FadeOut, 0f, true, 1f },
        { kEFFECT.FadeInOut, 0f, true, 1f },
        { kEFFECT.FadeIn, 1f, true, 1f },
        { kEFFECT.FadeOutIn, 1f, true, 1f },
        { kEFFECT.Flicker, 1f, false, 1f },
        { kEFFECT.Bounce, 1f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void Finish_jumps_to_the_end_state(kEFFECT effect, float alpha, bool shown, float scale)
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", effect, 2f, 3f));
        f.Seconds(0.3f);
        f.Layer.FinishDirection();

        Assert.False(f.Layer.EnableDirection);
        Assert.Null(f.Layer.m_Data);
        Assert.Equal(alpha, f.Overlay.Alpha, kEps);
        Assert.Equal(shown, f.Overlay.Enabled);
        Assert.Equal(scale, f.Overlay.Transform.LocalScale.X, kEps);
        // Runs to 2.3 s, past the effect's own 2 s, so a step left running after the finish would
        // show up as a changed overlay.
        f.Seconds(2f);
        Assert.Equal(alpha, f.Overlay.Alpha, kEps);
        Assert.Equal(shown, f.Overlay.Enabled);
    }

    [Fact]
    public void Shaking_moves_the_camera_within_five_units_and_puts_it_back_after_its_time()
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("", kEFFECT.Shaking));
        Assert.False(f.Overlay.Enabled);
        bool moved = false;
        // 50 frames are about 0.83 s, still inside the default second, so each position is taken
        // while the shake is running.
        for (int i = 0; i < 50; i++)
        {
            f.App.Frames(1, ScreenEffectFixture.kFrame);
            var p = f.Camera.Transform.LocalPosition;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, -5f, 5f);
            Assert.Equal(0f, p.Z);
            // Collected over all frames, because a single frame may happen to land on zero.
            moved |= p != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.True(f.Layer.IsEnableDirection());

        // Brings the total to 68 frames, about 1.13 s, just past the default length.
        f.Seconds(0.3f);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Held_shake_goes_on_until_a_tap_or_the_overlay_goes_and_the_camera_is_put_back(bool byHiding)
    {
        using var f = new ScreenEffectFixture();
        // `kLIMITED` as the duration holds the shake with no end of its own, so it is still going
        // after 5 s.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("", kEFFECT.Shaking, UIBaseScreenEffect.kLIMITED));
        f.Seconds(5f);
        Assert.True(f.Layer.IsEnableDirection());

        // No effect and no picture hides the layer, while a tap ends the shake and leaves the
        // layer active. Both must put the camera back before another frame runs.
        if (byHiding) f.Layer.UpdateUI(ScreenEffectFixture.Line("", kEFFECT.None));
        else f.Layer.FinishDirection();

        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(!byHiding, f.Layer.CachedSceneObject.ActiveSelf);
        // A leftover shake step would move the camera again during these frames.
        f.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_cut_short_by_the_next_effect_puts_the_camera_back()
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("", kEFFECT.Shaking, 2f));
        f.Seconds(0.5f);
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.FadeIn, 1f));
        // Checked with no frame in between: `UpdateUI` itself must undo the old shake before
        // starting the fade.
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        // Only 1.5 s have passed by the end of this, so a 2 s shake that had survived would still
        // be moving the camera.
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Still_overlay_stays_until_a_line_without_a_screen_effect()
    {
        using var f = new ScreenEffectFixture();
        // A picture without an effect is a still overlay: it shows, but does not raise the flag,
        // so nothing has to wait for it.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.None));
        Assert.False(f.Layer.EnableDirection);
        Assert.True(f.Layer.CachedSceneObject.ActiveSelf);
        Assert.True(f.Overlay.Enabled);
        Assert.NotNull(f.Overlay.MainTexture);

        // Without a picture as well, the layer is switched off and its texture released.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("", kEFFECT.None));
        Assert.False(f.Layer.CachedSceneObject.ActiveSelf);
        Assert.Null(f.Overlay.MainTexture);
    }

    [Theory]
    [InlineData(kEFFECT.FadeOut, 0f)]
    [InlineData(kEFFECT.FadeIn, 1f)]
    [InlineData(kEFFECT.Bounce, 1f)]
    public void Held_duration_on_an_effect_that_does_not_hold_ends_on_its_first_step(kEFFECT effect, float alpha)
    {
        using var f = new ScreenEffectFixture();
        // No frames are run here: the held duration must bring these effects to their end state
        // inside `UpdateUI`, otherwise the flag would never drop.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", effect, UIBaseScreenEffect.kLIMITED));
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(alpha, f.Overlay.Alpha, kEps);
        Assert.Equal(Vector3.One, f.Overlay.Transform.LocalScale);
    }

    [Fact]
    public void Flash_without_an_animation_ends_at_once_and_leaves_the_overlay()
    {
        using var f = new ScreenEffectFixture();
        // No clip has been set up, so there is nothing to wait for; the flag is down at once and
        // the overlay stays as loaded.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.FlashOut));
        Assert.False(f.Layer.EnableDirection);
        Assert.True(f.Overlay.Enabled);
        Assert.NotNull(f.Overlay.MainTexture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flash_plays_its_clip_and_ends_when_it_stops_or_on_a_tap(bool tap)
    {
        using var f = new ScreenEffectFixture();
        AddFlash(f);

        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.FlashOut));
        Assert.True(f.Layer.EnableDirection);
        f.Seconds(0.2f);
        Assert.True(f.Layer.EnableDirection);
        // A straight fade over 0.5 s would be at 0.6 after 0.2 s. The wide range only asks that
        // the clip is under way and not over.
        Assert.InRange(f.Overlay.Alpha, 0.2f, 0.9f);

        if (tap)
        {
            f.Layer.FinishDirection();
            Assert.False(f.Layer.EnableDirection);
            // The flag falls with the tap itself, but the alpha is read only after three more
            // frames.
            f.Seconds(0.05f);
            Assert.Equal(0f, f.Overlay.Alpha, kEps);
        }
        else
        {
            // 0.7 s in total, past the end of the 0.5 s clip.
            f.Seconds(0.5f);
            Assert.False(f.Layer.EnableDirection);
            Assert.Equal(0f, f.Overlay.Alpha, kEps);
        }
    }

    /// <summary>A flash fading the overlay away over 0.5 s, as the screen template has it.</summary>
    private static void AddFlash(ScreenEffectFixture f)
    {
        // The curve finds its target by name, so "Texture" has to match the child object created
        // in the fixture.
        var clip = new AnimationClip("flash").AddCurve("Texture", AnimationProperty.Alpha,
            new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0f)));
        var animation = f.Layer.CachedSceneObject.AddComponent<Engine.Animation>();
        // Keeps the clip from starting on its own; it should play only when a flash line asks for
        // it.
        animation.PlayAutomatically = false;
        f.Layer.m_Animation = animation;
        f.Layer.m_IsUseAnimation = true;
        f.Layer.kFLASH_OUT_CLIP = clip;
    }

    [Theory]
    [InlineData(kEFFECT.Bounce, false)]
    [InlineData(kEFFECT.Bounce, true)]
    [InlineData(kEFFECT.FlashOut, false)]
    [InlineData(kEFFECT.FlashOut, true)]
    public void Effect_cut_short_by_the_next_line_or_by_hiding_leaves_the_next_overlay_at_rest(kEFFECT effect, bool byHiding)
    {
        using var f = new ScreenEffectFixture();
        AddFlash(f);
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", effect, 2f, 3f));
        // Stops mid-effect, with the scale raised by the bounce or the alpha lowered by the flash,
        // which is what must not leak into the next overlay.
        f.Seconds(0.2f);
        Assert.True(f.Layer.EnableDirection);

        if (byHiding) f.Layer.Hide();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.None));
        // At 1.2 s a surviving 2 s bounce would still be changing the scale, and a surviving flash
        // would have taken the alpha to 0.
        f.Seconds(1f);

        Assert.False(f.Layer.EnableDirection);
        Assert.True(f.Overlay.Enabled);
        Assert.Equal(1f, f.Overlay.Alpha, kEps);
        Assert.Equal(Vector3.One, f.Overlay.Transform.LocalScale);
        Assert.False(f.Layer.m_Animation!.IsPlaying);
    }

    [Fact]
    public void Missing_picture_is_logged_and_the_effect_runs_without_an_overlay()
    {
        using var f = new ScreenEffectFixture();
        // The missing picture costs only the overlay: the flag still holds for the full 0.5 s, so
        // the timing of the story does not change.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("nowhere", kEFFECT.FadeIn, 0.5f));
        Assert.True(f.App.HasError("nowhere"));
        Assert.False(f.Overlay.Enabled);
        Assert.True(f.Layer.EnableDirection);
        f.Seconds(0.7f);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Layer_under_an_inactive_parent_does_not_hold_the_flag()
    {
        using var f = new ScreenEffectFixture();
        var parent = new SceneObject("Off", f.App.UIRoot);
        f.Layer.CachedTransform.SetParent(parent.Transform);
        parent.SetActive(false);
        // Under an inactive parent the effect cannot play out over frames, so it must jump to its
        // end, alpha 0, and leave the flag down. Otherwise the story would wait for an end that
        // does not come.
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.FadeOut, 1f));
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(0f, f.Overlay.Alpha);
    }

    [Fact]
    public void Dispose_forgets_the_line_and_clears_the_overlay()
    {
        using var f = new ScreenEffectFixture();
        f.Layer.UpdateUI(ScreenEffectFixture.Line("white", kEFFECT.Shaking, 2f));
        f.Seconds(0.2f);
        // Disposed in the middle of a shake, so the camera must be put back before the layer drops
        // its reference. The fixture reads the camera through `UICamera.Main`, which does not need
        // that reference.
        f.Layer.DisposeObject();
        Assert.Null(f.Layer.m_Data);
        Assert.Null(f.Layer.m_Camera);
        Assert.Null(f.Overlay.MainTexture);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        // The check still answers after disposal. It accepts `Bounce` and rejects the cast value
        // 6.
        Assert.True(f.Layer.IsDefinefEffect(ScreenEffectFixture.Line("", kEFFECT.Bounce)));
        Assert.False(f.Layer.IsDefinefEffect(ScreenEffectFixture.Line("", (kEFFECT)6)));
    }
}
