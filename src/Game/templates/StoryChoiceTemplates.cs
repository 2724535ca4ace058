/*
 * Builds the choice layer, its answer slots and the countdown as object trees, and stores the
 * parts that change during play in the fields of UISelect, UISelectSlot and UISelectTimer.
 * Register enters only the layer and the timer; the slot travels as a Template object that carries
 * its own builder, which SpecialTemplates uses as well. Optional parts are built once and switched
 * off, so showing one means activating its stored root. Most positions derive from kBUTTON_SIZE
 * and kFIRST_Y, but the offsets added to them are fixed numbers that suit a 600 × 100 button.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The game's choice screen: a soft veil, a column of rounded white buttons 600 × 100 with navy text, a price tag,
/// "paid" mark, advertisement tag or item on their right and the pleased character's face on their left once the
/// hint is used; the hint button above the column with its tip bubble; the countdown bar above everything.
/// </summary>
public static class StoryChoiceTemplates
{
    public const string kSLOT_TEMPLATE = "Prefabs/UI/Story/UISelectSlot";
    /// <summary>
    /// The side-episode selector sizes its grid rows from this too, so a new height moves both
    /// screens.
    /// </summary>
    public static readonly Vector2 kBUTTON_SIZE = new(600, 100);
    public const float kFIRST_Y = 160f;
    /// <summary>
    /// Distance from one button's centre to the next: with buttons 100 high it leaves a gap of 28.
    /// </summary>
    public const float kSPACING = 128f;
    public const int kTIMER_DEPTH = 62;
    public const int kTIMER_BAR_WIDTH = 560;
    public const string kHINT_CAPTION = "Hint";
    public const string kHINT_TIP = "Who will each answer please?";

    private static readonly Color kGOLD = Color.FromBytes(232, 178, 74);

    /// <summary>Puts the game's choice and its countdown over the plain ones the story templates register.</summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_STORY_SELECT, BuildSelect);
        Templates.Register(Constants.kPREFAB_UI_STORY_SELECT_TIMER, BuildTimer);
    }

    public static SceneObject BuildSelect(Transform? parent)
    {
        var (root, layer) = StoryTemplates.BuildChoiceColumn<UISelect>(parent, kFIRST_Y, kSPACING);
        layer.m_DistanceFromScript = 40f;
        layer.m_HintTipTime = 3f;
        // Gives 84, the same height BuildSlot sets on the label; keep the two in step.
        layer.m_DefaultLabelSizeY = kBUTTON_SIZE.Y - 16;
        layer.m_TemplateOfSlot = new Template(kSLOT_TEMPLATE, BuildSlot);

        // The hint sits above the column, clear of the first button (its top edge is at kFIRST_Y + 50).
        var hintButton = UIParts.AddButton(root.Transform, "Hint", kHINT_CAPTION, new Vector2(160, 80), UIArt.kLAVENDER, UIArt.kWHITE,
            new Vector2(kBUTTON_SIZE.X * 0.5f - 80, kFIRST_Y + 120), depth: 20);
        hintButton.onClick.Add(layer.OnTouchHint);
        // The parent is stored and later switched off, so AddButton must give the button its own
        // holder; were it directly under root, hiding the hint would hide the whole choice.
        layer.m_RootOfHint = hintButton.Transform.Parent!.SceneObject;
        var tip = new SceneObject("HintTip", root.Transform);
        // The bubble is 380 wide around x -90, so it ends at 100, which leaves 40 before the hint
        // button's left edge at 140 (centre 220, half width 80). Both share the same height on
        // screen.
        tip.Transform.LocalPosition = new Vector3(-90, kFIRST_Y + 120, 0);
        UIArt.AddRoundedPanel(tip.Transform, "Bubble", new Vector2(380, 64), 32, UIArt.kCREAM, 20, Vector2.Zero);
        UIParts.AddLabel(tip.Transform, "Label", kHINT_TIP, UILabel.SmallFontSize, UIArt.kNAVY, Vector2.Zero, width: 350, depth: 22);
        layer.m_RootOfHintTip = tip;

        var cut = new SceneObject("CutSceneTip", root.Transform);
        // Centred at y 360 and 56 high, it starts at 332, just 12 above the hint button's top edge
        // at 320.
        cut.Transform.LocalPosition = new Vector3(0, kFIRST_Y + 200, 0);
        UIArt.AddRoundedPanel(cut.Transform, "Bubble", new Vector2(600, 56), 28, UIArt.kBLUSH, 20, Vector2.Zero);
        layer.m_LabelOfCutSceneTip = UIParts.AddLabel(cut.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kROSE, Vector2.Zero, width: 570, depth: 22);
        layer.m_RootOfCutSceneTip = cut;

        // Hint, hint tip and cut-scene tip start hidden, and each has its root stored in the layer
        // so that it can be shown on its own.
        layer.m_RootOfHint.SetActive(false);
        tip.SetActive(false);
        cut.SetActive(false);
        return root;
    }

    public static SceneObject BuildSlot(Transform? parent)
    {
        var obj = new SceneObject(kSLOT_TEMPLATE.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UISelectSlot>();
        var button = UIParts.AddButton(obj.Transform, "Button", "", kBUTTON_SIZE, UIArt.kWHITE, UIArt.kNAVY, Vector2.Zero);
        slot.m_Button = button;
        // Looked up before the groups below add labels of their own, so the only label to find is
        // the button's caption. It must exist even though the caption is empty, because its size
        // is set right away.
        var label = button.SceneObject.GetComponentInChildren<UILabel>()!;
        // Two body lines fit inside the face, so a wrapped label never pushes the buttons below it.
        label.Width = (int)kBUTTON_SIZE.X - 240;
        label.Height = (int)kBUTTON_SIZE.Y - 16;
        slot.m_LabelOfText = label;
        slot.m_ColorOfDefaultLabel = UIArt.kNAVY;
        slot.m_ColorOfPaidLabel = Color.FromBytes(150, 96, 20);
        slot.m_ColorOfAdLabel = UIArt.kROSE;

        // At x 230, shared by the price, paid, advertisement and item groups. They lie on top of
        // each other, so no more than one should be active at a time.
        var right = new Vector3(kBUTTON_SIZE.X * 0.5f - 70, 0f, 0f);
        // The groups hang under the button rather than the slot, so they follow the button when it
        // moves or scales.
        var pay = new SceneObject("Pay", button.Transform);
        pay.Transform.LocalPosition = right;
        UIParts.AddRoundedRect(pay.Transform, "Tag", new Vector2(104, 48), 24, kGOLD, 14);
        slot.m_SpriteOfPayBG = UIParts.AddSprite(pay.Transform, "Background", new Vector2(104, 48), 13);
        slot.m_SpriteOfPayIcon = UIParts.AddSprite(pay.Transform, "Icon", new Vector2(36, 36), 15, new Vector2(-30, 0));
        slot.m_LabelOfPay = UIParts.AddLabel(pay.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(12, 1),
            width: 60, bold: true, depth: 16);
        slot.m_RootOfPay = pay;

        var paid = new SceneObject("Paid", button.Transform);
        paid.Transform.LocalPosition = right;
        UIParts.AddRoundedRect(paid.Transform, "Tag", new Vector2(104, 48), 24, UIArt.kLAVENDER_LIGHT, 14);
        UIParts.AddLabel(paid.Transform, "Label", "✓", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 1), width: 90, bold: true, depth: 16);
        slot.m_RootOfPaid = paid;

        var ad = new SceneObject("Ad", button.Transform);
        ad.Transform.LocalPosition = right;
        UIParts.AddRoundedRect(ad.Transform, "Tag", new Vector2(104, 48), 24, UIArt.kROSE_LIGHT, 14);
        slot.m_SpriteOfAdIcon = UIParts.AddSprite(ad.Transform, "Icon", new Vector2(40, 40), 15);
        slot.m_RootOfAd = ad;

        var objectGroup = new SceneObject("Object", button.Transform);
        objectGroup.Transform.LocalPosition = right;
        slot.m_SpriteOfObjectIcon = UIParts.AddSprite(objectGroup.Transform, "Icon", new Vector2(UISelectSlot.kOBJECT_ICON_MAX_SCALE, UISelectSlot.kOBJECT_ICON_MAX_SCALE), 15);
        var state = new SceneObject("State", objectGroup.Transform);
        state.Transform.LocalPosition = new Vector3(30, -30, 0);
        UIParts.AddRoundedRect(state.Transform, "Mark", new Vector2(32, 32), 16, UIArt.kROSE, 16);
        slot.m_RootOfObjectState = state;
        // The text belongs to the item group, not to the mark, so hiding m_RootOfObjectState
        // leaves it visible. Its centre is 56 below the button's middle, 6 past the bottom edge
        // and into the gap between buttons.
        slot.m_LabelOfObjectState = UIParts.AddLabel(objectGroup.Transform, "StateLabel", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, -56), width: 120, depth: 16);
        slot.m_RootOfObject = objectGroup;

        var hint = new SceneObject("Hint", button.Transform);
        // At x -240 the ring of 76 reaches from -278 to -202, inside the button's left edge at
        // -300; the face of 68 leaves a rim of 4 around it.
        hint.Transform.LocalPosition = new Vector3(-kBUTTON_SIZE.X * 0.5f + 60, 0f, 0f);
        UIParts.AddRoundedRect(hint.Transform, "Ring", new Vector2(76, 76), 38, UIArt.kBLUSH, 14);
        slot.m_SpriteOfHintFace = UIParts.AddSprite(hint.Transform, "Face", new Vector2(68, 68), 15);
        slot.m_RootOfHint = hint;

        var notifier = new SceneObject("IllustNotifier", button.Transform);
        // The dot sits inside the top right corner: centred at (284, 38), it stays 6 from the
        // right edge and 2 from the top.
        notifier.Transform.LocalPosition = new Vector3(kBUTTON_SIZE.X * 0.5f - 16, kBUTTON_SIZE.Y * 0.5f - 12, 0f);
        UIParts.AddRoundedRect(notifier.Transform, "Dot", new Vector2(20, 20), 10, UIArt.kROSE, 18);
        slot.m_RootOfIllustNotifier = notifier;

        // A fresh slot is a plain button with text. The item's state mark is not in this list: it
        // stays active under its hidden group, so showing the item shows the mark too unless that
        // is switched off separately.
        foreach (var group in new[] { pay, paid, ad, objectGroup, hint, notifier }) group.SetActive(false);
        return obj;
    }

    /// <summary>The countdown: a thin rose bar across the top of the choice, emptying from the right.</summary>
    public static SceneObject BuildTimer(Transform? parent)
    {
        var (root, timer) = LayerTemplate.Build<UISelectTimer>(Constants.kPREFAB_UI_STORY_SELECT_TIMER, parent, kTIMER_DEPTH);
        var track = new SceneObject("Track", root.Transform);
        track.Transform.LocalPosition = new Vector3(0, 440, 0);
        // 8 wider than the bar, so the track shows 4 beyond each end.
        UIParts.AddRoundedRect(track.Transform, "Back", new Vector2(kTIMER_BAR_WIDTH + 8, 20), 10, UIArt.kCREAM, 1);
        var bar = new SceneObject("Bar", track.Transform);
        // The bar's left end is pinned here at -280 and its pivot is on the left, so a smaller
        // width pulls in only the right end: at 560 it reaches 280, at 280 it stops at 0.
        bar.Transform.LocalPosition = new Vector3(-kTIMER_BAR_WIDTH * 0.5f, 0, 0);
        var rect = bar.AddComponent<UIRectWidget>();
        rect.Pivot = Pivot.Left;
        rect.Size = new Vector2(kTIMER_BAR_WIDTH, 12);
        rect.Color = UIArt.kROSE;
        rect.Depth = 2;
        timer.m_WidgetOfBar = rect;
        // The full width that the timer scales from; it must match the size given to the bar
        // above, or a full countdown would not fill the track.
        timer.m_BarWidth = kTIMER_BAR_WIDTH;
        return root;
    }
}
