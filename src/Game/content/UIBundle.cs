using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The screen over the title at every start: fetches the start-up record, sends a too-old build to the store,
/// brings the content packages up to date and loads them, with progress and rotating tips, and closes itself
/// once everything is in memory, which lets the title go on.
/// </summary>
public sealed class UIBundle : SLayer
{
    public const int kSENTENCEMIN = 10080;
    public const int kSENTENCEMAX = 10083;
    public const int kTEXT_UPDATE_REQUIRED = 10025;
    public const int kTEXT_REVIEW_DOWNLOAD = 10003;
    public const string kDOWNLOAD_FORMAT = "Downloading {0}% ({1:0.00MB}/{2:0.00MB})";
    public const string kLOAD_FORMAT = "{0}% ({1}/{2})";
    public const string kCONTENT_URL_VARIABLE = "BRINDLE_CONTENT_URL";
    /// <summary>Local texts of the two progress formats in the player's language; the constants above are the English ones.</summary>
    public const int kTEXT_DOWNLOAD_FORMAT = 10084;
    public const int kTEXT_LOAD_FORMAT = 10085;
    public const int kTEXT_RETRYING = 60110;
    public const string kRETRYING = "The game's content can't be downloaded right now. Trying again…";
    /// <summary>Seconds between a failed round and the next: a server that is down is asked again, not flooded.</summary>
    public const float kRETRY_DELAY = 1f;

    public enum kSTATE
    {
        None = 0,
        Download = 1,
        Load = 2,
        Complete = 3,
    }

    public enum kNOTIFY
    {
        None = 0,
        CompleteBundle = 2,
    }

    public SceneObject? m_RootOfProceed;
    public UILabel? m_LabelOfProceed;
    public UISprite? m_SpriteOfProceed;
    public UILabel? m_LabelOfSentence;
    public float m_TimeOfChangeSentence = 3f;
    public int m_CurrentProceedIndex;
    public int m_MaxProceedIndex;
    public int m_MaxSize;
    public int[] m_BundleSizes = Array.Empty<int>();
    public kSTATE m_State = kSTATE.None;
    public bool m_IsReviewVersion;
    public ServerData? m_ServerData;

    /// <summary>The content server's base address given on the command line; wins over the environment.</summary>
    public static string? ContentUrlOverride { get; set; }

    /// <summary>
    /// Whether the screen may close now: the game holds it while a story plays or the name pop-up is up. The
    /// story and title screens set this; until they do, nothing holds it.
    /// </summary>
    public static Func<bool>? IsHeldOpen { get; set; }

    /// <summary>Opens the store page; false when nothing could open it. The platform's browser unless a test sets it.</summary>
    public static Func<string, bool> OpenStore { get; set; } = Application.OpenURL;

    /// <summary>Raised as the screen goes, after the title has been told.</summary>
    public static event Action? OnCompleteBundle;

    private Routine? m_SentenceRoutine;
    private Routine? m_RetryRoutine;
    private bool m_IsWaitingForStore;
    private bool m_IsDisposing;
    private bool m_IsStill;
    private static bool s_OpenStill;

    /// <summary>The entry the boot calls: pushes the download screen over whatever is up.</summary>
    public static UIBundle? Open() => GameManager.Instance.Push<UIBundle>(Constants.kPREFAB_UI_BUNDLE);

    /// <summary>
    /// The screen held in its download phase, 2 of 5 MB done, with no server asked: a look at the layout. It stays
    /// until the run ends.
    /// </summary>
    public static UIBundle? OpenStill()
    {
        s_OpenStill = true;
        try { return Open(); }
        finally { s_OpenStill = false; }
    }

    /// <summary>
    /// The content server: the command line, else BRINDLE_CONTENT_URL, else the game server's own "content/" folder.
    /// Empty when none is known.
    /// </summary>
    public static string GetContentBaseUrl()
    {
        if (!string.IsNullOrWhiteSpace(ContentUrlOverride)) return ContentUrlOverride.Trim();
        var fromEnvironment = Environment.GetEnvironmentVariable(kCONTENT_URL_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return BackendSettings.ServerUrl is { } server ? new Uri(server, "content/").ToString() : string.Empty;
    }

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfProceed?.SetActive(false);
        m_SentenceRoutine = StartCoroutine(ChangeSentence());
        if (s_OpenStill)
        {
            ShowStill();
            return;
        }
        ReqServerData();
    }

    private void ShowStill()
    {
        m_IsStill = true;
        m_State = kSTATE.Download;
        m_BundleSizes = [2 * 1048576, 3 * 1048576];
        m_MaxSize = 5 * 1048576;
        m_MaxProceedIndex = m_BundleSizes.Length;
        m_CurrentProceedIndex = 1;
        m_RootOfProceed?.SetActive(true);
        UpdateDownloadProgress(0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Application.FocusChanged += OnFocusChanged;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        base.OnDisable();
    }

    // ---- flow ----

    private void ReqServerData()
    {
        if (IsDestroyed || m_IsDisposing) return;
        NetworkManager.Instance.ReqGetServerData(ResServerData);
    }

    private void ResServerData(bool isError)
    {
        if (IsDestroyed || m_IsDisposing) return;
        var server = DataManager.Instance.ServerData;
        if (isError || server == null)
        {
            SDebug.LogWarning($"UIBundle: the start-up record did not come; asking again in {kRETRY_DELAY:0.#} s");
            RetryLater();
            return;
        }
        if (server.ESSENTIAL_VERSION > Constants.kVERSION)
        {
            PopupManager.Instance.ShowLocalPopup(kTEXT_UPDATE_REQUIRED, false, () => OnTouchStore(server.URL));
            return;
        }
        m_ServerData = server;
        m_IsReviewVersion = server.REVIEW_VERSION == 1;
        ReqBundleCheck();
    }

    // Every failure starts over from the start-up record, without limit; the pause keeps a dead server from being
    // asked in a tight loop and the network overlay from flickering.
    private void RetryLater()
    {
        ShowRetrying();
        if (m_RetryRoutine != null) return;
        m_RetryRoutine = StartCoroutine(Retry());
    }

    /// <summary>Says on the screen why nothing moves, so a player does not wait on a bar that never fills.</summary>
    private void ShowRetrying()
    {
        if (m_LabelOfProceed == null) return;
        m_RootOfProceed?.SetActive(true);
        if (m_SpriteOfProceed != null) m_SpriteOfProceed.FillAmount = 0f;
        var text = TextManager.HasInstance ? TextManager.Instance.GetLocalText(kTEXT_RETRYING) : string.Empty;
        m_LabelOfProceed.Text = text.Length > 0 ? text : kRETRYING;
        // The next progress is drawn afresh over this message.
        m_ShownProgress = (-1, -1, -1);
    }

    private IEnumerator Retry()
    {
        yield return new WaitForSeconds(kRETRY_DELAY);
        m_RetryRoutine = null;
        ReqServerData();
    }

    private void OnTouchStore(string url)
    {
        if (!string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            m_IsWaitingForStore = true;
            if (OpenStore(uri.ToString())) return;
        }
        else SDebug.LogWarning($"UIBundle: the store address '{url}' is not usable");
        // Nothing opened, so there is no coming back to wait for.
        m_IsWaitingForStore = false;
        ReqServerData();
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus || !m_IsWaitingForStore) return;
        m_IsWaitingForStore = false;
        ReqServerData();
    }

    private void ReqBundleCheck()
    {
        var bundles = BundleManager.Instance;
        bundles.ResetDownloadPacket();
        bundles.ResetLoadPacket();
        bundles.Initialization(m_ServerData?.VERSION.BUNDLE_VERSION ?? 0, true, GetContentBaseUrl());
        bundles.ReqBundleData(BundleJsonData.kFILE_NAME, false, ResBundle);
    }

    public void ResBundle(BundleManager.kRESULT_TYPE result)
    {
        if (IsDestroyed || m_IsDisposing || m_IsStill) return;
        switch (result)
        {
            case BundleManager.kRESULT_TYPE.NeedToAll:
                StartDownload();
                break;
            case BundleManager.kRESULT_TYPE.NeedToPart:
                if (m_IsReviewVersion) AskDownload();
                else StartDownload();
                break;
            case BundleManager.kRESULT_TYPE.ProceedToTheNext:
                ProceedToTheNext();
                break;
            case BundleManager.kRESULT_TYPE.Error:
                m_State = kSTATE.None;
                RetryLater();
                break;
            case BundleManager.kRESULT_TYPE.AlreadyAllExist:
                // Nothing to load means no packet result will end the load phase; end it here.
                Complete();
                break;
            default:
                StartLoad();
                break;
        }
    }

    private void AskDownload()
    {
        var mib = (int)Math.Ceiling(BundleManager.Instance.GetDownloadSize());
        var text = TextManager.Instance.GetLocalText(kTEXT_REVIEW_DOWNLOAD).Replace("{0}", mib.ToString(CultureInfo.InvariantCulture));
        PopupManager.Instance.ShowLocalYesNoPopup(text, false, StartDownload, Application.Quit);
    }

    private void StartDownload()
    {
        if (IsDestroyed || m_IsDisposing) return;
        var bundles = BundleManager.Instance;
        m_State = kSTATE.Download;
        m_CurrentProceedIndex = 0;
        m_MaxProceedIndex = bundles.GetDownloadPacketCount();
        m_BundleSizes = bundles.GetDownloadSizes();
        long total = 0;
        foreach (var size in m_BundleSizes) total += size;
        m_MaxSize = (int)Math.Min(total, int.MaxValue);
        m_RootOfProceed?.SetActive(true);
        UpdateDownloadProgress(0f);
        bundles.ReqBundleDownload(UpdateDownloadProgress);
    }

    private void StartLoad()
    {
        var bundles = BundleManager.Instance;
        m_State = kSTATE.Load;
        m_CurrentProceedIndex = 0;
        m_MaxProceedIndex = bundles.GetLoadPacketCount();
        m_RootOfProceed?.SetActive(true);
        UpdateLoadProgress(0f);
        if (m_MaxProceedIndex == 0)
        {
            Complete();
            return;
        }
        bundles.ReqBundleLoad(UpdateLoadProgress);
    }

    private void ProceedToTheNext()
    {
        m_CurrentProceedIndex++;
        if (m_CurrentProceedIndex < m_MaxProceedIndex)
        {
            if (m_State == kSTATE.Download) UpdateDownloadProgress(0f);
            else UpdateLoadProgress(0f);
            return;
        }
        if (m_State == kSTATE.Download) StartLoad();
        else if (m_State == kSTATE.Load) Complete();
    }

    private void Complete()
    {
        m_State = kSTATE.Complete;
        m_RootOfProceed?.SetActive(false);
        if (IsHeldOpen?.Invoke() == true)
        {
            SDebug.Log("UIBundle: content is ready; the screen stays while the game holds it");
            return;
        }
        if (GameManager.HasInstance && GameManager.Instance.HasKey<UIBundle>()) GameManager.Instance.Pop<UIBundle>();
        else DisposeObject();
    }

    // ---- drawing ----

    public void UpdateDownloadProgress(float per)
    {
        if (m_BundleSizes.Length == 0 || m_CurrentProceedIndex >= m_BundleSizes.Length) return;
        long done = 0;
        for (int i = 0; i < m_CurrentProceedIndex; i++) done += m_BundleSizes[i];
        if (per > 0f) done += (long)(m_BundleSizes[m_CurrentProceedIndex] * (double)per);
        float fraction = m_MaxSize > 0 ? (float)done / m_MaxSize : 0f;
        if (m_SpriteOfProceed != null) m_SpriteOfProceed.FillAmount = fraction;
        // The label changes a few times a second at most; formatting it every frame of a download is waste.
        var shown = (1, (long)(fraction * 100f), done / 10486);
        if (m_LabelOfProceed != null && shown != m_ShownProgress)
        {
            m_ShownProgress = shown;
            m_LabelOfProceed.Text = FormatDownload(fraction, done, m_MaxSize, LocalFormat(kTEXT_DOWNLOAD_FORMAT));
        }
    }

    /// <summary>What the progress label shows now (kind, percent, step), so an unchanged label is not formatted again.</summary>
    private (int, long, long) m_ShownProgress = (-1, -1, -1);

    public void UpdateLoadProgress(float per)
    {
        if (m_SpriteOfProceed != null) m_SpriteOfProceed.FillAmount = per;
        var shown = (2, (long)(per * 100f), (long)m_CurrentProceedIndex * 100000 + m_MaxProceedIndex);
        if (m_LabelOfProceed != null && shown != m_ShownProgress)
        {
            m_ShownProgress = shown;
            m_LabelOfProceed.Text = FormatLoad(per, m_CurrentProceedIndex, m_MaxProceedIndex, LocalFormat(kTEXT_LOAD_FORMAT));
        }
    }

    /// <summary>The download label; <paramref name="format"/> is the player's language's form of <see cref="kDOWNLOAD_FORMAT"/>.</summary>
    public static string FormatDownload(float fraction, long doneBytes, long totalBytes, string? format = null) =>
        Format(format, kDOWNLOAD_FORMAT, (int)(fraction * 100f), doneBytes / 1048576.0, totalBytes / 1048576.0);

    /// <summary>The load label; <paramref name="format"/> is the player's language's form of <see cref="kLOAD_FORMAT"/>.</summary>
    public static string FormatLoad(float per, int index, int count, string? format = null) =>
        Format(format, kLOAD_FORMAT, (int)(per * 100f), index, count);

    private static string? LocalFormat(int code) => TextManager.HasInstance ? TextManager.Instance.GetLocalText(code) : null;

    // A translated format that does not fit its three values is the translator's slip: the English one stands in.
    private static string Format(string? format, string fallback, object a, object b, object c)
    {
        if (!string.IsNullOrWhiteSpace(format))
        {
            try { return string.Format(CultureInfo.InvariantCulture, format, a, b, c); }
            catch (FormatException) { SDebug.LogWarning($"UIBundle: the progress format '{format}' does not fit; the English one is shown"); }
        }
        return string.Format(CultureInfo.InvariantCulture, fallback, a, b, c);
    }

    private IEnumerator ChangeSentence()
    {
        while (true)
        {
            if (m_LabelOfSentence != null) m_LabelOfSentence.Text = TextManager.Instance.GetRandomLocalText(kSENTENCEMIN, kSENTENCEMAX);
            yield return new WaitForSeconds(Math.Max(0.1f, m_TimeOfChangeSentence));
        }
    }

    // The download screen cannot be backed out of: the back key does nothing while it works.
    public override void OnEscapeEvent() { }

    public override void DisposeObject()
    {
        if (m_IsDisposing) return;
        m_IsDisposing = true;
        if (GameManager.HasInstance) GameManager.Instance.NotifyAll(kNOTIFY.CompleteBundle);
        try { OnCompleteBundle?.Invoke(); }
        catch (Exception e) { SDebug.LogError($"UIBundle: a completion listener failed: {e.Message}"); }
        m_SentenceRoutine?.Stop();
        m_SentenceRoutine = null;
        m_RetryRoutine?.Stop();
        m_RetryRoutine = null;
        base.DisposeObject();
    }
}
