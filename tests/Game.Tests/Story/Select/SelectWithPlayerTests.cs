using Brindle;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Select;

public class SelectWithPlayerTests
{
    /// <summary>Question on 1 (group 5), A's label on 2 with its branch 3, B's label on 4 with its branch 5, common 6.</summary>
    private static List<VNStoryData> Lines(float timeLimit = 0f)
    {
        var question = Line(1, "question", group: 5);
        // The limit belongs to the question line; 0, the default here, sets none.
        question.SELECT.TIME_LIMIT = timeLimit;
        return [question, Line(2, "label A", tag: 1), Line(3, "A one", tag: 1), Line(4, "label B", tag: 2), Line(5, "B one", tag: 2), Line(6, "common")];
    }

    /// <summary>
    /// The scene is made without layers, so both are registered here, before Load and Play need
    /// them. T chooses between a plain layer and one that counts down.
    /// </summary>
    private static PlayerScene Start<T>(List<VNSelectData> choices, float timeLimit = 0f) where T : UIBaseSelect, new()
    {
        var scene = new PlayerScene(withLayers: false);
        PoolManager.Instance.Clear<UIBaseSelectSlot>();
        scene.Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        scene.Player.OnSelectEvent<T>(SelectTemplates.Layer<T>(), choices);
        scene.Load(Lines(timeLimit));
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        // The question's text ends (it types to its end by itself in the game), then the buttons come.
        scene.Player.Finish();
        return scene;
    }

    [Fact]
    public void A_tap_on_a_button_plays_its_branch()
    {
        using var scene = Start<UIBaseSelect>([SelectTemplates.Choice(5, 1, 2), SelectTemplates.Choice(5, 2, 4)]);
        var select = scene.Player.m_Select!;
        Assert.Equal(ProbePlayer.kSTATE.Select, scene.Player.State);
        Assert.Equal(2, select.m_List.Count);

        // Taps on the story meanwhile do nothing: the reader must pick.
        scene.Tap(new System.Numerics.Vector2(360, 1200));
        Assert.Equal(1, scene.Player.GetCurrentIndex());

        var slotB = (TestSelectSlot)select.m_List[1];
        // Aims at the button's own rectangle, so the touch path is tested along with the pick.
        scene.Tap(AppScene.CanvasPointOf(slotB.GetComponent<UIRectWidget>()!));

        Assert.Equal(5, scene.Player.GetCurrentIndex());
        Assert.Contains("text:B one", scene.Events);
        Assert.DoesNotContain("text:A one", scene.Events);
        Assert.Empty(select.m_List);
        Assert.False(select.CachedSceneObject.ActiveSelf);

        // A late tap on the button already given back answers nothing.
        slotB.OnTouch();
        Assert.Equal(5, scene.Player.GetCurrentIndex());
    }

    [Fact]
    public void When_the_time_runs_out_the_smallest_reward_is_picked_for_the_reader()
    {
        using var scene = Start<TimedSelect>([SelectTemplates.Choice(5, 1, 2, 3), SelectTemplates.Choice(5, 2, 4, 1)], timeLimit: 1f);
        var select = (TimedSelect)scene.Player.m_Select!;
        // Thirty frames use up about half of the 1 s limit, and the forty below go past its end.
        scene.Frames(30);
        Assert.Equal(1, scene.Player.GetCurrentIndex());
        Assert.InRange(select.GetRemainRate(), 0.3f, 0.7f);

        scene.Frames(40);
        Assert.Equal(5, scene.Player.GetCurrentIndex());
        Assert.Contains("text:B one", scene.Events);
        Assert.Empty(select.m_List);
    }

    [Fact]
    public void A_paused_countdown_waits_and_a_choice_without_a_limit_never_times_out()
    {
        using (var scene = Start<TimedSelect>([SelectTemplates.Choice(5, 1, 2), SelectTemplates.Choice(5, 2, 4)], timeLimit: 0.5f))
        {
            var select = (TimedSelect)scene.Player.m_Select!;
            select.Paused = true;
            // Far more frames than the 0.5 s limit allows, so the countdown must have stood still.
            scene.Frames(120);
            Assert.Equal(1, scene.Player.GetCurrentIndex());
            select.Paused = false;
            scene.Frames(40);
            Assert.Equal(3, scene.Player.GetCurrentIndex());
        }
        using (var scene = Start<TimedSelect>([SelectTemplates.Choice(5, 1, 2), SelectTemplates.Choice(5, 2, 4)]))
        {
            // The same layer type with a limit of 0 stays on the question for 300 frames with both
            // buttons still up.
            scene.Frames(300);
            Assert.Equal(1, scene.Player.GetCurrentIndex());
            Assert.Equal(2, scene.Player.m_Select!.m_List.Count);
        }
    }
}
