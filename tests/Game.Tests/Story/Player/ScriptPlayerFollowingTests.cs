/*
 * Checks how the script player jumps to a line through PlayFollowing, which folds the lines
 * leading there into one merged line and plays that. Each test fills a PlayerScene with lines and
 * choices, passes a target index and the picks made so far, then reads the recorded events, the
 * shown indexes and the player's state. The picks decide which branch is folded in, so
 * MarkedBranches tags the branches of the shared script to make the route visible. The last test
 * calls CheckFollowingData directly, feeding two lines into one destination.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerFollowingTests
{
    /// <summary>The branch lines carry their own music, so the merged line tells which branch was followed.</summary>
    private static (List<VNStoryData>, List<VNSelectData>) MarkedBranches()
    {
        var (lines, choices) = TwoBranches();
        lines.Single(l => l.INDEX == 12).SOUND.BGM = "A-music";
        lines.Single(l => l.INDEX == 15).SOUND.BGM = "B-music";
        lines.Single(l => l.INDEX == 13).BG.IMAGE_NAME = "A-room";
        return (lines, choices);
    }

    [Theory]
    [InlineData(2, "B-music", "")]
    [InlineData(1, "A-music", "A-room")]
    public void PlayFollowing_MergesOnlyThePickedBranch(int picked, string bgm, string bg)
    {
        using var scene = new PlayerScene();
        var (lines, choices) = MarkedBranches();
        scene.Load(lines, choices);

        scene.Player.PlayFollowing(17, [picked], ProbePlayer.kSCRIPT_TYPE.Script);

        Assert.Equal((17, ProbePlayer.kSTATE.Talk), (scene.Player.GetCurrentIndex(), scene.Player.State));
        // The first four events are compared in order, so the merged line must raise them as next,
        // music, effect, background.
        Assert.Equal(["next", "bgm:" + bgm, "sfx:", "bg:" + bg], scene.Events.Take(4));
        Assert.Contains("text:after", scene.Events);
    }

    [Fact]
    public void PlayFollowing_WithoutPicks_MergesEveryLineInOrder()
    {
        using var scene = new PlayerScene();
        var (lines, choices) = MarkedBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(17, null, ProbePlayer.kSCRIPT_TYPE.None);
        Assert.Equal("bgm:B-music", scene.Events[1]);
        Assert.Equal("bg:A-room", scene.Events[3]);
    }

    [Theory]
    [InlineData(12, ProbePlayer.kSTATE.SelectTalk)]
    [InlineData(9, ProbePlayer.kSTATE.Talk)]
    public void PlayFollowing_IntoABranch_ResumesInsideIt(int index, ProbePlayer.kSTATE state)
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(index, [1], ProbePlayer.kSCRIPT_TYPE.None);
        Assert.Equal(state, scene.Player.State);
        if (state == ProbePlayer.kSTATE.SelectTalk)
        {
            scene.Tap();
            scene.Tap();
            Assert.Equal(16, scene.Player.GetCurrentIndex());
        }
    }

    [Fact]
    public void PlayFollowing_ToAMissingLine_ResetsTheIndexAndLeavesTheStateAlone()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "a")]);
        scene.Player.PlayFollowing(7, null, ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.Equal((0, ProbePlayer.kSTATE.None), (scene.Player.GetCurrentIndex(), scene.Player.State));
        Assert.Empty(scene.Player.Shown);
    }

    [Fact]
    public void PlayFollowing_WithALabelBeforeItsQuestion_FinishesInsteadOfGoingRound()
    {
        using var scene = new PlayerScene();
        var (lines, _) = TwoBranches();
        scene.Load(lines, [Choice(5, 1, 3)]);
        scene.Player.PlayFollowing(17, [1], ProbePlayer.kSCRIPT_TYPE.None);
        Assert.Equal([17], scene.Player.Shown);
        Assert.Contains(scene.App.Logs, l => l.Text.Contains("not followed"));
    }

    [Fact]
    public void PlayFollowing_ToALineNumberedFarPastTheOthers_MergesAcrossTheGapAndEnds()
    {
        using var scene = new PlayerScene();
        // The gap from 2 to int.MaxValue rules out counting through every number, and adding one
        // to the last index would overflow, so the merge has to move along the lines that exist.
        var last = Line(int.MaxValue, "far");
        last.SOUND.BGM = "far-music";
        scene.Load([Line(1, "one"), Line(2, "two"), last]);

        scene.Player.PlayFollowing(int.MaxValue, null, ProbePlayer.kSCRIPT_TYPE.Script);

        Assert.Equal([int.MaxValue], scene.Player.Shown);
        Assert.Equal("bgm:far-music", scene.Events[1]);
        Assert.Contains("text:far", scene.Events);
    }

    [Fact]
    public void PlayFollowing_WithALabelNumberedAtTheTopOfTheRange_Ends()
    {
        using var scene = new PlayerScene();
        // The label is int.MaxValue, far past target 2 and with no line of its own. The merge must
        // still stop, report 2 as the shown index and play the question's text.
        scene.Load([Line(1, "question", group: 5), Line(2, "common")], [Choice(5, 1, int.MaxValue)]);

        scene.Player.PlayFollowing(2, [1], ProbePlayer.kSCRIPT_TYPE.Script);

        Assert.Equal([2], scene.Player.Shown);
        Assert.Contains("text:question", scene.Events);
    }

    [Fact]
    public void CheckFollowingData_KeepsNamedSoundsAndBackgrounds_TakesEverythingElseFromTheLatestLine()
    {
        using var scene = new PlayerScene();
        var first = Line(1, "one");
        first.SOUND.BGM = "m1"; first.SOUND.SFX = "s1"; first.SOUND.VOICE = "v1";
        first.BG.IMAGE_NAME = "bg1";
        first.VIB = 1;
        // This line names only an effect, so s2 replaces s1 while m1, v1 and bg1 stay: an empty
        // name does not overwrite an earlier one.
        var second = Line(2, "two", group: 3);
        second.SOUND.SFX = "s2";
        second.ILLUST.Add(new VNIllustData());
        var dst = new VNStoryData();

        Assert.True(scene.Player.CheckFollowingData(first, dst, true));
        Assert.True(scene.Player.CheckFollowingData(second, dst, true));

        Assert.Equal(("m1", "s2", "v1"), (dst.SOUND.BGM, dst.SOUND.SFX, dst.SOUND.VOICE));
        // Same checks references: the destination shares these objects with the script's lines, so
        // changing them through the merged line changes the script too.
        Assert.Same(first.BG, dst.BG);
        Assert.Same(second.SCRIPT, dst.SCRIPT);
        Assert.Same(second.ILLUST, dst.ILLUST);
        Assert.Same(second.SELECT, dst.SELECT);
        Assert.Same(second.CHARACTER, dst.CHARACTER);
        Assert.Same(second.REWARD, dst.REWARD);
        // INDEX stays 0 although the second line is number 2, and the first line's VIB of 1 does
        // not last into the result.
        Assert.Equal((0, 0, VNStoryData.kESCAPE.None), (dst.INDEX, dst.VIB, dst.ESCAPE));
    }
}
