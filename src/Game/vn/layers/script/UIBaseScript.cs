using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>
/// The text box: the speaker's name plate and the line's text, typed out one piece at a time. A piece is one
/// character or one whole markup symbol, so a half-typed line never shows a broken "[FF00" on screen.
/// While it types, the direction flag is set: a tap finishes the typing and auto mode waits for it.
/// </summary>
public class UIBaseScript : UIBaseVNLayer
{
    // Settings; the screen template may store other values over these.
    public string kDEFAULT_TEXT_COLOR_HEXADECIMAL = "[FFFFFF]";
    public float kTYPING_END_DELAY = 0.25f;
    public float kTYPING_DELAY = 0.025f;

    // Parts of the screen template.
    public SceneObject? m_RootOfTalkBox;
    public SceneObject? m_RootOfName;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfTalkBoxScript;
    public UILabel? m_LabelOfNoneTalkBoxScript;
    public List<VNScriptPosition> m_ListOfPosition = new();

    protected readonly Queue<string> m_TextQueue = new();
    // While a line types: its whole text (the label holds it all along) and how much of it has been revealed.
    private string? m_RevealText;
    private int m_RevealLength;
    protected VNScriptData? m_Data;
    protected bool m_IsScriptDirection;
    /// <summary>Hold the finished line for a moment before completing; the game turns it on in auto mode.</summary>
    protected bool m_IsEndTypingDelay;
    protected bool m_IsEnqueueColorTint;
    protected int m_EnqueueBBCodeSymbol;

    private const string kCLOSE_COLOR_TINT = "[-]";
    private static readonly string[] kOPEN_SYMBOLS = ["[b]", "[i]", "[u]", "[s]", "[c]"];
    private static readonly string[] kCLOSE_SYMBOLS = [kCLOSE_COLOR_TINT, "[/b]", "[/i]", "[/u]", "[/s]", "[/c]"];

    public bool GetIsScriptDirection() => m_IsScriptDirection;

    public override void DisposeObject()
    {
        // A reveal left running would read the forgotten line on its next frame.
        StopVNCoroutine();
        m_Data = null;
        base.DisposeObject();
    }

    /// <summary>The line's text in the reader's language; the engine itself has none.</summary>
    protected virtual string GetText() => string.Empty;

    /// <summary>Shows a line. <paramref name="endCallback"/> runs exactly once: at once for a line without text,
    /// otherwise when the typing ends or is finished by a tap. <paramref name="isSkip"/> does not matter here.</summary>
    public virtual void UpdateUI(VNScriptData data, bool isSkip, Action? endCallback)
    {
        // The player hides the layer before each line, which already ends a running reveal; a second call
        // without that must not leave two reveals eating one queue.
        StopVNCoroutine();
        m_RevealText = null;
        m_Data = data;
        UpdateEndCallback(endCallback);
        if (data == null)
        {
            SDebug.LogError("UIBaseScript.UpdateUI: no line given; the text box stays hidden");
            Hide();
            ExecuteEndCallback();
            return;
        }

        var text = GetText() ?? string.Empty;
        if (text.Length == 0)
        {
            Hide();
            ExecuteEndCallback();
            return;
        }

        m_IsEnableDirection = true;
        Show();
        SplitText(text);
        UpdateName();
        UpdateTalkBox();
        UpdateTorso(data.FACE_CHIP);

        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine can run, and a completion that never comes would stall the story.
            SDebug.LogWarning($"UIBaseScript on '{CachedSceneObject.Name}' is not active; the line is shown whole");
            SetLabelText(string.Empty);
            m_IsScriptDirection = true;
            ShowRestAndEnd();
            return;
        }
        m_Coroutine = StartCoroutine(TypingRoutine());
    }

    /// <summary>Cuts the text into pieces and queues them. Every text starts with a colour tint (its own or the
    /// default one), and the default tint comes back whenever the last open symbol closes.</summary>
    protected void SplitText(string text)
    {
        m_EnqueueBBCodeSymbol = 0;
        m_IsEnqueueColorTint = false;
        m_TextQueue.Clear();
        text ??= string.Empty;

        int i = 0;
        while (i < text.Length)
        {
            if (TryEnqueueSymbol(text, i, 8))
            {
                if (i == 0) m_EnqueueBBCodeSymbol++;
                i += 8;
                continue;
            }
            if (i == 0)
            {
                m_IsEnqueueColorTint = true;
                m_EnqueueBBCodeSymbol++;
                m_TextQueue.Enqueue(kDEFAULT_TEXT_COLOR_HEXADECIMAL);
            }
            if (TryEnqueueSymbol(text, i, 3)) i += 3;
            else if (TryEnqueueSymbol(text, i, 4)) i += 4;
            else
            {
                // A surrogate pair is one character; halves of it would draw as broken glyphs mid-typing.
                int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                m_TextQueue.Enqueue(text.Substring(i, n));
                i += n;
            }
        }
    }

    private bool TryEnqueueSymbol(string text, int position, int length)
    {
        if (position + length > text.Length) return false;
        var s = text.AsSpan(position, length);
        if (s[0] != '[' || s[^1] != ']') return false;

        if (Find(kOPEN_SYMBOLS, s) is { } open)
        {
            m_EnqueueBBCodeSymbol++;
            m_TextQueue.Enqueue(open);
            return true;
        }
        if (Find(kCLOSE_SYMBOLS, s) is { } close)
        {
            m_TextQueue.Enqueue(close);
            int before = m_EnqueueBBCodeSymbol--;
            if (before == 1 && !m_IsEnqueueColorTint)
            {
                m_EnqueueBBCodeSymbol = 1;
                m_IsEnqueueColorTint = true;
                m_TextQueue.Enqueue(kDEFAULT_TEXT_COLOR_HEXADECIMAL);
            }
            return true;
        }
        if (IsHexRun(s[1..^1]))
        {
            if (m_IsEnqueueColorTint)
            {
                m_TextQueue.Enqueue(kCLOSE_COLOR_TINT);
                m_IsEnqueueColorTint = false;
            }
            m_TextQueue.Enqueue(s.ToString());
            return true;
        }
        return false;
    }

    private static string? Find(string[] symbols, ReadOnlySpan<char> s)
    {
        foreach (var symbol in symbols)
            if (s.SequenceEqual(symbol)) return symbol;
        return null;
    }

    private static bool IsHexRun(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Reveals at most one piece per frame; time that is left over carries to the next frame. The label holds the
    /// whole text from the start and only its visible count grows, so words are laid out where they will end up
    /// (a word never jumps to the next line half-typed) and a typing frame allocates nothing.
    /// </summary>
    private IEnumerator TypingRoutine()
    {
        var full = string.Concat(m_TextQueue);
        SetLabelText(full, visible: 0);
        int visible = 0;
        m_RevealText = full;
        m_RevealLength = 0;
        m_IsScriptDirection = true;
        float elapsed = 0f;

        while (m_TextQueue.Count > 0)
        {
            yield return null;
            elapsed += Time.DeltaTime * GetSpeedFactor();
            if (elapsed >= kTYPING_DELAY && m_TextQueue.Count > 0)
            {
                var piece = m_TextQueue.Dequeue();
                m_RevealLength += piece.Length;
                visible += PrintedLength(piece);
                SetVisibleCharacters(visible);
                elapsed -= kTYPING_DELAY;
            }
        }

        m_RevealText = null;
        SetVisibleCharacters(-1);
        m_IsScriptDirection = false;
        if (m_IsEndTypingDelay) yield return new WaitForSeconds(kTYPING_END_DELAY);

        EnableDirection = false;
        m_Coroutine = null;
        ExecuteEndCallback();
    }

    /// <summary>Printed characters of a queued piece: a markup symbol prints none, a character (or a pair of halves) one.</summary>
    private static int PrintedLength(string piece) => piece.Length > 2 || piece == "\n" ? 0 : 1;

    /// <summary>The part of the line the reader can see now.</summary>
    public string ShownText => m_RevealText is { } full ? full[..m_RevealLength] : GetLabelText();

    private float GetSpeedFactor()
    {
        float speed = m_Data?.SPEED ?? 0f;
        if (speed == 0f) return 1f;
        if (speed < 0f || !float.IsFinite(speed))
        {
            // A negative factor would run the clock backwards and the line would never end.
            SDebug.LogWarning($"line with typing speed {speed}: typed at speed 1");
            if (m_Data != null) m_Data.SPEED = 1f;
            return 1f;
        }
        return speed;
    }

    /// <summary>A tap: the rest of the text at once, no end delay. A line marked AUTO always types to its end.</summary>
    public override void FinishDirection()
    {
        if (!EnableDirection || m_Data == null || m_Data.AUTO) return;
        StopVNCoroutine();
        ShowRestAndEnd();
    }

    private void ShowRestAndEnd()
    {
        if (m_TextQueue.Count > 0)
        {
            // Mid-reveal the label already holds the whole text; otherwise the rest joins what it shows.
            if (m_RevealText != null) m_TextQueue.Clear();
            else
            {
                var builder = new StringBuilder(GetLabelText());
                while (m_TextQueue.Count > 0) builder.Append(m_TextQueue.Dequeue());
                SetLabelText(builder.ToString());
            }
        }
        m_RevealText = null;
        SetVisibleCharacters(-1);
        m_IsScriptDirection = false;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    protected virtual void UpdateName()
    {
        if (m_Data == null || m_Data.NAME_CODE == 0)
        {
            m_RootOfName?.SetActive(false);
            return;
        }
        m_RootOfName?.SetActive(true);
        if (m_LabelOfName == null) return;
        m_LabelOfName.Text = VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? TextManager.Instance.GetLocalText(m_Data.NAME_CODE)
            : TextManager.Instance.GetBundleText(m_Data.NAME_CODE);
    }

    public virtual void UpdateTalkBox()
    {
        bool none = m_Data?.TYPE == VNScriptData.kTYPE.NoneTalkBox;
        if (m_RootOfTalkBox != null)
        {
            if (!none)
            {
                var pos = Vector2.Zero;
                int type = (int)(m_Data?.TYPE ?? VNScriptData.kTYPE.CenterTalkBox);
                foreach (var entry in m_ListOfPosition)
                {
                    if (entry != null && entry.TYPE == type) { pos = entry.POS; break; }
                }
                m_RootOfTalkBox.Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
            }
            m_RootOfTalkBox.SetActive(!none);
        }
        if (m_LabelOfNoneTalkBoxScript != null) m_LabelOfNoneTalkBoxScript.Enabled = none;
    }

    /// <summary>The engine shows no face chip; the game's text box does.</summary>
    public virtual void UpdateTorso(int faceChip) { }

    protected virtual UILabel? GetLabelWithType() =>
        m_Data?.TYPE == VNScriptData.kTYPE.NoneTalkBox ? m_LabelOfNoneTalkBoxScript : m_LabelOfTalkBoxScript;

    private string GetLabelText() => GetLabelWithType()?.Text ?? string.Empty;

    private void SetLabelText(string text, int visible = -1)
    {
        var label = GetLabelWithType();
        if (label == null) return;
        label.Text = text;
        label.VisibleCharacters = visible;
    }

    private void SetVisibleCharacters(int visible)
    {
        var label = GetLabelWithType();
        if (label != null) label.VisibleCharacters = visible;
    }
}
