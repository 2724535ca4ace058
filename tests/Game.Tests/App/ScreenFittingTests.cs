/*
 * Checks how a layout made for 720 by 1280 is fitted to screens of other shapes.
 * GameManager.ComputeFit turns a screen size into a stretch ratio and a distance by which edges
 * move; it is tested with bare numbers first, then through the values that starting an AppScene
 * leaves in GameManager. FixedPosition, FixedOffset and FixedRatio apply those values to a widget
 * once frames run, and FixedPosition and FixedRatio then remove themselves. Notch handling comes
 * last and must leave a widget where it is.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class ScreenFittingTests
{
    /// <summary>
    /// The screen is first scaled to the reference width. 1080 x 2160 becomes 720 x 1440, so the
    /// ratio is 1440 / 1280 = 1.125 and each edge moves (1440 - 1280) / 2 = 80. 1080 x 2400 would
    /// become 1600 high but is held at 1560, which gives 1.21875 and 140. The tablet is scaled by
    /// height instead: 960 / 720 = 1.3333.
    /// </summary>
    [Theory]
    [InlineData(720f, 1280f, 1f, 1f, 0f, 0f)]
    [InlineData(1080f, 1920f, 1f, 1f, 0f, 0f)]
    [InlineData(720f, 1560f, 1f, 1.21875f, 0f, 140f)]
    [InlineData(1080f, 2160f, 1f, 1.125f, 0f, 80f)]
    [InlineData(1080f, 2400f, 1f, 1.21875f, 0f, 140f)]    // taller than the cap
    [InlineData(720f, 1420f, 1f, 1.109375f, 0f, 70f)]
    [InlineData(1536f, 2048f, 1.3333333f, 1f, 0f, 0f)]    // a tablet: wider, not capped, nothing moves
    public void Portrait(float w, float h, float rx, float ry, float fx, float fy)
    {
        var (ratio, fix) = GameManager.ComputeFit(w, h, 720, 1280, ScreenOrientation.Portrait);
        Assert.Equal(rx, ratio.X, 4);
        Assert.Equal(ry, ratio.Y, 4);
        Assert.Equal(fx, fix.X, 3);
        Assert.Equal(fy, fix.Y, 3);
    }

    /// <summary>
    /// The same sum along the width: 1440 / 1280 = 1.125 and (1440 - 1280) / 2 = 80, while 2400 x
    /// 1080 is held at 1560. A narrower screen is not handled like the portrait tablet; both ratios
    /// stay at 1.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1280f, 720f, 1f, 1f, 0f)]
    [InlineData(2400f, 1080f, 1280f, 720f, 1.21875f, 1f, 140f)]
    [InlineData(1440f, 720f, 1280f, 720f, 1.125f, 1f, 80f)]
    [InlineData(1024f, 768f, 1280f, 720f, 1f, 1f, 0f)]    // narrower than the reference: untouched
    public void Landscape(float w, float h, float width, float height, float rx, float ry, float fx)
    {
        var (ratio, fix) = GameManager.ComputeFit(w, h, width, height, ScreenOrientation.LandscapeLeft);
        Assert.Equal(rx, ratio.X, 4);
        Assert.Equal(ry, ratio.Y, 4);
        Assert.Equal(fx, fix.X, 3);
        Assert.Equal(0f, fix.Y);
    }

    [Theory]
    [InlineData(1280, 1f, 0f)]
    [InlineData(1420, 1.109375f, 70f)]
    [InlineData(1560, 1.21875f, 140f)]
    public void Initialization_FitsTheCanvasTheEngineDrawsOn(int canvasHeight, float ry, float fy)
    {
        // Creating the scene already runs the initialisation, so the static values can be read
        // straight away. They are shared by the whole class and describe the scene created last.
        using var app = new AppScene(720, canvasHeight);
        Assert.Equal(new Vector2(720, canvasHeight), GameManager.DeviceScreenSize);
        Assert.Equal(new Vector2(720, 1280), GameManager.GameScreenSize);
        Assert.Equal(ScreenOrientation.Portrait, GameManager.ScreenOrientation);
        Assert.Equal(1f, GameManager.Ratio.X);
        Assert.Equal(ry, GameManager.Ratio.Y, 4);
        Assert.Equal(fy, GameManager.FixPixel.Y, 3);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenOn);
        Assert.Same(app.UIRoot, app.Game.GetUIRoot());
    }

    /// <summary>
    /// The full types move by FixPixel.Y, which is 140 on a canvas of 1560, and the half types by
    /// 70. Up is positive, so Top goes from 500 to 640 and Bottom to 360. At 1280 there is no extra
    /// height and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(1280, FixedPosition.kTYPE.Top, 0f)]
    [InlineData(1280, FixedPosition.kTYPE.Bottom, 0f)]
    [InlineData(1560, FixedPosition.kTYPE.Top, 140f)]
    [InlineData(1560, FixedPosition.kTYPE.HalfTop, 70f)]
    [InlineData(1560, FixedPosition.kTYPE.Bottom, -140f)]
    [InlineData(1560, FixedPosition.kTYPE.HalfBottom, -70f)]
    [InlineData(1560, FixedPosition.kTYPE.None, 0f)]
    [InlineData(1560, FixedPosition.kTYPE.Left, 0f)]       // sideways types do nothing held upright
    [InlineData(1420, FixedPosition.kTYPE.Top, 70f)]
    public void FixedPosition_MovesTowardItsEdgeOnceThenGoes(int canvasHeight, FixedPosition.kTYPE type, float dy)
    {
        using var app = new AppScene(720, canvasHeight);
        var widget = new SceneObject("Widget", app.UIRoot);
        widget.Transform.LocalPosition = new Vector3(12, 500, 0);
        var fix = widget.AddComponent<FixedPosition>();
        fix.m_Type = type;

        // More frames than the move needs: if it were repeated, Top would end 420 higher instead
        // of 140.
        app.Frames(3);

        Assert.Equal(12f, widget.Transform.LocalPosition.X);
        Assert.Equal(500f + dy, widget.Transform.LocalPosition.Y, 3);
        Assert.Null(widget.GetComponent<FixedPosition>());
    }

    [Fact]
    public void FixedPosition_WaitsItsStartDelay_AndStaysPutWithoutAutoStart()
    {
        using var app = new AppScene(720, 1560);
        var delayed = new SceneObject("Delayed", app.UIRoot);
        var d = delayed.AddComponent<FixedPosition>();
        // Set after AddComponent but before the first frame, which is early enough because the
        // component acts only once frames run.
        d.m_Type = FixedPosition.kTYPE.Top;
        d.m_StartDelay = 0.5f;
        var manual = new SceneObject("Manual", app.UIRoot);
        var m = manual.AddComponent<FixedPosition>();
        m.m_IsAutoStart = false;

        // Ten frames of 0.02 make 0.2 seconds, short of the 0.5 delay. The next thirty bring the
        // total to 0.8, so the move has been made by then.
        app.Frames(10, 0.02f);
        Assert.Equal(0f, delayed.Transform.LocalPosition.Y);
        app.Frames(30, 0.02f);
        Assert.Equal(140f, delayed.Transform.LocalPosition.Y, 3);

        Assert.NotNull(manual.GetComponent<FixedPosition>());
        // A manual call moves the widget at once, using the type passed in. The component itself
        // is gone only after another frame.
        m.UpdatePosition(FixedPosition.kTYPE.Bottom);
        Assert.Equal(-140f, manual.Transform.LocalPosition.Y, 3);
        app.Frames();
        Assert.Null(manual.GetComponent<FixedPosition>());
    }

    [Theory]
    [InlineData(FixedPosition.kTYPE.Left, -140f)]
    [InlineData(FixedPosition.kTYPE.Right, 140f)]
    [InlineData(FixedPosition.kTYPE.Top, 0f)]
    public void FixedPosition_SidewaysInLandscape(FixedPosition.kTYPE type, float dx) =>
        Assert.Equal(new Vector2(dx, 0), FixedPosition.MoveFor(type, ScreenOrientation.LandscapeRight, new Vector2(140, 0)));

    /// <summary>
    /// The offset is scaled by the share of the largest extra height, which is 280. A canvas of
    /// 1420 has 140 of it, so half of 50 is applied; 1560 has all of it. The 40 given for x is
    /// there to show that it has no effect.
    /// </summary>
    [Theory]
    [InlineData(1280, 0f)]
    [InlineData(1420, 25f)]
    [InlineData(1560, 50f)]
    public void FixedOffset_MovesInProportionToTheExtraHeight(int canvasHeight, float dy)
    {
        using var app = new AppScene(720, canvasHeight);
        var widget = new SceneObject("Widget", app.UIRoot);
        widget.Transform.LocalPosition = new Vector3(0, -300, 0);
        widget.AddComponent<FixedOffset>().m_Offset = new Vector2(40, 50);

        app.Frames(2);

        Assert.Equal(0f, widget.Transform.LocalPosition.X); // the width never grows, so x never moves
        Assert.Equal(-300f + dy, widget.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void FixedOffset_WithoutAutomaticStart_WaitsForApply()
    {
        using var app = new AppScene(720, 1560);
        var widget = new SceneObject("Widget", app.UIRoot);
        var off = widget.AddComponent<FixedOffset>();
        off.m_Offset = new Vector2(0, 50);
        off.m_IsAutomaticStart = false;
        app.Frames(2);
        Assert.Equal(0f, widget.Transform.LocalPosition.Y);
        // Works at once, without a frame, and applies the full 50 because this canvas has the
        // largest extra height.
        off.Apply();
        Assert.Equal(50f, widget.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// FitToRatio scales each axis by its own factor, FitToPortrait uses the height factor for both
    /// and FitToHorizontal the width factor for both. FitToTablet has two rows because its answer
    /// depends on the shape: it follows the ratio on the tall screen and gives 1 for both on the
    /// wide one.
    /// </summary>
    [Theory]
    [InlineData(FixedRatio.kTYPE.FitToRatio, 1.2f, 1.5f, 1.2f, 1.5f)]
    [InlineData(FixedRatio.kTYPE.FitToPortrait, 1.2f, 1.5f, 1.5f, 1.5f)]
    [InlineData(FixedRatio.kTYPE.FitToHorizontal, 1.2f, 1.5f, 1.2f, 1.2f)]
    [InlineData(FixedRatio.kTYPE.FitToTablet, 1.2f, 1.5f, 1.2f, 1.5f)]
    [InlineData(FixedRatio.kTYPE.FitToTablet, 1.333f, 1f, 1f, 1f)]   // a wide tablet keeps its scale
    public void FixedRatio_ScaleFactors(FixedRatio.kTYPE type, float rx, float ry, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), FixedRatio.ScaleFor(type, new Vector2(rx, ry)));

    [Theory]
    [InlineData(1280, 1f)]
    [InlineData(1560, 1.21875f)]
    public void FixedRatio_StretchesOnceThenGoes(int canvasHeight, float ry)
    {
        using var app = new AppScene(720, canvasHeight);
        var widget = new SceneObject("Widget", app.UIRoot);
        // Starts from 2 and not 1, to show that the factor multiplies the existing scale: 2 x
        // 1.21875 = 2.4375 at height 1560. Width grows as well, since FitToPortrait uses the
        // height factor for both axes.
        widget.Transform.LocalScale = new Vector3(2, 2, 1);
        widget.AddComponent<FixedRatio>().m_Type = FixedRatio.kTYPE.FitToPortrait;

        app.Frames(3);

        Assert.Equal(2f * ry, widget.Transform.LocalScale.X, 4);
        Assert.Equal(2f * ry, widget.Transform.LocalScale.Y, 4);
        Assert.Null(widget.GetComponent<FixedRatio>());
    }

    [Fact]
    public void NotchHandling_IsSwitchedOff()
    {
        using var app = new AppScene(720, 1560);
        var widget = new SceneObject("Widget", app.UIRoot);
        widget.Transform.LocalPosition = new Vector3(0, 600, 0);
        Assert.False(NotchManager.Instance.IsNotchDevice());
        // On a device not reported as having a notch the call must change nothing, even on a tall
        // canvas. The offset constant keeps its value all the same.
        NotchManager.Instance.ApplyNotchArea(widget.Transform, NotchManager.kTYPE.Top);
        Assert.Equal(new Vector3(0, 600, 0), widget.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, 57), NotchManager.kNOTCH_OFFSET);
    }
}
