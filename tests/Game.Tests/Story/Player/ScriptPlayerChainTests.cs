/*
 * Checks the order in which the parts of one line appear and what each waits for. Sounds start at
 * once, then background, screen effect, characters, illustration and text follow, and last the
 * choice or reward. Each layer starts the next through its end callback, so a test either finishes
 * the layers step by step or uses lines whose layers have nothing to show. Script type Script
 * feeds the text layer, and what comes after the text depends on that.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerChainTests
{
    private static VNStoryData RichLine(int index, string text)
    {
        var line = Line(index, text);
        line.SOUND.BGM = "theme";
        line.SOUND.SFX = "door";
        line.BG.IMAGE_NAME = "room";
        // The effect is what makes the probe background hold the chain; the image name alone would
        // let it pass.
        line.BG.EFFECT = VNBackgroundData.kEFFECT.FadeIn;
        line.CHARACTER.Add(new VNCharacterData());
        line.ILLUST.Add(new VNIllustData { IMAGE_NAME = "pic" });
        return line;
    }

    [Fact]
    public void EachLayerWaitsForTheOneBefore_AndEveryTapFinishesOneGroup()
    {
        using var scene = new PlayerScene();
        var line = RichLine(1, "hello");
        line.SELECT.GROUP_CODE = 3;
        scene.Load([line, Line(2, "bye")], [Choice(3, 7, 2)]);

        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.Equal(["next", "bgm:theme", "sfx:door", "bg:room"], scene.Events);
        // The state is Select from the start because the line has a choice group, long before the
        // buttons are shown.
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        Assert.True(scene.Player.IsEnableDirection());

        Assert.False(scene.Player.Finish());
        // Finishing the background releases two events together, as the screen effect does not
        // wait.
        Assert.Equal(["screen:None", "char:1"], scene.Events.Skip(4));
        Assert.False(scene.Player.Finish());
        Assert.Equal(["illust:1"], scene.Events.Skip(6));
        Assert.False(scene.Player.Finish());
        Assert.Equal(["text:hello"], scene.Events.Skip(7));
        // True only now: the text was the last thing running. The earlier calls each finished one
        // layer and started another, so they gave false.
        Assert.True(scene.Player.Finish());
        Assert.Equal("select:7", scene.Events[^1]);
    }

    [Fact]
    public void AnIllustrationThatEndsByItself_LetsTheTextFollowWithoutATap()
    {
        using var scene = new PlayerScene();
        var line = Line(1, "after the picture");
        line.ILLUST.Add(new VNIllustData { IMAGE_NAME = "pic" });
        scene.Load([line]);

        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("text:"));
        // No tap and no Finish call: the layer's own callback is enough to bring the text.
        scene.Illust.EndNaturally();
        Assert.Contains("text:after the picture", scene.Events);
    }

    [Theory]
    [InlineData(ProbePlayer.kSCRIPT_TYPE.Script, true)]
    [InlineData(ProbePlayer.kSCRIPT_TYPE.None, false)]
    public void WhatFollowsTheText_ComesOnlyWhenATextLayerIsFed(ProbePlayer.kSCRIPT_TYPE type, bool rewardShown)
    {
        using var scene = new PlayerScene();
        // Empty text completes by itself, so with type Script the reward comes during Play. With
        // None the text layer is not fed and nothing triggers what follows it.
        var line = Line(1, "");
        line.REWARD.ITEM_CODE = 200;
        scene.Load([line]);

        scene.Player.Play(type);
        Assert.Equal(rewardShown, scene.Events.Contains("reward:200"));
    }

    [Fact]
    public void WithoutAnyLayer_TheChainRunsThroughAndTheTapAdvances()
    {
        using var scene = new PlayerScene(withLayers: false);
        scene.Load([Line(1, "a"), Line(2, "b")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.False(scene.Player.IsEnableDirection());
        scene.Tap();
        Assert.Equal([1, 2], scene.Player.Shown);
    }

    [Fact]
    public void ALineWithoutTextButWithAChoice_OffersItOnceCharactersAndPicturesAreDone()
    {
        using var scene = new PlayerScene();
        var line = Line(1, "", group: 4);
        line.CHARACTER.Add(new VNCharacterData());
        scene.Load([line, Line(2, "label", tag: 1)], [Choice(4, 1, 2)]);

        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("select:"));
        // One finish clears the characters; the empty illustration list and empty text then pass
        // by themselves and the buttons appear.
        scene.Player.Finish();
        Assert.Equal("select:1", scene.Events.Last(e => !e.StartsWith("debug")));
    }

    [Fact]
    public void ALateCompletionFromAnEarlierLine_DoesNotDriveTheLineNowShown()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "first", group: 9), Line(2, "second")], [Choice(9, 1, 2)]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        var stale = scene.Script.Pending!;

        Assert.True(scene.Player.Next(2));
        stale();
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("select:"));
    }

    [Theory]
    [InlineData(VNStoryData.kESCAPE.None, 2, 0)]
    [InlineData(VNStoryData.kESCAPE.Failure, 1, 1)]
    public void ATapOnAnEscapeLine_EndsTheEpisodeInsteadOfAdvancing(VNStoryData.kESCAPE escape, int reached, int finished)
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "end?", escape: escape), Line(2, "more")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.None);
        scene.Tap();
        Assert.Equal(reached, scene.Player.GetCurrentIndex());
        Assert.Equal(finished, scene.Player.Finished.Count);
        if (finished > 0) Assert.Equal((escape, false), scene.Player.Finished[0]);
    }
}
