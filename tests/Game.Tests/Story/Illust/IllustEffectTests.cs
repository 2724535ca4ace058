/*
 * Runs the illustration effects by stepping time and checks the picture, its clipping panel or the
 * camera at chosen moments. A test builds an IllustFixture, shows a picture called "a", moves on
 * with Seconds and reads Completions. An effect ends either when its time runs out or when
 * FinishDirection, the player's tap, cuts it short, and it must report completion once in both
 * cases. The two endings may differ, so each has its own table of expected states.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Xunit;
using E = Brindle.VNIllustData.kEFFECT;

namespace Game.Tests.Story.Illust;

public class IllustEffectTests
{
    /// <summary>
    /// Angle about z in degrees. For a turn about z alone, Z is the sine and W the cosine of half
    /// the angle, so the result of Atan2 is doubled: a quarter turn clockwise has Z = -0.707 and W
    /// = 0.707, which gives -45 and then -90. It holds only while X and Y are zero.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    /// <summary>
    /// With VALUE 0 an effect uses its own target, 2 for ZoomIn and 5 for ExtremeZoomIn; a VALUE of
    /// 3 or 7 becomes the final scale instead. The three-step zooms run longer, hence their 6.2
    /// seconds.
    /// </summary>
    [Theory]
    // effect, VALUE, seconds to run, alpha, red, scale, rotation about z
    [InlineData(E.FadeOut, 0f, 1.1f, 0f, 1f, 1f, 0f)]
    [InlineData(E.FadeIn, 0f, 1.1f, 1f, 1f, 1f, 0f)]
    [InlineData(E.FadeInOut, 0f, 1.1f, 1f, 0f, 1f, 0f)]
    [InlineData(E.FadeOutIn, 0f, 1.1f, 1f, 1f, 1f, 0f)]
    [InlineData(E.ZoomIn, 0f, 1.1f, 1f, 1f, 2f, 0f)]
    [InlineData(E.ZoomIn, 3f, 1.1f, 1f, 1f, 3f, 0f)]
    [InlineData(E.ZoomOut, 0f, 1.1f, 1f, 1f, 1f, 0f)]
    [InlineData(E.ZoomIn3Step, 0f, 6.2f, 1f, 1f, 4f, 0f)]
    [InlineData(E.ZoomOut3Step, 0f, 6.2f, 1f, 1f, 1f, 0f)]
    [InlineData(E.ExtremeZoomIn, 0f, 1.1f, 1f, 1f, 5f, 0f)]
    [InlineData(E.ExtremeZoomIn, 7f, 1.1f, 1f, 1f, 7f, 0f)]
    [InlineData(E.TurnOn, 0f, 1.1f, 1f, 1f, 1f, 0f)]
    [InlineData(E.TurnOff, 0f, 1.1f, 0f, 1f, 1f, 0f)]
    [InlineData(E.RotateBottomToRight, 0f, 1.1f, 1f, 1f, 1f, 0f)]
    public void Each_effect_ends_in_its_state_and_completes_once(E effect, float value, float seconds, float alpha, float red, float scale, float angle)
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", effect, value: value, x: 10, y: 20));
        Assert.True(f.Layer.EnableDirection);
        Assert.Equal(0, f.Completions);

        f.Seconds(seconds);

        var picture = f.Picture("a");
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(alpha, picture.Alpha, 3);
        Assert.Equal(red, picture.Color.R, 3);
        Assert.Equal(scale, picture.Transform.LocalScale.X, 3);
        Assert.Equal(angle, AngleZ(picture.Transform.LocalRotation), 2);
        // Whatever the effect clipped, moved or resized on the way, the slot must end without
        // clipping at its own x and y, with the picture at its normal size.
        Assert.Equal(UIClipping.None, f.Slot("a").m_Panel!.Clipping);
        Assert.Equal(new Vector3(10, 20, 0), f.Slot("a").CachedTransform.LocalPosition);
        Assert.Equal(new Vector2(100, 200), picture.Size);

        // More time after the end must not report completion again.
        f.Seconds(2f);
        Assert.Equal(1, f.Completions);
    }

    /// <summary>
    /// A tap does not simply jump to the end of the timed run. FadeInOut ends with alpha 0 here but
    /// 1 when it runs out, and ZoomIn3Step stops at scale 3 and not 4. ZoomOut goes to 1 even with
    /// VALUE 3.
    /// </summary>
    [Theory]
    // effect, VALUE, alpha, red, scale after a tap a third of the way in
    [InlineData(E.FadeOut, 0f, 0f, 1f, 1f)]
    [InlineData(E.FadeInOut, 0f, 0f, null, 1f)]
    [InlineData(E.FadeIn, 0f, 1f, 1f, 1f)]
    [InlineData(E.ZoomIn, 0f, 1f, 1f, 2f)]
    [InlineData(E.ZoomIn, 4f, 1f, 1f, 4f)]
    [InlineData(E.ZoomOut, 3f, 1f, 1f, 1f)]
    [InlineData(E.ZoomIn3Step, 0f, 1f, 1f, 3f)]
    [InlineData(E.ZoomOut3Step, 0f, 1f, 1f, 1f)]
    [InlineData(E.ExtremeZoomIn, 0f, 1f, 1f, 5f)]
    [InlineData(E.TurnOff, 0f, 0f, 1f, 1f)]
    public void A_tap_puts_the_effect_in_its_finish_state(E effect, float value, float alpha, float? red, float scale)
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", effect, value: value));
        f.Seconds(0.3f);
        Assert.Equal(0, f.Completions);

        f.Layer.FinishDirection();

        var picture = f.Picture("a");
        Assert.Equal(1, f.Completions);
        Assert.False(f.Slot("a").IsProgress());
        Assert.Equal(alpha, picture.Alpha, 3);
        // No row means the colour is left where the effect had it.
        if (red is float r) Assert.Equal(r, picture.Color.R, 3);
        Assert.Equal(scale, picture.Transform.LocalScale.X, 3);
        Assert.Equal(UIClipping.None, f.Slot("a").m_Panel!.Clipping);

        // A second tap, and then more time than the longest effect above needs, must neither
        // complete again nor let the stopped zoom go on.
        f.Layer.FinishDirection();
        f.Seconds(7f);
        Assert.Equal(1, f.Completions);
        Assert.Equal(scale, picture.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void FadeOutIn_tapped_at_its_darkest_comes_back_white()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.FadeOutIn));
        f.Seconds(0.45f);
        // Makes sure the picture is nearly black at the tap, so the white below can only come from
        // the finish.
        Assert.InRange(f.Picture("a").Color.R, 0f, 0.2f);

        f.Layer.FinishDirection();
        Assert.Equal(Color.White, f.Picture("a").Color);
    }

    /// <summary>
    /// offset is the signed distance from the resting place at the start. With x = 40, AppearLeft
    /// begins near -320 and AppearRight near 400.
    /// </summary>
    [Theory]
    [InlineData(E.AppearLeft, -360f)]
    [InlineData(E.AppearRight, 360f)]
    public void Appear_slides_in_from_half_the_screen_away(E effect, float offset)
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", effect, x: 40, y: -30));
        float startX = f.Slot("a").CachedTransform.LocalPosition.X;
        Assert.InRange(startX, 40f + offset - 10f, 40f + offset + 10f);

        f.Seconds(0.5f);
        float midX = f.Slot("a").CachedTransform.LocalPosition.X;
        // After half a second, between 40 and 60 percent of the offset should be left. For -360
        // the bounds are -176 and -104, for 360 they are 256 and 184; the larger one changes sides
        // with the sign, so Min and Max put them in order.
        float a = 40f + offset * 0.6f, b = 40f + offset * 0.4f;
        Assert.InRange(midX, MathF.Min(a, b), MathF.Max(a, b));

        f.Layer.FinishDirection();
        Assert.Equal(new Vector3(40, -30, 0), f.Slot("a").CachedTransform.LocalPosition);
    }

    /// <summary>
    /// The clip grows in two phases over a picture of 100 by 200. At 0.25 seconds only the width
    /// has grown and the height is still 10; at 0.75 the width is full and the height is on its
    /// way; at 1.15 the clipping is gone.
    /// </summary>
    [Fact]
    public void TurnOn_widens_a_thin_line_then_opens_it_upward()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.TurnOn));
        var panel = f.Slot("a").m_Panel!;
        Assert.Equal(UIClipping.Soft, panel.Clipping);
        Assert.Equal(Vector2.Zero, panel.ClipSoftness);

        f.Seconds(0.25f);
        Assert.InRange(panel.ClipSize.X, 40f, 70f);
        Assert.Equal(10f, panel.ClipSize.Y);

        f.Seconds(0.5f);
        Assert.Equal(100f, panel.ClipSize.X);
        Assert.InRange(panel.ClipSize.Y, 60f, 160f);

        f.Seconds(0.4f);
        Assert.Equal(UIClipping.None, panel.Clipping);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void RotateBottomToRight_turns_about_the_left_edge_from_a_quarter_turn()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.RotateBottomToRight));
        var picture = f.Picture("a");
        Assert.Equal(Pivot.Left, picture.Pivot);
        // The turn starts at -90 degrees with up to 5 already covered, passes about -45 at half
        // time and ends at 0, as the first table shows.
        Assert.InRange(AngleZ(picture.Transform.LocalRotation), -90f, -85f);
        f.Seconds(0.5f);
        Assert.InRange(AngleZ(picture.Transform.LocalRotation), -55f, -35f);
    }

    [Fact]
    public void Tilt_moves_the_camera_up_the_picture_and_gives_the_view_back()
    {
        using var f = new IllustFixture();
        // Tilt works on the main UI camera and not on the picture, so a zoom or offset left behind
        // would outlast the effect.
        var camera = UICamera.Main!;
        f.Show(IllustFixture.Pic("a", E.Tilt));
        // A quarter of the screen height. The same size is expected after the move, so the zoom
        // must hold while the camera travels.
        Assert.Equal(0.5f * Screen.Height * 0.5f, camera.OrthographicSize, 2);
        Assert.True(camera.Transform.LocalPosition.Y < -250f);

        f.Seconds(0.45f);
        Assert.True(camera.Transform.LocalPosition.Y > 250f);
        Assert.Equal(0.5f * Screen.Height * 0.5f, camera.OrthographicSize, 2);

        f.Seconds(0.6f);
        Assert.Equal(1, f.Completions);
        // Zero size and zero position are what the camera must return to once the effect no longer
        // holds the view.
        Assert.Equal(0f, camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void Tilt_tapped_midway_gives_the_view_back_at_once()
    {
        using var f = new IllustFixture();
        var camera = UICamera.Main!;
        f.Show(IllustFixture.Pic("a", E.Tilt));
        f.Seconds(0.3f);
        f.Layer.FinishDirection();
        // No time passes between the tap and these checks, so FinishDirection itself has to reset
        // the camera.
        Assert.Equal(0f, camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    /// <summary>
    /// A duration of -1 completes without any call to Seconds, and the scale stays at the starting
    /// 1 instead of moving towards 4.
    /// </summary>
    [Fact]
    public void A_held_duration_ends_right_after_the_start()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.ZoomIn3Step, duration: -1f));
        Assert.Equal(1, f.Completions);
        Assert.Equal(1f, f.Picture("a").Transform.LocalScale.X);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void FadeInOut_leaves_the_picture_black_and_a_plain_line_keeps_it_so()
    {
        using var f = new IllustFixture();
        f.Show(IllustFixture.Pic("a", E.FadeInOut));
        f.Seconds(1.1f);
        // The same picture is hidden and shown again without an effect. The black left by
        // FadeInOut must survive this, and the plain line counts as a completion of its own with
        // no time passing, which makes two.
        f.Layer.Hide();
        f.Show(IllustFixture.Pic("a"));

        Assert.Equal(2, f.Completions);
        var picture = f.Picture("a");
        Assert.Equal(0f, picture.Color.R, 3);
        Assert.Equal(1f, picture.Alpha, 3);
        Assert.True(picture.Enabled);
    }
}
