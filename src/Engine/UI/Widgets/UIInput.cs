using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A text input field over a <see cref="UILabel"/>. A click (or any press that selects it) starts editing; typed
/// text, Backspace and Ctrl+V change the value; Enter submits (in a multi-line field Ctrl+Enter submits and Enter
/// starts a new line); Escape or selecting something else ends editing. Typing always happens at the end.
/// </summary>
public sealed class UIInput : Behaviour, ISelectHandler, IPointerClickHandler
{
    private const float CaretWidth = 2f;

    /// <summary>The label that shows the value; found on this object or below it when not set.</summary>
    public UILabel? Label;
    /// <summary>Shown (in <see cref="PlaceholderColor"/>) while the value is empty and the field is not being edited.</summary>
    public string Placeholder = "";
    public Color PlaceholderColor = new(0.6f, 0.6f, 0.6f);
    /// <summary>Most characters the value may hold (0: no limit); counted as the player sees them.</summary>
    public int CharacterLimit;
    public bool Multiline;
    /// <summary>When set, each typed character is drawn as this one (a password is never shown in clear).</summary>
    public char MaskCharacter;
    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkPeriod = 1f;

    /// <summary>Enter was pressed; the value is handed over.</summary>
    public event Action<string>? Submitted;
    /// <summary>The value changed (typing, deleting, pasting or a new value set from code).</summary>
    public event Action<string>? Changed;

    private string _value = "";
    private Color _textColor = Color.White;
    private bool _showingPlaceholder;
    private UITexture? _caret;
    private float _blink;

    public bool IsEditing { get; private set; }

    /// <summary>The text typed so far (NFC, no markup).</summary>
    public string Value
    {
        get => _value;
        set
        {
            var v = Clean(value ?? "", Multiline);
            v = Limit(v, CharacterLimit);
            if (v == _value) { Refresh(); return; }
            _value = v;
            Refresh();
            Changed?.Invoke(_value);
        }
    }

    protected override void Awake()
    {
        Label ??= GetComponent<UILabel>() ?? GetComponentInChildren<UILabel>(true);
        if (Label == null)
        {
            Log.Warning($"UIInput on '{SceneObject.Name}' has no label; it will take no text");
            return;
        }
        // What the player types is shown as it stands, brackets included.
        Label.SupportEncoding = false;
        if (!HasHitTarget()) Label.RaycastTarget = true;
        Refresh();
    }

    private bool HasHitTarget()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIWidget { RaycastTarget: true }) return true;
        return false;
    }

    protected override void OnEnable() => UIEventSystem.EnsureExists();

    protected override void OnDisable()
    {
        if (!IsEditing) return;
        var es = UIEventSystem.Current;
        if (es != null && es.Selected == SceneObject) es.SetSelected(null);
        else EndEditing();
    }

    public void OnClick()
    {
        if (!IsEditing) UIEventSystem.Instance.SetSelected(SceneObject);
    }

    public void OnSelect(bool selected)
    {
        if (selected) StartEditing(); else EndEditing();
    }

    /// <summary>Starts editing as if the field had been clicked.</summary>
    public void Select() => UIEventSystem.Instance.SetSelected(SceneObject);

    /// <summary>Ends editing; the value stays.</summary>
    public void Deselect()
    {
        var es = UIEventSystem.Current;
        if (es != null && es.Selected == SceneObject) es.SetSelected(null);
        else EndEditing();
    }

    private void StartEditing()
    {
        if (IsEditing || Label == null) return;
        IsEditing = true;
        _blink = 0;
        Refresh();
    }

    private void EndEditing()
    {
        if (!IsEditing) return;
        IsEditing = false;
        Refresh();
    }

    protected internal override void Update()
    {
        if (!IsEditing || Label == null) return;
        if (Input.GetKeyDown(Key.Escape)) { Deselect(); return; }

        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var typed = Input.InputString;
        if (typed.Length > 0 && !ctrl) Append(typed);
        if (ctrl && Input.GetKeyDown(Key.V)) Append(Clipboard.Text);
        if (Input.GetKeyDown(Key.Backspace)) DeleteLast();
        if (Input.GetKeyDown(Key.Enter))
        {
            if (Multiline && !ctrl) Append("\n");
            else
            {
                Submitted?.Invoke(_value);
                if (!Multiline) Deselect();
                return;
            }
        }

        _blink += Time.UnscaledDeltaTime;
        UpdateCaret();
    }

    private void Append(string text)
    {
        if (Clean(text, Multiline).Length == 0) return;
        // Normalised as a whole: a jamo typed after a syllable's lead consonant composes with it.
        var v = Limit(Clean(_value + text, Multiline), CharacterLimit);
        if (v == _value) return;
        _value = v;
        _blink = 0;
        Refresh();
        Changed?.Invoke(_value);
    }

    private void DeleteLast()
    {
        if (_value.Length == 0) return;
        // One text element: a whole syllable, a letter with its accents, an emoji with its modifiers.
        var starts = StringInfo.ParseCombiningCharacters(_value);
        _value = _value[..starts[^1]];
        _blink = 0;
        Refresh();
        Changed?.Invoke(_value);
    }

    /// <summary>NFC, no control characters; line breaks kept as '\n' in a multi-line field and turned into spaces otherwise.</summary>
    private static string Clean(string text, bool multiline)
    {
        if (text.Length == 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                c = '\n';
            }
            if (c == '\n') { sb.Append(multiline ? '\n' : ' '); continue; }
            if (c == '\t') { sb.Append(' '); continue; }
            if (char.IsControl(c)) continue;
            sb.Append(c);
        }
        var s = sb.ToString();
        return s.IsNormalized(NormalizationForm.FormC) ? s : s.Normalize(NormalizationForm.FormC);
    }

    private static string Limit(string text, int limit)
    {
        if (limit <= 0 || text.Length <= limit) return text; // a text element is at least one char
        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    private void Refresh()
    {
        if (Label == null) return;
        bool placeholder = _value.Length == 0 && !IsEditing;
        Label.Text = placeholder ? Placeholder : MaskCharacter != '\0' ? new string(MaskCharacter, new StringInfo(_value).LengthInTextElements) : _value;
        // The label's own colour is kept aside only while the placeholder borrows the label, so a colour set
        // by a screen at any other time stays.
        if (placeholder && !_showingPlaceholder) { _textColor = Label.Color; Label.Color = PlaceholderColor; }
        else if (!placeholder && _showingPlaceholder) Label.Color = _textColor;
        _showingPlaceholder = placeholder;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (Label == null) return;
        bool show = IsEditing && (CaretBlinkPeriod <= 0 || _blink % CaretBlinkPeriod < CaretBlinkPeriod * 0.5f);
        if (_caret == null)
        {
            if (!show) return;
            var go = new SceneObject("Caret", Label.Transform);
            _caret = go.AddComponent<UITexture>();
            _caret.MainTexture = Texture2D.WhiteTexture;
            _caret.Pivot = Pivot.TopLeft;
        }
        _caret.SceneObject.SetActive(show);
        if (!show) return;
        var (top, height) = Label.GetCaretLocal(Label.PrintedCharacterCount);
        _caret.Transform.LocalPosition = new System.Numerics.Vector3(top.X, top.Y, 0);
        _caret.Width = (int)CaretWidth;
        _caret.Height = Math.Max(1, (int)MathF.Round(height));
        _caret.Depth = Label.Depth + 1;
        _caret.Color = Label.Color;
    }

    /// <summary>The caret widget while one exists (tests and skins look at it).</summary>
    public UITexture? Caret => _caret;
}
