/*
 * Plays the demo episode in a headless scene with the taps and picks of a reader, and checks the
 * route taken, the text box, the choice buttons, the end card and the back key. PlayToTheEnd
 * drives whole runs and gathers what was on screen into a Seen for the tests to judge. Tests about
 * a single moment tap their own way to it, because a tap may only finish a running fade or typing
 * instead of moving on. Expected texts are read from the demo script itself through DemoLines.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.Popup;
using Xunit;

namespace Game.Tests.Story.Preview;

public sealed class StoryPreviewTests
{
    /// <summary>What the reader saw on the way through the demo.</summary>
    private sealed class Seen
    {
        /// <summary>
        /// Line numbers in reading order; several taps spent on one line are stored as a single
        /// entry.
        /// </summary>
        public readonly List<int> Lines = new();
        public readonly HashSet<string> Backgrounds = new();
        /// <summary>
        /// Highest number of character slots that held a body texture after any one step.
        /// </summary>
        public int MostCharacters;
        public bool Illustration;
        public bool ScreenEffect;
        public int Picks;
    }

    /// <summary>
    /// Takes one step at a time, a pick when a choice is offered and a tap otherwise, and samples
    /// the screen after each. The cap of 400 steps keeps a stuck story from hanging the run, so a
    /// caller that relies on the end has to assert IsFinished itself.
    /// </summary>
    private static Seen PlayToTheEnd(PreviewScene scene, int pick)
    {
        var seen = new Seen();
        var player = scene.Player;
        for (int step = 0; step < 400 && !player.IsFinished; step++)
        {
            if (scene.IsOffering)
            {
                scene.Pick(pick);
                seen.Picks++;
            }
            else scene.Tap();

            int index = player.GetCurrentIndex();
            // The tap that ends the play looks one past the last line.
            if (!player.IsFinished && (seen.Lines.Count == 0 || seen.Lines[^1] != index)) seen.Lines.Add(index);
            if (player.m_Background!.m_Texture!.MainTexture is { } bg) seen.Backgrounds.Add(bg.Name);
            seen.MostCharacters = Math.Max(seen.MostCharacters, player.m_Character!.m_List.Count(s => s.m_TextureOfBody!.MainTexture != null));
            seen.Illustration |= player.m_Illust!.m_List.Any(s => s.m_Texture!.MainTexture != null);
            seen.ScreenEffect |= player.m_ScreenEffect!.m_Texture!.MainTexture != null;
        }
        // Gives the end card time to come up; the demo test expects its panel at full alpha right
        // after this.
        scene.App.Frames(30);
        return seen;
    }

    [Theory]
    [InlineData(1, 6, 8)]
    [InlineData(2, 8, 6)]
    public void TheDemo_PlaysToTheEndCard_WithTapsAndAPick(int pick, int branchLine, int otherBranchLine)
    {
        using var scene = new PreviewScene();
        Assert.True(scene.Started);

        var seen = PlayToTheEnd(scene, pick);

        Assert.True(scene.Player.IsFinished);
        Assert.Equal(1, seen.Picks);
        Assert.Contains(branchLine, seen.Lines);
        Assert.DoesNotContain(otherBranchLine, seen.Lines);
        // The labels of the buttons are never shown as lines.
        Assert.DoesNotContain(5, seen.Lines);
        Assert.DoesNotContain(7, seen.Lines);
        Assert.Equal(PreviewScene.DemoLines().Max(l => l.INDEX), seen.Lines[^1]);

        // A HashSet promises no order, so the names are sorted before the comparison, which also
        // fails on any background beyond these two.
        Assert.Equal(["Textures/BG/demo_room", "Textures/BG/demo_street"], seen.Backgrounds.Order());
        Assert.Equal(2, seen.MostCharacters);
        Assert.True(seen.Illustration);
        Assert.True(seen.ScreenEffect);

        Assert.True(scene.Card.IsEndShowing);
        Assert.Equal(StoryTemplates.kTEXT_THE_END, scene.Card.m_LabelOfEnd!.Text);
        Assert.Equal(1f, scene.Card.m_Panel!.Alpha, 3);
        Assert.Equal(0, scene.App.ErrorCount());
    }

    [Fact]
    public void AfterTheEnd_TapsChangeNothing()
    {
        using var scene = new PreviewScene();
        PlayToTheEnd(scene, 1);
        int index = scene.Player.GetCurrentIndex();
        for (int i = 0; i < 5; i++) scene.Tap();
        Assert.Equal(index, scene.Player.GetCurrentIndex());
        Assert.True(scene.Card.IsEndShowing);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Korean")]
    public void TheTextBox_ShowsTheLineAndTheSpeaker_InThePlayedLanguage(string language)
    {
        using var scene = new PreviewScene(language);
        // The language name doubles as the name of a SystemLanguage member, so one string both
        // starts the scene and selects the script column; an unknown name throws here.
        var lang = Enum.Parse<SystemLanguage>(language);
        var lines = PreviewScene.DemoLines();

        scene.Tap(); // finishes the first line's fade and typing
        scene.Tap();
        var narration = scene.ShownLabel()!;
        // The first line is narration: its text goes to the label outside the talk box, and the
        // box must be switched off.
        Assert.Same(scene.Script.m_LabelOfNoneTalkBoxScript, narration);
        Assert.False(scene.Script.m_RootOfTalkBox!.ActiveSelf);
        // Only the end is compared, which leaves room for anything the label holds in front of the
        // line's own text.
        Assert.EndsWith(lines[0].SCRIPT.GetScript(lang), narration.Text, StringComparison.Ordinal);

        scene.Tap(); // line 2: a character enters and speaks
        while (scene.Player.IsEnableDirection()) scene.Tap();
        Assert.Equal(2, scene.Player.GetCurrentIndex());
        var box = scene.ShownLabel()!;
        Assert.Same(scene.Script.m_LabelOfTalkBoxScript, box);
        Assert.EndsWith(lines[1].SCRIPT.GetScript(lang), box.Text, StringComparison.Ordinal);
        Assert.True(scene.Script.m_RootOfName!.ActiveSelf);
        Assert.Equal(language == "Korean" ? "유나" : "Yuna", scene.Script.m_LabelOfName!.Text);
        Assert.Equal(0, scene.App.ErrorCount());
    }

    [Fact]
    public void TheNextMarker_WaitsForTheTypingToEnd()
    {
        using var scene = new PreviewScene();
        scene.Tap();
        scene.Tap();
        scene.Tap(); // line 2: the character enters
        // Taps until the typing starts, five times at most; if it has not started by then, the
        // assertion below fails instead of the loop running on.
        for (int i = 0; i < 5 && !scene.Player.GetIsScriptDirection(); i++) scene.Tap();
        // The marker is found by its object name under the talk box, so renaming it in the
        // template breaks this test.
        var marker = scene.Script.m_RootOfTalkBox!.Transform.Find("Next")!.SceneObject.GetComponent<StoryNextMarker>()!;
        Assert.True(scene.Player.GetIsScriptDirection());
        scene.App.Frames();
        Assert.False(marker.IsShowing);

        while (scene.Player.IsEnableDirection()) scene.Tap();
        scene.App.Frames(10);
        Assert.True(marker.IsShowing);
    }

    [Fact]
    public void TheChoiceButtons_AreTallEnough_AndShowTheirLabelLines()
    {
        using var scene = new PreviewScene();
        // Stops as soon as the choice is offered, before a further tap could land on that screen.
        for (int i = 0; i < 60 && !scene.IsOffering; i++) scene.Tap();
        Assert.True(scene.IsOffering);
        var lines = PreviewScene.DemoLines();
        var slots = scene.Select.m_List;
        Assert.Equal(2, slots.Count);
        for (int k = 0; k < slots.Count; k++)
        {
            var face = slots[k].m_Button!.GetComponent<UIWidget>()!;
            Assert.True(face.Height >= 80, $"button {k + 1} is {face.Height} tall");
            // Single throws when the button's index matches no line or more than one, so a broken
            // link between choice and label line fails here. The English column is right because
            // the scene starts in English by default.
            var label = lines.Single(l => l.INDEX == slots[k].m_Data!.BUTTON_INDEX).SCRIPT.ENGLISH;
            Assert.Equal(label, slots[k].m_LabelOfText!.Text);
        }
        // Stacked without overlapping.
        float gap = slots[0].CachedTransform.LocalPosition.Y - slots[1].CachedTransform.LocalPosition.Y;
        // The first button must lie above the second by at least one button height; in the reverse
        // order the gap is negative and fails too.
        Assert.True(gap >= StoryTemplates.kSELECT_BUTTON_SIZE.Y, $"buttons {gap} apart");
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void TheTextBox_FitsTheScreen(int height)
    {
        using var scene = new PreviewScene(height: height);
        scene.Tap();
        scene.Tap();
        scene.Tap();
        while (scene.Player.IsEnableDirection()) scene.Tap();

        LayoutChecks.AssertFits(scene.Script.CachedSceneObject, height);
        // Taken once outside the loop and refilled for each widget, since stackalloc memory is
        // released only when the method returns.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var widget in scene.Script.CachedSceneObject.GetComponentsInChildren<UIWidget>())
        {
            if (!widget.SceneObject.ActiveInHierarchy || !widget.Enabled || widget.Width == 0) continue;
            widget.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                // The origin is the middle of the screen: a width of 720 gives 360 to either side,
                // and a height of 1280 gives 640 up and down, 1560 gives 780.
                Assert.InRange(c.X, -360f, 360f);
                Assert.InRange(c.Y, -height / 2f, height / 2f);
            }
        }
        // On a tall screen the box keeps its distance from the bottom edge, not from the middle.
        var box = scene.Script.m_RootOfTalkBox!.Transform.Find("Box")!.SceneObject.GetComponent<UIWidget>()!;
        box.GetWorldCorners(corners);
        // Adding half the height turns the centre-based Y into the distance from the bottom edge:
        // at 1280, a corner at -600 gives 40, which is in range.
        Assert.InRange(corners[0].Y + height / 2f, 30f, 60f);
    }

    [Fact]
    public void TheBackKey_LeavesTheApplication()
    {
        using var scene = new PreviewScene();
        scene.Tap();
        // The flag must still be down after a plain tap, so that the back key is what raises it.
        Assert.False(Application.QuitRequested);
        scene.App.BackKey();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void AScriptThatCannotBeRead_ShowsTheCardAndSaysSo()
    {
        using var scene = new PreviewScene(script: "Scripts/Story/no_such_episode");
        Assert.False(scene.Started);
        scene.App.Frames(30);
        // Start answers false, yet the end card still comes up, with the not-loaded text where The
        // End would stand, and the log names the path.
        Assert.True(scene.Card.IsEndShowing);
        Assert.Equal(StoryPreview.kTEXT_NOT_LOADED, scene.Card.m_LabelOfEnd!.Text);
        Assert.True(scene.App.HasError("no script at 'Scripts/Story/no_such_episode'"));
    }
}
