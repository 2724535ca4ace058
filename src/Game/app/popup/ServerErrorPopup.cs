/// <summary>
/// What the server call layer hands an answer's error code to. Duplicate access (a second sign-in elsewhere)
/// blocks the game with a pop-up whose only way out is quitting; every other code is the caller's silence.
/// </summary>
public static class ServerErrorPopup
{
    /// <summary>Server text of the duplicate-access notice.</summary>
    public const int kTEXT_DUPLICATE_ACCESS = 999999;

    private static UIPopUp? s_Blocking;

    /// <summary>True when the code blocked the game. Several answers with the code show one pop-up, not a pile.</summary>
    public static bool CheckErrorCode(int code)
    {
        if (code != Constants.kERROR_DUPLICATE_ACCESS) return false;
        if (s_Blocking is { IsDestroyed: false, IsShowing: true }) return true;
        s_Blocking = PopupManager.Instance.ShowPopup(kTEXT_DUPLICATE_ACCESS, true, UtilManager.Instance.KillApp);
        return true;
    }
}
