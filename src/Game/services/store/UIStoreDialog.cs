using Engine;
using Engine.UI;

/// <summary>
/// The sandbox store's own purchase dialog: drawn over everything the game shows, the progress overlay included,
/// as a platform's billing sheet would be. It names the product and its price and waits for Buy or Cancel; the
/// back key cancels. It is the store's, not a game layer, so it stays out of the game's layer stack.
/// </summary>
public sealed class UIStoreDialog : SLayer
{
    public UILabel? m_LabelTitle;
    public UILabel? m_LabelPrice;
    public UILabel? m_LabelStore;
    public UIButton? m_ButtonBuy;
    public UIButton? m_ButtonCancel;

    private Action<bool>? m_Answer;

    /// <summary>The dialog showing now, if any (one at a time, as a store shows one sheet).</summary>
    public static UIStoreDialog? Current { get; private set; }

    /// <summary>Shows the dialog for <paramref name="product"/>; <paramref name="answer"/> hears Buy (true) or Cancel.</summary>
    public static void Open(StoreProduct product, Action<bool> answer)
    {
        Current?.Choose(false);
        var parent = GameManager.HasInstance ? GameManager.Instance.GetUIRoot() : null;
        var obj = Templates.Instantiate(Constants.kPREFAB_UI_STORE_DIALOG, parent);
        var dialog = obj?.GetComponent<UIStoreDialog>();
        if (dialog == null)
        {
            // Without its dialog the store cannot ask; the purchase is refused, as a store that cannot open would.
            SDebug.LogError("UIStoreDialog: the store dialog template is missing; the purchase is cancelled");
            if (obj != null) SceneObject.DestroyImmediate(obj);
            answer(false);
            return;
        }
        dialog.Setup(product, answer);
    }

    public void Setup(StoreProduct product, Action<bool> answer)
    {
        Current = this;
        m_Answer = answer;
        if (m_LabelTitle != null) m_LabelTitle.Text = product.Metadata.Title.Length > 0 ? product.Metadata.Title : product.Id;
        if (m_LabelPrice != null) m_LabelPrice.Text = product.Metadata.LocalizedPriceString;
        m_ButtonBuy?.onClick.Add(() => Choose(true));
        m_ButtonCancel?.onClick.Add(() => Choose(false));
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) Choose(false);
    }

    /// <summary>Closes the dialog and reports the choice once.</summary>
    public void Choose(bool buy)
    {
        var answer = m_Answer;
        m_Answer = null;
        if (Current == this) Current = null;
        if (!SceneObject.IsDestroyed) SceneObject.Destroy(SceneObject);
        if (answer == null) return;
        try { answer(buy); }
        catch (Exception e) { SDebug.LogError($"UIStoreDialog: the purchase answer failed: {e}"); }
    }

    protected override void OnDestroy()
    {
        // Taken down from outside (a restart): the purchase was not made.
        if (m_Answer != null) Choose(false);
        base.OnDestroy();
    }
}
