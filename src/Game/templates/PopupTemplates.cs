/*
 * Registers and builds the overlays that are laid over other screens. A builder creates the root
 * with its layer class at a fixed depth, draws the widgets and fills the fields through which the
 * class works with them. The message pop-up contains no buttons: it holds the button template and
 * the places for one or two, so the button's path has to be registered before a pop-up is built.
 * The toast runs on its own animation, whose end event calls back into its layer, and the network
 * overlay blocks touches separately from showing its spinner.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The pop-up and overlay templates: the message pop-up and its button, the toast, the network-progress
/// overlay, the fade and the shadow curtain carry their real classes; the other "Popup" screens are
/// placeholders until they are built. Everything is drawn at run time in the house look and fits 720 × 1280
/// as well as 720 × 1560 (the backdrops cover the tallest screen).
/// </summary>
public static class PopupTemplates
{
    // Over every screen, under the fade, the touch blocker and the network-progress overlay.
    public const int kTOAST_DEPTH = 7000;
    public const int kFADE_DEPTH = 8000;
    /// <summary>
    /// At 0 the curtain stays behind layers with a higher depth, so it covers one of those only if
    /// its depth is raised after building.
    /// </summary>
    public const int kSHADOW_CURTAIN_DEPTH = 0;

    public static readonly Vector2 kCARD_SIZE = new(600, 400);
    public static readonly Vector2 kBUTTON_SIZE = new(240, 88);
    /// <summary>
    /// With this height of the centre a button covers y -176 to -88, between the divider at -70 and
    /// the card's lower edge at -200.
    /// </summary>
    public const float kBUTTON_Y = -132f;
    /// <summary>
    /// Half the distance between two buttons: at 240 wide they run from 14 to 254 on either side,
    /// which leaves 28 between them and 46 to the card's edge.
    /// </summary>
    public const float kBUTTON_X = 134f;

    /// <summary>
    /// Registers the button template as well as the pop-up, because BuildPopUp loads it by its
    /// path.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_POPUP, BuildPopUp);
        Templates.Register(Constants.kPREFAB_UI_POPUP_BUTTON, BuildPopUpButton);
        Templates.Register(Constants.kPREFAB_UI_COMMON_TOAST, BuildToast);
        Templates.Register(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS, BuildNetworkProgress);
        Templates.Register(Constants.kPREFAB_UI_COMMON_FADE, BuildFade);
        Templates.Register(Constants.kPREFAB_UI_COMMON_SHADOW_CURTAIN, BuildShadowCurtain);

        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_INPUT_NAME);
    }

    // Message pop-up ---------------------------------------------------------------------------------------

    private static SceneObject BuildPopUp(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIPopUp>(Constants.kPREFAB_UI_POPUP, parent, UIPopUp.kBASE_DEPTH);
        var t = root.Transform;

        // The dim takes every touch meant for what lies below; with pop-ups stacked only the top one dims.
        var dim = UIArt.AddTexture(t, "Dim", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kNAVY.WithAlpha(0.45f), 0);
        dim.RaycastTarget = true;
        dim.SceneObject.AddComponent<TopBlurCheckable>().m_SpriteOfBlur = dim;

        UIArt.AddRoundedPanel(t, "Card", kCARD_SIZE, 36, UIArt.kCREAM, 2, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(t, "Accent", new Vector2(120, 8), 4, UIArt.kROSE_LIGHT, 4,
            new Vector2(0, kCARD_SIZE.Y * 0.5f - 34));

        // Covers y -56 to 144, between the accent at 166 and the divider at -70. A text that needs
        // more than 200 in height has no free space to grow into.
        var message = UIParts.AddLabel(t, "Message", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 44),
            width: 520, height: 200, depth: 5);
        message.SpacingY = 6;
        layer.m_LabelText = message;

        UIParts.AddRoundedRect(t, "Divider", new Vector2(480, 2), 1, UIArt.kLAVENDER_LIGHT, 4,
            new Vector2(0, -70));

        // The layer gets the template and not a finished button, since the number of buttons is
        // not known here.
        layer.m_ButtonPrefab = Templates.Load(Constants.kPREFAB_UI_POPUP_BUTTON);
        layer.m_OneButtonPos = new Vector3(0, kBUTTON_Y, 0);
        // Index 0 is the left place and index 1 the right one, so the order in which buttons are
        // assigned decides their side.
        layer.m_TwoButtonPos = [new Vector3(-kBUTTON_X, kBUTTON_Y, 0), new Vector3(kBUTTON_X, kBUTTON_Y, 0)];
        return root;
    }

    private static SceneObject BuildPopUpButton(Transform? parent)
    {
        var root = new SceneObject(Constants.kPREFAB_UI_POPUP_BUTTON.LastOfSlashString(), parent);
        var button = root.AddComponent<UIPopUpButton>();
        // Built in the confirm colours; the entries added below hold the colours for both looks,
        // so another one can be applied afterwards.
        var ui = UIParts.AddButton(root.Transform, "Button", "", kBUTTON_SIZE, UIArt.kROSE, UIArt.kWHITE, Vector2.Zero);
        button.m_Button = ui;
        button.m_ButtonSprite = ui.GetComponent<UIWidget>();
        button.m_ButtonLabelText = ui.SceneObject.GetComponentInChildren<UILabel>();
        // An entry is identified by m_SpriteIndex, which takes a PopupManager constant. As
        // m_IsSpriteMode is false, m_ButtonSpriteData holds a colour for the face, with
        // m_FontColor as the matching text colour. A further kind of button needs its own entry
        // here.
        button.m_ButtonSpriteList.Add(new UIPopUpSpriteButtonData
        {
            m_IsSpriteMode = false, m_SpriteIndex = PopupManager.kSPRITE_CANCEL, m_ButtonSpriteName = "bt_gray",
            m_ButtonSpriteData = UIArt.kLAVENDER_LIGHT, m_FontColor = UIArt.kNAVY, m_Explain = "cancel",
        });
        button.m_ButtonSpriteList.Add(new UIPopUpSpriteButtonData
        {
            m_IsSpriteMode = false, m_SpriteIndex = PopupManager.kSPRITE_CONFIRM, m_ButtonSpriteName = "bt_pink",
            m_ButtonSpriteData = UIArt.kROSE, m_FontColor = UIArt.kWHITE, m_Explain = "confirm",
        });
        return root;
    }

    // Toast ------------------------------------------------------------------------------------------------

    public const float kTOAST_FADE_IN = 0.25f;
    public const float kTOAST_HOLD = 1.6f;
    public const float kTOAST_FADE_OUT = 0.35f;
    /// <summary>
    /// 0.25 + 1.6 + 0.35 = 2.2. The last keyframes and the end event use this sum, so changing one
    /// of the parts moves them together.
    /// </summary>
    public static float ToastLength => kTOAST_FADE_IN + kTOAST_HOLD + kTOAST_FADE_OUT;

    private static SceneObject BuildToast(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIToast>(Constants.kPREFAB_UI_COMMON_TOAST, parent, kTOAST_DEPTH);
        var inner = new SceneObject("Panel", root.Transform);
        // Resting position of the toast. The clip's position curve ends at the same -330 and
        // overrides this value while it plays, so both have to be changed together.
        inner.Transform.LocalPosition = new Vector3(0, -330, 0);
        var panel = inner.AddComponent<UIPanel>();
        // The moving part has a panel of its own, one above the root, so the clip can fade
        // background and label together.
        panel.Depth = kTOAST_DEPTH + 1;
        layer.m_RootOfPanel = panel;

        var bg = UIParts.AddRoundedRect(inner.Transform, "Background", new Vector2(400, 76), 38, UIArt.kNAVY.WithAlpha(0.9f), 0);
        layer.m_SpriteBG = bg;
        var label = UIParts.AddLabel(inner.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 1),
            width: 300, depth: 2);
        layer.m_LabelText = label;

        // Fades in, holds, fades out, then hands the toast back through its end hook.
        var clip = new AnimationClip("toast");
        float end = ToastLength;
        // Opacity rises until 0.25, stays at 1 until 1.85 and is back at 0 at 2.2.
        clip.AddCurve("", AnimationProperty.Alpha, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(kTOAST_FADE_IN, 1f), new Keyframe(kTOAST_FADE_IN + kTOAST_HOLD, 1f), new Keyframe(end, 0f)));
        // The toast rises by 20 during the fade-in; the last two keys are equal, so it then stays
        // where it is.
        clip.AddCurve("", AnimationProperty.PositionY, new AnimationCurve(CurveInterpolation.Smooth,
            new Keyframe(0f, -350f), new Keyframe(kTOAST_FADE_IN, -330f), new Keyframe(end, -330f)));
        clip.AddEvent(end, EndAnimation.kEND_ANIMATION);
        var animation = inner.AddComponent<Engine.Animation>();
        animation.Clip = clip;
        animation.PlayAutomatically = true;
        var hook = inner.AddComponent<EndAnimation>();
        // The clip's end event reaches the EndAnimation component on the same object, which in
        // turn calls the layer's EndCallback. Without this link the toast would fade out but its
        // layer would not learn that it is over.
        hook.OnEndAnimation += layer.EndCallback;
        return root;
    }

    // Network progress -------------------------------------------------------------------------------------

    private static SceneObject BuildNetworkProgress(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS, parent,
            CommonTemplates.kNETWORK_PROGRESS_DEPTH);
        // The blocker is on the root and not under Spinner, so touches are held back even while
        // the spinner is hidden.
        LayerTemplate.AddTouchBlocker(root);

        var spinner = new SceneObject("Spinner", root.Transform);
        UIArt.AddTexture(spinner.Transform, "Dim", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kNAVY.WithAlpha(0.22f), 1);
        UIArt.AddRoundedPanel(spinner.Transform, "Card", new Vector2(168, 168), 40, UIArt.kWHITE.WithAlpha(0.96f), 2, Vector2.Zero,
            shadowAlpha: 0.25f);
        var ring = new SceneObject("Ring", spinner.Transform);
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            // Starts at the top and goes clockwise: i = 0 gives 90 degrees, i = 2 gives 0 degrees,
            // the rightmost point at (44, 0).
            float angle = MathF.PI * 0.5f - i * (MathF.PI * 2f / dots);
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 44f;
            // Dividing by dots - 1 makes the last dot fully lavender. Opacity falls from 1 to 0.3
            // over eight dots and would reach 0 at i = 10, so more dots need a smaller step; the
            // same goes for the size, which falls from 22 to 13.6.
            var color = Color.Lerp(UIArt.kROSE, UIArt.kLAVENDER, i / (float)(dots - 1)).WithAlpha(1f - i * 0.1f);
            float size = 22f - i * 1.2f;
            UIArt.AddTexture(ring.Transform, $"Dot{i}", UIArt.RoundedRect(22, 22, 11), new Vector2(size, size), color, 5, at);
        }
        var turn = ring.AddComponent<TweenRotation>();
        turn.From = Vector3.Zero;
        // A whole turn ends in the position where it began, so the loop restarts without a visible
        // jump.
        turn.To = new Vector3(0, 0, -360);
        turn.Duration = 1.1f;
        turn.Style = UITweener.TweenStyle.Loop;
        layer.m_Root = spinner;
        spinner.SetActive(false);
        return root;
    }

    // Fade and curtain -------------------------------------------------------------------------------------

    private static SceneObject BuildFade(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, parent, kFADE_DEPTH);
        // The colour starts with an alpha of 0, so the screen stays visible until the layer raises
        // it through m_SpriteBG.
        var bg = UIArt.AddTexture(root.Transform, "Background", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize,
            Color.FromBytes(18, 20, 40, 0), 0);
        bg.RaycastTarget = true; // nothing reacts while the screen goes dark
        layer.m_SpriteBG = bg;
        return root;
    }

    private static SceneObject BuildShadowCurtain(Transform? parent)
    {
        // The layer is discarded because it needs no references: the curtain has its final
        // darkness from the start.
        var (root, _) = LayerTemplate.Build<UIShadowCurtain>(Constants.kPREFAB_UI_COMMON_SHADOW_CURTAIN, parent, kSHADOW_CURTAIN_DEPTH);
        var dim = UIArt.AddTexture(root.Transform, "Curtain", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize,
            UIArt.kNAVY.WithAlpha(0.55f), 0);
        dim.RaycastTarget = true; // the screens under the curtain do not react
        return root;
    }
}
