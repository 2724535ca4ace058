/*
 * Drives the player's Skip over small scripts and checks where it lands, which lines are shown and
 * which events the scene records. Each test loads a script, starts play, in some cases picks a
 * choice, and then skips. Events and Shown keep growing over a scene's life, so tests that judge
 * events clear them just before the skip, and the others compare whole lists or counts.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerSkipTests
{
    /// <summary>
    /// Changes the given line itself, so callers may ignore the return value; leaving out bg blanks
    /// the line's image name.
    /// </summary>
    private static VNStoryData WithBgm(VNStoryData line, string bgm, string bg = "")
    {
        line.SOUND.BGM = bgm;
        line.BG.IMAGE_NAME = bg;
        return line;
    }

    [Fact]
    public void Skip_StopsAtTheNextChoice_MergingEverythingOnTheWay()
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        WithBgm(lines[2], "calm", "park");
        // This later line has music but an empty background, so the merged result must take tense
        // from it and keep park from the earlier line: an empty value does not wipe one already
        // gathered.
        WithBgm(lines[5], "tense");
        scene.Load(lines, choices);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Events.Clear();

        scene.Player.Skip();

        Assert.Equal(10, scene.Player.GetCurrentIndex());
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        // One effect call for the whole skip, before the merged line; no effect call of its own for that line.
        Assert.Equal(["sfx:", "next", "bgm:tense", "bg:park"], scene.Events.Take(4));
        Assert.Contains("text:question:skip", scene.Events);
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 15)]
    public void SkipFromInsideABranch_PassesOverTheOtherBranch(int pick, int from)
    {
        using var scene = new PlayerScene();
        var (lines, choices) = TwoBranches();
        lines.Add(Line(18, "second question", group: 8));
        lines.Add(Line(19, "label", tag: 4));
        scene.Load(lines, [.. choices, Choice(8, 3, 19)]);
        scene.Player.PlayFollowing(10, null, ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Pick(choices[pick]);
        Assert.Equal(from, scene.Player.GetCurrentIndex());
        scene.Events.Clear();

        scene.Player.Skip();

        Assert.Equal(18, scene.Player.GetCurrentIndex());
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        // A single text event proves that the lines passed over, in either branch, were not shown
        // one by one.
        Assert.Equal(["text:second question:skip"], scene.Events.Where(e => e.StartsWith("text:")));
    }

    [Fact]
    public void SkipFromInsideABranch_StopsAtAChoiceOnTheFirstCommonLine()
    {
        using var scene = new PlayerScene();
        scene.Load(
        [
            Line(1, "q", group: 1), Line(2, "label A", tag: 1), Line(3, "A1", tag: 1), Line(4, "A2", tag: 1),
            Line(5, "label B", tag: 2), Line(6, "B1", tag: 2), Line(7, "next q", group: 2), Line(8, "x", tag: 3),
        ],
        [Choice(1, 1, 2), Choice(1, 2, 5), Choice(2, 3, 8)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Pick(PlayerScene.Choice(1, 1, 2));

        scene.Player.Skip();

        Assert.Equal((7, ProbePlayer.kSTATE.Select), (scene.Player.GetCurrentIndex(), scene.Player.State));
    }

    [Theory]
    [InlineData(VNStoryData.kESCAPE.Failure)]
    [InlineData(VNStoryData.kESCAPE.Prologue)]
    public void Skip_StopsAtAnEscapeLine_AndDoesNothingOnOne(VNStoryData.kESCAPE escape)
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "a"), Line(2, "b"), Line(3, "end", escape: escape), Line(4, "never")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Player.Skip();
        Assert.Equal((3, escape), (scene.Player.GetCurrentIndex(), scene.Player.m_EscapeType));
        int shown = scene.Player.Shown.Count;
        scene.Player.Skip();
        Assert.Equal(shown, scene.Player.Shown.Count);
    }

    [Fact]
    public void Skip_EndsAtTheLastLine_AndDoesNothingThereOrWhileAChoiceIsOnScreen()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "a"), Line(2, "b"), Line(3, "c")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Player.Skip();
        Assert.Equal(3, scene.Player.GetCurrentIndex());
        scene.Player.Skip();
        Assert.Equal([1, 3], scene.Player.Shown);

        var (lines, choices) = TwoBranches();
        scene.Load(lines, choices);
        scene.Player.PlayFollowing(10, null, ProbePlayer.kSCRIPT_TYPE.None);
        scene.Player.Skip();
        // Shown survives the second load, so the list grows only by the question at 10; a skip
        // that ran past the open choice would add another entry.
        Assert.Equal([1, 3, 10], scene.Player.Shown);
    }

    [Fact]
    public void Skip_OnAnEmptyScript_DoesNothing()
    {
        using var scene = new PlayerScene();
        scene.Load([]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        scene.Player.Skip();
        Assert.Empty(scene.Player.Shown);
        Assert.Equal(0, scene.Player.Greatest());
    }

    [Fact]
    public void Skip_AcrossAGapInTheNumbering_StopsAtTheGap()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "a"), Line(2, "b"), Line(4, "d"), Line(5, "e")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Player.Skip();
        Assert.Equal(3, scene.Player.GetCurrentIndex());
        scene.Tap();
        Assert.Equal(4, scene.Player.GetCurrentIndex());
    }
}
