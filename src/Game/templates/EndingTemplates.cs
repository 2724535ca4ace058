/*
 * Builds the ending screen and the full-screen ending picture as object trees in code. Register
 * hands both builders to the engine under their prefab paths. Each builder starts from
 * LayerTemplate.Build, adds its widgets, and then stores in the layer the objects it works with
 * later. BuildEnding walks kSLOTS and has BuildSlot make one card per entry. Pictures are left
 * unset here, and touches go to methods of the layer or the slot.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Ending" templates: the ending screen with one card per ending (the normal one on top, the four
/// characters' below) and the ending picture shown after an ending story.
/// </summary>
public static class EndingTemplates
{
    public const int kTEXT_ENDINGS = 60040;
    public const int kTEXT_ENTER = 60041;
    public const int kTEXT_LOCKED = 60042;
    public const int kTEXT_NEXT = 60043;

    /// <summary>Over the lobby's top bar (280): the ending screen has its own title and back button where the bar sits.</summary>
    public const int kENDING_DEPTH = 290;
    /// <summary>
    /// Far above kENDING_DEPTH, so the picture covers the ending screen.
    /// </summary>
    public const int kENDING_ILLUST_DEPTH = 600;

    public static readonly Vector2 kCARD_SIZE = new(320, 200);
    public static readonly Vector2 kBUTTON_SIZE = new(240, 80);
    /// <summary>
    /// Measured from the card's centre: the button spans y -200 to -120, which leaves 12 under the
    /// frame's lower edge at -108. A slot thus reaches from 108 to -200, and rows 332 apart keep a
    /// gap of 24.
    /// </summary>
    public const float kBUTTON_Y = -160f;

    /// <summary>Where each card sits: the normal ending centred on top, then two rows of two.</summary>
    public static readonly (UIEndingSlot.kTYPE Type, Vector2 Position)[] kSLOTS =
    [
        (UIEndingSlot.kTYPE.Normal, new(0, 390)),
        (UIEndingSlot.kTYPE.Char2, new(-172, 58)),
        (UIEndingSlot.kTYPE.Char3, new(172, 58)),
        (UIEndingSlot.kTYPE.Char4, new(-172, -274)),
        (UIEndingSlot.kTYPE.Char5, new(172, -274)),
    ];

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_ENDING, BuildEnding);
        Templates.Register(Constants.kPREFAB_UI_ENDING_ILLUST, BuildEndingIllust);
    }

    public static SceneObject BuildEnding(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIEnding>(Constants.kPREFAB_UI_ENDING, parent, kENDING_DEPTH);
        var t = root.Transform;
        var background = UIArt.AddTexture(t, "Background", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kLAVENDER_LIGHT), UtilManager.ScreenMaxSize, Color.White, 0);
        // Takes the touches that miss a card or button, so they don't fall through to the screen
        // below.
        background.RaycastTarget = true;
        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(256), new Vector2(700, 700), UIArt.kWHITE.WithAlpha(0.7f), 1, new Vector2(0, 200));

        var top = new SceneObject("Top", t);
        // Title and back button hang on this anchor and keep their distance from the top edge on
        // taller screens; the cards are children of the root and stay centred.
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        UIParts.Caption(UIParts.AddLabel(top.Transform, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 560), width: 360, bold: true, depth: 4), kTEXT_ENDINGS);
        var back = UIParts.Caption(UIParts.AddButton(top.Transform, "Back", "", new Vector2(160, 80), UIArt.kWHITE, UIArt.kNAVY, new Vector2(-260, 560), depth: 20), RoomTemplates.kTEXT_BACK);
        back.onClick.Add(layer.Close);

        var slots = new List<UIEndingSlot>();
        foreach (var (type, position) in kSLOTS) slots.Add(BuildSlot(t, type, position));
        // Same order as kSLOTS, so index 0 is the normal ending.
        layer.m_EndingSlots = slots.ToArray();
        return root;
    }

    private static UIEndingSlot BuildSlot(Transform parent, UIEndingSlot.kTYPE type, Vector2 position)
    {
        var obj = new SceneObject("Slot" + type, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var slot = obj.AddComponent<UIEndingSlot>();
        slot.m_Type = type;
        var t = obj.Transform;

        var frame = UIArt.AddRoundedPanel(t, "Frame", kCARD_SIZE + new Vector2(16, 16), 24, UIArt.kWHITE, 4, Vector2.Zero, shadowAlpha: 0.2f);
        // The frame and both buttons call the same OnTouch, so it also runs for a locked card.
        UIParts.MakePressable(frame, 0.97f).onClick.Add(slot.OnTouch);
        slot.m_SpriteOfBG = UIParts.AddSprite(t, "Card", kCARD_SIZE, 6);

        var enable = new SceneObject("Enable", t);
        UIParts.Caption(UIParts.AddButton(enable.Transform, "Button", "", kBUTTON_SIZE, UIArt.kROSE, UIArt.kWHITE, new Vector2(0, kBUTTON_Y), depth: 10), kTEXT_ENTER)
            .onClick.Add(slot.OnTouch);
        slot.m_RootOfEnableButton = enable;

        var disable = new SceneObject("Disable", t);
        UIParts.Caption(UIParts.AddButton(disable.Transform, "Button", "", kBUTTON_SIZE, Color.FromBytes(196, 198, 212), UIArt.kWHITE, new Vector2(0, kBUTTON_Y), depth: 10), kTEXT_LOCKED)
            .onClick.Add(slot.OnTouch);
        slot.m_RootOfDisableButton = disable;
        // Both buttons share one spot, so one root must be off at a time; a new card starts as
        // enabled.
        disable.SetActive(false);
        return slot;
    }

    public static SceneObject BuildEndingIllust(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIEndingIllust>(Constants.kPREFAB_UI_ENDING_ILLUST, parent, kENDING_ILLUST_DEPTH);
        var t = root.Transform;
        // Fills the tallest screen, so navy shows above and below the 720 × 1280 picture.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY);
        var texture = new SceneObject("Illust", t).AddComponent<UITexture>();
        texture.Size = new Vector2(720, 1280);
        texture.Depth = 1;
        layer.m_Texture = texture;

        var bottom = new SceneObject("Bottom", t);
        bottom.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        UIParts.Caption(UIParts.AddButton(bottom.Transform, "Next", "", new Vector2(280, 88), UIArt.kROSE, UIArt.kWHITE, new Vector2(0, -548), depth: 20), kTEXT_NEXT)
            .onClick.Add(layer.OnTouchConfirm);
        return root;
    }
}
