using System.Collections;

/// <summary>
/// Asks once per installation for a store review. The desktop has no in-app review sheet, so the review flow is
/// the store page of the server record, opened in the browser; whatever happens, the caller goes on.
/// </summary>
public sealed class AppReviewManager : SingletonGameObject<AppReviewManager>
{
    public const string kPREFS_KEY_APP_REVIEW = "IsAppReview";

    /// <summary>The store page; the server record's unless a test gives its own.</summary>
    public static Func<string?> StorePageSource = static () => DataManager.HasInstance ? DataManager.Instance.ServerData?.URL : null;

    /// <summary>Opens a checked address with the system; false when nothing opened it.</summary>
    public static Func<string, bool> UrlOpener = static url => UtilManager.UrlOpener(url);

    public Action? m_ReviewCallback;
    private bool? m_IsAlreadyReview;

    /// <summary>Read from the preferences once, then cached; a set writes only a change.</summary>
    public bool IsAlreadyReview
    {
        get => m_IsAlreadyReview ??= PreferenceManager.Instance.LoadInt(kPREFS_KEY_APP_REVIEW) == 1;
        set
        {
            if (m_IsAlreadyReview == value) return;
            m_IsAlreadyReview = value;
            PreferenceManager.Instance.SaveInt(kPREFS_KEY_APP_REVIEW, value ? 1 : 0);
        }
    }

    public void RequestReview(Action? callback)
    {
        if (IsAlreadyReview)
        {
            callback?.Invoke();
            return;
        }
        m_ReviewCallback = callback;
        // Stored before anything is shown: a crash in the flow must not ask the player again next time.
        IsAlreadyReview = true;
        if (IsActiveAndEnabled) StartCoroutine(ReviewRoutine());
        else
        {
            OpenStorePage();
            InvokeReviewCallback();
        }
    }

    private IEnumerator ReviewRoutine()
    {
        // The request and the launch each take a frame, as a review sheet would; the game never waits on the browser.
        yield return null;
        OpenStorePage();
        yield return null;
        InvokeReviewCallback();
    }

    /// <summary>Only a plain web address of the store is opened: the record comes over the network.</summary>
    private static void OpenStorePage()
    {
        var url = StorePageSource();
        if (!IsWebAddress(url))
        {
            SDebug.LogWarning($"AppReviewManager: no usable store page ('{url}'); the review is skipped");
            return;
        }
        bool opened;
        try { opened = UrlOpener(url!); }
        catch (Exception e)
        {
            SDebug.LogWarning($"AppReviewManager: the store page could not be opened: {e.Message}");
            return;
        }
        if (!opened) SDebug.LogWarning("AppReviewManager: nothing opened the store page");
    }

    /// <summary>An absolute http or https address without spaces or control characters.</summary>
    public static bool IsWebAddress(string? url) => WebAddress.IsWebAddress(url);

    public void InvokeReviewCallback()
    {
        var callback = m_ReviewCallback;
        m_ReviewCallback = null;
        callback?.Invoke();
    }

    public override void DisposeObject()
    {
        m_ReviewCallback = null;
        base.DisposeObject();
    }
}
