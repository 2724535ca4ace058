/*
 * Assembles the shop's screens and widgets in code, the way prefabs would be loaded. Register ties
 * prefab paths to builder methods; a builder creates a scene object, attaches its controlling
 * component, stores child widgets in that component's fields and hooks taps to its handlers. Many
 * labels and sprites start empty for the component to fill. Pop-ups go through
 * LayerTemplate.Build, PopupCard and CloseButton, and package rows share BuildPackageRow.
 * AddPackageIcons and AddRewardedAd are not registered: they attach widgets straight to a
 * transform the caller owns. The class keeps no mutable state, only layout constants.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Shop" templates: the shop with its two tabs and slot kinds, the package pop-up with its date and level
/// slots, the currency-sale pop-up, the free-gems pop-up and its buttons, and the two lobby widgets (the package
/// icons on the lobby page, the rewarded-advert button over the navigation bar). Laid out on the 720 × 1280
/// reference; headers keep to the top edge on taller screens.
/// </summary>
public static class ShopTemplates
{
    // Under the top bar, so the player sees the gems they hold while shopping.
    public const int kSHOP_DEPTH = LobbyTemplates.kTOP_BAR_DEPTH - 10;
    /// <summary>
    /// The pop-ups sit above the top bar, unlike the shop. Panels inside the package pop-up go up
    /// to +5 on this value, so they still stay under the currency sale at +50.
    /// </summary>
    public const int kPACKAGE_POPUP_DEPTH = LobbyTemplates.kTOP_BAR_DEPTH + 40;
    public const int kCURRENCY_SALE_DEPTH = LobbyTemplates.kTOP_BAR_DEPTH + 50;
    public const int kFREE_CHARGE_DEPTH = LobbyTemplates.kTOP_BAR_DEPTH + 40;

    // Captions of the shop's own.
    public const int kTEXT_SHOP = 63000;
    /// <summary>
    /// These codes are handed to UIShopCaption, which supplies the label's text; nothing here holds
    /// the wording itself.
    /// </summary>
    public const int kTEXT_TAB_PACKAGE = 63001;
    public const int kTEXT_TAB_ITEM = 63002;
    public const int kTEXT_SOLD_OUT = 63003;
    public const int kTEXT_GIFT_INFO = 63006;
    public const int kTEXT_OFFER_ENDS = 63007;
    public const int kTEXT_FREE_GEMS = 63008;
    public const int kTEXT_ALL_DATES = 63012;
    public const int kTEXT_FREE_GEMS_SUB = 63013;
    public const int kTEXT_EVENT = 63014;

    /// <summary>
    /// Two of these cells make a row of 660, which fits the 720-wide scroll view. BuildItemSlot
    /// draws its card 20 smaller than the cell, and that difference is the gap between neighbours.
    /// </summary>
    public static readonly Vector2 kITEM_CELL = new(330, 330);
    public static readonly Vector2 kPACKAGE_CELL = new(680, 440);
    /// <summary>
    /// With its top at kSCROLL_TOP the view runs from y = 360 down to -600, just short of the
    /// reference screen's bottom at -640.
    /// </summary>
    public static readonly Vector2 kSCROLL_SIZE = new(720, 960);
    public const float kSCROLL_TOP = 360f;
    public static readonly Vector2 kSTRIP_SIZE = new(400, 120);
    /// <summary>
    /// Pitch of the item strip on a package card. The item's face is 98 wide, leaving 10 between
    /// items, and a 400-wide strip shows three whole items and part of a fourth, which hints that
    /// it scrolls.
    /// </summary>
    public const float kSTRIP_CELL = 108f;
    /// <summary>
    /// Raised position of the gem reward, for packages that also list items. The strip covers y
    /// from -70 to 50; the 56-high gem icon at 110 starts at 82 and clears it, while at the default
    /// 40 it would start at 12 and overlap.
    /// </summary>
    public static readonly Vector2 kPOS_OF_ADD_PRODUCT_GEM = new(110, 110);
    public static readonly Vector2 kPOS_OF_DEFAULT_GEM = new(110, 40);
    /// <summary>
    /// The last of these slots is the all-dates offer, so the count stands for four single dates
    /// plus one. Adding a slot also needs room: rows are 184 apart and the fifth already ends at y
    /// = -494 on a card that ends at -560.
    /// </summary>
    public const int kDATE_SLOTS = 5;
    public const int kLEVEL_SLOTS = 3;

    /// <summary>
    /// Passes the builders as methods, so nothing is built here and Templates decides when to call
    /// them. A new prefab path needs its line here as well as its builder.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_SHOP, BuildShop);
        Templates.Register(Constants.kPREFAB_UI_SHOP_ITEM_SLOT, BuildItemSlot);
        Templates.Register(Constants.kPREFAB_UI_SHOP_PACKAGE_SLOT, BuildPackageSlot);
        Templates.Register(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_SLOT, BuildPackageItemSlot);
        Templates.Register(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_TOOL_TIP, BuildToolTip);
        Templates.Register(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP, BuildPackagePopup);
        Templates.Register(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP, BuildCurrencySale);
        Templates.Register(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP, BuildFreeChargePopup);
        Templates.Register(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON, BuildFreeChargeButton);
    }

    // Parts ------------------------------------------------------------------------------------------------------

    private static UILabel Caption(Transform parent, string name, int code, int size, Color color, Vector2 position, int width = 600,
        int height = 0, bool bold = false, int depth = 5, bool local = false)
    {
        // The label starts with empty text because UIShopCaption provides it from the code. The
        // code and the local flag are set only after AddComponent returns, so the component can't
        // rely on them while it is being attached.
        var label = UIParts.AddLabel(parent, name, "", size, color, position, width, height, bold, depth);
        var caption = label.SceneObject.AddComponent<UIShopCaption>();
        caption.m_Code = code;
        caption.m_IsLocal = local;
        return label;
    }

    private static SceneObject Pill(Transform parent, string name, string text, Vector2 size, Color face, Color color, Vector2 position, int depth,
        out UILabel label, int fontSize = UILabel.SmallFontSize)
    {
        // Back and label hang under one root, so a caller can hide, move or rotate the whole pill
        // through the returned object. The corner radius is half the height, giving round ends: 96
        // × 40 gets a radius of 20, and its label is 84 wide, 6 in from either side.
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        UIParts.AddRoundedRect(root.Transform, "Back", size, (int)(size.Y / 2), face, depth);
        label = UIParts.AddLabel(root.Transform, "Label", text, fontSize, color, new Vector2(0, 1), width: (int)size.X - 12, bold: true, depth: depth + 1);
        return root;
    }

    /// <summary>The dim behind a pop-up and its cream card, on a panel of the card's own.</summary>
    private static Transform PopupCard(SceneObject root, Vector2 size, Vector2 position, int depth)
    {
        // The dim belongs to the layer's own panel, and the card gets a separate panel one step
        // higher so that it draws over the dim. The depth passed in must therefore be the layer's
        // depth. Widgets added to the returned transform are layered within the card's panel,
        // which is why their depths start again from small numbers.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.5f));
        var card = new SceneObject("Card", root.Transform);
        card.AddComponent<UIPanel>().Depth = depth + 1;
        card.Transform.LocalPosition = new Vector3(position, 0f);
        UIArt.AddRoundedPanel(card.Transform, "Panel", size, 44, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.3f);
        return card.Transform;
    }

    /// <summary>
    /// A radius of 42 on an 84 square makes the face a circle. The icon is a child of the face, so
    /// it follows the face's press animation.
    /// </summary>
    private static UIButton CloseButton(Transform parent, Vector2 position, Action onClick)
    {
        var root = new SceneObject("Close", parent);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(84, 84), 42, UIArt.kWHITE, 20, Vector2.Zero, shadowAlpha: 0.2f);
        var button = UIParts.MakePressable(face, 0.94f);
        UIParts.AddIcon(face.Transform, "Icon", "icon_close", 44, Vector2.Zero, 22);
        button.onClick.Add(onClick);
        return button;
    }

    // Shop -------------------------------------------------------------------------------------------------------

    public static SceneObject BuildShop(Transform? parent)
    {
        // LayerTemplate.Build returns the root and the UIShop on it; the rest of the method fills
        // that component's fields. Header parts go under an object pinned to the top, while the
        // scroll view carries its own HalfTop anchor.
        var (root, layer) = LayerTemplate.Build<UIShop>(Constants.kPREFAB_UI_SHOP, parent, kSHOP_DEPTH);
        var t = root.Transform;
        UIParts.AddBackdrop(t);

        var header = new SceneObject("Header", t);
        header.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var h = header.Transform;
        var back = UIParts.AddButton(h, "Back", "", new Vector2(88, 88), UIArt.kWHITE, UIArt.kNAVY, new Vector2(-300, 486), depth: 20);
        // AddButton makes a label even for an empty text; it is switched off because the arrow
        // icon takes its place.
        back.SceneObject.GetComponentInChildren<UILabel>()?.SceneObject.SetActive(false);
        UIParts.AddIcon(back.Transform, "Icon", "icon_back", 48, Vector2.Zero, 23);
        back.onClick.Add(layer.OnEscapeEvent);
        Caption(h, "Title", kTEXT_SHOP, UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 486), width: 400, bold: true, depth: 20);

        var tabs = new SceneObject("Tabs", h);
        tabs.Transform.LocalPosition = new Vector3(0, 400, 0);
        (layer.m_SpriteOfPackageTabOn, layer.m_SpriteOfPackageTabOff) = BuildTab(tabs.Transform, "PackageTab", kTEXT_TAB_PACKAGE, -160, layer.OnTouchPackageTab);
        (layer.m_SpriteOfItemTabOn, layer.m_SpriteOfItemTabOff) = BuildTab(tabs.Transform, "ItemTab", kTEXT_TAB_ITEM, 160, layer.OnTouchItemTab);
        layer.m_SpriteOfItemTabOn.SetActive(false);

        // The position is the view's centre, hence the top minus half the height: 360 - 480 =
        // -120. Its panel depth is one above the shop's, and the strips and tooltips on package
        // cards use +2 and +3 to stay above it.
        var scroll = UIParts.AddScrollView(t, "ScrollView", new Vector2(0, kSCROLL_TOP - kSCROLL_SIZE.Y / 2), kSHOP_DEPTH + 1, kSCROLL_SIZE,
            new Vector2(0, 24), UIScrollView.MovementKind.Vertical, FixedPosition.kTYPE.HalfTop);
        var view = scroll.SceneObject;
        layer.m_ScrollView = scroll;

        // Both grids share the one scroll view and start at its top. A grid's origin is the centre
        // of its first row, so half a cell is subtracted: 480 - 165 - 12 = 303 for items and 480 -
        // 220 - 12 = 248 for packages. Either way the first cell begins 12 below the view's edge.
        layer.m_GridOfItem = AddGrid(view.Transform, "GridOfItem", kITEM_CELL, 2, new Vector2(0, kSCROLL_SIZE.Y / 2 - kITEM_CELL.Y / 2 - 12));
        layer.m_GridOfPackage = AddGrid(view.Transform, "GridOfPackage", kPACKAGE_CELL, 1,
            new Vector2(0, kSCROLL_SIZE.Y / 2 - kPACKAGE_CELL.Y / 2 - 12));

        return root;
    }

    /// <summary>
    /// Horizontal is the direction in which a row fills, not the way the list grows: after perLine
    /// cells it wraps to the next row down. Two per line gives the item rows, and one per line
    /// gives a plain column of packages.
    /// </summary>
    private static UIGrid AddGrid(Transform parent, string name, Vector2 cell, int perLine, Vector2 position) =>
        UIParts.AddGrid(parent, name, position, UIGrid.ArrangementKind.Horizontal, cell, Pivot.Top, perLine);

    /// <summary>
    /// Builds a lit and an unlit face in the same place and returns both, so the layer can switch
    /// between them by activating one or the other.
    /// </summary>
    private static (SceneObject On, SceneObject Off) BuildTab(Transform parent, string name, int code, float x, Action onClick)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = new Vector3(x, 0, 0);
        var size = new Vector2(300, 84);
        // The button is on a separate area above both faces, so the tab takes taps whichever face
        // is active. It is 92 high against the face's 84, adding 4 above and below.
        var hit = UIParts.AddHitArea(root.Transform, "Hit", size + new Vector2(0, 8), 8);
        hit.SceneObject.AddComponent<UIButton>().onClick.Add(onClick);
        var on = new SceneObject("On", root.Transform);
        UIArt.AddRoundedPanel(on.Transform, "Back", size, 42, UIArt.kROSE, 2, Vector2.Zero, shadowAlpha: 0.2f);
        Caption(on.Transform, "Label", code, UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(0, 2), width: 270, bold: true, depth: 4);
        var off = new SceneObject("Off", root.Transform);
        UIArt.AddRoundedPanel(off.Transform, "Back", size, 42, UIArt.kWHITE, 2, Vector2.Zero, shadowAlpha: 0.12f);
        Caption(off.Transform, "Label", code, UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 2), width: 270, depth: 4);
        return (on, off);
    }

    /// <summary>
    /// Builds one product card for the two-column grid. The whole card is the purchase button,
    /// unlike a package card, where only the price button buys.
    /// </summary>
    public static SceneObject BuildItemSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_SHOP_ITEM_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIShopItemSlot>();
        var t = obj.Transform;
        // 330 - 20 = 310, so the card keeps 10 clear on all sides of its cell.
        var size = kITEM_CELL - new Vector2(20, 20);
        var card = UIArt.AddRoundedPanel(t, "Card", size, 36, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.16f);
        UIParts.MakePressable(card, 0.97f).onClick.Add(slot.OnTouchPurcase);
        // The card covers most of the list and takes the touches, so it must pass drags on to the
        // scroll view; without this the list could not be dragged by its cards.
        card.SceneObject.AddComponent<UIDragScrollView>();
        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(160), new Vector2(220, 220), UIArt.kBLUSH, 2, new Vector2(0, 53));
        // The constant is used as the vertical offset here, despite the X in its name.
        slot.m_SpriteOfIcon = UIParts.AddSprite(t, "Icon", new Vector2(150, 150), 3, new Vector2(0, UIShopItemSlot.kDEFAULT_ICON_POS_X));
        slot.m_IconMaxSize = 140;

        // Two name layouts share the spot at y = -44: an icon with a short text, and one wide
        // label for the advert-removal product. The slot gets a reference to each and should show
        // only one, or they overlap.
        var name = new SceneObject("DefaultName", t);
        name.Transform.LocalPosition = new Vector3(0, -44, 0);
        slot.m_SpriteOfItemRewardIcon = UIParts.AddSprite(name.Transform, "RewardIcon", new Vector2(44, 44), 5, new Vector2(-44, 0));
        slot.m_LabelOfName = UIParts.AddLabel(name.Transform, "Label", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(20, 1), width: 140,
            bold: true, depth: 5);
        slot.m_RootOfDefaultName = name;
        slot.m_LabelOfAdRemoveName = UIParts.AddLabel(t, "AdRemoveName", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -44), width: 280,
            bold: true, depth: 5);

        var price = new SceneObject("Price", t);
        price.Transform.LocalPosition = new Vector3(0, -112, 0);
        UIParts.AddRoundedRect(price.Transform, "Back", new Vector2(250, 64), 32, UIArt.kROSE, 4);
        // The cash price and the item price, which has an icon before its number, lie on the same
        // plate. They have separate roots so that the slot can show one and hide the other.
        var cash = new SceneObject("CashPrice", price.Transform);
        slot.m_LabelOfCashPrice = UIParts.AddLabel(cash.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(0, 2), width: 230,
            bold: true, depth: 6);
        slot.m_RootOfCashPrice = cash;
        var item = new SceneObject("ItemPrice", price.Transform);
        slot.m_SpriteOfItemPriceIcon = UIParts.AddSprite(item.Transform, "Icon", new Vector2(40, 40), 6, new Vector2(-34, 0));
        slot.m_LabelOfItemPrice = UIParts.AddLabel(item.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(22, 2), width: 120,
            bold: true, depth: 6);
        slot.m_RootOfItemPrice = item;

        slot.m_RootOfTag = Pill(t, "Tag", "", new Vector2(96, 40), UIArt.kLAVENDER, UIArt.kWHITE, new Vector2(-98, 128), 7, out var tag);
        slot.m_LabelOfTag = tag;

        // Covers the whole card at depth 9, above the tag's 7 and 8, so the tag is dimmed too. It
        // starts hidden and the slot turns it on through m_RootOfSoldOut.
        var soldOut = UIParts.AddRoundedRect(t, "SoldOut", size, 36, UIArt.kNAVY.WithAlpha(0.55f), 9);
        Caption(soldOut.Transform, "Label", kTEXT_SOLD_OUT, UILabel.NameFontSize, UIArt.kWHITE, new Vector2(0, 20), width: 280, bold: true, depth: 10);
        slot.m_RootOfSoldOut = soldOut.SceneObject;
        soldOut.SceneObject.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Builds one wide package card: picture and product name on the left, gem reward, item strip
    /// and price button on the right. The item strip is left empty, to be filled with package item
    /// slots by the component.
    /// </summary>
    public static SceneObject BuildPackageSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_SHOP_PACKAGE_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIShopPackageSlot>();
        var t = obj.Transform;
        var size = kPACKAGE_CELL - new Vector2(24, 24);
        var card = UIArt.AddRoundedPanel(t, "Card", size, 40, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.16f);
        // The card isn't a button, so it has to be made a touch target by hand; otherwise a drag
        // starting on its empty area would not reach UIDragScrollView.
        card.RaycastTarget = true;
        card.SceneObject.AddComponent<UIDragScrollView>();

        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(200), new Vector2(280, 280), UIArt.kBLUSH, 2, new Vector2(-190, 50));
        slot.m_SpriteOfIcon = UIParts.AddSprite(t, "Icon", new Vector2(200, 200), 3, new Vector2(-190, 50));
        slot.m_IconMaxSize = 200;

        var gems = new SceneObject("GemReward", t);
        gems.Transform.LocalPosition = new Vector3(kPOS_OF_DEFAULT_GEM, 0f);
        UIParts.AddIcon(gems.Transform, "Icon", "icon_gem", 56, new Vector2(-70, 0), 5);
        slot.m_LabelOfName = UIParts.AddLabel(gems.Transform, "Label", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(40, 2), width: 180,
            bold: true, depth: 5);
        slot.m_RootOfGemReward = gems;
        // Both gem positions go to the slot, which picks one once it knows its product. The root
        // starts at the default, the lower one.
        slot.m_PosOfAddProductGem = kPOS_OF_ADD_PRODUCT_GEM;
        slot.m_PosOfDefaultGem = kPOS_OF_DEFAULT_GEM;

        // A horizontal scroll view nested in the vertical list, with a panel one step above the
        // list's so that its items draw over the card.
        var scroll = UIParts.AddScrollView(t, "Items", new Vector2(110, -10), kSHOP_DEPTH + 2, kSTRIP_SIZE, new Vector2(16, 0),
            UIScrollView.MovementKind.Horizontal);
        var view = scroll.SceneObject;
        slot.m_ScrollViewOfItemSlot = scroll;
        // The origin is the centre of the first cell: -200 + 54 = -146, which puts that cell's
        // left edge flush with the strip's. Sorting is by name, so the names given to the items
        // decide their order, not the order in which they are added.
        slot.m_GridOfItemSlot = UIParts.AddGrid(view.Transform, "Grid", new Vector2(-kSTRIP_SIZE.X / 2 + kSTRIP_CELL / 2, 0),
            UIGrid.ArrangementKind.Horizontal, new Vector2(kSTRIP_CELL), Pivot.Left, sorting: UILayoutSorting.Alphabetic);

        // The tooltip is placed in the grid's own coordinates, above the item, over everything on the card.
        var tips = new SceneObject("ToolTips", t);
        // The panel is a sibling of the strip's scroll view rather than its child, so the strip's
        // bounds do not clip the tooltip, and its higher depth keeps it over the items.
        tips.AddComponent<UIPanel>().Depth = kSHOP_DEPTH + 3;
        // Adds the strip's offset to the grid's: 110 - 200 + 54 = -36 matches the grid's origin
        // across, so an item's x can be used for its tooltip unchanged. Vertically it lies 100
        // above the strip's centre. Moving the strip or its grid means changing this sum too.
        tips.Transform.LocalPosition = new Vector3(110 - kSTRIP_SIZE.X / 2 + kSTRIP_CELL / 2, -10 + 100, 0);
        slot.m_RootOfToolTip = tips.Transform;

        var price = UIParts.AddButton(t, "Price", "", new Vector2(300, 84), UIArt.kROSE, UIArt.kWHITE, new Vector2(160, -150), depth: 8);
        price.onClick.Add(slot.OnTouchPurcase);
        // The price is written into the label AddButton made for its empty caption.
        slot.m_LabelOfPrice = price.SceneObject.GetComponentInChildren<UILabel>();
        slot.m_LabelOfProductName = UIParts.AddLabel(t, "ProductName", "", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(-190, -150),
            width: 260, bold: true, depth: 5);

        slot.m_RootOfTag = Pill(t, "Tag", "", new Vector2(120, 46), UIArt.kLAVENDER, UIArt.kWHITE, new Vector2(-250, 170), 7, out var tag);
        slot.m_LabelOfTag = tag;
        return obj;
    }

    /// <summary>
    /// Builds one item of a package's strip. Tapping it calls the slot's OnTouch, and dragging it
    /// moves the strip, since the face carries both a button and UIDragScrollView.
    /// </summary>
    public static SceneObject BuildPackageItemSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIShopPackageItemSlot>();
        var t = obj.Transform;
        var face = UIParts.AddRoundedRect(t, "Face", new Vector2(98, 98), 24, UIArt.kLAVENDER_LIGHT.WithAlpha(0.6f), 1);
        UIParts.MakePressable(face, 0.95f).onClick.Add(slot.OnTouch);
        face.SceneObject.AddComponent<UIDragScrollView>();
        slot.m_SpriteOfItem = UIParts.AddSprite(t, "Item", new Vector2(72, 72), 2, new Vector2(0, 8));
        slot.m_LabelOfQty = UIParts.AddLabel(t, "Qty", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(22, -34), width: 60, bold: true, depth: 3);
        return obj;
    }

    /// <summary>
    /// Has no panel of its own, so its draw order comes from the parent it is placed under. The
    /// label is inset by 12 at the sides and 8 at top and bottom of the 320 × 96 back.
    /// </summary>
    public static SceneObject BuildToolTip(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_TOOL_TIP.LastOfSlashString(), parent);
        var tip = obj.AddComponent<UIShopPackageItemToolTip>();
        var back = UIArt.AddRoundedPanel(obj.Transform, "Back", new Vector2(320, 96), 20, UIArt.kNAVY.WithAlpha(0.94f), 1, Vector2.Zero, shadowAlpha: 0.25f);
        tip.m_LabelOfToolTip = UIParts.AddLabel(back.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, Vector2.Zero, width: 296, height: 80,
            depth: 2);
        return obj;
    }

    // Package pop-up ---------------------------------------------------------------------------------------------

    public static SceneObject BuildPackagePopup(Transform? parent)
    {
        // One pop-up serves two kinds of offer: date packages and level packages are both built on
        // the same card, each under its own root.
        var (root, layer) = LayerTemplate.Build<UILobbyPackagePopup>(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP, parent, kPACKAGE_POPUP_DEPTH);
        var card = PopupCard(root, new Vector2(680, 1120), new Vector2(0, -20), kPACKAGE_POPUP_DEPTH);
        CloseButton(card, new Vector2(292, 520), layer.OnEscapeEvent);

        var date = new SceneObject("DatePackage", card);
        layer.m_RootOfDatePackage = date;
        layer.m_SpriteOfDatePackageTitle = UIParts.AddSprite(date.Transform, "Title", new Vector2(480, 120), 5, new Vector2(0, 470));
        for (int i = 0; i < kDATE_SLOTS; i++)
        {
            // Only the last slot, index 4, is built as the all-dates offer.
            bool all = i == kDATE_SLOTS - 1;
            // Slots enter the list from top to bottom, so list index and date order match. Rows
            // step down by 184 from 330 to -406; at 176 high they leave 8 between them.
            layer.m_ListOfDateSlot.Add(BuildDateSlot(date.Transform, i, all, new Vector2(0, 330 - i * 184)));
        }

        var level = new SceneObject("LevelPackage", card);
        layer.m_RootOfLevelPackage = level;
        layer.m_SpriteOfLevelPackageTitle = UIParts.AddSprite(level.Transform, "Title", new Vector2(480, 120), 5, new Vector2(0, 470));
        // The countdown belongs to the level package alone, so it is hidden along with that root.
        var timer = new SceneObject("Timer", level.Transform);
        timer.Transform.LocalPosition = new Vector3(0, 372, 0);
        UIParts.AddRoundedRect(timer.Transform, "Back", new Vector2(420, 64), 32, UIArt.kNAVY, 4);
        UIParts.AddIcon(timer.Transform, "Icon", "icon_clock", 40, new Vector2(-170, 0), 5);
        Caption(timer.Transform, "Caption", kTEXT_OFFER_ENDS, UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(-40, 1), width: 180, depth: 5);
        layer.m_LabelOfTimer = UIParts.AddLabel(timer.Transform, "Label", "", UILabel.BodyFontSize, Color.FromBytes(209, 121, 255), new Vector2(116, 1),
            width: 150, bold: true, depth: 5);
        // Three rows 230 high, 250 apart, at y = 210, -40 and -290. The first row's top, 325,
        // stays clear of the timer plate, which ends at 340.
        for (int i = 0; i < kLEVEL_SLOTS; i++)
            layer.m_ListOfLevelSlot.Add(BuildLevelSlot(level.Transform, i, new Vector2(0, 210 - i * 250)));

        // Both sets occupy the same card, so neither is visible until the layer activates the one
        // it was opened for.
        date.SetActive(false);
        level.SetActive(false);
        return root;
    }

    /// <summary>The row every package slot shares: picture, name, price button, gift information and sold-out mark.</summary>
    private static T BuildPackageRow<T>(Transform parent, string name, Vector2 position, float height) where T : UIPackageSlot, new()
    {
        // Fills the fields declared on UIPackageSlot and returns the concrete type, so that
        // BuildDateSlot and BuildLevelSlot can add their own parts. Vertical positions are derived
        // from the height, with y = 0 at the row's middle.
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var slot = obj.AddComponent<T>();
        var t = obj.Transform;
        UIArt.AddRoundedPanel(t, "Back", new Vector2(620, height), 30, UIArt.kWHITE, 2, Vector2.Zero, shadowAlpha: 0.14f);
        // The picture leaves 12 above and below but stops growing at 176: a date row of 176 gets
        // 152, and a level row of 230 gets 176 rather than 206. The height also decides the
        // summary further down: from 200 up it is created, so date rows leave m_LabelOfSummary
        // unset.
        int icon = Math.Min((int)height - 24, 176);
        // The x keeps the picture's left edge at -288 whatever its size: the centre is -212 for
        // 152 and -200 for 176.
        slot.m_SpriteOfIcon = UIParts.AddSprite(t, "Icon", new Vector2(icon, icon), 4, new Vector2(-300 + 12 + icon / 2f, 0));
        slot.m_IconMaxSize = icon;
        slot.m_LabelOfName = UIParts.AddLabel(t, "Name", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(90, height / 2 - 32), width: 380,
            bold: true, depth: 5);
        // The decoration under the name takes the slot's state colour.
        var deco = UIParts.AddRoundedRect(t, "Deco", new Vector2(120, 8), 4, UIPackageSlot.kCOLOR_DEFAULT_BUTTON_DECO, 5, new Vector2(90, height / 2 - 58));
        // Tall rows list what they hold between the name and the buttons.
        if (height >= 200)
            slot.m_LabelOfSummary = UIParts.AddLabel(t, "Summary", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(90, height / 2 - 96), width: 380,
                height: 40, depth: 5);

        // Centre line of both buttons, 44 above the row's bottom: -44 in a date row and -71 in a
        // level row. The buttons are 80 high, so 4 remain beneath them.
        float rowY = -height / 2 + 44;
        var button = new SceneObject("Buy", t);
        button.Transform.LocalPosition = new Vector3(190, rowY, 0);
        // The face is a bare sprite that the slot keeps hold of, so the button is put together by
        // hand. It needs the raycast target to receive touches and the tween target to shrink when
        // pressed.
        var sprite = UIParts.AddSprite(button.Transform, "Button", new Vector2(200, 80), 6);
        sprite.RaycastTarget = true;
        var press = sprite.SceneObject.AddComponent<UIButton>();
        press.TweenTarget = sprite;
        press.PressScale = 0.96f;
        press.onClick.Add(slot.OnTouchPurchase);
        slot.m_SpriteOfPurchaseButton = sprite;
        slot.m_LabelOfPrice = UIParts.AddLabel(button.Transform, "Price", "", UILabel.BodyFontSize, UIPackageSlot.kCOLOR_DEFAULT_BUTTON, new Vector2(0, 2),
            width: 180, bold: true, depth: 7);
        slot.m_LabelOfPrice.EffectColor = UIArt.kNAVY.WithAlpha(0.6f);

        var info = UIParts.AddButton(t, "GiftInfo", "", new Vector2(170, 80), UIArt.kLAVENDER_LIGHT, UIArt.kNAVY, new Vector2(-5, rowY), depth: 6);
        // The caption goes on the label AddButton has already made, since Caption would create a
        // second one. If AddButton stopped making a label, this would throw.
        info.SceneObject.GetComponentInChildren<UILabel>()!.SceneObject.AddComponent<UIShopCaption>().m_Code = kTEXT_GIFT_INFO;
        info.onClick.Add(slot.OnTouchGiftInformation);

        var gift = new SceneObject("GiftInformation", t);
        // Its own panel at +5 lifts the sheet above the row, which draws in the card's panel at
        // +1, and above the level slot's lock at +3. Depths inside it therefore start again at 1.
        gift.AddComponent<UIPanel>().Depth = kPACKAGE_POPUP_DEPTH + 5;
        UIArt.AddRoundedPanel(gift.Transform, "Back", new Vector2(600, height - 16), 26, UIArt.kNAVY.WithAlpha(0.95f), 1, Vector2.Zero, shadowAlpha: 0.25f);
        slot.m_LabelOfContents = UIParts.AddLabel(gift.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, Vector2.Zero, width: 560,
            height: (int)height - 36, depth: 2);
        // Covers the open sheet, so a tap anywhere on it calls the same handler as the button that
        // opened it. That handler has to both show and hide the sheet.
        var closeInfo = UIParts.AddHitArea(gift.Transform, "Hit", new Vector2(600, height - 16), 3);
        closeInfo.SceneObject.AddComponent<UIButton>().onClick.Add(slot.OnTouchGiftInformation);
        gift.SetActive(false);
        slot.m_RootOfGiftInformation = gift;

        // The veil dims the row; the stamp over the picture says why.
        var soldOut = new SceneObject("SoldOut", t);
        // Depth 8 is above the row's own widgets, which end at 7, and below the stamp at 9, so the
        // stamp stays bright.
        UIParts.AddRoundedRect(soldOut.Transform, "Veil", new Vector2(620, height), 30, UIArt.kNAVY.WithAlpha(0.3f), 8);
        // Uses the same x as the picture, which keeps the stamp centred on it at either size. Any
        // change to the picture's placement has to be repeated here.
        var stamp = Pill(soldOut.Transform, "Stamp", "", new Vector2(170, 50), UIArt.kROSE, UIArt.kWHITE, new Vector2(-300 + 12 + icon / 2f, 0), 9,
            out var stampLabel);
        stampLabel.SceneObject.AddComponent<UIShopCaption>().m_Code = kTEXT_SOLD_OUT;
        // 0.14 radians is a tilt of about 8 degrees anticlockwise.
        stamp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.14f);
        soldOut.SetActive(false);
        slot.m_RootOfSoldOut = soldOut;
        // The widgets that take the slot's state colour. BuildDateSlot replaces this array for the
        // all-dates slot.
        slot.m_ArrayOfWidget = [deco];
        return slot;
    }

    /// <summary>
    /// Builds an ordinary row for a single date and returns early; the all-dates slot goes on to
    /// get a ribbon, a caption and a star. The decoration is looked up by the name "Deco" from
    /// BuildPackageRow, so renaming it there would leave it showing behind the ribbon.
    /// </summary>
    private static UIDatePackageSlot BuildDateSlot(Transform parent, int index, bool all, Vector2 position)
    {
        var slot = BuildPackageRow<UIDatePackageSlot>(parent, $"DateSlot{index + 1}", position, 176);
        if (!all) return slot;
        // The all-dates slot's ribbon takes the place (and the state colour) of the others' decoration line.
        slot.Transform.Find("Deco")?.SceneObject.SetActive(false);
        // The 88 is half the row height of 176 passed above, so the ribbon's centre is at y = 24,
        // just under the name at 56. These sums do not follow if the height changes.
        var ribbon = UIParts.AddRoundedRect(slot.Transform, "Ribbon", new Vector2(300, 36), 18, UIDatePackageSlot.kCOLOR_ALL_BUTTON_DECO, 5,
            new Vector2(90, 88 - 64));
        // Replaces the array holding the hidden decoration, so the state colour goes to the ribbon
        // instead.
        slot.m_ArrayOfWidget = [ribbon];
        slot.m_LabelOfEtc = Caption(slot.Transform, "Etc", kTEXT_ALL_DATES, UILabel.SmallFontSize, UIDatePackageSlot.kCOLOR_ALL_BUTTON,
            new Vector2(100, 88 - 63), width: 250, bold: true, depth: 6);
        slot.m_LabelOfEtc.EffectColor = UIArt.kNAVY.WithAlpha(0.5f);
        // Listed apart from the ribbon and its caption so that the slot can handle the star as a
        // whole object.
        slot.m_ListOfEtc.Add(UIParts.AddIcon(slot.Transform, "Star", "icon_star", 30, new Vector2(-38, 88 - 64), 7).SceneObject);
        return slot;
    }

    private static UILevelPackageSlot BuildLevelSlot(Transform parent, int index, Vector2 position)
    {
        var slot = BuildPackageRow<UILevelPackageSlot>(parent, $"LevelSlot{index + 1}", position, 230);
        // At depth 9 the tag is above the sold-out veil at 8, so it is not dimmed with the rest of
        // the row.
        slot.m_RootOfTag = Pill(slot.Transform, "Tag", "", new Vector2(120, 44), UIArt.kROSE, UIArt.kWHITE, new Vector2(-230, 88), 9, out var tag);
        slot.m_LabelOfTag = tag;
        var lockMark = new SceneObject("Lock", slot.Transform);
        // Its own panel puts the lock over the buy button yet under the gift information at +5,
        // which must cover it when open. The y used for it, -115 + 44 = -71, is the button line of
        // a 230-high row, so it has to change with that height.
        lockMark.AddComponent<UIPanel>().Depth = kPACKAGE_POPUP_DEPTH + 3;
        // On the buy button's left end, clear of the price.
        lockMark.Transform.LocalPosition = new Vector3(112, -115 + 44, 0);
        UIParts.AddRoundedRect(lockMark.Transform, "Back", new Vector2(64, 64), 32, UIArt.kWHITE, 1);
        UIParts.AddIcon(lockMark.Transform, "Icon", "icon_lock", 40, Vector2.Zero, 2);
        lockMark.SetActive(false);
        slot.m_RootOfLock = lockMark;
        return slot;
    }

    // Currency sale ----------------------------------------------------------------------------------------------

    public static SceneObject BuildCurrencySale(Transform? parent)
    {
        // The picture, texts and button caption are left empty for the layer to fill for the sale
        // being shown.
        var (root, layer) = LayerTemplate.Build<UICurrencySalePopUp>(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP, parent, kCURRENCY_SALE_DEPTH);
        var card = PopupCard(root, new Vector2(660, 820), Vector2.Zero, kCURRENCY_SALE_DEPTH);
        CloseButton(card, new Vector2(282, 362), layer.OnEscapeEvent);
        layer.m_Sprite = UIParts.AddSprite(card, "Picture", new Vector2(600, 225), 3, new Vector2(0, 220));
        layer.m_LabelTitle = UIParts.AddLabel(card, "Title", "", UILabel.TitleFontSize, UIArt.kROSE, new Vector2(0, 50), width: 600, bold: true, depth: 4);
        layer.m_LabelSub = UIParts.AddLabel(card, "Sub", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -40), width: 580, height: 90, depth: 4);
        layer.m_LabelOfEventTime = UIParts.AddLabel(card, "EventTime", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -130), width: 560, depth: 4);
        // The position is zero because the button's parent is moved into place further down.
        var button = UIParts.AddButton(card, "Confirm", "", new Vector2(420, 96), UIArt.kROSE, UIArt.kWHITE, Vector2.Zero, depth: 10);
        button.onClick.Add(layer.OnTouchConfirm);
        layer.m_LabelOfButton = button.SceneObject.GetComponentInChildren<UILabel>();
        // Takes the parent as the thing to move, which relies on AddButton wrapping the button in
        // an object of its own. If the button hung directly from the card, the position set below
        // would shift the whole card.
        layer.m_RootOfConfirmButton = button.Transform.Parent!.SceneObject;
        // Two resting places for the button: -260 leaves room for the event time at y = -130, and
        // -210 moves the button up by 50 when that line isn't shown. It starts at the lower one.
        layer.m_PosOfButtonDefault = new Vector3(0, -260, 0);
        layer.m_PosOfButtonNoShowTimer = new Vector3(0, -210, 0);
        layer.m_RootOfConfirmButton.Transform.LocalPosition = layer.m_PosOfButtonDefault;
        return root;
    }

    // Free charge ------------------------------------------------------------------------------------------------

    public static SceneObject BuildFreeChargePopup(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIFreeChargePopup>(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP, parent, kFREE_CHARGE_DEPTH);
        var card = PopupCard(root, new Vector2(640, 820), Vector2.Zero, kFREE_CHARGE_DEPTH);
        CloseButton(card, new Vector2(272, 362), layer.OnEscapeEvent);
        UIParts.AddIcon(card, "Gem", "icon_gem", 96, new Vector2(0, 310), 4);
        Caption(card, "Title", kTEXT_FREE_GEMS, UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 220), width: 520, bold: true, depth: 4);
        Caption(card, "Sub", kTEXT_FREE_GEMS_SUB, UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 150), width: 560, height: 80, depth: 4);
        // The grid is left empty for buttons added at run time, sorted by name. The cell is
        // narrower than the 560-wide button, so this must stay a single column. Counting down from
        // 40 in steps of 140, three buttons fit; a fourth at -380 would reach -442, past the
        // card's bottom at -410.
        layer.m_Grid = UIParts.AddGrid(card, "Grid", new Vector2(0, 40), UIGrid.ArrangementKind.Vertical, new Vector2(200, 140), Pivot.Top,
            sorting: UILayoutSorting.Alphabetic);
        return root;
    }

    /// <summary>
    /// Builds one row for the free-gems grid: 124 high in a 140 cell, so rows are 16 apart. Title
    /// and picture are left for UIFreeChargeButton to set.
    /// </summary>
    public static SceneObject BuildFreeChargeButton(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON.LastOfSlashString(), parent);
        var button = obj.AddComponent<UIFreeChargeButton>();
        var t = obj.Transform;
        var face = UIArt.AddRoundedPanel(t, "Face", new Vector2(560, 124), 36, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.16f);
        UIParts.MakePressable(face, 0.97f).onClick.Add(button.OnTouchOfferwall);
        UIArt.AddTexture(t, "FaceRing", UIArt.SoftDisc(120), new Vector2(112, 112), UIArt.kBLUSH, 2, new Vector2(-210, 0));
        button.m_SpriteOfCharacter = UIParts.AddSprite(t, "Character", new Vector2(96, 96), 3, new Vector2(-210, 0));
        button.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(20, 2), width: 300, bold: true, depth: 3);
        UIParts.AddIcon(t, "Go", "icon_plus", 44, new Vector2(220, 0), 3);
        button.m_RootOfEventTag = Pill(t, "EventTag", "", new Vector2(104, 38), UIArt.kROSE, UIArt.kWHITE, new Vector2(180, 46), 5, out var tag);
        // The tag's wording is fixed, so it comes from a caption code. The tag itself starts
        // hidden and is shown through m_RootOfEventTag.
        tag.SceneObject.AddComponent<UIShopCaption>().m_Code = kTEXT_EVENT;
        button.m_RootOfEventTag.SetActive(false);
        return obj;
    }

    // Lobby widgets ----------------------------------------------------------------------------------------------

    /// <summary>The two offer icons on the lobby page's right edge, above the character-change button.</summary>
    public static void AddPackageIcons(Transform shortcuts)
    {
        // The icons are 200 apart because each takes about 165 in height, from the face's top at
        // +58 to the description's bottom at -107, leaving 35 between them.
        AddPackageIcon(shortcuts, "LevelPackageIcon", ShopData.kTYPE.LevelPackage, new Vector2(282, 180));
        AddPackageIcon(shortcuts, "DatePackageIcon", ShopData.kTYPE.DatePackage, new Vector2(282, 380));
    }

    private static void AddPackageIcon(Transform parent, string name, ShopData.kTYPE type, Vector2 position)
    {
        // The component sits on the holder and the visible parts on a child. The child can then be
        // hidden while the holder stays active, so the component can still turn the icon on once
        // there is an offer.
        var holder = new SceneObject(name, parent);
        holder.Transform.LocalPosition = new Vector3(position, 0f);
        var icon = holder.AddComponent<UILobbyPackageIcon>();
        icon.m_Type = type;
        var root = new SceneObject("Icon", holder.Transform);
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(116, 116), 32, UIArt.kWHITE, 20, Vector2.Zero, shadowAlpha: 0.22f);
        UIParts.MakePressable(face, 0.94f).onClick.Add(icon.OnTouch);
        icon.m_SpriteOfIcon = UIParts.AddSprite(face.Transform, "Sprite", new Vector2(100, 100), 22);
        icon.m_IconMaxSize = 104;
        // Overlaps the lower edge of the face and is wider than it: at x = 282 its right side
        // reaches 356, just inside the reference edge at 360.
        var desc = UIParts.AddRoundedRect(root.Transform, "DescBack", new Vector2(148, 58), 18, UIArt.kNAVY.WithAlpha(0.85f), 23, new Vector2(0, -78));
        icon.m_LabelOfDesc = UIParts.AddLabel(desc.Transform, "Desc", "", 18, UIArt.kWHITE, Vector2.Zero, width: 140, height: 54, bold: true, depth: 24);
        icon.m_RootOfIcon = root;
        root.SetActive(false);
    }

    /// <summary>Beside the lobby's story button, in the same row: a card as tall as the button, the reward on a tag above it.</summary>
    public const float kREWARDED_AD_X = 290f;
    /// <summary>The story button's row, measured from the navigation bar's centre (both hang from the screen's bottom).</summary>
    public const float kREWARDED_AD_Y = 174f;

    /// <summary>
    /// Nests the widget in three levels: the outer object with UIRewardedAd, a body holding
    /// everything visible, and inside it the button with its dot, with the reward tag as the
    /// button's sibling. Hiding the button object would thus leave the tag showing, while hiding
    /// the body removes both.
    /// </summary>
    public static void AddRewardedAd(Transform bar)
    {
        var obj = new SceneObject("RewardedAd", bar);
        obj.Transform.LocalPosition = new Vector3(kREWARDED_AD_X, kREWARDED_AD_Y, 0);
        var widget = obj.AddComponent<UIRewardedAd>();
        var body = new SceneObject("Body", obj.Transform);
        widget.m_RootOfBody = body;
        var root = new SceneObject("Button", body.Transform);
        var hit = UIParts.AddHitArea(root.Transform, "Hit", new Vector2(128, 120), 30);
        hit.SceneObject.AddComponent<UIButton>().onClick.Add(widget.OnTouch);
        UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(124, 116), 32, UIArt.kWHITE, 28, Vector2.Zero, shadowAlpha: 0.2f);
        UIParts.AddIcon(root.Transform, "Icon", "icon_ad", 44, new Vector2(0, 24), 31);
        widget.m_LabelOfAds = UIParts.AddLabel(root.Transform, "Label", "", 18, UIArt.kROSE, new Vector2(0, -28), width: 116,
            height: 48, bold: true, depth: 31);
        // Label colours for the two states; UIRewardedAd chooses between them.
        widget.m_ColorOfDefault = UIArt.kROSE;
        widget.m_ColorOfWaiting = UIArt.kNAVY_SOFT;
        // The tag spans y from 57 to 87 and the face ends at 58, so it rests on the card's top
        // edge.
        var tag = Pill(body.Transform, "Tag", "", new Vector2(136, 30), UIArt.kLAVENDER, UIArt.kWHITE, new Vector2(0, 72), 32, out var tagLabel, 14);
        widget.m_RootOfAdTag = tag;
        widget.m_LabelOfTag = tagLabel;
        var dot = new SceneObject("RedDot", root.Transform);
        dot.Transform.LocalPosition = new Vector3(54, 50, 0);
        // A white disc of 26 under a rose one of 18 leaves a rim of 4, which sets the dot off from
        // what lies behind it at the card's top right corner.
        UIParts.AddRoundedRect(dot.Transform, "Ring", new Vector2(26, 26), 13, UIArt.kWHITE, 33);
        UIParts.AddRoundedRect(dot.Transform, "Core", new Vector2(18, 18), 9, UIArt.kROSE, 34);
        widget.m_RootOfAdRedDot = dot;
        // This is the outermost object, which carries the component itself, not the child named
        // "Button".
        widget.m_RootOfButton = obj;
    }
}
