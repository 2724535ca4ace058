/*
 * Plays the background layer's timed effects on a simulated clock and checks what they leave on
 * the picture widget. A test builds its own BackgroundFixture, shows a line, advances time with
 * Seconds or Frames, then reads f.Picture and f.Layer. The tables Ends and Finishes drive the two
 * broad theories, one for effects that run out by themselves and one for effects cut short by
 * FinishDirection; the later tests sample single effects part-way. ShowStill resets f.Completions,
 * so a picture shown first is not counted.
 */
using System.Numerics;
using Brindle;
using Xunit;
using kEFFECT = Brindle.VNBackgroundData.kEFFECT;

namespace Game.Tests.Story.Background;

public class BackgroundEffectTests
{
    private const float kEps = 1e-3f;

    /// <summary>
    /// Each timed effect on picture "b" (300 wide): how long it runs, and the picture's alpha, scale and x at its
    /// natural end.
    /// </summary>
    public static TheoryData<kEFFECT, float, float, float, float, float, float> Ends() => new()
    {
        // effect, DURATION, VALUE, total seconds, alpha, scale, x
        { kEFFECT.FadeOut, 0.5f, 0f, 0.5f, 0f, 1f, 0f },
        { kEFFECT.FadeIn, 0f, 0f, 1f, 1f, 1f, 0f },
        { kEFFECT.FadeInOut, 1f, 0f, 1f, 0f, 1f, 0f },
        { kEFFECT.FadeOutIn, 1f, 0f, 1f, 1f, 1f, 0f },
        { kEFFECT.Flicker, 0.5f, 0f, 0.5f, 1f, 1f, 0f },
        { kEFFECT.ZoomIn, 0.5f, 0f, 0.5f, 1f, 2f, 0f },
        { kEFFECT.ZoomIn, 0.5f, 3f, 0.5f, 1f, 3f, 0f },
        { kEFFECT.ZoomOut, 0.5f, 3f, 0.5f, 1f, 1f, 0f },
        { kEFFECT.ZoomIn3Step, 0.5f, 7f, 4.5f, 1f, 4f, 0f },
        { kEFFECT.ZoomOut3Step, 0.2f, 0f, 3.6f, 1f, 1f, 0f },
        { kEFFECT.ExtremeZoomIn, 0f, 0f, 1f, 1f, 5f, 0f },
        { kEFFECT.HorizontalRotate, 0.5f, 0f, 0.5f, 1f, 1f, 0f },
        { kEFFECT.VerticalRotate, 0.5f, 0f, 0.5f, 1f, 1f, 0f },
        { kEFFECT.Reset, 0.5f, 0f, 0.5f, 1f, 1f, 0f },
        { kEFFECT.LookLeft, 0.5f, 0f, 0.5f, 1f, 1f, 75f },
        { kEFFECT.LookRight, 0.5f, 0f, 0.5f, 1f, 1f, -75f },
        { kEFFECT.LookAround, 2f, 0f, 2f, 1f, 1f, 0f },
    };

    /// <summary>
    /// The total can differ from DURATION: a fade-in with DURATION 0 runs 1 s, and a three-step
    /// zoom pauses 1 s after each step, so 0.5 gives 3 * (0.5 + 1) = 4.5 s. VALUE 7 does not change
    /// that zoom's end scale of 4. A look to the side shifts the picture by a quarter of its width,
    /// 300 / 4 = 75.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void Effect_runs_for_its_time_then_completes_once_in_its_end_state(
        kEFFECT effect, float duration, float value, float total, float alpha, float scale, float x)
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        f.Show(BackgroundFixture.Line("b", effect, duration, value));
        Assert.True(f.Layer.IsEnableDirection());

        f.Seconds(total - 0.1f);
        Assert.Equal(0, f.Completions);
        Assert.True(f.Layer.EnableDirection);

        // A few frames of slack: each phase ends on the first frame at or past its length.
        f.Seconds(0.3f);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Same(Engine.Resources.LoadTexture(ShownAfter(effect)), f.Picture.MainTexture);
        Assert.True(f.Picture.Enabled);
        Assert.Equal(alpha, f.Picture.Alpha, kEps);
        Assert.Equal(scale, f.Picture.Transform.LocalScale.X, kEps);
        Assert.Equal(scale, f.Picture.Transform.LocalScale.Y, kEps);
        Assert.Equal(x, f.Picture.Transform.LocalPosition.X, kEps);
        // Near upright the angle is very sensitive to rounding: a W of 0.999999 already reads as
        // about 0.16 degrees, so kEps would be too strict.
        Assert.True(AngleOf(f.Picture.Transform.LocalRotation) < 0.5f);
        Assert.Null(f.Layer.m_DummyTexture);

        f.Seconds(2f);
        Assert.Equal(1, f.Completions);
    }

    /// <summary>What a tap leaves, half-way through each effect: alpha, scale, x, and whether the picture is upright.</summary>
    public static TheoryData<kEFFECT, float, float, float, float> Finishes() => new()
    {
        // effect, VALUE, alpha, scale, x
        { kEFFECT.FadeOut, 0f, 0f, 1f, 0f },
        { kEFFECT.FadeInOut, 0f, 0f, 1f, 0f },
        { kEFFECT.FadeIn, 0f, 1f, 1f, 0f },
        { kEFFECT.FadeOutIn, 0f, 1f, 1f, 0f },
        { kEFFECT.ZoomIn, 0f, 1f, 2f, 0f },
        { kEFFECT.ZoomIn, 2.5f, 1f, 2.5f, 0f },
        { kEFFECT.ZoomOut, 3f, 1f, 1f, 0f },
        // A tap ends the three-step zoom one step short of where it would end by itself.
        { kEFFECT.ZoomIn3Step, 0f, 1f, 3f, 0f },
        { kEFFECT.ZoomOut3Step, 0f, 1f, 1f, 0f },
        { kEFFECT.ExtremeZoomIn, 0f, 1f, 5f, 0f },
        { kEFFECT.ExtremeZoomIn, 8f, 1f, 8f, 0f },
        { kEFFECT.HorizontalRotate, 0f, 1f, 1f, 0f },
        { kEFFECT.VerticalRotate, 0f, 1f, 1f, 0f },
        { kEFFECT.LookLeft, 0f, 1f, 1f, 75f },
        { kEFFECT.LookRight, 0f, 1f, 1f, -75f },
        { kEFFECT.LookAround, 0f, 1f, 1f, 0f },
        { kEFFECT.Reset, 0f, 1f, 1f, 0f },
    };

    /// <summary>
    /// With DURATION 2 none of these effects is over at 0.7 s, so the end state must come from
    /// FinishDirection and not from the clock. VALUE 0 gives ZoomIn a target of 2 and ExtremeZoomIn
    /// a target of 5; 2.5 and 8 replace those.
    /// </summary>
    [Theory]
    [MemberData(nameof(Finishes))]
    public void Finish_jumps_to_the_end_state_and_completes_once(kEFFECT effect, float value, float alpha, float scale, float x)
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        f.Show(BackgroundFixture.Line("b", effect, 2f, value));
        f.Seconds(0.7f);
        Assert.Equal(0, f.Completions);

        f.Layer.FinishDirection();

        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Null(f.Layer.m_Data);
        Assert.Same(Engine.Resources.LoadTexture(ShownAfter(effect)), f.Picture.MainTexture);
        Assert.Equal(alpha, f.Picture.Alpha, kEps);
        Assert.Equal(scale, f.Picture.Transform.LocalScale.X, kEps);
        Assert.Equal(x, f.Picture.Transform.LocalPosition.X, kEps);
        Assert.True(AngleOf(f.Picture.Transform.LocalRotation) < 0.5f);
        Assert.Null(f.Layer.m_DummyTexture);

        // Nothing runs on afterwards, and a second finish is quiet.
        var before = (f.Picture.Alpha, f.Picture.Transform.LocalScale, f.Picture.Transform.LocalPosition);
        // A 2 s effect had 1.3 s left when it was finished, so 5 s gives a run that was not
        // stopped time to move the picture or complete again.
        f.Seconds(5f);
        f.Layer.FinishDirection();
        Assert.Equal(1, f.Completions);
        Assert.Equal(before, (f.Picture.Alpha, f.Picture.Transform.LocalScale, f.Picture.Transform.LocalPosition));
    }

    [Theory]
    [InlineData(kEFFECT.Flicker)]
    [InlineData(kEFFECT.HorizontalRotate)]
    [InlineData(kEFFECT.VerticalRotate)]
    public void Held_effect_runs_until_finished_and_is_left_upright_and_shown(kEFFECT effect)
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", effect, UIBaseBackground.kLIMITED));
        bool moved = false;
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            // Flicker shows itself by hiding the picture and the rotations by an angle. The flag
            // is gathered over 300 frames because a single sample could catch the picture visible
            // or upright.
            moved |= !f.Picture.Enabled || AngleOf(f.Picture.Transform.LocalRotation) > 1f;
        }
        Assert.True(moved);
        Assert.Equal(0, f.Completions);
        Assert.True(f.Layer.IsEnableDirection());

        f.Layer.FinishDirection();

        Assert.Equal(1, f.Completions);
        // The finish can fall in the hidden phase of a flicker or in mid-turn, so both visibility
        // and angle have to be restored.
        Assert.True(f.Picture.Enabled);
        Assert.True(AngleOf(f.Picture.Transform.LocalRotation) < 0.5f);
        f.Seconds(1f);
        Assert.True(AngleOf(f.Picture.Transform.LocalRotation) < 0.5f);
    }

    [Fact]
    public void Flicker_toggles_the_picture_every_delay()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Flicker, 1f));
        int toggles = 0;
        bool last = f.Picture.Enabled;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            // Counts changes of visibility, not hidden frames. Three frames add up to 0.05 s,
            // where rounding can delay a toggle to the fourth: 60 / 3 = 20 and 60 / 4 = 15 both
            // fit the range below.
            if (f.Picture.Enabled != last) toggles++;
            last = f.Picture.Enabled;
        }
        // 0.05 s between toggles at 60 frames a second: one every third frame.
        Assert.InRange(toggles, 14, 21);
    }

    [Fact]
    public void Held_duration_on_an_effect_that_does_not_hold_ends_at_once_after_its_start()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        f.Show(BackgroundFixture.Line("b", kEFFECT.FadeIn, UIBaseBackground.kLIMITED));

        // No frame has run since Show, so the line completed inside it. The start of the fade had
        // set alpha to 0 and nothing raised it afterwards.
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(0f, f.Picture.Alpha);
        Assert.Null(f.Layer.m_DummyTexture);
    }

    [Fact]
    public void Fade_in_keeps_the_old_picture_underneath_until_the_new_one_is_up()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        var old = f.Picture.MainTexture;
        f.Show(BackgroundFixture.Line("b", kEFFECT.FadeIn));

        // The dummy carries the old texture at its own size, one depth below the picture, so it
        // shows through while the new one is transparent. A local keeps hold of it because the
        // layer drops its reference at completion.
        var dummy = f.Layer.m_DummyTexture;
        Assert.NotNull(dummy);
        Assert.Same(old, dummy!.MainTexture);
        Assert.Equal(f.Picture.Depth - 1, dummy.Depth);
        Assert.Equal(new Vector2(100, 200), dummy.Size);

        f.Seconds(0.5f);
        Assert.InRange(f.Picture.Alpha, 0.45f, 0.55f);
        Assert.False(dummy.IsDestroyed);
        f.Seconds(0.6f);
        Assert.Equal(1, f.Completions);
        Assert.Null(f.Layer.m_DummyTexture);
        // Destruction is checked a frame after the reference is dropped, which leaves room for a
        // deferred destroy.
        f.Frames(1);
        Assert.True(dummy.IsDestroyed);
    }

    [Theory]
    [InlineData(kEFFECT.None, 1f)]
    [InlineData(kEFFECT.FadeOut, 0f)]
    [InlineData(kEFFECT.FadeInOut, 0f)]
    public void Fade_in_keeps_the_old_picture_as_it_was_on_screen(kEFFECT before, float oldAlpha)
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("a", before, 0.2f));
        f.Seconds(0.3f);
        Assert.Equal(oldAlpha, f.Picture.Alpha, kEps);

        f.Show(BackgroundFixture.Line("b", kEFFECT.FadeIn));

        // A picture faded away does not flash back while the new one comes up.
        Assert.Equal(oldAlpha, f.Layer.m_DummyTexture!.Alpha, kEps);
        Assert.Equal(f.Picture.Pivot, f.Layer.m_DummyTexture.Pivot);
        Assert.InRange(f.Picture.Alpha, 0f, 0.05f);
    }

    [Fact]
    public void Fade_out_with_a_new_name_fades_the_picture_on_screen_and_does_not_load_the_new_one()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        var old = f.Picture.MainTexture;
        f.Show(BackgroundFixture.Line("b", kEFFECT.FadeOut, 0.5f));
        f.Seconds(0.6f);

        Assert.Equal(1, f.Completions);
        Assert.Same(old, f.Picture.MainTexture);
        Assert.Equal(0f, f.Picture.Alpha);
    }

    /// <summary>
    /// The 1 s splits into two halves. At 0.25 s the old picture is half faded out and at 0.75 s
    /// the new one is half faded in, so both samples expect an alpha near 0.5 and differ in the
    /// texture.
    /// </summary>
    [Fact]
    public void Fade_out_in_swaps_the_picture_half_way()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        var a = f.Picture.MainTexture;
        f.Show(BackgroundFixture.Line("b", kEFFECT.FadeOutIn, 1f));
        f.Seconds(0.25f);
        Assert.Same(a, f.Picture.MainTexture);
        Assert.InRange(f.Picture.Alpha, 0.45f, 0.55f);
        f.Seconds(0.5f);
        Assert.NotSame(a, f.Picture.MainTexture);
        Assert.InRange(f.Picture.Alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void Look_around_moves_pauses_and_comes_back_on_its_schedule()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.LookAround, 2f));
        float X() => f.Picture.Transform.LocalPosition.X;

        // 0.225 s out to a quarter of the width (75), 0.6 s still, 0.35 s across, 0.6 s still, 0.225 s back.
        f.Seconds(0.25f);
        // The samples at 0.25 s and 0.75 s lie in the first pause (0.225 s to 0.825 s), and those
        // at 1.25 s and 1.75 s in the second (1.175 s to 1.775 s). At 1.0 s the move across is
        // half done, ideally at 0; its wide band absorbs frames by which earlier phases overrun.
        Assert.Equal(75f, X(), kEps);
        f.Seconds(0.5f);
        Assert.Equal(75f, X(), kEps);
        f.Seconds(0.25f);
        Assert.InRange(X(), -60f, 60f);
        f.Seconds(0.25f);
        Assert.Equal(-75f, X(), kEps);
        f.Seconds(0.5f);
        Assert.Equal(-75f, X(), kEps);
        Assert.Equal(0, f.Completions);
        f.Seconds(0.45f);
        Assert.Equal(0f, X(), kEps);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Zoom_in_three_steps_pauses_after_each_step()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.ZoomIn3Step, 0.5f));
        float S() => f.Picture.Transform.LocalScale.X;
        // The scale reaches 2 at 0.5 s, rests for 1 s until 1.5 s and reaches 3 at 2.0 s. The
        // samples fall at 0.55 s, 1.45 s and 2.05 s.
        f.Seconds(0.55f);
        Assert.Equal(2f, S(), kEps);
        f.Seconds(0.9f);
        Assert.Equal(2f, S(), kEps);
        f.Seconds(0.6f);
        Assert.Equal(3f, S(), kEps);
    }

    [Fact]
    public void Vertical_half_turn_twice_turns_from_the_front_each_time()
    {
        using var f = new BackgroundFixture();
        for (int round = 0; round < 2; round++)
        {
            // DURATION 0 gives a half turn that stays at its end, while 0.5 ends upright. The
            // second round therefore finds the picture at 180 degrees and passes only if the layer
            // first puts it back to the front.
            f.Show(BackgroundFixture.Line("b", kEFFECT.VerticalRotate, 0f));
            Assert.True(AngleOf(f.Picture.Transform.LocalRotation) < 10f);
            // 0.03 of the turn a frame: 34 frames.
            f.Frames(33);
            Assert.Equal(round, f.Completions);
            f.Frames(2);
            Assert.Equal(round + 1, f.Completions);
            Assert.Equal(180f, AngleOf(f.Picture.Transform.LocalRotation), 0.1f);
        }
    }

    [Fact]
    public void Horizontal_turn_goes_round_the_screen_axis()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.HorizontalRotate, 1f));
        f.Seconds(0.25f);
        var q = f.Picture.Transform.LocalRotation;
        // 15 of 60 frames make a quarter turn; at 6 degrees a frame the upper bound leaves room
        // for one frame more.
        Assert.InRange(AngleOf(q), 88f, 100f);
        // A 90 degree turn about Z has |Z| = sin 45 = 0.707 and no Y part, which tells a turn in
        // the picture's plane from a flip about its vertical axis.
        Assert.True(MathF.Abs(q.Z) > 0.5f && MathF.Abs(q.Y) < 1e-4f);
    }

    [Fact]
    public void Next_picture_starts_from_a_neutral_state()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("a", kEFFECT.ZoomIn, 0.2f, 3f));
        f.Seconds(0.3f);
        f.Show(BackgroundFixture.Line("b", kEFFECT.LookLeft, 0.2f));
        f.Layer.FinishDirection();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Reset, 0.2f));

        // Checked before a frame runs: showing the line sets the neutral state at once, not
        // gradually over the 0.2 s that Reset takes.
        Assert.Equal(Vector3.One, f.Picture.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, f.Picture.Transform.LocalPosition);
        Assert.Equal(new Vector2(300, 400), f.Picture.Size);
        f.Seconds(0.3f);
        Assert.Equal(3, f.Completions);
    }

    [Fact]
    public void A_line_that_comes_while_an_effect_runs_replaces_it()
    {
        using var f = new BackgroundFixture();
        int first = 0;
        // Bypasses Show to give the zoom its own callback, so the two lines' completions are
        // counted apart.
        f.Layer.UpdateUI(BackgroundFixture.Line("a", kEFFECT.ZoomIn, 2f), () => first++);
        f.Seconds(0.5f);
        f.Show(BackgroundFixture.Line("b", kEFFECT.LookLeft, 0.5f));
        f.Seconds(3f);

        Assert.Equal(1, f.Completions);
        // The zoom no longer drives the picture.
        Assert.Equal(Vector3.One, f.Picture.Transform.LocalScale);
        // The replaced line's callback is dropped, neither called at the switch nor later.
        Assert.Equal(0, first);
    }

    // A fade-out fades what is on screen and never loads the line's picture.
    private static string ShownAfter(kEFFECT effect) => effect == kEFFECT.FadeOut ? "Textures/BG/a" : "Textures/BG/b";

    /// <summary>
    /// Gives the size of a rotation in degrees, from 0 to 180, without axis or direction. W is
    /// cos(angle / 2), so 0.7071 gives 2 * 45 = 90. The absolute value is needed because q and -q
    /// are the same rotation; a turn of 350 degrees reads as 10.
    /// </summary>
    internal static float AngleOf(Quaternion q)
    {
        // Rounding can push W just above 1, where Acos would return NaN.
        float w = Math.Clamp(MathF.Abs(q.W), 0f, 1f);
        return 2f * MathF.Acos(w) * 180f / MathF.PI;
    }
}
