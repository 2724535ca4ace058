/*
 * Builds the object trees of the mail screens in code and hands the builders to the template
 * registry under their prefab paths. Register has to run before those paths are loaded; after that
 * a builder makes a fresh tree under the given parent whenever it is called. A builder creates the
 * root with its screen class, adds the visuals, stores the widgets the class works with in its m_
 * fields and hooks the class's handlers to the buttons. Texts that vary start empty, while fixed
 * captions are bound by text code. The builders share no state beyond the constants, from which
 * many of the positions are calculated.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The "Mail" templates: the mailbox with its list and claim-all / delete-all, a mail's slot, the mail pop-up and
/// its reward slot. Laid out on the 720 × 1280 reference; the header and the buttons follow the edges of taller
/// screens up to 720 × 1560.
/// </summary>
public static class MailTemplates
{
    // Over the lobby, its bars and a character's room; under the pop-ups and toasts.
    public const int kMAIL_DEPTH = 340;
    /// <summary>
    /// A hundred above the mailbox, so the pop-up and its two scroll views (441 and 442) are drawn
    /// over the mailbox and its list (340 and 341).
    /// </summary>
    public const int kMAIL_POPUP_DEPTH = 440;

    /// <summary>
    /// These codes go to UIParts.Caption in place of literal strings, which is why the captioned
    /// labels and buttons below are created with empty text.
    /// </summary>
    public const int kTEXT_TITLE = 61000;
    public const int kTEXT_OBTAIN_ALL = 61001;
    public const int kTEXT_DELETE_ALL = 61002;
    public const int kTEXT_EMPTY = 61003;
    public const int kTEXT_BACK = 61005;
    public const int kTEXT_CLOSE = 61006;
    public const int kTEXT_REWARD = 61007;

    public static readonly Vector2 kLIST_VIEW_SIZE = new(680, 900);
    public static readonly Vector2 kSLOT_SIZE = new(640, 150);
    /// <summary>
    /// Step from one slot to the next: the slot's height of 150 plus a gap of 16. It is not
    /// calculated from kSLOT_SIZE, so a new slot height has to be followed here or the slots
    /// overlap or drift apart.
    /// </summary>
    public const float kSLOT_CELL = 166f;
    public static readonly Vector2 kLIST_BUTTON_SIZE = new(300, 96);

    /// <summary>
    /// The card spans y -430 to 430. Only the accent bar is placed from this size; title, message,
    /// rewards and buttons use fixed offsets and have to be moved by hand when the height changes.
    /// </summary>
    public static readonly Vector2 kPOPUP_CARD_SIZE = new(640, 860);
    public static readonly Vector2 kMESSAGE_VIEW_SIZE = new(560, 250);
    public static readonly Vector2 kREWARD_VIEW_SIZE = new(560, 170);
    /// <summary>
    /// The grid adds 12 to the width, so rewards follow each other at a step of 128. Four of them
    /// span 4 * 128 - 12 = 500 and fit the 560 wide view; a fifth makes the row 628 wide, and it
    /// has to scroll.
    /// </summary>
    public static readonly Vector2 kREWARD_CELL = new(116, 136);
    public static readonly Vector2 kPOPUP_BUTTON_SIZE = new(240, 88);
    /// <summary>Item pictures are fitted to the slot's largest width and drawn this much larger.</summary>
    public const float kREWARD_ICON_SCALE = 1.7f;

    /// <summary>
    /// Passes the builders as delegates, so nothing is built at this point and the order of the
    /// four lines does not matter.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_MAIL, BuildMail);
        Templates.Register(Constants.kPREFAB_UI_MAIL_SLOT, BuildMailSlot);
        Templates.Register(Constants.kPREFAB_UI_MAIL_POPUP, BuildMailPopup);
        Templates.Register(Constants.kPREFAB_UI_MAIL_REWARD_SLOT, BuildRewardSlot);
    }

    /// <summary>
    /// Creates the button with an empty text, lets UIParts.Caption bind the text code to it and
    /// returns the button, so that the caller can add its click handler.
    /// </summary>
    private static UIButton AddCaptionButton(Transform parent, string name, int code, Vector2 size, Color face, Color text, Vector2 position, int depth)
    {
        return UIParts.Caption(UIParts.AddButton(parent, name, "", size, face, text, position, depth), code);
    }

    // Mailbox ------------------------------------------------------------------------------------------------

    public static SceneObject BuildMail(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIMail>(Constants.kPREFAB_UI_MAIL, parent, kMAIL_DEPTH);
        var t = root.Transform;
        UIParts.AddBackdrop(t);

        // The header is outside the content: while the list is being cleaned up the player can still leave.
        var header = new SceneObject("Header", t);
        // The anchor sits on the holder and not on the widgets, so title and back button move as
        // one. On the reference screen the top edge is at 640, which puts both 74 below it.
        header.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var h = header.Transform;
        UIParts.Caption(UIParts.AddLabel(h, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 566), width: 360, bold: true, depth: 2), kTEXT_TITLE);
        var back = AddCaptionButton(h, "Back", kTEXT_BACK, new Vector2(150, 80), UIArt.kWHITE, UIArt.kNAVY, new Vector2(-270, 566), 20);
        // Leaving goes through the layer's OnEscapeEvent and not through a handler of its own, so
        // a change to that method also changes this button.
        back.onClick.Add(layer.OnEscapeEvent);

        var content = new SceneObject("Content", t);
        // Hiding m_Root takes away the board, the list, the empty notice and the bottom buttons in
        // one step; backdrop and header are children of the root and stay.
        layer.m_Root = content;
        var c = content.Transform;
        // The board shares the list's centre at y 10 and is 20 taller, which leaves a rim of 10
        // above and below the scrolling slots.
        UIArt.AddRoundedPanel(c, "Board", kLIST_VIEW_SIZE + new Vector2(0, 20), 36, UIArt.kWHITE.WithAlpha(0.55f), 1, new Vector2(0, 10), shadowAlpha: 0.1f);

        // Ring, envelope and text hang under one object, so the layer can switch the whole notice
        // through m_RootOfEmpty. Whether it shows is not decided here.
        var empty = new SceneObject("Empty", c);
        empty.Transform.LocalPosition = new Vector3(0, 60, 0);
        UIArt.AddTexture(empty.Transform, "Ring", UIArt.SoftDisc(160), new Vector2(160, 160), UIArt.kBLUSH, 2, new Vector2(0, 60));
        var envelope = UIParts.AddSprite(empty.Transform, "Icon", new Vector2(72, 72), 3, new Vector2(0, 60));
        envelope.SceneObject.AddComponent<UILobbyIcon>().m_SpriteName = "icon_mail";
        UIParts.Caption(UIParts.AddLabel(empty.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -60), width: 560, depth: 3), kTEXT_EMPTY);
        layer.m_RootOfEmpty = empty;

        var scroll = UIParts.AddScrollView(c, "ScrollView", new Vector2(0, 10), kMAIL_DEPTH + 1, kLIST_VIEW_SIZE, new Vector2(0, 16),
            UIScrollView.MovementKind.Vertical);
        var view = scroll.SceneObject;
        layer.m_ScrollView = scroll;
        // The grid's origin is the centre of the first cell: 900 / 2 - 166 / 2 - 4 = 363. A 150
        // high slot there reaches up to 438, which is 12 below the view's upper edge at 450.
        layer.m_Grid = UIParts.AddGrid(view.Transform, "Grid", new Vector2(0, kLIST_VIEW_SIZE.Y * 0.5f - kSLOT_CELL * 0.5f - 4),
            UIGrid.ArrangementKind.Vertical, new Vector2(kSLOT_SIZE.X, kSLOT_CELL), Pivot.Top);

        // Unlike the header, these buttons belong to Content and vanish with it, so they cannot be
        // touched while the list is hidden. They still follow the bottom edge: at y -560 they are
        // 80 above it on the reference screen.
        var buttons = new SceneObject("Buttons", c);
        buttons.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var b = buttons.Transform;
        var deleteAll = AddCaptionButton(b, "DeleteAll", kTEXT_DELETE_ALL, kLIST_BUTTON_SIZE, UIArt.kLAVENDER_LIGHT, UIArt.kNAVY, new Vector2(-170, -560), 20);
        deleteAll.onClick.Add(layer.OnTouchDeleteAll);
        var obtainAll = AddCaptionButton(b, "ObtainAll", kTEXT_OBTAIN_ALL, kLIST_BUTTON_SIZE, UIArt.kROSE, UIArt.kWHITE, new Vector2(170, -560), 20);
        obtainAll.onClick.Add(layer.OnTouchObtainAll);
        return root;
    }

    public static SceneObject BuildMailSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_MAIL_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIMailSlot>();
        var t = obj.Transform;
        var face = UIArt.AddRoundedPanel(t, "Face", kSLOT_SIZE, 30, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.16f);
        UIParts.MakePressable(face, 0.98f).onClick.Add(slot.OnTouch);
        // The face takes the touch itself, so without this component a drag that starts on a slot
        // would not move the list.
        face.SceneObject.AddComponent<UIDragScrollView>();

        float iconX = -kSLOT_SIZE.X * 0.5f + 70;
        UIArt.AddTexture(t, "Ring", UIArt.SoftDisc(120), new Vector2(104, 104), UIArt.kBLUSH, 3, new Vector2(iconX, 0));
        var icon = UIParts.AddSprite(t, "Icon", new Vector2(56, 56), 4, new Vector2(iconX, 0));
        icon.SceneObject.AddComponent<UILobbyIcon>().m_SpriteName = "icon_mail";

        // The labels are placed by their centre, so the free space is turned into a width and a
        // middle. With iconX at -250 the text starts at -180, is 320 - 40 + 180 = 460 wide and
        // centred on 50; it ends at 280, 40 inside the slot's right edge.
        float textLeft = iconX + 70;
        int textWidth = (int)(kSLOT_SIZE.X * 0.5f - 40 - textLeft);
        float textX = textLeft + textWidth * 0.5f;
        var title = UIParts.AddLabel(t, "Title", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(textX, 30), width: textWidth, height: 48, bold: true, depth: 5);
        title.Alignment = TextAlignment.Left;
        title.Overflow = LabelOverflow.ClampContent;
        slot.m_LabelOfTitle = title;
        // The title's box covers y 6 to 54 and this one -60 to 4, so the two do not overlap. Both
        // heights are fixed, and ClampContent keeps longer texts within them.
        var message = UIParts.AddLabel(t, "Message", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(textX, -28), width: textWidth, height: 64, depth: 5);
        message.Alignment = TextAlignment.Left;
        // Keeps a message of one line directly under the title; centred, it would float in the
        // middle of the 64 high box.
        message.VerticalAlignment = VerticalAlignment.Top;
        message.Overflow = LabelOverflow.ClampContent;
        slot.m_LabelOfMessange = message;

        // A corner of 12 on a square of 24 makes a full circle. Its centre is 28 in from the top
        // and right edges, at x 292, so its left side touches 280, just where the title's box
        // ends.
        var dot = UIArt.AddTexture(t, "RedDot", UIArt.RoundedRect(24, 24, 12), new Vector2(24, 24), UIArt.kROSE, 6,
            new Vector2(kSLOT_SIZE.X * 0.5f - 28, kSLOT_SIZE.Y * 0.5f - 28));
        slot.m_RootOfRedDot = dot.SceneObject;
        return obj;
    }

    // Mail pop-up --------------------------------------------------------------------------------------------

    public static SceneObject BuildMailPopup(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIMailPopup>(Constants.kPREFAB_UI_MAIL_POPUP, parent, kMAIL_POPUP_DEPTH);
        var t = root.Transform;
        // Takes the touches beside the card, which would otherwise reach the mailbox below, and
        // dims it with the same widget.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.45f));
        UIArt.AddRoundedPanel(t, "Card", kPOPUP_CARD_SIZE, 40, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(t, "Accent", new Vector2(120, 8), 4, UIArt.kROSE_LIGHT, 2, new Vector2(0, kPOPUP_CARD_SIZE.Y * 0.5f - 30));

        var title = UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 350), width: 560, height: 66, bold: true, depth: 3);
        layer.m_LabelOfTitle = title;
        UIParts.AddRoundedRect(t, "Divider", new Vector2(520, 2), 1, UIArt.kLAVENDER_LIGHT, 2, new Vector2(0, 306));

        // A long message scrolls inside its box rather than pushing the rewards off the card.
        var messageScroll = UIParts.AddScrollView(t, "Message", new Vector2(0, 166), kMAIL_POPUP_DEPTH + 1, kMESSAGE_VIEW_SIZE, new Vector2(0, 12),
            UIScrollView.MovementKind.Vertical);
        var messageView = messageScroll.SceneObject;
        layer.m_ScrollViewOfMessage = messageScroll;
        var message = UIParts.AddLabel(messageView.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY,
            new Vector2(0, kMESSAGE_VIEW_SIZE.Y * 0.5f - 4), width: (int)kMESSAGE_VIEW_SIZE.X, depth: 2);
        // With the pivot at the top and ResizeHeight the label grows downwards only, so its first
        // line stays 4 below the view's upper edge however long the text is. A centred pivot would
        // push the beginning out at the top.
        message.Pivot = Pivot.Top;
        message.Overflow = LabelOverflow.ResizeHeight;
        message.SpacingY = 6;
        layer.m_LabelOfMessage = message;
        // The whole box takes the drag, also where the text is short.
        var drag = UIParts.AddHitArea(messageView.Transform, "Drag", kMESSAGE_VIEW_SIZE, 1);
        drag.SceneObject.AddComponent<UIDragScrollView>();

        // Sits in the gap between the message box, which ends at y 41, and the reward shelf, which
        // begins at -22.
        layer.m_LabelOfExpire = UIParts.AddLabel(t, "Expire", "", UILabel.SmallFontSize, UIArt.kROSE, new Vector2(0, 12), width: 560, depth: 3);

        var reward = new SceneObject("Reward", t);
        reward.Transform.LocalPosition = new Vector3(0, -140, 0);
        // Shelf, caption and scrolling row are all children of this object, so the layer can show
        // or hide the reward block as a whole.
        layer.m_RootOfReward = reward;
        var r = reward.Transform;
        UIParts.AddRoundedRect(r, "Shelf", new Vector2(590, 236), 30, UIArt.kBLUSH.WithAlpha(0.7f), 2);
        UIParts.Caption(UIParts.AddLabel(r, "Label", "", UILabel.SmallFontSize, UIArt.kROSE, new Vector2(0, 96), width: 400, bold: true, depth: 3), kTEXT_REWARD);
        var rewardScroll = UIParts.AddScrollView(r, "ScrollView", new Vector2(0, -16), kMAIL_POPUP_DEPTH + 2, kREWARD_VIEW_SIZE, new Vector2(16, 0),
            UIScrollView.MovementKind.Horizontal);
        var rewardView = rewardScroll.SceneObject;
        layer.m_ScrollView = rewardScroll;
        // Centred: one or two rewards sit in the middle of the shelf; more than fit scroll sideways.
        layer.m_Grid = UIParts.AddGrid(rewardView.Transform, "Grid", Vector2.Zero, UIGrid.ArrangementKind.Horizontal,
            new Vector2(kREWARD_CELL.X + 12, kREWARD_CELL.Y), Pivot.Center);

        var close = AddCaptionButton(t, "Close", kTEXT_CLOSE, kPOPUP_BUTTON_SIZE, UIArt.kLAVENDER_LIGHT, UIArt.kNAVY, new Vector2(-140, -346), 10);
        close.onClick.Add(layer.OnEscapeEvent);
        // Close has a fixed caption code, but this button gets none: the label that AddButton made
        // inside it is passed to the layer, which has to supply the text.
        var button = UIParts.AddButton(t, "Button", "", kPOPUP_BUTTON_SIZE, UIArt.kROSE, UIArt.kWHITE, new Vector2(140, -346), 10);
        button.onClick.Add(layer.OnTouch);
        layer.m_LabelOfButton = button.SceneObject.GetComponentInChildren<UILabel>();
        return root;
    }

    public static SceneObject BuildRewardSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_MAIL_REWARD_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIMailRewardSlot>();
        var t = obj.Transform;
        var face = UIArt.AddRoundedPanel(t, "Face", kREWARD_CELL, 24, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.14f);
        // Touching a reward does nothing, but a drag on it still moves the row.
        face.RaycastTarget = true;
        face.SceneObject.AddComponent<UIDragScrollView>();
        // The enlargement sits on a holder, so the sprite's own size stays free for fitting a
        // picture into kMAX_CELL_SIZE without undoing the scale.
        var holder = new SceneObject("Icon", t);
        holder.Transform.LocalPosition = new Vector3(0, 16, 0);
        holder.Transform.LocalScale = new Vector3(kREWARD_ICON_SCALE, kREWARD_ICON_SCALE, 1f);
        slot.m_SpriteOfIcon = UIParts.AddSprite(holder.Transform, "Sprite", new Vector2(UIMailRewardSlot.kMAX_CELL_SIZE, UIMailRewardSlot.kMAX_CELL_SIZE), 3);
        slot.m_LabelOfQTY = UIParts.AddLabel(t, "QTY", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(0, -46), width: 108, bold: true, depth: 4);
        // Depth 6 is above the face (1), the picture (3) and the quantity (4), so the veil greys
        // the whole slot. It is switched off below, and a slot looks normal until m_RootOfDisable
        // is turned on.
        var disable = UIParts.AddRoundedRect(t, "Disable", kREWARD_CELL, 24, Color.FromBytes(236, 236, 242).WithAlpha(0.72f), 6);
        slot.m_RootOfDisable = disable.SceneObject;
        disable.SceneObject.SetActive(false);
        return obj;
    }
}
