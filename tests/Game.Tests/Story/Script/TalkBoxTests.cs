/*
 * Checks where a line is shown: which label receives the text, where the box stands and whether
 * the name plate appears. Show passes the line to UpdateUI, which applies its TYPE and NAME_CODE
 * at once, so frames are stepped just where typed text is read. The name plate test also changes
 * shared state, the resource mode and the text tables, and has to put it back.
 */
using System.Numerics;
using Brindle;
using Xunit;

namespace Game.Tests.Story.Script;

public class TalkBoxTests
{
    /// <summary>
    /// Registers two entries for BottomTalkBox and none for CenterTalkBox, so one fixture serves
    /// both the duplicate and the missing case.
    /// </summary>
    private static ScriptLayerFixture WithPositions()
    {
        var f = new ScriptLayerFixture();
        f.Layer.kTYPING_DELAY = 0.25f;
        f.Layer.m_ListOfPosition.Add(new VNScriptPosition { TYPE = (int)VNScriptData.kTYPE.BottomTalkBox, POS = new Vector2(0, -420) });
        f.Layer.m_ListOfPosition.Add(new VNScriptPosition { TYPE = (int)VNScriptData.kTYPE.BottomTalkBox, POS = new Vector2(5, 5) });
        return f;
    }

    [Theory]
    [InlineData(VNScriptData.kTYPE.BottomTalkBox, 0f, -420f)] // the first matching entry wins
    [InlineData(VNScriptData.kTYPE.CenterTalkBox, 0f, 0f)]    // no entry: the centre
    public void Moves_the_box_to_the_position_of_its_type(VNScriptData.kTYPE type, float x, float y)
    {
        using var f = WithPositions();
        // An off-target start, z included, shows that the move overwrites all three coordinates
        // and sets z to 0.
        f.Layer.m_RootOfTalkBox!.Transform.LocalPosition = new Vector3(33, 33, 7);
        f.Show(ScriptLayerFixture.Line("a", type: type));
        Assert.Equal(new Vector3(x, y, 0), f.Layer.m_RootOfTalkBox.Transform.LocalPosition);
        Assert.True(f.Layer.m_RootOfTalkBox.ActiveSelf);
        Assert.False(f.Layer.m_LabelOfNoneTalkBoxScript!.Enabled);
    }

    [Fact]
    public void A_line_without_a_box_types_into_the_boxless_label()
    {
        using var f = WithPositions();
        f.Layer.m_RootOfTalkBox!.Transform.LocalPosition = new Vector3(1, 2, 0);
        f.Show(ScriptLayerFixture.Line("hi", 2f, type: VNScriptData.kTYPE.NoneTalkBox));
        // Speed 2 brings the 0.25 s delay down to one frame a piece: the tint, h and i take three.
        f.Frames(3, 0.125f);

        Assert.False(f.Layer.m_RootOfTalkBox.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), f.Layer.m_RootOfTalkBox.Transform.LocalPosition);
        Assert.True(f.Layer.m_LabelOfNoneTalkBoxScript!.Enabled);
        Assert.Equal("[FFFFFF]hi", f.Layer.m_LabelOfNoneTalkBoxScript.Text);
        // BoxText reads the box's own label here, because the line types into the other one.
        Assert.Equal(string.Empty, f.BoxText);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void The_box_comes_back_after_a_boxless_line()
    {
        using var f = WithPositions();
        f.Show(ScriptLayerFixture.Line("a", type: VNScriptData.kTYPE.NoneTalkBox));
        // Replaces the boxless line before it has typed anything, so the switch back can't depend
        // on its completion.
        f.Show(ScriptLayerFixture.Line("b", type: VNScriptData.kTYPE.BottomTalkBox));
        Assert.True(f.Layer.m_RootOfTalkBox!.ActiveSelf);
        Assert.False(f.Layer.m_LabelOfNoneTalkBoxScript!.Enabled);
    }

    [Theory]
    [InlineData(VNTools.kRESOURCE_PATH.ResourcesFolder, "Ria (local)")]
    [InlineData(VNTools.kRESOURCE_PATH.AseetBundle, "Ria (downloaded)")]
    public void The_name_plate_reads_the_table_of_the_resource_mode(VNTools.kRESOURCE_PATH mode, string expected)
    {
        using var f = WithPositions();
        var before = VNTools.ResourcePath;
        try
        {
            VNTools.ResourcePath = mode;
            // Both tables hold the same code with different names, so the label tells which one
            // was read.
            TextManager.Instance.m_DicLocalText[1001] = "Ria (local)";
            TextManager.Instance.m_DicBundleText[1001] = "Ria (downloaded)";
            // Hidden first, so that Show has to turn the plate on.
            f.Layer.m_RootOfName!.SetActive(false);

            f.Show(ScriptLayerFixture.Line("a", nameCode: 1001));
            Assert.True(f.Layer.m_RootOfName.ActiveSelf);
            Assert.Equal(expected, f.Layer.m_LabelOfName!.Text);
        }
        finally
        {
            // Runs even when an assertion fails, since the mode and the text manager outlive this
            // test.
            VNTools.ResourcePath = before;
            TextManager.Instance.DisposeObject();
        }
    }

    [Fact]
    public void No_speaker_hides_the_name_plate()
    {
        using var f = WithPositions();
        // The fixture doesn't hide the plate itself, so a name code of 0 must do it.
        f.Show(ScriptLayerFixture.Line("a", nameCode: 0));
        Assert.False(f.Layer.m_RootOfName!.ActiveSelf);
    }
}
