/*
 * Creates the mission page and the pop-up for swapping a mission, and registers both builders
 * under their prefab paths. The page lays alternative contents over the same areas of one card: a
 * hint or the running countdown, and the confirm and change buttons or the pair of reduction
 * buttons. Each of these has a holder stored in the layer, which picks what shows by switching
 * holders. AddFace and AddPrice make the buttons and prices of both screens. Place, time and price
 * labels start empty and are reached through the layer's fields, while fixed captions come from
 * text codes.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The "Mission" templates: the mission page of the lobby strip (the place card, its countdown and buttons, kept
/// between the top bar and the navigation bar) and the swap pop-up. Laid out on the 720 × 1280 reference.
/// </summary>
public static class MissionTemplates
{
    public const int kMISSION_DEPTH = 20;
    /// <summary>
    /// Lies 400 above the page, so the pop-up's touch blocker covers the page and its buttons.
    /// </summary>
    public const int kMISSION_CHANGE_DEPTH = 420;

    // Captions of these screens (server texts: they come up after the content is loaded).
    public const int kTEXT_TITLE = 62000;
    /// <summary>
    /// Used twice, on the page's change button and beside the price on the pop-up's cash button, so
    /// a new wording shows in both places.
    /// </summary>
    public const int kTEXT_CHANGE = 62001;
    public const int kTEXT_FINISH_NOW = 62002;
    public const int kTEXT_CHANGE_TITLE = 62003;
    public const int kTEXT_CHANGE_DESC = 62004;
    public const int kTEXT_CLOSE = 62005;

    public static readonly Vector2 kCARD_SIZE = new(640, 840);
    /// <summary>
    /// Centred at y 250 the picture spans 100 to 400, 20 below the card's upper edge, with 24 free
    /// on either side. The frame behind it is 12 larger in both directions and shows as a border of
    /// 6.
    /// </summary>
    public static readonly Vector2 kLOCATION_SIZE = new(592, 300);
    public static readonly Vector2 kGAUGE_SIZE = new(520, 26);

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_MISSION, BuildMission);
        Templates.Register(Constants.kPREFAB_UI_MISSION_CHANGE, BuildMissionChange);
    }

    // Mission page ---------------------------------------------------------------------------------------------

    public static SceneObject BuildMission(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIMission>(Constants.kPREFAB_UI_MISSION, parent, kMISSION_DEPTH);
        var t = root.Transform;
        // The title is anchored to the top edge but the card is not, so the space between them
        // grows on taller screens.
        var title = UIParts.Caption(UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 486), bold: true, depth: 2), kTEXT_TITLE);
        title.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;

        // The card's height fits between the top bar and the navigation bar with room to spare.
        var card = new SceneObject("Card", t).Transform;
        UIArt.AddRoundedPanel(card, "Panel", kCARD_SIZE, 40, UIArt.kWHITE.WithAlpha(0.96f), 1, Vector2.Zero, shadowAlpha: 0.2f);

        UIParts.AddRoundedRect(card, "LocationFrame", kLOCATION_SIZE + new Vector2(12, 12), 30, UIArt.kLAVENDER_LIGHT, 2, new Vector2(0, 250));
        var location = UIArt.AddTexture(card, "Location", Texture2D.WhiteTexture, kLOCATION_SIZE, Color.White, 3, new Vector2(0, 250));
        // AddTexture is called with a plain white texture; clearing it at once keeps a white box
        // from showing until the layer puts a location picture in.
        location.MainTexture = null;
        layer.m_TextureOfLocation = location;
        layer.m_LabelOfPlace = UIParts.AddLabel(card, "Place", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(0, 56), width: 580, bold: true, depth: 4);

        // The hint covers y -85 to 5 and the state, timer and gauge of Progressing fill the same
        // part of the card. The two roots are therefore meant to be shown in turn, and the choice
        // between them is the layer's.
        var prepare = new SceneObject("Prepare", card);
        layer.m_LabelOfPrepare = UIParts.AddLabel(prepare.Transform, "Hint", "", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -40),
            width: 560, height: 90, depth: 4);
        layer.m_RootOfPrepare = prepare;

        var progress = new SceneObject("Progressing", card);
        var p = progress.Transform;
        layer.m_LabelOfMissionState = UIParts.AddLabel(p, "State", "", UILabel.BodyFontSize, UIArt.kROSE, new Vector2(0, 4), width: 560, bold: true, depth: 4);
        layer.m_LabelOfMissionTimer = UIParts.AddLabel(p, "Timer", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, -48), width: 400, bold: true, depth: 4);
        // AddGauge returns the bar and not its track, because the layer shows progress by changing
        // the bar's fill amount.
        layer.m_SpriteOfGuage = AddGauge(p, kGAUGE_SIZE, 4, -108);
        layer.m_RootOfProgressing = progress;

        var confirm = AddFace(card, "ConfirmButton", new Vector2(420, 96), UIArt.kROSE, new Vector2(0, -222), layer.OnTouchConfirm);
        // The label is a child of the face, so it follows whatever a press does to the face, and
        // its depth of 12 keeps it above the face's 10.
        layer.m_LabelOfConfirm = UIParts.AddLabel(confirm.Transform, "Label", "", UILabel.NameFontSize, UIArt.kWHITE, new Vector2(0, 2), width: 380, bold: true, depth: 12);
        // AddFace returns the face, but its parent, the holder, is what the layer has to switch:
        // turning it off removes face, shadow and label together. The parent exists because
        // AddFace has just created it.
        layer.m_RootOfConfirmButton = confirm.Transform.Parent!.SceneObject;

        var change = AddFace(card, "ChangeButton", new Vector2(420, 84), UIArt.kLAVENDER_LIGHT, new Vector2(0, -334), layer.OnTouchChange);
        UIParts.Caption(UIParts.AddLabel(change.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 2), width: 380, bold: true, depth: 12), kTEXT_CHANGE);
        layer.m_RootOfChangeButton = change.Transform.Parent!.SceneObject;

        // These buttons cover y -320 to -200, across both the confirm button (-270 to -174) and
        // the change button (-376 to -292). They stand in for those two, and a common root lets
        // the layer exchange them in one step.
        var reduction = new SceneObject("ReductionButtons", card);
        var r = reduction.Transform;
        // Two faces of 290 centred on -153 and 153 leave 16 between them and reach x 298, 22
        // inside the card's edge.
        var cash = AddFace(r, "CashButton", new Vector2(290, 120), UIArt.kLAVENDER, new Vector2(-153, -260), layer.OnTouchReductionWithCash);
        UIParts.Caption(UIParts.AddLabel(cash.Transform, "Caption", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 24), width: 250, bold: true, depth: 12), kTEXT_FINISH_NOW);
        layer.m_LabelOfReductionWithCashButton = AddPrice(cash.Transform, new Vector2(0, -20));
        var ad = AddFace(r, "AdButton", new Vector2(290, 120), UIArt.kROSE, new Vector2(153, -260), layer.OnTouchReductionWithAd);
        UIParts.AddIcon(ad.Transform, "Icon", "icon_ad", 40, new Vector2(0, 28), 12);
        layer.m_LabelOfReductionWithAdButton = UIParts.AddLabel(ad.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, -18),
            width: 260, height: 60, bold: true, depth: 12);
        // The ad button also has a root of its own, so it can be hidden while the cash button
        // stays. Nothing here moves the cash button to the middle in that case.
        layer.m_RootOfReductionWithAd = ad.Transform.Parent!.SceneObject;
        layer.m_RootOfReductionButtons = reduction;
        return root;
    }

    // Swap pop-up ------------------------------------------------------------------------------------------------

    public static SceneObject BuildMissionChange(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIMissionChange>(Constants.kPREFAB_UI_MISSION_CHANGE, parent, kMISSION_CHANGE_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.5f));
        // The offsets below are measured from this card by hand. Half its height is 360, so the
        // accent at 326 is 34 under the upper edge and the close button ends at -322, 38 above the
        // lower one.
        UIArt.AddRoundedPanel(t, "Card", new Vector2(600, 720), 40, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(t, "Accent", new Vector2(120, 8), 4, UIArt.kROSE_LIGHT, 2, new Vector2(0, 326));
        UIParts.Caption(UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 266), width: 540, bold: true, depth: 3), kTEXT_CHANGE_TITLE);
        UIArt.AddTexture(t, "IconBack", UIArt.SoftDisc(128), new Vector2(130, 130), UIArt.kLAVENDER_LIGHT, 2, new Vector2(0, 158));
        UIParts.AddIcon(t, "Icon", "icon_mission", 80, new Vector2(0, 158), 3);
        UIParts.Caption(UIParts.AddLabel(t, "Desc", "", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 54), width: 520, height: 84, depth: 3), kTEXT_CHANGE_DESC);

        var ad = AddFace(t, "AdButton", new Vector2(460, 96), UIArt.kROSE, new Vector2(0, -62), layer.OnTouchAd);
        UIParts.AddIcon(ad.Transform, "Icon", "icon_ad", 44, new Vector2(-180, 0), 12);
        // Moved 20 to the right to make room for the icon: the label runs from -150 to 190 and the
        // icon ends at -158.
        layer.m_LabelOfAd = UIParts.AddLabel(ad.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(20, 2), width: 340, bold: true, depth: 12);
        // The cash button's holder is not passed on, so the layer gets a root for hiding the ad
        // button only.
        layer.m_RootOfAd = ad.Transform.Parent!.SceneObject;

        var cash = AddFace(t, "CashButton", new Vector2(460, 96), UIArt.kLAVENDER, new Vector2(0, -172), layer.OnTouchCash);
        UIParts.Caption(UIParts.AddLabel(cash.Transform, "Caption", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(-60, 2), width: 230, bold: true, depth: 12), kTEXT_CHANGE);
        // At x 120 the gem begins at 76, clear of the caption, which ends at 55; the price may run
        // to 206 and stays inside the button's half width of 230.
        layer.m_LabelOfCash = AddPrice(cash.Transform, new Vector2(120, 0));

        var close = AddFace(t, "CloseButton", new Vector2(240, 80), UIArt.kWHITE, new Vector2(0, -282), layer.OnEscapeEvent);
        UIParts.Caption(UIParts.AddLabel(close.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 2), width: 210, bold: true, depth: 12), kTEXT_CLOSE);
        return root;
    }

    // Parts ------------------------------------------------------------------------------------------------------

    /// <summary>A rounded, pressable face in its own holder (the holder is what the screens show and hide).</summary>
    internal static UITexture AddFace(Transform parent, string name, Vector2 size, Color color, Vector2 position, Action onClick)
    {
        var holder = new SceneObject(name, parent);
        holder.Transform.LocalPosition = new Vector3(position, 0f);
        // Half the height as corner radius gives fully round ends, 48 for a face 96 high. The
        // position is on the holder, so the face stays at its zero point, and showing or hiding
        // the holder does not interfere with the press effect.
        var face = UIArt.AddRoundedPanel(holder.Transform, "Face", size, (int)(size.Y * 0.5f), color, 10, Vector2.Zero, shadowAlpha: 0.22f);
        UIParts.MakePressable(face, 0.96f).onClick.Add(onClick);
        return face;
    }

    /// <summary>A gem picture and the price next to it, centred on <paramref name="position"/>; returns the price label.</summary>
    internal static UILabel AddPrice(Transform parent, Vector2 position)
    {
        // The gem covers -44 to -4 around the position and the label 6 to 86, so there are 10
        // units between them whatever the number of digits.
        UIParts.AddIcon(parent, "Gem", "icon_gem", 40, position + new Vector2(-24, 0), 12);
        // Left-aligned from just right of the gem, so one digit or three stay next to it.
        var label = UIParts.AddLabel(parent, "Price", "", UILabel.NameFontSize, UIArt.kWHITE, position + new Vector2(46, 2), width: 80, bold: true, depth: 12);
        label.Alignment = TextAlignment.Left;
        return label;
    }

    /// <summary>A rounded track and the rose bar that fills it from the left.</summary>
    private static UISprite AddGauge(Transform parent, Vector2 size, int depth, float y)
    {
        var gauge = UIParts.AddGauge(parent, size, depth, y);
        // Starts empty, so no full bar shows before the layer sets the first value.
        gauge.FillAmount = 0f;
        gauge.SceneObject.AddComponent<UILobbyIcon>().m_SpriteName = kGAUGE_SPRITE;
        return gauge;
    }

    /// <summary>The shared atlas's rose gauge fill.</summary>
    public const string kGAUGE_SPRITE = "map_gauge_fill_2";
}
