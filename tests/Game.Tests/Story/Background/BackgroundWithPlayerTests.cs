/*
 * Runs the real background layer inside a player scene and checks when the line's text event
 * appears. Scene registers a background layer and a ProbeScript layer, and Line attaches a
 * background effect to a story line. The tests then play, advance frames or tap, and look for
 * "text:one" in s.Events.
 */
using Brindle;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using kEFFECT = Brindle.VNBackgroundData.kEFFECT;

namespace Game.Tests.Story.Background;

/// <summary>The real background layer in the player's chain: the rest of the line waits for its effect.</summary>
public class BackgroundWithPlayerTests
{
    private static PlayerScene Scene()
    {
        var scene = new PlayerScene(withLayers: false);
        // Makes the layer look among the application's resources, where AddPicture registers "a".
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        BackgroundFixture.AddPicture("a", 100, 200);
        scene.Player.OnBackgroundEvent<UIBaseBackground>(TestTemplates.Layer<UIBaseBackground>());
        scene.Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        return scene;
    }

    private static VNStoryData Line(int index, string text, kEFFECT effect, float duration)
    {
        var line = PlayerScene.Line(index, text);
        line.BG = BackgroundFixture.Line("a", effect, duration);
        return line;
    }

    [Fact]
    public void Text_waits_for_the_background_effect_to_end()
    {
        using var s = Scene();
        s.Load([Line(1, "one", kEFFECT.FadeIn, 0.5f), PlayerScene.Line(2, "two")]);
        s.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);

        Assert.DoesNotContain("text:one", s.Events);
        Assert.True(s.Player.IsEnableDirection());
        // At 60 frames a second the 0.5 s fade takes 30 frames, so 20 fall short of its end and 40
        // are past it.
        s.Frames(20);
        Assert.DoesNotContain("text:one", s.Events);
        s.Frames(20);
        Assert.Contains("text:one", s.Events);
    }

    [Fact]
    public void Tap_during_a_held_effect_finishes_it_and_the_line_goes_on()
    {
        using var s = Scene();
        s.Load([Line(1, "one", kEFFECT.HorizontalRotate, UIBaseBackground.kLIMITED), PlayerScene.Line(2, "two")]);
        s.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);
        // A held turn has no end of its own, so after 120 frames the text is still waiting and
        // only the tap can release it.
        s.Frames(120);
        Assert.DoesNotContain("text:one", s.Events);

        s.Tap();

        Assert.Contains("text:one", s.Events);
        Assert.False(s.Player.m_Background!.EnableDirection);
        Assert.True(BackgroundEffectTests.AngleOf(s.Player.m_Background!.m_Texture!.Transform.LocalRotation) < 0.5f);
    }
}
