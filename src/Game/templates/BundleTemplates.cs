using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Bundle" template: the download screen over the title. A cream card low on the screen holds the tip
/// sentence and, while packages download or load, a rose progress bar with its label; the card keeps to the
/// bottom edge on taller screens, so the title stays visible above it at 720 × 1280 and 720 × 1560. The card is
/// opaque: the title's own footer sits under it and would otherwise show through the text.
/// </summary>
public static class BundleTemplates
{
    public const int kBUNDLE_DEPTH = 20;
    public const int kBAR_WIDTH = 560;
    public const int kBAR_HEIGHT = 24;
    public const string kBAR_SPRITE = "bar";

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_BUNDLE, BuildBundle);
    }

    private static SceneObject BuildBundle(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIBundle>(Constants.kPREFAB_UI_BUNDLE, parent, kBUNDLE_DEPTH);
        // The title underneath must not take touches while content is brought up.
        LayerTemplate.AddTouchBlocker(root);

        var card = new SceneObject("Card", root.Transform);
        card.Transform.LocalPosition = new Vector3(0, -500, 0);
        card.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var c = card.Transform;
        UIArt.AddRoundedPanel(c, "Panel", new Vector2(640, 220), 36, UIArt.kCREAM, 2, Vector2.Zero);

        layer.m_LabelOfSentence = UIParts.AddLabel(c, "Sentence", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, 56), width: 580, height: 72, depth: 6);

        var proceed = new SceneObject("Proceed", c);
        layer.m_RootOfProceed = proceed;
        var p = proceed.Transform;
        UIArt.AddTexture(p, "Track", UIArt.RoundedRect(kBAR_WIDTH, kBAR_HEIGHT, kBAR_HEIGHT / 2), new Vector2(kBAR_WIDTH, kBAR_HEIGHT),
            UIArt.kBLUSH, 6, new Vector2(0, -10));
        var barTexture = UIArt.RoundedRect(kBAR_WIDTH, kBAR_HEIGHT, kBAR_HEIGHT / 2);
        var atlas = new UIAtlas(barTexture, [new UISpriteData { Name = kBAR_SPRITE, Width = barTexture.Width, Height = barTexture.Height }], "BundleBar");
        var barObject = new SceneObject("Bar", p);
        barObject.Transform.LocalPosition = new Vector3(0, -10, 0);
        var bar = barObject.AddComponent<UISprite>();
        bar.Atlas = atlas;
        bar.SpriteName = kBAR_SPRITE;
        bar.Type = SpriteType.Filled;
        bar.FillDirection = FillDirection.Horizontal;
        bar.FillAmount = 0f;
        bar.Width = kBAR_WIDTH;
        bar.Height = kBAR_HEIGHT;
        bar.Color = UIArt.kROSE;
        bar.Depth = 7;
        layer.m_SpriteOfProceed = bar;
        layer.m_LabelOfProceed = UIParts.AddLabel(p, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY,
            new Vector2(0, -62), width: 580, depth: 6);
        proceed.SetActive(false);
        return root;
    }
}
