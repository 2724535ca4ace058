/// <summary>
/// What the mail screens ask of the rest of the game: sounds, the item pop-up and the system browser. Tests point
/// these at recorders; by default they reach the real managers, and do nothing (with a log line) when those are
/// not up.
/// </summary>
public static class MailLinks
{
    static MailLinks() => Reset();

    public static Action<SoundManager.kSFX> PlayEffect = null!;

    /// <summary>Hands claimed rewards to the item pop-up; false when it could not be opened.</summary>
    public static Func<Queue<ItemQtyData>, bool> ShowItems = null!;

    /// <summary>Opens a web page in the system browser; only ever handed http and https addresses.</summary>
    public static Action<string> OpenBrowser = null!;

    public static void Reset()
    {
        PlayEffect = static sfx =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
        };
        ShowItems = static queue =>
        {
            if (UIItemPopup.Show(queue)) return true;
            SDebug.LogWarning($"mail: the item pop-up could not open for {queue.Count} rewards");
            return false;
        };
        OpenBrowser = static url => UtilManager.Instance.OpenURL(url);
    }

    public static string BundleText(int code) => TextManager.HasInstance ? TextManager.Instance.GetBundleText(code) : string.Empty;

    /// <summary>
    /// Opens a mail's link when it is a web page. The address comes from the server's mail, so anything else
    /// (files, other programs' schemes) is refused rather than handed to the system.
    /// </summary>
    public static bool OpenWebPage(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!WebAddress.TryParse(url, out var uri))
        {
            SDebug.LogWarning($"mail: the link '{url}' is not a web page; nothing opened");
            return false;
        }
        OpenBrowser(uri.AbsoluteUri);
        return true;
    }

}
