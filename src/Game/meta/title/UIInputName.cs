using Engine;
using Engine.UI;

/// <summary>
/// Asks a new player for a name before the first story. A refused name keeps the pop-up open with a toast; an
/// accepted one is confirmed with the player, sent to the server, and the pop-up closes once the server took it.
/// </summary>
public sealed class UIInputName : SLayer
{
    /// <summary>Toast (server text) for a name with a character that is not allowed.</summary>
    public const int kTEXT_INVALID_NAME = 7527;
    /// <summary>Confirmation question; {0} is the name.</summary>
    public const int kTEXT_CONFIRM_NAME = 10032;

    public UIInput? m_Input;
    public UIButton? m_ButtonOfSubmit;

    /// <summary>The app events of the name step ("NAME_SETTING", "NAME_CONFIRM").</summary>
    public static Action<string>? SendAppEvent { get; set; }

    public override void Initialization()
    {
        base.Initialization();
        if (m_Input != null) m_Input.Submitted += OnTouchSubmit;
        m_ButtonOfSubmit?.onClick.Add(OnTouchSubmitButton);
    }

    private void OnTouchSubmitButton() => OnTouchSubmit(m_Input?.Value ?? string.Empty);

    public void OnTouchSubmit(string? text)
    {
        SendAppEvent?.Invoke("NAME_SETTING");
        var name = (text ?? string.Empty).Trim();
        if (!IsValidName(name))
        {
            SoundManager.Instance.PlayEffect(SoundManager.kSFX.CANCEL);
            ShowToast(kTEXT_INVALID_NAME);
            return;
        }
        SoundManager.Instance.PlayEffect(SoundManager.kSFX.CONFIRM);
        var question = string.Format(TextManager.Instance.GetLocalText(kTEXT_CONFIRM_NAME), name);
        PopupManager.Instance.ShowLocalYesNoPopup(question, false, () => ReqInputName(name), null);
    }

    private void ReqInputName(string name)
    {
        SendAppEvent?.Invoke("NAME_CONFIRM");
        NetworkManager.Instance.ReqInputName(name, () =>
        {
            if (!IsDestroyed) GameManager.Instance.Pop(this);
        });
    }

    /// <summary>
    /// A name (already trimmed) is one or more letters or digits: ASCII letters and digits, the Latin-1 letters,
    /// Œ œ Ÿ, and any "other letter" (Hangul, kana, CJK …). Inner spaces, punctuation and symbols are refused.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        // By code point, so letters outside the basic plane (rarer CJK ideographs) count as one letter each.
        foreach (var rune in name.EnumerateRunes())
            if (!IsNameChar(rune)) return false;
        return true;
    }

    private static bool IsNameChar(System.Text.Rune rune)
    {
        int c = rune.Value;
        return c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                or >= 0xC0 and <= 0xD6 or >= 0xD8 and <= 0xF6 or >= 0xF8 and <= 0xFF
                or 0x152 or 0x153 or 0x178
            || System.Text.Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.OtherLetter;
    }

    private static void ShowToast(int textCode) =>
        UIToast.TryShow(textCode, useLocalData: false, $"UIInputName: no toast to show text {textCode}");

    public override void DisposeObject()
    {
        if (m_Input != null) m_Input.Submitted -= OnTouchSubmit;
        m_ButtonOfSubmit?.onClick.Remove(OnTouchSubmitButton);
        base.DisposeObject();
    }
}
