/*
 * Shows one set of offers and reports touches through the two callbacks handed to Open; it makes
 * no server calls itself. Open builds the rows, and the provider then steers them by offer id
 * through SetBusy and SetDone as its calls start and end. A close only invokes the callback, and
 * the provider takes the page away. Each row guards its own done state, which nothing resets.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The sandbox offerwall's own page, drawn over the game like an outside offerwall's window: its title, what
/// the player earned on this visit, and one row per offer with its reward and a button that completes it. The
/// words are the offerwall's, in the player's language; closing (button or back key) ends the visit.
/// </summary>
public sealed class UIOfferwall : SLayer
{
    /// <summary>
    /// Offers past this count get no row.
    /// </summary>
    public const int kMAX_ROWS = 4;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfBalance;
    public Transform? m_RootOfList;
    public UIButton? m_ButtonOfClose;
    public float m_RowTop = 200f;
    public float m_RowPitch = 170f;

    private readonly List<UIOfferwallRow> m_Rows = new();
    private SandboxOfferwallProvider.Content? m_Content;
    private Action<SandboxOfferwallProvider.Offer>? m_OnComplete;
    private Action? m_OnClose;

    public IReadOnlyList<UIOfferwallRow> Rows => m_Rows;

    public override void Initialization()
    {
        base.Initialization();
        m_ButtonOfClose?.onClick.Add(OnTouchClose);
    }

    public void Open(SandboxOfferwallProvider.Content content, int balance, Action<SandboxOfferwallProvider.Offer> onComplete, Action onClose)
    {
        // Set before UpdateBalance, which reads the balance wording from it.
        m_Content = content;
        m_OnComplete = onComplete;
        m_OnClose = onClose;
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = content.Title;
        UpdateBalance(balance);
        int count = Math.Min(kMAX_ROWS, content.Offers.Count);
        for (int i = 0; i < count; i++)
        {
            var obj = Templates.Instantiate(Constants.kPREFAB_UI_COMMON_OFFERWALL_ROW, m_RootOfList ?? CachedTransform);
            var row = obj?.GetComponent<UIOfferwallRow>();
            // Every row comes from the same template, so one failure ends the loop; the page stays
            // open with the rows made so far.
            if (row == null) break;
            // Rows run downwards: with the default top and pitch they sit at 200, 30, -140 and
            // -310.
            row.CachedTransform.LocalPosition = new Vector3(0f, m_RowTop - i * m_RowPitch, 0f);
            // Declared inside the loop so that each row's callback captures its own offer.
            var offer = content.Offers[i];
            row.Set(offer, content.Action, content.DoneText, () => m_OnComplete?.Invoke(offer));
            m_Rows.Add(row);
        }
    }

    /// <summary>
    /// Null when the offer has no row; SetBusy then does nothing, while SetDone still updates the
    /// balance.
    /// </summary>
    public UIOfferwallRow? RowOf(string offerId) => m_Rows.Find(r => r.OfferId == offerId);

    public void SetBusy(string offerId, bool busy) => RowOf(offerId)?.SetBusy(busy);

    public void SetDone(string offerId, int balance)
    {
        RowOf(offerId)?.SetDone(m_Content?.DoneText ?? "");
        UpdateBalance(balance);
    }

    private void UpdateBalance(int balance)
    {
        if (m_LabelOfBalance == null) return;
        // Trim drops the leading space when there is no wording, so 120 shows as "120" and not "
        // 120".
        m_LabelOfBalance.Text = $"{m_Content?.BalanceText} {balance.ToString(CultureInfo.InvariantCulture)}".Trim();
    }

    public void OnTouchClose()
    {
        var close = m_OnClose;
        // Cleared before the call, so the button and the back key together end the visit only
        // once.
        m_OnClose = null;
        close?.Invoke();
    }

    public override void OnEscapeEvent() => OnTouchClose();
}

/// <summary>One offer on the offerwall page: what it asks, what it pays, and its button.</summary>
public sealed class UIOfferwallRow : SObject
{
    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfDescription;
    public UILabel? m_LabelOfAmount;
    public UILabel? m_LabelOfButton;
    public UIButton? m_Button;
    public UITexture? m_ButtonFace;

    private Action? m_OnTouch;

    public override void DisposeObject() => SceneObject.Destroy(SceneObject);

    public string OfferId { get; private set; } = "";
    public bool IsDone { get; private set; }

    /// <summary>
    /// Meant to be called once per row: each call adds another click listener, and a second would
    /// report every touch twice.
    /// </summary>
    public void Set(SandboxOfferwallProvider.Offer offer, string action, string doneText, Action onTouch)
    {
        OfferId = offer.Id;
        m_OnTouch = onTouch;
        if (m_LabelOfTitle != null) m_LabelOfTitle.Text = offer.Title;
        if (m_LabelOfDescription != null) m_LabelOfDescription.Text = offer.Description;
        if (m_LabelOfAmount != null) m_LabelOfAmount.Text = "+" + offer.Amount.ToString(CultureInfo.InvariantCulture);
        if (m_LabelOfButton != null) m_LabelOfButton.Text = action;
        m_Button?.onClick.Add(() => { if (!IsDone) m_OnTouch?.Invoke(); });
        // Comes last because SetDone replaces the action text written above.
        if (offer.Done) SetDone(doneText);
    }

    public void SetBusy(bool busy)
    {
        // A finished row ignores this, so a late "not busy" cannot enable its button again.
        if (IsDone || m_Button == null) return;
        m_Button.IsEnabled = !busy;
    }

    public void SetDone(string doneText)
    {
        IsDone = true;
        if (m_Button != null)
        {
            m_Button.DisabledColor = UIArt.kLAVENDER_LIGHT;
            m_Button.IsEnabled = false;
        }
        if (m_ButtonFace != null) m_ButtonFace.Color = UIArt.kLAVENDER_LIGHT;
        if (m_LabelOfButton != null)
        {
            m_LabelOfButton.Text = doneText;
            m_LabelOfButton.Color = UIArt.kNAVY_SOFT;
        }
    }
}
