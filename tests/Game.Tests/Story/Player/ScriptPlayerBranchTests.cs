/*
 * Checks how the player walks through choices and branches, including scripts with broken
 * references. Tests load a script, reach the question by tapping or by PlayFollowing, pick a
 * choice and look at the line, the state and the branch tag that result. While a branch plays, its
 * tag is kept in m_SelectType, and lines with another tag are passed over until a common line
 * resets it to 0. Most walks use script type None, where no text holds the line and each tap
 * advances; type Script is used where the moment the buttons appear matters.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerBranchTests
{
    /// <summary>Plays to the question on line 10, picks, then taps through to the end.</summary>
    private static ProbePlayer PlayBranch(PlayerScene scene, int pick)
    {
        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        for (int i = 0; i < 9; i++) scene.Tap();
        Assert.Equal(10, scene.Player.GetCurrentIndex());
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        Assert.True(scene.Pick(choices[pick]));
        // Six taps are more than either branch needs: A shows 13, 16 and 17 after the pick, B
        // shows 16 and 17, and the rest fall on the end of the script.
        for (int i = 0; i < 6; i++) scene.Tap();
        return scene.Player;
    }

    [Theory]
    [InlineData(0, new[] { 12, 13, 16, 17 })]
    [InlineData(1, new[] { 15, 16, 17 })]
    public void APickedBranchPlays_ThenTheOtherBranchesArePassedOver(int pick, int[] afterQuestion)
    {
        using var scene = new PlayerScene();
        var player = PlayBranch(scene, pick);
        // Drops everything up to and including the question. Labels 11 and 14 must not appear, nor
        // the lines of the branch not picked.
        Assert.Equal(afterQuestion, player.Shown.SkipWhile(i => i != 10).Skip(1));
        // Only the first entry is compared, since surplus taps after the end may be recorded as
        // well.
        Assert.Equal([(VNStoryData.kESCAPE.None, false)], player.Finished.Take(1));
    }

    [Fact]
    public void TheChoiceLayer_GetsTheButtonsOfTheLinesGroupInTableOrder()
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        choices.Insert(1, Choice(6, 9, 3));
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(10, null, ProbePlayer.kSCRIPT_TYPE.Script);
        // The question's text is still running, so no buttons yet; finishing it brings them.
        Assert.Empty(scene.Select.Offered);
        scene.Player.Finish();
        Assert.Equal([1, 2], scene.Select.Offered.Single().Select(c => c.SELECT_INDEX));
    }

    [Fact]
    public void StateAndBranchTag_FollowTheWalkThroughABranch()
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(10, null, ProbePlayer.kSCRIPT_TYPE.None);

        scene.Pick(choices[0]);
        Assert.Equal((ProbePlayer.kSTATE.SelectTalk, 1), (scene.Player.State, scene.Player.m_SelectType));
        scene.Tap();
        Assert.Equal((ProbePlayer.kSTATE.SelectTalk, 1), (scene.Player.State, scene.Player.m_SelectType));
        scene.Tap();
        Assert.Equal((16, ProbePlayer.kSTATE.Talk, 0), (scene.Player.GetCurrentIndex(), scene.Player.State, scene.Player.m_SelectType));
    }

    [Fact]
    public void AChoiceInsideABranchThatLeadsOut_GoesOnAfterTheBranches()
    {
        using var scene = new PlayerScene();
        scene.Load(
        [
            Line(1, "q", group: 1), Line(2, "label", tag: 1), Line(3, "inner q", tag: 1, group: 2),
            Line(4, "inner label", tag: 3), Line(5, "inner branch", tag: 3), Line(6, "common"),
        ],
        [Choice(1, 1, 2), Choice(2, 2, 4)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Pick(PlayerScene.Choice(1, 1, 2));
        Assert.Equal(3, scene.Player.GetCurrentIndex());

        Assert.True(scene.Pick(PlayerScene.Choice(2, 2, 4)));
        Assert.Equal((6, ProbePlayer.kSTATE.Talk, 0), (scene.Player.GetCurrentIndex(), scene.Player.State, scene.Player.m_SelectType));
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(16, 10)]
    public void GetLastSelectIndex_FindsTheLineThatOffersAChoice(int atLine, int expected)
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(atLine, null, ProbePlayer.kSCRIPT_TYPE.None);
        Assert.Equal(expected, scene.Player.GetLastSelectIndex(2));
        Assert.Equal(0, scene.Player.GetLastSelectIndex(99));
    }

    [Fact]
    public void OnSelectEventAgain_EmptiesTheOldTableAndUsesTheNewOne()
    {
        using var scene = new PlayerScene();
        var old = new List<VNSelectData> { Choice(1, 1, 2) };
        var fresh = new List<VNSelectData> { Choice(1, 5, 2) };
        // Given directly and not through Load, which would copy it, so the test can see the player
        // empty this very list.
        scene.Player.SetSelectData(old);
        scene.Player.OnSelectEvent<ProbeSelect>(Game.Tests.App.TestTemplates.Layer<ProbeSelect>(), fresh);
        Assert.Empty(old);
        // No choices are passed, so the table from OnSelectEvent stays. The empty text completes
        // at once and the buttons come without a tap.
        scene.Load([Line(1, "", group: 1), Line(2, "label", tag: 1)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.Equal(5, scene.Select.Offered.Single().Single().SELECT_INDEX);
    }

    // Broken scripts: the player neither throws nor hangs, and the next tap still ends the episode.

    [Fact]
    public void AButtonIndexPointingAtNoLine_IsLogged_AndTheNextTapPlaysOn()
    {
        using var scene = new PlayerScene();
        var (lines, _) = TwoBranches();
        var broken = Choice(5, 3, 40);
        scene.Load(lines, [broken]);
        scene.Player.PlayFollowing(10, null, ProbePlayer.kSCRIPT_TYPE.None);

        Assert.False(scene.Pick(broken));
        Assert.Equal(ProbePlayer.kSTATE.SelectTalk, scene.Player.State);
        Assert.Contains(scene.App.Logs, l => l.Text.Contains("line 41"));
        scene.Tap();
        Assert.Equal(11, scene.Player.GetCurrentIndex());
        Assert.Empty(scene.Player.Finished);
    }

    [Fact]
    public void ABranchWhoseNextLineIsMissing_EndsTheEpisodeOnTheNextTap()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "q", group: 1), Line(2, "label", tag: 1), Line(3, "branch", tag: 1), Line(5, "after gap")],
            [Choice(1, 1, 2)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Pick(PlayerScene.Choice(1, 1, 2));
        scene.Tap();
        Assert.Equal([(VNStoryData.kESCAPE.None, false)], scene.Player.Finished);
        Assert.False(scene.Player.Next(4));
    }

    [Fact]
    public void ABranchRunningIntoTheEndOfTheScript_ReturnsFalseWithoutLooping()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "q", group: 1), Line(2, "label A", tag: 1), Line(3, "A", tag: 1), Line(4, "label B", tag: 2), Line(5, "B", tag: 2)],
            [Choice(1, 1, 2), Choice(1, 2, 4)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Pick(PlayerScene.Choice(1, 1, 2));
        Assert.False(scene.Player.Next(4));
        Assert.Equal(6, scene.Player.GetCurrentIndex());
    }
}
