using System.Globalization;
using Engine;

/// <summary>
/// One button of the navigation bar: its selected and unselected looks, an optional badge and an optional lock.
/// A locked button tells the player which episode opens its page instead of going there.
/// </summary>
public sealed class UILobbyNavButton : SObject
{
    public const int kROOM_UNLOCK_INDEX = 30032;
    public const int kGALLERY_UNLOCK_INDEX = 30033;
    public const int kLOCK_TOAST_FORMAT = 5001;

    public SceneObject? m_RootOfEnableButton;
    public SceneObject? m_RootOfDisableButton;
    public SceneObject? m_RootOfNew;
    public SceneObject? m_RootOfLock;
    public UILobbyNav.kSTATE m_ButtonType;
    public bool m_IsUnLock = true;

    /// <summary>Shows the selected or the unselected look.</summary>
    public void UpdateButton(bool isSelected)
    {
        m_RootOfEnableButton?.SetActive(isSelected);
        m_RootOfDisableButton?.SetActive(!isSelected);
    }

    public void UpdateNew(bool isNew) => m_RootOfNew?.SetActive(isNew);

    /// <summary>Stores whether the page is open and shows the lock mark while it is not.</summary>
    public void UpdateLock(bool isUnLock)
    {
        m_IsUnLock = isUnLock;
        m_RootOfLock?.SetActive(!isUnLock);
    }

    public void OnTouch()
    {
        if (m_IsUnLock)
        {
            if (GameManager.HasInstance) GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.GetShowValue(m_ButtonType));
            return;
        }
        LobbyLinks.PlayEffect(SoundManager.kSFX.LOCKED, true);
        ShowLockToast();
    }

    /// <summary>The toast's text: the episode that opens this page, from the value table.</summary>
    public string GetLockText()
    {
        int row = m_ButtonType == UILobbyNav.kSTATE.Gallery ? kGALLERY_UNLOCK_INDEX : kROOM_UNLOCK_INDEX;
        int value = TableManager.Instance.GetValue(row);
        var format = TextManager.Instance.GetBundleText(kLOCK_TOAST_FORMAT);
        return format.Replace("{0}", GetEpisodeNumberText(value), StringComparison.Ordinal);
    }

    /// <summary>
    /// The value names a story step whose first digit is its kind; the rest is the episode number. Leading zeros
    /// of the rest are dropped ("104" reads "4", not "04"); a value of one digit reads as itself.
    /// </summary>
    public static string GetEpisodeNumberText(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (value < 10) return text;
        var rest = text[1..].TrimStart('0');
        return rest.Length == 0 ? "0" : rest;
    }

    private void ShowLockToast() =>
        UIToast.TryShow(GetLockText(), $"lobby: no toast pool for the lock message of {m_ButtonType}");

    public override void DisposeObject() { }
}
