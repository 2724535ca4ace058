using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The sandbox store's purchase dialog: a card over a dim that covers the tallest screen, drawn above the game's
/// progress overlay (the store's sheet belongs to the platform, not to the game). It fits 720 × 1280 and 720 × 1560.
/// </summary>
public static class StoreTemplates
{
    /// <summary>Over the network-progress overlay, under the touch effect.</summary>
    public const int kDIALOG_DEPTH = CommonTemplates.kNETWORK_PROGRESS_DEPTH + 100;
    public static readonly Vector2 kCARD_SIZE = new(620, 600);
    public static readonly Vector2 kBUTTON_SIZE = new(520, 96);

    public static void Register() => Templates.Register(Constants.kPREFAB_UI_STORE_DIALOG, BuildDialog);

    private static SceneObject BuildDialog(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIStoreDialog>(Constants.kPREFAB_UI_STORE_DIALOG, parent, kDIALOG_DEPTH);
        var t = root.Transform;

        // Nothing of the game below reacts while the store asks.
        var dim = UIArt.AddTexture(t, "Dim", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kNAVY.WithAlpha(0.5f), 0);
        dim.RaycastTarget = true;

        UIArt.AddRoundedPanel(t, "Card", kCARD_SIZE, 36, UIArt.kWHITE, 2, Vector2.Zero, shadowAlpha: 0.3f);
        float top = kCARD_SIZE.Y * 0.5f;
        UIParts.AddRoundedRect(t, "Accent", new Vector2(120, 8), 4, UIArt.kLAVENDER, 4, new Vector2(0, top - 34));

        layer.m_LabelStore = UIParts.AddLabel(t, "Store", "Sandbox Store", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, top - 78), width: 540, depth: 5);
        layer.m_LabelTitle = UIParts.AddLabel(t, "Title", "", 34, UIArt.kNAVY, new Vector2(0, top - 150), width: 540,
            bold: true, depth: 5);
        layer.m_LabelPrice = UIParts.AddLabel(t, "Price", "", 44, UIArt.kROSE, new Vector2(0, top - 230), width: 540,
            bold: true, depth: 5);
        UIParts.AddLabel(t, "Note", "Test purchase: no money is charged.", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, top - 300), width: 540, depth: 5);

        UIParts.AddRoundedRect(t, "Divider", new Vector2(520, 2), 1, UIArt.kLAVENDER_LIGHT, 4,
            new Vector2(0, top - 346));
        layer.m_ButtonBuy = UIParts.AddButton(t, "Buy", "Buy", kBUTTON_SIZE, UIArt.kROSE, UIArt.kWHITE,
            new Vector2(0, -top + 184), depth: 10);
        layer.m_ButtonCancel = UIParts.AddButton(t, "Cancel", "Cancel", kBUTTON_SIZE, UIArt.kLAVENDER_LIGHT, UIArt.kNAVY,
            new Vector2(0, -top + 72), depth: 10);
        return root;
    }
}
