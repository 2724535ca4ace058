/*
 * Covers the story log from its static list of lines to the layer that draws them. AddLog fills
 * the list, and pushing the UILog layer then builds one UILogSlot per entry, so the tests add
 * their lines first and push afterwards. The layout tests compare positions and rectangles of the
 * built widgets, while the slot tests build a single slot or sprite without the layer.
 * StoryScreenFixture clears the list at both ends, which keeps the lines of one test out of the
 * next.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.Story.StoryScreens;

public class UILogTests
{
    [Fact]
    public void A_line_index_is_logged_once_in_order_of_first_sight()
    {
        using var f = new StoryScreenFixture();
        var merged = StoryScreenFixture.Line("merged during a skip");
        UILog.AddLog(3, merged);
        UILog.AddLog(1, StoryScreenFixture.Line("one"));
        UILog.AddLog(3, StoryScreenFixture.Line("shown after the skip"));
        // A null line is skipped and its index leaves no entry, so 2 is absent from the expected
        // keys.
        UILog.AddLog(2, null);

        Assert.Equal([3, 1], UILog.Entries.Select(e => e.Key));
        // The first line seen for an index wins: the later line for 3 neither replaces it nor
        // moves it.
        Assert.Same(merged, UILog.Entries[0].Value);
        UILog.Clear();
        Assert.Equal(0, UILog.Count);
    }

    [Fact]
    public void The_log_layer_stacks_one_slot_per_line_and_closes_on_back()
    {
        using var f = new StoryScreenFixture();
        f.App.Game.Push<UIStoryOption>(Constants.kPREFAB_UI_STORY_OPTION);
        // The slots show the text this link gives for their index, not the "a", "b" and "c" stored
        // in the lines, as the expected texts show.
        StoryScreenLinks.GetText = index => $"text {index}";
        UILog.AddLog(1, StoryScreenFixture.Line("a", 3));
        UILog.AddLog(2, StoryScreenFixture.Line("b", 1));
        UILog.AddLog(3, StoryScreenFixture.Line("c", 0));

        var log = f.App.Game.Push<UILog>(Constants.kPREFAB_UI_STORY_LOG)!;
        Assert.Equal([1, 2, 3], log.Slots.Select(s => s.m_Index));
        Assert.Equal(["text 1", "text 2", "text 3"], log.Slots.Select(s => s.m_LabelOfScript!.Text));
        // Running lower edge of the slots placed so far, going down from 0. A slot is positioned
        // by its centre, so heights of 100 and 60 would give Y values of -50 and -130.
        float top = 0f;
        foreach (var slot in log.Slots)
        {
            // Each slot lies right under the ones before it.
            Assert.Equal(top - slot.GetHeight() * 0.5f, slot.CachedTransform.LocalPosition.Y, 3);
            top -= slot.GetHeight();
        }

        // Calls the escape handler directly; the frame after it lets the closing take effect
        // before the layer is looked up.
        log.OnEscapeEvent();
        f.Frames();
        Assert.False(f.App.Game.IsActive<UILog>());
        Assert.Contains(SoundManager.kSFX.CANCEL, f.Effects);
    }

    [Fact]
    public void Every_logged_line_is_drawn_visible_in_the_list()
    {
        using var f = new StoryScreenFixture();
        StoryScreenLinks.GetText = index => $"text {index}";
        UILog.AddLog(1, StoryScreenFixture.Line("a", 3));
        UILog.AddLog(2, StoryScreenFixture.Line("b", 1));
        UILog.AddLog(3, StoryScreenFixture.Line("c", 0));
        var log = f.App.Game.Push<UILog>(Constants.kPREFAB_UI_STORY_LOG)!;
        // Lets the layer settle before alpha and draw order are read.
        f.Frames(30);

        Assert.Equal(3, log.Slots.Count);
        foreach (var slot in log.Slots)
        {
            var text = slot.m_LabelOfScript!;
            Assert.True(text.DrawOrder >= 0, $"line {slot.m_Index} is not in the draw list");
            // A line in the draw list at alpha 0 is as good as missing.
            Assert.True(text.FinalAlpha > 0.99f, $"line {slot.m_Index} is drawn at alpha {text.FinalAlpha}");
            // Tests the label's position against the panel's window, so a line that is drawn but
            // scrolled out of view fails as well.
            Assert.True(log.m_ScrollView!.Panel!.IsVisible(text.Transform.Position), $"line {slot.m_Index} lies outside the list's window");
        }
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void The_title_the_list_and_close_stay_clear_of_the_options_bar_and_each_other(int height)
    {
        using var f = new StoryScreenFixture(height: height);
        var options = f.App.Game.Push<UIStoryOption>(Constants.kPREFAB_UI_STORY_OPTION)!;
        UILog.AddLog(1, StoryScreenFixture.Line("a"));
        var log = f.App.Game.Push<UILog>(Constants.kPREFAB_UI_STORY_LOG)!;
        f.Frames(30);

        var bar = new List<UIWidget>();
        options.SceneObject.GetComponentsInChildren(bar);
        // Only active widgets that take touches count as buttons, so a decorative part of the bar
        // may lie under the log.
        var buttons = bar.Where(w => w.IsActiveAndEnabled && w.RaycastTarget).Select(WorldRect).ToList();
        Assert.NotEmpty(buttons);
        var title = WorldRect(log.CachedTransform.Find("Title")!.SceneObject.GetComponent<UILabel>()!);
        var close = WorldRect(log.CachedTransform.Find("Close/Face")!.SceneObject.GetComponent<UIWidget>()!);
        var panel = log.m_ScrollView!.Panel!;
        // The clip corners are in the panel's local space and have to be brought to world space
        // before they can be compared with the widget rectangles.
        var (cmin, cmax) = panel.LocalClipRect;
        var list = (Min: Flat(panel.Transform.TransformPoint(new Vector3(cmin, 0))), Max: Flat(panel.Transform.TransformPoint(new Vector3(cmax, 0))));

        foreach (var b in buttons)
        {
            Assert.False(Overlap(title, b), $"the title {title} overlaps an options button {b}");
            Assert.False(Overlap(list, b), $"the list {list} overlaps an options button {b}");
        }
        Assert.False(Overlap(title, list), $"the title {title} overlaps the list {list}");
        Assert.False(Overlap(close, list), $"the close button {close} overlaps the list {list}");
        // Y grows upwards, so the lower edge of each part must lie above the upper edge of the
        // next. This is stricter than the overlap checks, which would also accept parts side by
        // side or in the wrong order.
        Assert.True(title.Min.Y > list.Max.Y && list.Min.Y > close.Max.Y, "title, list and close run top to bottom");
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// Takes the smallest and largest of the four corners on each axis, so the result does not
    /// depend on corner order or on a mirrored scale.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldRect(UIWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(Flat(c[0]), Flat(c[1])), Vector2.Min(Flat(c[2]), Flat(c[3])));
        var max = Vector2.Max(Vector2.Max(Flat(c[0]), Flat(c[1])), Vector2.Max(Flat(c[2]), Flat(c[3])));
        return (min, max);
    }

    /// <summary>
    /// Two rectangles overlap only if their ranges cross on both axes. The comparisons are strict,
    /// so ranges of 0 to 10 and 10 to 20 merely touch and do not count.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The name code decides the side: 3 is a character on the left with a face, 1 is the player on
    /// the right under the fixture's user name, and 0 is narration on the right with an empty,
    /// hidden name.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true, -310f, -250f, "Seo")]
    [InlineData(1, 0, false, 310f, 250f, "Mina")]
    [InlineData(0, 0, false, 310f, 250f, "")]
    public void Characters_speak_from_the_left_the_player_and_narration_from_the_right(
        int nameCode, int faceChip, bool face, float frameX, float textX, string name)
    {
        using var f = new StoryScreenFixture();
        // The character's name is looked up among the local texts under its name code, so key 3
        // has to be filled before the slot is updated.
        TextManager.Instance.m_DicLocalText[3] = "Seo";
        var slot = f.Build<UILogSlot>(Constants.kPREFAB_UI_STORY_LOG_SLOT);
        slot.UpdateUI(7, StoryScreenFixture.Line("line", nameCode, faceChip));

        Assert.Equal(face, slot.m_RootOfFaceFrame!.ActiveSelf);
        Assert.Equal(frameX, slot.m_RootOfFaceFrame.Transform.LocalPosition.X);
        Assert.Equal(textX, slot.m_LabelOfScript!.Transform.LocalPosition.X);
        Assert.Equal(name, slot.m_LabelOfName!.Text);
        Assert.Equal(nameCode != 0, slot.m_LabelOfName.SceneObject.ActiveSelf);
        Assert.Equal(face ? Engine.Text.TextAlignment.Left : Engine.Text.TextAlignment.Right, slot.m_LabelOfName.Alignment);
        Assert.Equal(nameCode == 0 ? slot.m_ColorOfMonologue : slot.m_ColorOfScript, slot.m_LabelOfScript.Color);
        Assert.Equal(720, slot.m_WidgetOfTouch!.Width);
        // Only the player's box is mirrored. Narration also sits on the right but keeps the
        // unmirrored box.
        Assert.Equal(nameCode == 1 ? -1f : 1f, MathF.Sign(slot.m_SpriteOfBox!.Transform.LocalScale.X));
    }

    /// <summary>
    /// A chip wider than the limit shrinks in proportion: 190 by 100 is scaled by 95/190, or one
    /// half, to 95 by 50. A chip exactly at the limit stays as it is, and a smaller one is not
    /// enlarged.
    /// </summary>
    [Theory]
    [InlineData(95, 95, 95, 95)]
    [InlineData(190, 100, 95, 50)]
    [InlineData(60, 80, 60, 80)]
    public void Face_chips_fit_at_most_95_wide(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var f = new StoryScreenFixture();
        var chip = new Engine.SceneObject("chip").AddComponent<UISprite>();
        chip.Width = width;
        chip.Height = height;
        UILogSlot.FitFaceChip(chip, 95);
        Assert.Equal((expectedWidth, expectedHeight), (chip.Width, chip.Height));
    }
}
