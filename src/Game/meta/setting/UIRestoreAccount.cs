using Engine;
using Engine.UI;

/// <summary>
/// Moving an account to this device. The upper half is for the account's owner on the old device: its id and, on
/// request, a fresh recovery code (shown here only, to its owner). The lower half takes another account's id and
/// code and, once the server agrees, restarts the game into that account.
/// </summary>
public sealed class UIRestoreAccount : SLayer
{
    public const int kTEXT_RESTORE_SUCCESS = 7523;
    public const int kTEXT_INVALID_UUID = 7527;
    public const int kTEXT_CANNOT_RESTORE_IN_EPISODE = 7528;
    /// <summary>Toast when no recovery code could be issued.</summary>
    public const int kTEXT_CODE_FAILED = 64042;

    public UILabel? m_LabelOfMyUUID;
    public UILabel? m_LabelOfMyCode;
    public UIInput? m_InputOfUUID;
    public UIInput? m_InputOfCode;

    private bool m_IsIssuing;

    public override void Initialization()
    {
        base.Initialization();
        if (m_LabelOfMyUUID != null) m_LabelOfMyUUID.Text = NetworkManager.Instance.GetUUID();
        if (m_LabelOfMyCode != null) m_LabelOfMyCode.Text = string.Empty;
    }

    /// <summary>A new recovery code for this account; the previous one stops working.</summary>
    public void OnTouchIssueCode()
    {
        if (m_IsIssuing) return;
        m_IsIssuing = true;
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        NetworkManager.Instance.ReqIssueRecoveryCode(code =>
        {
            m_IsIssuing = false;
            if (IsDestroyed) return;
            if (code == null)
            {
                SettingLinks.Toast(kTEXT_CODE_FAILED);
                return;
            }
            if (m_LabelOfMyCode != null) m_LabelOfMyCode.Text = FormatCode(code);
        });
    }

    /// <summary>Groups of four are easier to copy down by hand; the server ignores the hyphens.</summary>
    public static string FormatCode(string code) =>
        string.Join('-', Enumerable.Range(0, (code.Length + 3) / 4).Select(i => code.Substring(i * 4, Math.Min(4, code.Length - i * 4))));

    public void OnTouchRestoreButton() => OnTouchRestore(m_InputOfUUID?.Value ?? string.Empty, m_InputOfCode?.Value ?? string.Empty);

    public void OnTouchRestore(string uuid, string recoveryCode)
    {
        if (SettingLinks.IsStoryPlaying())
        {
            SettingLinks.Toast(kTEXT_CANNOT_RESTORE_IN_EPISODE);
            return;
        }
        var target = (uuid ?? string.Empty).Trim();
        var code = (recoveryCode ?? string.Empty).Trim();
        if (!IsValidUUID(target) || !IsValidCode(code))
        {
            SettingLinks.PlayEffect(SoundManager.kSFX.CANCEL);
            SettingLinks.Toast(kTEXT_INVALID_UUID);
            return;
        }
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        NetworkManager.Instance.ReqRestoreAccount(target, code, () =>
            PopupManager.Instance.ShowPopup(kTEXT_RESTORE_SUCCESS, true, () => SettingLinks.Restart()));
    }

    /// <summary>An account id, already trimmed: one or more ASCII letters or digits.</summary>
    public static bool IsValidUUID(string uuid) => uuid.Length > 0 && uuid.All(char.IsAsciiLetterOrDigit);

    /// <summary>A recovery code as written down: letters and digits, maybe in hyphen- or space-separated groups.</summary>
    public static bool IsValidCode(string code) =>
        code.Any(char.IsAsciiLetterOrDigit) && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or ' ');

    public void OnTouchClose()
    {
        SettingLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop(this);
    }

    public override void OnEscapeEvent() => OnTouchClose();

    public override void DisposeObject()
    {
        // The code is its owner's secret: it does not stay in a label once the pop-up is gone.
        if (m_LabelOfMyCode != null) m_LabelOfMyCode.Text = string.Empty;
        if (m_InputOfCode != null) m_InputOfCode.Value = string.Empty;
        base.DisposeObject();
    }
}
