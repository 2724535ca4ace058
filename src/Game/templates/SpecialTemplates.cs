/*
 * Builds two card-shaped layers in code, with Register entering each builder in Templates under
 * its prefab path. A builder lets LayerTemplate.Build make the root object with its layer
 * component, hangs the widgets under that root and stores those the layer works with in its public
 * fields. Titles and captions are built empty, so their text has to be set afterwards through
 * those fields. The selector borrows the slot builder and button size of StoryChoiceTemplates, so
 * a change there shows here too.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The templates of the side-episode offer (illustration, play together / stay alone) and of the chapter reward
/// pop-up (gems, or more after an advertisement). Both are cards over a dim that takes every touch.
/// </summary>
public static class SpecialTemplates
{
    /// <summary>
    /// The layer's panel takes this depth and the panel of its buttons the next one, so 321 is in
    /// use as well.
    /// </summary>
    public const int kSPECIAL_SELECTOR_DEPTH = 320;
    public const int kEPISODE_REWARD_DEPTH = 420;
    public static readonly Vector2 kILLUST_SIZE = new(560, 420);

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR, BuildSpecialSelector);
        Templates.Register(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP, BuildEpisodeReward);
    }

    public static SceneObject BuildSpecialSelector(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UISpecialSelector>(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR, parent, kSPECIAL_SELECTOR_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.55f));
        UIArt.AddRoundedPanel(t, "Card", new Vector2(640, 840), 40, UIArt.kCREAM, 1, new Vector2(0, 30), shadowAlpha: 0.3f);
        // The frame is 576 × 436 around a 560 × 420 picture with the same centre, which leaves a
        // white rim of 8 on each side; move one and the other must follow.
        UIArt.AddRoundedPanel(t, "Frame", kILLUST_SIZE + new Vector2(16, 16), 24, UIArt.kWHITE, 2, new Vector2(0, 200), shadowAlpha: 0f);
        // A soft picture until the reward's illustration is set, so a unit without one still looks finished.
        layer.m_TextureOfIllust = UIArt.AddTexture(t, "Illust", UIArt.VerticalGradient(UIArt.kROSE_LIGHT, UIArt.kLAVENDER_LIGHT), kILLUST_SIZE,
            Color.White, 3, new Vector2(0, 200));
        layer.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(0, -54), width: 560, bold: true, depth: 4);

        var buttons = new SceneObject("Buttons", t);
        buttons.Transform.LocalPosition = new Vector3(0, -160, 0);
        var grid = buttons.AddComponent<UIGrid>();
        grid.Arrangement = UIGrid.ArrangementKind.Vertical;
        // One row is 100 + 24 = 124 high, so neighbouring buttons stand 24 apart.
        grid.CellHeight = StoryChoiceTemplates.kBUTTON_SIZE.Y + 24;
        grid.Pivot = Pivot.Top;
        // Rows follow the names of the slot objects, not the order of their creation, so slots
        // need names that sort in the wanted order.
        grid.Sorting = UILayoutSorting.Alphabetic;
        layer.m_Grid = grid;
        // Its own panel above the card: the choice buttons draw at the depths the choice screen gives them.
        buttons.AddComponent<UIPanel>().Depth = kSPECIAL_SELECTOR_DEPTH + 1;
        layer.m_TemplateOfSlot = new Template(StoryChoiceTemplates.kSLOT_TEMPLATE, StoryChoiceTemplates.BuildSlot);
        return root;
    }

    public static SceneObject BuildEpisodeReward(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIEpisodeRewardPopup>(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP, parent, kEPISODE_REWARD_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.5f));
        UIArt.AddRoundedPanel(t, "Card", new Vector2(600, 520), 40, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(t, "Accent", new Vector2(120, 8), 4, UIArt.kROSE_LIGHT, 2, new Vector2(0, 226));
        layer.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 160), width: 540, bold: true, depth: 3);
        UIArt.AddTexture(t, "Gem", UIArt.SoftDisc(160), new Vector2(140, 140), UIArt.kLAVENDER_LIGHT, 2, new Vector2(0, 50));
        UIParts.AddLabel(t, "GemGlyph", "◆", UILabel.TitleFontSize, UIArt.kLAVENDER, new Vector2(0, 50), width: 120, depth: 3);

        var ad = UIParts.AddButton(t, "AdButton", "", new Vector2(460, 92), UIArt.kROSE, UIArt.kWHITE, new Vector2(0, -80));
        ad.onClick.Add(layer.OnTouchAd);
        // The stored root is the object above the button, so hiding it hides the whole button.
        // This relies on AddButton giving the button a holder of its own: placed straight under t,
        // its parent would be the popup's root.
        layer.m_RootOfAd = ad.Transform.Parent!.SceneObject;
        layer.m_LabelOfAd = ad.SceneObject.GetComponentInChildren<UILabel>();

        // Spans y -232 to -148, which leaves 22 below the advertisement button (bottom edge -126)
        // and 28 above the card's edge at -260.
        var confirm = UIParts.AddButton(t, "ConfirmButton", "", new Vector2(460, 84), UIArt.kWHITE, UIArt.kNAVY, new Vector2(0, -190));
        confirm.onClick.Add(layer.OnTouchConfirm);
        layer.m_RootOfConfirm = confirm.Transform.Parent!.SceneObject;
        layer.m_LabelOfConfirm = confirm.SceneObject.GetComponentInChildren<UILabel>();
        return root;
    }
}
