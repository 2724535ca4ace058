/*
 * Builds three widget trees in code: a full-screen item pop-up, a marker that rises and fades, and
 * a rounded button. Register hands the builders over as delegates, so no scene object exists until
 * one is called with a parent. Each builder makes the root and its behaviour, adds the visible
 * parts, stores those the behaviour drives in its fields, and returns the root. Captions start
 * empty and sprites without a picture. The pop-up and the marker also carry a clip that does not
 * play by itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The small shared widgets: the item pop-up, the asset-change marker and the pooled pop-up button.</summary>
public static class WidgetTemplates
{
    // Over every screen and its character pop-ups; under the message pop-ups, toasts and the fade.
    public const int kITEM_POPUP_DEPTH = 1000;

    /// <summary>
    /// Only the accent bar follows this height (460 / 2 - 34 = 196 above the centre). The icon,
    /// label and hint offsets are fixed numbers, so a new height means checking them too.
    /// </summary>
    public static readonly Vector2 kITEM_CARD_SIZE = new(520, 460);
    public const float kITEM_ICON_Y = 60f;
    public const float kITEM_LABEL_Y = -110f;
    /// <summary>
    /// The card's lower edge lies at -230, half of 460, so the hint sits 70 below it on the dimmed
    /// screen.
    /// </summary>
    public const float kITEM_HINT_Y = -300f;
    public const float kITEM_POP_LENGTH = 0.35f;

    // Over the top bar's counters it rises from.
    public const int kASSET_DIRECTION_DEPTH = LobbyTemplates.kTOP_BAR_DEPTH + 5;
    public const float kASSET_DIRECTION_RISE = 20f;
    public const float kASSET_DIRECTION_LENGTH = 1.1f;
    /// <summary>Where a marker starts, under the counter it belongs to.</summary>
    public static readonly Vector2 kASSET_DIRECTION_OFFSET = new(0, -84);

    /// <summary>
    /// Half the height becomes the corner radius (88 / 2 = 44), which makes both ends full half
    /// circles.
    /// </summary>
    public static readonly Vector2 kCUSTOM_BUTTON_SIZE = new(260, 88);

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_COMMON_ITEM_POPUP, BuildItemPopup);
        Templates.Register(Constants.kPREFAB_UI_COMMON_ASSET_DIRECTION, BuildAssetDirection);
        Templates.Register(Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON, BuildCustomButton);
    }

    // Item pop-up -----------------------------------------------------------------------------------------

    public static SceneObject BuildItemPopup(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIItemPopup>(Constants.kPREFAB_UI_COMMON_ITEM_POPUP, parent, kITEM_POPUP_DEPTH);
        var t = root.Transform;

        // The dim takes every touch: a touch anywhere moves on, as the back key does.
        var dim = UIArt.AddTexture(t, "Dim", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kNAVY.WithAlpha(0.55f), 0);
        // Wired by hand rather than through MakePressable, which would also make the dim the
        // button's tween target.
        dim.RaycastTarget = true;
        dim.SceneObject.AddComponent<UIButton>().onClick.Add(layer.OnEscapeEvent);

        // The card pops in for each item.
        var card = new SceneObject("Card", t);
        var c = card.Transform;
        // Its own panel, so the pop's fade reaches every part of the card.
        card.AddComponent<UIPanel>().Depth = kITEM_POPUP_DEPTH + 1;
        // Depth, not the order of these calls, stacks the card: panel 2, glow 3, accent 4, icon 5,
        // label 6. The glow is added after the accent yet lies under it.
        UIArt.AddRoundedPanel(c, "Panel", kITEM_CARD_SIZE, 40, UIArt.kCREAM, 2, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(c, "Accent", new Vector2(120, 8), 4, UIArt.kROSE_LIGHT, 4, new Vector2(0, kITEM_CARD_SIZE.Y * 0.5f - 34));
        UIArt.AddTexture(c, "Glow", UIArt.SoftDisc(256), new Vector2(300, 300), UIArt.kBLUSH, 3, new Vector2(0, kITEM_ICON_Y));
        layer.m_SpriteOfIcon = UIParts.AddSprite(c, "Icon", new Vector2(180, 180), 5, new Vector2(0, kITEM_ICON_Y));
        layer.m_LabelOfItem = UIParts.AddLabel(c, "Label", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, kITEM_LABEL_Y),
            width: 460, bold: true, depth: 6);

        // Hangs on the root instead of the card, so it neither scales nor fades with the pop.
        layer.m_LabelOfHint = UIParts.AddLabel(t, "Hint", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, kITEM_HINT_Y),
            width: 560, depth: 6);

        var clip = new AnimationClip("item");
        // One curve serves both axes, so the card keeps its proportions: 0.6 at the start, 1.08 at
        // 0.21 s, back to 1 at 0.35 s.
        var pop = new AnimationCurve(CurveInterpolation.Smooth,
            new Keyframe(0f, 0.6f), new Keyframe(kITEM_POP_LENGTH * 0.6f, 1.08f), new Keyframe(kITEM_POP_LENGTH, 1f));
        clip.AddCurve("", AnimationProperty.ScaleX, pop);
        clip.AddCurve("", AnimationProperty.ScaleY, pop);
        // Full alpha comes at 0.175 s, before the overshoot peaks, so the bounce is seen on an
        // opaque card.
        clip.AddCurve("", AnimationProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(kITEM_POP_LENGTH * 0.5f, 1f)));
        var animation = card.AddComponent<Engine.Animation>();
        animation.Clip = clip;
        animation.PlayAutomatically = false;
        layer.m_Animation = animation;
        return root;
    }

    // Asset-change marker ---------------------------------------------------------------------------------

    public static SceneObject BuildAssetDirection(Transform? parent)
    {
        var root = new SceneObject(Constants.kPREFAB_UI_COMMON_ASSET_DIRECTION.LastOfSlashString(), parent);
        var marker = root.AddComponent<UIAssetDirection>();
        // A panel of its own: the rise fades the whole marker, over the bar it belongs to.
        root.AddComponent<UIPanel>().Depth = kASSET_DIRECTION_DEPTH;
        // The rise moves this child and leaves the root's own position alone, so the marker can be
        // placed anywhere. The clip finds it by the name "Body"; rename both together.
        var body = new SceneObject("Body", root.Transform);
        var b = body.Transform;
        UIParts.AddRoundedRect(b, "Back", new Vector2(136, 48), 24, UIArt.kNAVY.WithAlpha(0.82f), 0);
        marker.m_SpriteOfItem = UIParts.AddSprite(b, "Icon", new Vector2(UIAssetDirection.kICON_SIZE, UIAssetDirection.kICON_SIZE), 2,
            new Vector2(-38, 0));
        marker.m_LabelOfQty = UIParts.AddLabel(b, "Qty", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(18, 1), width: 84, bold: true,
            depth: 3);

        var clip = new AnimationClip("asset");
        float end = kASSET_DIRECTION_LENGTH;
        // Most of the way is covered early: 16 of the 20 units by 0.44 s, the last 4 over the
        // remaining 0.66 s.
        clip.AddCurve("Body", AnimationProperty.PositionY, new AnimationCurve(CurveInterpolation.Smooth,
            new Keyframe(0f, 0f), new Keyframe(end * 0.4f, kASSET_DIRECTION_RISE * 0.8f), new Keyframe(end, kASSET_DIRECTION_RISE)));
        // Visible by 0.12 s, held until 0.77 s, gone at 1.1 s. The 0.12 does not scale with the
        // length: below about 0.17 s in all, the third key would fall before the second.
        clip.AddCurve("", AnimationProperty.Alpha, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(end * 0.7f, 1f), new Keyframe(end, 0f)));
        // Fires on the last key, when alpha has reached 0. The EndAnimation added to the root
        // below passes it on to the marker's OnEndAnimation.
        clip.AddEvent(end, EndAnimation.kEND_ANIMATION);
        var animation = root.AddComponent<Engine.Animation>();
        animation.Clip = clip;
        animation.PlayAutomatically = false;
        marker.m_Animation = animation;
        root.AddComponent<EndAnimation>().OnEndAnimation += marker.OnEndAnimation;
        return root;
    }

    // Custom button ---------------------------------------------------------------------------------------

    public static SceneObject BuildCustomButton(Transform? parent)
    {
        var root = new SceneObject(Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON.LastOfSlashString(), parent);
        var button = root.AddComponent<UICustomButton>();
        var size = kCUSTOM_BUTTON_SIZE;
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", size, (int)(size.Y / 2), UIArt.kROSE, 10, Vector2.Zero, shadowAlpha: 0.22f);
        // The UIButton sits on the face and the UICustomButton on the root, so the touch is handed
        // over here. The face shrinks to 0.96 while held, and the sprite and label go with it as
        // its children.
        UIParts.MakePressable(face, 0.96f).onClick.Add(button.OnTouch);
        button.m_Face = face;
        // The atlas picture of the look, where the atlas has one; drawn over the face.
        button.m_Sprite = UIParts.AddSprite(face.Transform, "Sprite", size, 11);
        button.m_Label = UIParts.AddLabel(face.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(0, 2),
            width: (int)size.X - 32, bold: true, depth: 12);
        button.m_LabelStyleOfDefault = new LabelStyle { m_LabelTextColor = UIArt.kWHITE };
        button.m_LabelStyleOfEnable = new LabelStyle { m_LabelTextColor = UIArt.kWHITE };
        // The disabled looks have the pale lavender face, so their caption is dark where the other
        // two styles are white.
        button.m_LabelStyleOfDisable = new LabelStyle { m_LabelTextColor = UIArt.kNAVY_SOFT };
        // By look: Disable, Enable, BigEnable, BigDisable, Green, Ad, Shop.
        button.m_FaceColors =
        [
            UIArt.kLAVENDER_LIGHT, UIArt.kROSE, UIArt.kROSE, UIArt.kLAVENDER_LIGHT, Color.FromBytes(92, 170, 140), UIArt.kLAVENDER,
            Color.FromBytes(226, 150, 70),
        ];
        return root;
    }
}
