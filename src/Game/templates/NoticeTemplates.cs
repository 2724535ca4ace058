/*
 * Builds the notice pop-up and registers it under its prefab path. BuildNotice puts a touch
 * blocker, the card, a scroll view and the close button together and gives the UINotice layer a
 * Template around BuildSlot, from which it can create banners under the Slots holder. The slot
 * builder is not registered and is reached through that Template. Slots are built without a
 * height, which has to be set once a banner's size is known.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The notice pop-up: a card with a title, a vertical list of banners and a close button.</summary>
public static class NoticeTemplates
{
    // Over the lobby and its bars, under the tutorial (which comes first in the lobby's greeting chain).
    public const int kNOTICE_DEPTH = 850;

    public static readonly Vector2 kCARD_SIZE = new(660, 1000);
    public static readonly Vector2 kVIEW_SIZE = new(600, 760);
    public const float kVIEW_Y = 0f;
    public const float kTITLE_Y = 446f;
    /// <summary>
    /// The button covers y -480 to -392. The white window ends at -384 and the card at -500, so a
    /// taller list view or button soon makes them overlap.
    /// </summary>
    public const float kCLOSE_Y = -436f;
    public static readonly Vector2 kCLOSE_SIZE = new(260, 88);
    public const string kSLOT_TEMPLATE = "Prefabs/UI/Notice/UINoticeSlot";

    public const int kTEXT_TITLE = 65002;
    public const int kTEXT_CLOSE = 65003;

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_NOTICE, BuildNotice);
    }

    public static SceneObject BuildNotice(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UINotice>(Constants.kPREFAB_UI_NOTICE, parent, kNOTICE_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.5f));

        UIArt.AddRoundedPanel(t, "Card", kCARD_SIZE, 40, UIArt.kCREAM, 2, Vector2.Zero, shadowAlpha: 0.3f);
        TextInitializer.Add(UIParts.AddLabel(t, "Title", "", UILabel.NameFontSize, UIArt.kROSE, new Vector2(0, kTITLE_Y),
            width: 520, bold: true, depth: 5), kTEXT_TITLE, TextInitializer.kTYPE.Local);
        UIParts.AddRoundedRect(t, "Window", kVIEW_SIZE + new Vector2(8, 8), 20, UIArt.kWHITE, 3, new Vector2(0, kVIEW_Y));

        var scroll = UIParts.AddScrollView(t, "ScrollView", new Vector2(0, kVIEW_Y), kNOTICE_DEPTH + 1, kVIEW_SIZE, new Vector2(0, 12),
            UIScrollView.MovementKind.Vertical);
        var view = scroll.SceneObject;
        layer.m_Scrollview = scroll;
        var slots = new SceneObject("Slots", view.Transform);
        // Puts the holder's origin on the view's upper edge, 760 / 2 = 380, so slots are placed
        // downwards from zero.
        slots.Transform.LocalPosition = new Vector3(0, kVIEW_SIZE.Y / 2f, 0);
        layer.m_TransOfSlots = slots.Transform;
        layer.m_NoticeSlotPrefab = new Template(kSLOT_TEMPLATE, BuildSlot);

        var close = UIParts.AddButton(t, "CloseButton", "", kCLOSE_SIZE, UIArt.kROSE, UIArt.kWHITE, new Vector2(0, kCLOSE_Y), depth: 10);
        // AddButton creates the label even for an empty text, so the lookup finds one to bind the
        // code to.
        TextInitializer.Add(close.SceneObject.GetComponentInChildren<UILabel>()!, kTEXT_CLOSE, TextInitializer.kTYPE.Local);
        close.onClick.Add(layer.OnTouchClose);
        return root;
    }

    public static SceneObject BuildSlot(Transform? parent)
    {
        var obj = new SceneObject(kSLOT_TEMPLATE.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UINoticeSlot>();
        var picture = new SceneObject("Texture", obj.Transform).AddComponent<UITexture>();
        // Only the width is fixed. With a height of 0 the banner takes no room and no touch;
        // picture and hit area are separate widgets, so both need the same height later or touches
        // will not match what is seen.
        picture.Size = new Vector2(kVIEW_SIZE.X, 0);
        picture.Depth = 2;
        slot.m_Texture = picture;
        var hit = UIParts.AddHitArea(obj.Transform, "Hit", new Vector2(kVIEW_SIZE.X, 0), 3);
        hit.SceneObject.AddComponent<UIButton>().onClick.Add(slot.OnBtn);
        // Shares the hit area with the button, so a banner can be tapped and also dragged to
        // scroll the list.
        hit.SceneObject.AddComponent<UIDragScrollView>();
        slot.m_BoxCollider = hit;
        return obj;
    }
}
