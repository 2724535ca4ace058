/*
 * Checks which input moves the script player on: taps, drags, held presses and auto mode. Each
 * test loads a short script into a PlayerScene, starts it, feeds input over some frames and reads
 * the current index. A running text direction takes the first tap and holds auto mode back, so
 * tests either use empty texts or end the direction through scene.Script.FinishDirection. A choice
 * on screen stops both taps and auto mode.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerInputTests
{
    [Fact]
    public void ATapWhileTyping_FinishesTheText_TheNextTapAdvances()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "typing"), Line(2, "next")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.True(scene.Player.GetIsScriptDirection());

        scene.Tap();
        Assert.Equal(1, scene.Player.GetCurrentIndex());
        Assert.False(scene.Player.IsEnableDirection());

        scene.Tap();
        Assert.Equal(2, scene.Player.GetCurrentIndex());
    }

    /// <summary>
    /// Only the horizontal distance counts, in both directions and with the limit included: 10 and
    /// -10 cancel the tap, 9 does not, and 300 pixels of vertical travel change nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(-10f, 0f, false)]
    [InlineData(9f, 0f, true)]
    [InlineData(0f, 300f, true)]
    [InlineData(5f, -200f, true)]
    public void OnlySidewaysTravelOfTenPixels_CancelsATap(float dx, float dy, bool advanced)
    {
        using var scene = new PlayerScene();
        // Empty texts leave nothing to finish, so one accepted tap is enough to advance.
        scene.Load([Line(1, ""), Line(2, "")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Drag(dx, dy);
        Assert.Equal(advanced ? 2 : 1, scene.Player.GetCurrentIndex());
    }

    [Fact]
    public void APressInProgressWhenPlayStarts_IsNotTakenForATap()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, ""), Line(2, "")]);
        Engine.Input.FeedPointer(new System.Numerics.Vector2(100, 100), true);
        scene.Frames();
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Engine.Input.FeedPointer(new System.Numerics.Vector2(100, 100), false);
        scene.Frames();
        Assert.Equal(1, scene.Player.GetCurrentIndex());
    }

    [Fact]
    public void IgnoredTouches_NeitherAdvanceNorFinish()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "text"), Line(2, "")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Player.IgnoreTouch = true;
        scene.Tap();
        Assert.True(scene.Player.IsEnableDirection());
        Assert.Equal(1, scene.Player.GetCurrentIndex());
    }

    [Fact]
    public void WhileAChoiceIsOnScreen_TapsAndAutoAreIdle()
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(9, null, ProbePlayer.kSCRIPT_TYPE.None);
        scene.Tap();
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        scene.Tap();
        Assert.Equal(10, scene.Player.GetCurrentIndex());
        scene.Player.Auto = kAUTO.Fast;
        scene.Frames(5);
        Assert.Equal(10, scene.Player.GetCurrentIndex());
        Assert.Empty(scene.Player.Finished);
    }

    [Fact]
    public void AutoMode_AdvancesWhenNoDirectionRuns_AndStopsOnTheLastLine()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "a"), Line(2, "b"), Line(3, "c")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Player.Auto = kAUTO.Fast;

        scene.Frames(3);
        Assert.Equal(1, scene.Player.GetCurrentIndex());
        scene.Script.FinishDirection();
        scene.Frames();
        Assert.Equal(2, scene.Player.GetCurrentIndex());
        scene.Script.FinishDirection();
        scene.Frames();
        scene.Script.FinishDirection();
        scene.Frames(2);

        Assert.Equal(kAUTO.None, scene.Player.Auto);
        Assert.Empty(scene.Player.Finished);
        Assert.Equal("text:c", scene.Events.Last(e => e.StartsWith("text:")));
        scene.Tap();
        Assert.Equal([(VNStoryData.kESCAPE.None, false)], scene.Player.Finished);
    }

    [Fact]
    public void AutoMode_GivesEffectsThatWaitForATapOneSecond_AndTheScriptKeepsIt()
    {
        using var scene = new PlayerScene();
        var line = Line(1, "");
        line.BG.IMAGE_NAME = "sky";
        // A duration of -1 waits for a tap, which auto mode would never supply, so it becomes 1
        // second. The 3 second illustration already ends by itself and is kept.
        line.BG.DURATION = -1f;
        line.SCREEN_EFFECT.DURATION = -1f;
        line.ILLUST.Add(new VNIllustData { DURATION = -1f });
        line.ILLUST.Add(new VNIllustData { DURATION = 3f });
        var untouched = Line(2, "");
        untouched.BG.DURATION = -1f;
        scene.Load([line, untouched]);

        scene.Player.Auto = kAUTO.Fast;
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Player.Auto = kAUTO.None;

        Assert.Equal(1f, line.BG.DURATION);
        Assert.Equal(1f, line.SCREEN_EFFECT.DURATION);
        Assert.Equal([1f, 3f], line.ILLUST.Select(i => i.DURATION));
        Assert.Equal(-1f, untouched.BG.DURATION);
    }

    [Fact]
    public void SettingAuto_DropsATrackedPress_AndTellsTheSubclass()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, ""), Line(2, "")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        int before = scene.Player.AutoChanges;
        scene.Player.m_IsTouch = true;
        scene.Player.Auto = kAUTO.Fast2x;
        Assert.False(scene.Player.m_IsTouch);
        scene.Player.DisposeState();
        // Two changes are counted: the switch to Fast2x, and DisposeState putting Auto back to
        // None.
        Assert.Equal(before + 2, scene.Player.AutoChanges);
        Assert.Equal(kAUTO.None, scene.Player.Auto);
        Assert.False(scene.Player.IsPlay());
    }
}
