/*
 * Checks what an illustration slot asks of the rest of the story: where the text box should stand,
 * whether the curtain is up, what a tap does and when the gradient shows. The slot reaches the
 * story only through the links that StoryScreenFixture replaces, so most tests act on the slot and
 * read the recorded notes and calls. The image name "missing" is used throughout, so none of these
 * results needs a real picture.
 */
using System.Numerics;
using Brindle;
using Xunit;

namespace Game.Tests.Story.StoryScreens;

public class UIIllustSlotTests
{
    /// <summary>
    /// A cut scene raises the curtain whatever its effect, but moves the text box only if the
    /// picture stays: with FadeOut or FadeInOut the box is told to keep its normal place. A plain
    /// illustration does neither.
    /// </summary>
    [Theory]
    [InlineData(VNIllustData.kTYPE.CutScene, VNIllustData.kEFFECT.None, UIScript.kNOTIFY.UpdateIllustPos, true)]
    [InlineData(VNIllustData.kTYPE.CutScene, VNIllustData.kEFFECT.FadeIn, UIScript.kNOTIFY.UpdateIllustPos, true)]
    [InlineData(VNIllustData.kTYPE.CutScene, VNIllustData.kEFFECT.FadeOut, UIScript.kNOTIFY.UpdateNormalPos, true)]
    [InlineData(VNIllustData.kTYPE.CutScene, VNIllustData.kEFFECT.FadeInOut, UIScript.kNOTIFY.UpdateNormalPos, true)]
    [InlineData(VNIllustData.kTYPE.Illust, VNIllustData.kEFFECT.None, UIScript.kNOTIFY.UpdateNormalPos, false)]
    public void Pictures_tell_the_text_box_where_to_stand(VNIllustData.kTYPE type, VNIllustData.kEFFECT effect,
        UIScript.kNOTIFY expected, bool curtain)
    {
        using var f = new StoryScreenFixture();
        f.RecordNotes();
        var slot = f.Build<UIIllustSlot>(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        slot.UpdateUI(new VNIllustData { TYPE = type, EFFECT = effect, IMAGE_NAME = "missing" });

        // Compares the whole list, so a second note sent by the same update would fail too.
        Assert.Equal([expected], f.ScriptNotes.Cast<UIScript.kNOTIFY>());
        Assert.Equal(curtain ? ["curtain True"] : [], f.Calls);

        // Disposing restores the normal place and lowers the curtain in each row, even for the
        // plain illustration that never raised it.
        slot.DisposeObject();
        Assert.Equal(UIScript.kNOTIFY.UpdateNormalPos, f.ScriptNotes[^1]);
        Assert.Equal("curtain False", f.Calls[^1]);
    }

    [Fact]
    public void A_video_leaves_the_text_box_alone()
    {
        using var f = new StoryScreenFixture();
        f.RecordNotes();
        var slot = f.Build<UIIllustSlot>(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        slot.UpdateUI(new VNIllustData { TYPE = VNIllustData.kTYPE.Video, IMAGE_NAME = "missing" });
        Assert.Empty(f.ScriptNotes);
    }

    [Fact]
    public void A_cut_scene_lifts_the_real_text_box_at_its_next_line()
    {
        using var f = new StoryScreenFixture();
        f.RouteNotesToScript();
        var script = f.Build<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        // A height of 200 is set here so that the final check cannot pass by matching some default
        // position.
        script.kBOX_POSITION_ILLUST = new Vector3(0, 200, 0);
        var slot = f.Build<UIIllustSlot>(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        slot.UpdateUI(new VNIllustData { TYPE = VNIllustData.kTYPE.CutScene, IMAGE_NAME = "missing" });
        // The note alone is not what is checked: the box is read after the next line has been
        // shown.
        script.UpdateUI(StoryScreenFixture.Line("a", 3), false, null);
        Assert.Equal(200f, script.m_RootOfTalkBox!.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Without auto play, a tap first finishes a running direction and goes no further; otherwise
    /// it moves on, and if there is no next line it ends the episode with giveUp false. With auto
    /// play on, the tap does nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "next")]
    [InlineData(false, false, false, "next,finish episode False")]
    [InlineData(false, true, true, "finish direction")]
    [InlineData(true, false, true, "")]
    [InlineData(true, true, true, "")]
    public void A_tap_on_the_picture_reads_on(bool auto, bool direction, bool hasNext, string expected)
    {
        using var f = new StoryScreenFixture { Auto = auto ? kAUTO.Fast : kAUTO.None };
        f.Direction = direction;
        f.HasNext = hasNext;
        var slot = f.Build<UIIllustSlot>(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        slot.OnTouch();
        Assert.Empty(f.Calls);      // the story player takes the tap itself unless it leaves it to the picture

        // A static switch, so the finally block has to turn it off again or later tests would
        // start with it on.
        UIIllustSlot.IsTouchAdvance = true;
        try
        {
            slot.OnTouch();
            // The empty case is handled apart because splitting an empty string gives one empty
            // entry, not an empty list.
            Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), f.Calls);
        }
        finally { UIIllustSlot.IsTouchAdvance = false; }
    }

    /// <summary>
    /// The gradient needs both the switch and a picture smaller than the screen: 560 by 420 shows
    /// it, 720 by 1560 hides it, and with the switch off the small size hides it too.
    /// </summary>
    [Theory]
    [InlineData(true, 560f, 420f, true)]
    [InlineData(true, 720f, 1560f, false)]
    [InlineData(false, 560f, 420f, false)]
    public void The_gradient_hides_over_full_screen_prologue_pictures(bool enabled, float w, float h, bool shown)
    {
        using var f = new StoryScreenFixture();
        var slot = f.Build<UIIllustSlot>(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        slot.isGradientActive = enabled;
        slot.m_Texture!.Size = new Vector2(w, h);
        slot.UpdateUI(new VNIllustData { TYPE = VNIllustData.kTYPE.Video, IMAGE_NAME = "missing" });
        // The size is written again just before the last update, so that update starts from w by h
        // whatever the first one did to the texture.
        slot.m_Texture.Size = new Vector2(w, h);
        slot.UpdateUI(new VNIllustData { TYPE = VNIllustData.kTYPE.Video, IMAGE_NAME = "missing" });
        Assert.Equal(shown, slot.IsGradientShown);
    }
}
