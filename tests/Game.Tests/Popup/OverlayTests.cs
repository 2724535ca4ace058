/*
 * Covers what is laid over or under other layers: blurred backdrops, the fade, the shadow curtain
 * and the alpha tween. BlurManager picks one top blur by layer depth as frames run, so the blur
 * tests step frames between changing the layers and asserting. The fade and tween tests turn
 * seconds into frames at 60 a second and accept a range for values caught midway. MakeTween builds
 * a widget with its tween, and BlurLayer and BlurLayer2 give layers of a chosen depth whose
 * backdrop is added on request.
 */
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Popup;

public sealed class OverlayTests
{
    private static TopBlurCheckable BlurOf(UIPopUp popup) => popup.GetComponentInChildren<TopBlurCheckable>()!;

    // Blur ------------------------------------------------------------------------------------------------

    [Fact]
    public void TwoPopupsWithBlur_OnlyTheDeeperShowsIt_AndClosingItGivesTheBlurBack()
    {
        using var s = new PopupScene();
        var lower = PopupManager.Instance.ShowPopup("lower", false, null)!;
        s.Frames(2);
        Assert.True(BlurOf(lower).IsBlurShowing);

        var upper = PopupManager.Instance.ShowPopup("upper", false, null)!;
        s.Frames(2);
        Assert.Same(BlurOf(upper), BlurManager.Instance.GetTopBlur());
        Assert.True(BlurOf(upper).IsBlurShowing);
        Assert.False(BlurOf(lower).IsBlurShowing);

        // Nothing tells the lower popup to show its blur again; the next frame's check finds it on
        // top.
        upper.Close();
        s.Frames();
        Assert.True(BlurOf(lower).IsBlurShowing);
        Assert.Same(BlurOf(lower), BlurManager.Instance.GetTopBlur());
    }

    [Fact]
    public void ABlurArrivingUnderTheTopOne_TurnsItsBackdropOffOnTheNextCheck()
    {
        using var s = new PopupScene();
        // The deeper layer comes first and the shallower one second, so a rule by which the latest
        // blur wins would fail here.
        var high = s.Game.Push<BlurLayer>(TestTemplates.Layer<BlurLayer>(600))!;
        high.AddBlur();
        s.Frames(2);
        var low = s.Game.Push<BlurLayer2>(TestTemplates.Layer<BlurLayer2>(100))!;
        low.AddBlur();
        Assert.True(low.Blur!.IsBlurShowing); // weighed only on the next frame
        s.Frames(2);
        Assert.True(high.Blur!.IsBlurShowing);
        Assert.False(low.Blur.IsBlurShowing);
    }

    [Fact]
    public void EqualDepth_TheEarlierBlurWins()
    {
        using var s = new PopupScene();
        // Both layers sit at 300, so depth cannot decide and the order of arrival has to.
        var a = s.Game.Push<BlurLayer>(TestTemplates.Layer<BlurLayer>(300))!;
        a.AddBlur();
        var b = s.Game.Push<BlurLayer2>(TestTemplates.Layer<BlurLayer2>(300))!;
        b.AddBlur();
        s.Frames(2);
        Assert.Same(a.Blur, BlurManager.Instance.GetTopBlur());
        Assert.False(b.Blur!.IsBlurShowing);
    }

    [Fact]
    public void HiddenLayer_IsNeverTheTopBlur()
    {
        using var s = new PopupScene();
        var a = s.Game.Push<BlurLayer>(TestTemplates.Layer<BlurLayer>(900))!;
        a.AddBlur();
        var b = s.Game.Push<BlurLayer2>(TestTemplates.Layer<BlurLayer2>(100))!;
        b.AddBlur();
        s.Frames(2);
        // The layer is hidden, not popped: its 900 would still beat 100 if depth alone were
        // compared.
        a.Hide();
        s.Frames();
        Assert.Same(b.Blur, BlurManager.Instance.GetTopBlur());
        Assert.True(b.Blur!.IsBlurShowing);
    }

    // Fade -------------------------------------------------------------------------------------------------

    [Fact]
    public void Fade_GoesDarkOverItsTime_ThenPopsItselfAndCallsBackOnce()
    {
        using var s = new PopupScene();
        int disposed = 0;
        var fade = s.Game.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, () => disposed++)!;
        fade.SetFadeDuration(0.5f);
        Assert.Equal(0f, fade.m_SpriteBG!.Alpha);
        // 15 frames are about 0.25 s, half of the 0.5 s, so alpha should be near 0.5. One frame
        // adds about 0.033, so the range forgives a step either way.
        s.Frames(15);
        Assert.InRange(fade.m_SpriteBG.Alpha, 0.45f, 0.55f);
        Assert.True(s.Game.HasKey<UIFade>());
        s.Frames(20);
        Assert.False(s.Game.HasKey<UIFade>());
        // Runs on well after the fade is gone, to catch a callback that fires a second time.
        s.Frames(30);
        Assert.Equal(1, disposed);
    }

    /// <summary>
    /// NaN has its own case because it compares false with every number: a plain "&lt;= 0" test
    /// would let it through, and a fade waiting to reach it would never end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Fade_WithoutAUsableTime_EndsOnTheNextFrame(float seconds)
    {
        using var s = new PopupScene();
        int disposed = 0;
        var fade = s.Game.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, () => disposed++)!;
        fade.SetFadeDuration(seconds);
        s.Frames(2);
        Assert.False(s.Game.HasKey<UIFade>());
        Assert.Equal(1, disposed);
    }

    [Fact]
    public void Fade_DefaultTimeIsOneAndAHalfSeconds()
    {
        using var s = new PopupScene();
        var fade = s.Game.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE)!;
        Assert.Equal(1.5f, fade.m_FadeTime);
        // 80 frames are about 1.33 s and the 95 reached below about 1.58 s, so the end must fall
        // between them.
        s.Frames(80);
        Assert.True(s.Game.HasKey<UIFade>());
        s.Frames(15);
        Assert.False(s.Game.HasKey<UIFade>());
    }

    // Shadow curtain ---------------------------------------------------------------------------------------

    [Fact]
    public void ShadowCurtain_TakesTheGivenDepth_NeitherTopNorBackKey()
    {
        using var s = new PopupScene();
        var under = s.Game.Push<BlurLayer>(TestTemplates.Layer<BlurLayer>(40))!;
        var curtain = s.Game.Push<UIShadowCurtain>(Constants.kPREFAB_UI_COMMON_SHADOW_CURTAIN)!;
        curtain.UpdateUI(39);
        Assert.Equal(39, curtain.Depth);
        Assert.Equal(39, curtain.m_Panel!.Depth);
        Assert.False(curtain.IsEscapeEvent);
        Assert.False(curtain.IsTopCheckable);
        // Now far above the layer at 40, the curtain still does not become the top layer, so being
        // skipped does not depend on its depth.
        curtain.UpdateUI(100);
        Assert.Same(under, s.Game.GetTopLayer());
    }

    // Alpha tween ------------------------------------------------------------------------------------------

    private static (UITweenAlpha Tween, UIRectWidget Widget) MakeTween(PopupScene s, UITweenAlpha.kTYPE type, float delay = 0f)
    {
        // The object hangs under the UI root so that stepping frames drives it. With From 0, To 1
        // and During 1, alpha on the way up roughly equals the seconds played.
        var obj = new SceneObject("Tweened", s.App.UIRoot);
        var widget = obj.AddComponent<UIRectWidget>();
        var tween = obj.AddComponent<UITweenAlpha>();
        tween.From = 0f;
        tween.To = 1f;
        tween.During = 1f;
        tween.StartDelay = delay;
        tween.m_Type = type;
        return (tween, widget);
    }

    [Fact]
    public void Tween_Once_WaitsItsDelay_ThenRunsAndSwitchesOff()
    {
        using var s = new PopupScene();
        var (tween, widget) = MakeTween(s, UITweenAlpha.kTYPE.Once, delay: 0.5f);
        // 0.25 is neither From nor To, so finding it unchanged proves that the tween writes
        // nothing during its delay.
        widget.Alpha = 0.25f;
        s.Frames(29);
        Assert.Equal(0.25f, widget.Alpha); // still waiting
        // 61 frames so far: about 30 go to the delay and 31 to the run, which gives an alpha near
        // 0.52.
        s.Frames(32);
        Assert.InRange(widget.Alpha, 0.45f, 0.56f);
        s.Frames(40);
        Assert.Equal(1f, widget.Alpha);
        Assert.False(tween.Enabled);

        // A reset rewinds the play time and switches the tween on, but the delay stays marked as
        // finished, so it is not waited for again.
        tween.ResetToPlay();
        Assert.True(tween.Enabled);
        Assert.True(tween.m_IsEndStartDelay);
        Assert.Equal(0f, tween.m_PlayTime);
    }

    [Fact]
    public void Tween_Loop_StartsOverAtTheEnd()
    {
        using var s = new PopupScene();
        var (tween, widget) = MakeTween(s, UITweenAlpha.kTYPE.Loop);
        s.Frames(2); // the delay of 0 ends on the first step
        // 90 frames are 1.5 s: one full run and half of the next, so alpha is back near 0.5
        // instead of resting at 1.
        s.Frames(90);
        Assert.True(tween.Enabled);
        Assert.InRange(widget.Alpha, 0.4f, 0.6f);
    }

    [Fact]
    public void Tween_PingPong_ComesBack()
    {
        using var s = new PopupScene();
        var (tween, widget) = MakeTween(s, UITweenAlpha.kTYPE.PingPong);
        s.Frames(2);
        s.Frames(60);
        Assert.True(tween.m_IsReverse);
        // About 0.75 s into the way back, alpha has dropped from 1 to around 0.25.
        s.Frames(45);
        Assert.InRange(widget.Alpha, 0.15f, 0.4f);
        Assert.True(tween.Enabled);
    }

    [Fact]
    public void Tween_ZeroDuration_JumpsToTheEnd()
    {
        using var s = new PopupScene();
        var (tween, widget) = MakeTween(s, UITweenAlpha.kTYPE.Once);
        // There is no time to divide by, so the end value has to be reached without a usable
        // progress fraction.
        tween.During = 0f;
        s.Frames(3);
        Assert.Equal(1f, widget.Alpha);
        Assert.False(tween.Enabled);
    }
}

/// <summary>A layer that carries a blurred backdrop, to weigh blurs by layer depth.</summary>
public class BlurLayer : SLayer
{
    /// <summary>
    /// Null until AddBlur is called; pushing the layer alone gives it no blur.
    /// </summary>
    public TopBlurCheckable? Blur;

    public void AddBlur()
    {
        // Parented to the layer itself, so the blur is weighed by this layer's depth.
        var obj = new SceneObject("Backdrop", CachedTransform);
        obj.AddComponent<UIRectWidget>().Color = new Color(0, 0, 0, 0.4f);
        Blur = obj.AddComponent<TopBlurCheckable>();
    }
}

/// <summary>
/// A second type, because the game looks layers up by type and two blur layers must be present at
/// once.
/// </summary>
public sealed class BlurLayer2 : BlurLayer { }
