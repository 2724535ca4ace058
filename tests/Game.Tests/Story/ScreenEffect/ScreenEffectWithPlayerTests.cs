/*
 * Runs the real screen effect layer inside a `PlayerScene`, together with a probe script layer
 * that records the shown text as events. `Play` starts the text and the shake side by side; the
 * player's `IsEnableDirection` stays true while either is busy, and a tap ends what is running
 * before the story moves on. The camera position shows whether the shake is really over.
 */
using System.Numerics;
using Brindle;
using Engine;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using kEFFECT = Brindle.VNScreenData.kEFFECT;

namespace Game.Tests.Story.ScreenEffect;

/// <summary>The real screen effect layer in the player's chain: nothing waits for it, but it holds the line.</summary>
public class ScreenEffectWithPlayerTests
{
    private static PlayerScene Scene()
    {
        var scene = new PlayerScene(withLayers: false);
        scene.Player.OnScreenEffectEvent<UIBaseScreenEffect>(TestTemplates.Layer<UIBaseScreenEffect>());
        scene.Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        return scene;
    }

    private static VNStoryData Shake(int index, string text)
    {
        var line = PlayerScene.Line(index, text);
        // No duration is given, so the shake runs for its default length.
        line.SCREEN_EFFECT = new VNScreenData { EFFECT = kEFFECT.Shaking };
        return line;
    }

    [Fact]
    public void Shake_runs_beside_the_text_and_a_tap_puts_the_camera_back_at_once()
    {
        using var s = Scene();
        s.Load([Shake(1, "one"), PlayerScene.Line(2, "two")]);
        s.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);

        // The text does not wait for the shake.
        Assert.Contains("text:one", s.Events);
        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            s.Frames();
            moved |= UICamera.Main!.Transform.LocalPosition != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.True(s.Player.m_ScreenEffect!.IsEnableDirection());
        // The player must pass on the layer's busy state, since that is what makes the next tap
        // finish the shake and not read on.
        Assert.True(s.Player.IsEnableDirection());

        // This tap is used up by ending the shake, so the second line must not have appeared yet.
        s.Tap();

        Assert.Equal(Vector3.Zero, UICamera.Main!.Transform.LocalPosition);
        Assert.False(s.Player.m_ScreenEffect!.EnableDirection);
        Assert.DoesNotContain("text:two", s.Events);
        s.Frames(10);
        Assert.Equal(Vector3.Zero, UICamera.Main!.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_of_the_default_length_ends_by_itself_after_a_second()
    {
        using var s = Scene();
        s.Load([Shake(1, "one"), PlayerScene.Line(2, "two")]);
        s.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);
        // Ends the typing first, so that from here on the shake alone keeps the player busy.
        s.Player.m_Script!.FinishDirection();

        // 54 frames are 0.9 s, still inside the default second; the 10 after them reach about 1.07
        // s, when it must be over.
        s.App.Frames(54, 1f / 60f);
        Assert.True(s.Player.IsEnableDirection());
        s.App.Frames(10, 1f / 60f);
        Assert.False(s.Player.IsEnableDirection());
        Assert.Equal(Vector3.Zero, UICamera.Main!.Transform.LocalPosition);
    }
}
