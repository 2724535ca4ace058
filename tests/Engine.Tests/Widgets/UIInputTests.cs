/*
 * Drives a text input field through simulated pointer, key and text events and checks its value,
 * label, caret and events. The nested Field fixture builds a panel with the field and a second
 * clickable label, and records what Changed and Submitted report. Its helpers feed an event to the
 * engine's input and then run a frame, so a test can assert right after the call. A test has to
 * click the field before typing, because text that arrives outside an edit is ignored.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Widgets;

public class UIInputTests
{
    private sealed class Field : IDisposable
    {
        public readonly HeadlessScene Scene = new();
        public readonly UIInput Input;
        public readonly UILabel Label;
        public readonly UILabel Other;
        public readonly List<string> Changes = new();
        public readonly List<string> Submits = new();

        public Field(bool multiline = false, int limit = 0, string placeholder = "")
        {
            var panel = new SceneObject("panel").AddComponent<UIPanel>();
            var go = new SceneObject("field", panel.Transform);
            // Label and input sit on the same object and nothing else links them here; the input
            // shows its value through this label.
            Label = go.AddComponent<UILabel>();
            Label.Width = 400;
            Label.Height = 60;
            Label.Alignment = Engine.Text.TextAlignment.Left;
            // A recognisable colour, so the placeholder test can tell when the text colour has
            // been restored. That test repeats the same value.
            Label.Color = new Color(0, 0, 0.5f);
            Input = go.AddComponent<UIInput>();
            Input.Multiline = multiline;
            Input.CharacterLimit = limit;
            Input.Placeholder = placeholder;
            Input.Value = "";
            // Subscribed after the initial Value is set, so Changes starts empty and holds only
            // what the test causes.
            Input.Changed += Changes.Add;
            Input.Submitted += Submits.Add;

            // Something else to click on, well away from the field.
            var elsewhere = new SceneObject("elsewhere", panel.Transform);
            elsewhere.Transform.LocalPosition = new Vector3(0, -400, 0);
            Other = elsewhere.AddComponent<UILabel>();
            // Makes the label a pointer target, so a click there selects something else instead of
            // hitting nothing.
            Other.RaycastTarget = true;
            Scene.Frames(1);
        }

        /// <summary>
        /// Press and release are fed on separate frames, so that the scene sees the button go down
        /// and then up.
        /// </summary>
        public void Click(Vector2 canvas)
        {
            Engine.Input.FeedPointer(canvas, true);
            Scene.Frames(1);
            Engine.Input.FeedPointer(canvas, false);
            Scene.Frames(1);
        }

        public void ClickField() => Click(new Vector2(360, 640));
        /// <summary>
        /// 400 below the point ClickField uses, matching the -400 offset of the other label.
        /// </summary>
        public void ClickElsewhere() => Click(new Vector2(360, 240));

        public void Type(string text)
        {
            Engine.Input.FeedText(text);
            Scene.Frames(1);
        }

        /// <summary>
        /// Control goes down before the key and stays down through the frame that handles it. Its
        /// release is fed without a frame of its own, so the next helper call processes it.
        /// </summary>
        public void Press(Key key, bool ctrl = false)
        {
            if (ctrl) Engine.Input.FeedKey(Key.LeftControl, true);
            Engine.Input.FeedKeyPress(key);
            Scene.Frames(1);
            if (ctrl) Engine.Input.FeedKey(Key.LeftControl, false);
        }

        public void Dispose()
        {
            // The clipboard is static and would otherwise carry pasted text into the next test.
            Clipboard.Text = "";
            Scene.Dispose();
        }
    }

    [Fact]
    public void Clicking_starts_editing_and_typed_text_goes_in()
    {
        using var f = new Field();
        f.Type("ignored");
        Assert.Equal("", f.Input.Value);

        f.ClickField();
        Assert.True(f.Input.IsEditing);
        f.Type("Ha");
        f.Type("\u1100\u1161"); // decomposed 가 arrives composed
        f.Type("[b]");
        Assert.Equal("Ha가[b]", f.Input.Value);
        Assert.Equal("Ha가[b]", f.Label.Text);
        Assert.Equal(6, f.Label.PrintedCharacterCount); // brackets are printed, not read as markup
        // One change per Type call, not per character: "Ha" arrives as a single entry. The ignored
        // text left none.
        Assert.Equal(["Ha", "Ha가", "Ha가[b]"], f.Changes);
    }

    [Fact]
    public void Backspace_removes_one_whole_character()
    {
        using var f = new Field();
        f.ClickField();
        // Four characters as a reader sees them, though more in UTF-16: the accent is a combining
        // mark, and the thumb with its skin tone takes four code units. One backspace must take
        // the whole of either.
        f.Type("a가e\u0301👍🏽");
        Assert.Equal("a가é👍🏽", f.Input.Value);
        f.Press(Key.Backspace);
        Assert.Equal("a가é", f.Input.Value);
        f.Press(Key.Backspace);
        Assert.Equal("a가", f.Input.Value);
        f.Press(Key.Backspace);
        f.Press(Key.Backspace);
        f.Press(Key.Backspace); // nothing left: no change, no crash
        Assert.Equal("", f.Input.Value);
        // One change for the typing and four for the deletions; the fifth backspace finds the
        // field empty and reports nothing.
        Assert.Equal(5, f.Changes.Count);
    }

    [Fact]
    public void Enter_submits_and_ends_a_single_line_edit()
    {
        using var f = new Field();
        f.ClickField();
        f.Type("Mina");
        f.Press(Key.Enter);
        Assert.Equal(["Mina"], f.Submits);
        Assert.False(f.Input.IsEditing);
        // The edit is over, so this text is dropped and the submitted value stays.
        f.Type("x");
        Assert.Equal("Mina", f.Input.Value);
    }

    [Fact]
    public void In_a_multi_line_field_enter_breaks_the_line_and_ctrl_enter_submits()
    {
        using var f = new Field(multiline: true);
        f.ClickField();
        f.Type("one");
        f.Press(Key.Enter);
        f.Type("two");
        Assert.Empty(f.Submits);
        Assert.Equal(2, f.Label.LineCount);
        f.Press(Key.Enter, ctrl: true);
        // The line break is stored as a single \n, and the plain Enter before it submitted
        // nothing.
        Assert.Equal(["one\ntwo"], f.Submits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_selecting_something_else_ends_editing(bool escape)
    {
        using var f = new Field();
        f.ClickField();
        f.Type("ab");
        if (escape) f.Press(Key.Escape); else f.ClickElsewhere();
        Assert.False(f.Input.IsEditing);
        f.Type("c");
        // Both ways out keep what was typed and do not count as a submit. The caret object still
        // exists afterwards but is inactive.
        Assert.Equal("ab", f.Input.Value);
        Assert.Empty(f.Submits);
        Assert.False(f.Input.Caret!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The limit counts whole characters, not code units: three pairs of e and a combining accent
    /// are six code units, and a limit of 2 keeps two pairs. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(3, "가나다라", "가나다")]
    [InlineData(2, "e\u0301e\u0301e\u0301", "éé")]
    [InlineData(0, "abcdef", "abcdef")]
    public void The_character_limit_holds_for_typing_and_pasting(int limit, string text, string expected)
    {
        using var f = new Field(limit: limit);
        f.ClickField();
        f.Type(text);
        Assert.Equal(expected, f.Input.Value);
        Clipboard.Text = text;
        f.Press(Key.V, ctrl: true);
        // With a limit, the field is already full, so the paste adds nothing. Without one, the
        // text appears twice.
        Assert.Equal(limit == 0 ? text + text : expected, f.Input.Value);
    }

    [Theory]
    [InlineData(false, "line1 line2 !")]
    [InlineData(true, "line1\nline2 !")]
    public void Paste_takes_the_clipboard_without_control_characters(bool multiline, string expected)
    {
        using var f = new Field(multiline: multiline);
        f.ClickField();
        // The \r\n pair becomes one space, or one \n in a multi-line field; the tab becomes a
        // space and the bell character is dropped.
        Clipboard.Text = "line1\r\nline2\t!\u0007";
        f.Press(Key.V, ctrl: true);
        Assert.Equal(expected, f.Input.Value);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_not_editing()
    {
        using var f = new Field(placeholder: "Your name");
        Assert.Equal("Your name", f.Label.Text);
        Assert.Equal(f.Input.PlaceholderColor, f.Label.Color);

        f.ClickField();
        Assert.Equal("", f.Label.Text);
        f.Type("Jo");
        Assert.Equal(new Color(0, 0, 0.5f), f.Label.Color);
        f.Press(Key.Escape);
        Assert.Equal("Jo", f.Label.Text);
        f.Label.Color = Color.Red; // a screen restyles the field while it holds text
        f.Input.Value = "";
        Assert.Equal("Your name", f.Label.Text);
        // The placeholder lives only in the label; Value stays empty while it shows.
        Assert.Equal("", f.Input.Value);
        Assert.Equal(f.Input.PlaceholderColor, f.Label.Color);
        f.Input.Value = "Al";
        // The colour that returns is the one the label had just before the placeholder took over,
        // not the one it was built with.
        Assert.Equal(Color.Red, f.Label.Color);
    }

    [Fact]
    public void The_caret_blinks_and_follows_the_text()
    {
        using var f = new Field();
        f.ClickField();
        var caret = f.Input.Caret;
        Assert.NotNull(caret);
        Assert.True(caret.SceneObject.ActiveSelf);
        float x0 = caret.Transform.LocalPosition.X;

        f.Type("wide text");
        float x1 = caret.Transform.LocalPosition.X;
        // The margin of 50 is loose, so the check does not depend on exact glyph widths.
        Assert.True(x1 > x0 + 50, $"caret at {x1}, was {x0}");
        Assert.Equal(f.Label.FontSize, caret.Height);

        var seen = new List<bool>();
        // Eight frames with a step of 0.25 must catch the caret both shown and hidden. The exact
        // blink period is left open.
        for (int i = 0; i < 8; i++) { f.Scene.Frames(1, 0.25f); seen.Add(caret.SceneObject.ActiveSelf); }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
    }
}
