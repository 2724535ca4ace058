/*
 * Exercises the story text layer `UIScript` in two ways. Plate width, box kind and player-name
 * substitution are static rules and are called directly; the other tests build the layer from the
 * story script prefab through a `StoryScreenFixture`. These set the state the layer reads (user
 * name, auto mode, index, box positions), pass lines or notifications in, and read the resulting
 * labels, roots and log back. Each fixture is held by `using`, so it is disposed even when an
 * assertion fails.
 */
using System.Numerics;
using Brindle;
using Xunit;

namespace Game.Tests.Story.StoryScreens;

public class UIScriptTests
{
    /// <summary>
    /// The lengths sit on both sides of each step: 10 is the last to give 246, 11 to 14 give 286,
    /// and 15 already gives 326. A comparison that is off by one fails here.
    /// </summary>
    [Theory]
    [InlineData(0, 246)]
    [InlineData(10, 246)]
    [InlineData(11, 286)]
    [InlineData(14, 286)]
    [InlineData(15, 326)]
    [InlineData(40, 326)]
    public void Name_plate_width_steps_with_the_name_length(int length, int expected)
    {
        Assert.Equal(expected, UIScript.GetNameTagWidth(length));
    }

    /// <summary>
    /// The face chip is looked at first: 4 gives `FaceChip` even with name code 0. With face chip 0
    /// the name code decides, nonzero giving `Normal` and 0 giving `None`.
    /// </summary>
    [Theory]
    [InlineData(3, 0, UIScript.kTALKBOX_TYPE.Normal)]
    [InlineData(1, 0, UIScript.kTALKBOX_TYPE.Normal)]
    [InlineData(0, 0, UIScript.kTALKBOX_TYPE.None)]
    [InlineData(3, 4, UIScript.kTALKBOX_TYPE.FaceChip)]
    [InlineData(0, 4, UIScript.kTALKBOX_TYPE.FaceChip)]
    public void Box_kind_follows_face_chip_then_name(int nameCode, int faceChip, UIScript.kTALKBOX_TYPE expected)
    {
        Assert.Equal(expected, UIScript.GetTalkBoxType(StoryScreenFixture.Line("x", nameCode, faceChip)));
    }

    [Theory]
    [InlineData("Yuna", 246)]
    [InlineData("Yunaaaaaaaa", 286)]         // 11 characters
    [InlineData("Yunaaaaaaaaaaaa", 326)]     // 15 characters
    public void The_shown_plate_widens_for_the_players_long_name(string name, int expected)
    {
        using var f = new StoryScreenFixture { UserName = name };
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        // The user name code makes the plate show the fixture's `UserName`, so the width must come
        // from that name's length and not from anything in the line.
        script.UpdateUI(StoryScreenFixture.Line("Hello", nameCode: UIScript.kNAME_CODE_USER), false, null);
        Assert.Equal(name, script.m_LabelOfName!.Text);
        Assert.Equal(expected, script.m_SpriteOfNameTag!.Width);
        // Text and width are checked straight after `UpdateUI`, but the label's position only once
        // frames have run. For a plate of 286 it must be 143.
        f.Frames();
        // The plate's name stays centred on the widened plate.
        Assert.Equal(expected * 0.5f, script.m_LabelOfName.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(3, 0, "TalkBox")]
    [InlineData(3, 7, "FaceChipTalkBox")]
    [InlineData(0, 0, "NoneTalkBox")]
    public void Exactly_the_lines_box_shows_and_types_the_text(int nameCode, int faceChip, string shownRoot)
    {
        using var f = new StoryScreenFixture();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        int completions = 0;
        script.UpdateUI(StoryScreenFixture.Line("Hi", nameCode, faceChip), false, () => completions++);
        // Completes the typing without running frames, so the text is there to read and the
        // callback must already have fired, exactly once.
        script.FinishDirection();

        var roots = new[] { script.m_RootOfTalkBox!, script.m_RootOfFaceChipTalkBox!, script.m_RootOfNoneTalkBox! };
        // Comparing the whole filtered list with one name proves both that the right box is on and
        // that the other two are off.
        Assert.Equal([shownRoot], roots.Where(r => r.ActiveSelf).Select(r => r.Name));
        var label = shownRoot switch
        {
            "TalkBox" => script.m_LabelOfTalkBoxScript,
            "FaceChipTalkBox" => script.m_LabelOfFaceChipTalkBoxScript,
            _ => script.m_LabelOfNoneTalkBoxScript,
        };
        Assert.Contains("Hi", label!.Text);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The particle depends on the name's last syllable: 민준 ends in a consonant and takes 이 and 아,
    /// 하나 ends in a vowel and takes 가.
    /// </summary>
    [Theory]
    [InlineData("{0}(이)가 웃었다", "민준", "민준이 웃었다")]
    [InlineData("{0}(이)가 웃었다", "하나", "하나가 웃었다")]
    [InlineData("안녕, {0}(아)야!", "민준", "안녕, 민준아!")]
    // Without the placeholder the line is left as the writer put it, particles and all.
    [InlineData("철수(이)가 웃었다", "민준", "철수(이)가 웃었다")]
    public void Player_name_goes_in_with_Korean_particles(string text, string name, string expected)
    {
        using var f = new StoryScreenFixture("Korean") { UserName = name };
        var line = StoryScreenFixture.Line(text);
        // The line object is changed in place. With the fixture in Korean only `KOREAN` may
        // change; `ENGLISH` has to keep the raw text, placeholder included.
        UIScript.CheckUserName(line);
        Assert.Equal(expected, line.KOREAN);
        Assert.Equal(text, line.ENGLISH);
    }

    [Fact]
    public void Cut_scene_position_applies_from_the_next_line_and_clears_again()
    {
        using var f = new StoryScreenFixture();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        script.kBOX_POSITION_ILLUST = new Vector3(0, 300, 0);
        script.Notify(UIScript.kNOTIFY.UpdateIllustPos);
        script.UpdateUI(StoryScreenFixture.Line("a", 3), false, null);
        Assert.Equal(new Vector3(0, 300, 0), script.m_RootOfTalkBox!.Transform.LocalPosition);
        // The offset also goes to a box this line does not show, so a later line of another kind
        // appears in the same place.
        Assert.Equal(new Vector3(0, 300, 0), script.m_RootOfNoneTalkBox!.Transform.LocalPosition);

        // The notification alone must not move a box that is on screen; the old position holds
        // until the next `UpdateUI`.
        script.Notify(UIScript.kNOTIFY.UpdateNormalPos);
        Assert.Equal(new Vector3(0, 300, 0), script.m_RootOfTalkBox.Transform.LocalPosition);
        script.UpdateUI(StoryScreenFixture.Line("b", 3), false, null);
        Assert.Equal(Vector3.Zero, script.m_RootOfTalkBox.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(VNScriptData.kTYPE.CenterTalkBox, 0f)]
    [InlineData(VNScriptData.kTYPE.BottomTalkBox, StoryTemplates.kBOTTOM_TALK_BOX_DROP)]
    public void Layer_sits_where_the_line_type_says(VNScriptData.kTYPE type, float y)
    {
        using var f = new StoryScreenFixture();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        script.UpdateUI(StoryScreenFixture.Line("a", 3, type: type), false, null);
        // The line type moves the whole layer through its own transform, separately from the box
        // roots that the cut scene position moves.
        Assert.Equal(new Vector3(0, y, 0), script.CachedTransform.LocalPosition);
    }

    [Fact]
    public void Character_6_moves_the_box_to_its_own_place()
    {
        using var f = new StoryScreenFixture();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        script.kBOX_POSITION_FOR_CHAR_6 = new Vector3(0, -99, 0);
        script.UpdateUI(StoryScreenFixture.Line("a", 6), false, null);
        Assert.Equal(new Vector3(0, -99, 0), script.CachedTransform.LocalPosition);
        // A line from another character must bring the layer back to zero, so the special place
        // cannot stick after character 6 has spoken.
        script.UpdateUI(StoryScreenFixture.Line("b", 3), false, null);
        Assert.Equal(Vector3.Zero, script.CachedTransform.LocalPosition);
    }

    [Theory]
    [InlineData(kAUTO.None, false)]
    [InlineData(kAUTO.Fast, true)]
    [InlineData(kAUTO.Fast2x, true)]
    public void End_of_typing_delay_follows_auto_mode(kAUTO auto, bool expected)
    {
        using var f = new StoryScreenFixture { Auto = auto };
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        // The auto mode is set on the fixture beforehand, and the flag is read after this
        // notification. Both fast modes turn it on.
        script.Notify(UIScript.kNOTIFY.CheckAuto);
        Assert.Equal(expected, script.IsEndTypingDelay);
    }

    [Fact]
    public void Every_shown_line_is_logged_under_the_current_index_once()
    {
        using var f = new StoryScreenFixture();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        var first = StoryScreenFixture.Line("one", 3);
        f.Index = 4;
        script.UpdateUI(first, false, null);
        // The index is still 4, so this second line must not add an entry or replace the first
        // one.
        script.UpdateUI(StoryScreenFixture.Line("again", 3), false, null);
        f.Index = 5;
        script.UpdateUI(StoryScreenFixture.Line("two", 3), false, null);

        // Three lines were shown but two entries are expected, one for each index, in the order
        // shown.
        Assert.Equal([4, 5], UILog.Entries.Select(e => e.Key));
        Assert.Same(first, UILog.Entries[0].Value);
    }
}
