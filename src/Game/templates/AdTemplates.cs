/*
 * Builds four UI trees in code: a full-screen advert, a banner strip, an offerwall page and one
 * row for that page's list. Register ties each builder to its prefab key, so it has to run before
 * one of those keys is asked for. A builder creates the scene objects, stores the parts that
 * change at run time in the m_ fields of the layer or row component, and returns the root. No
 * click handler is attached here: the components receive the buttons and have to act on them.
 * Positions are offsets from the parent's centre, with y pointing up.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The house adverts: the full-screen advert over everything but the touch effect (it stands where a network's
/// own window would, above the busy overlay that waits on it), and the banner strip along the bottom edge.
/// Neither carries words, so neither waits for a language: a clip, the game's logo, a countdown and a close mark.
/// The offerwall page is the sandbox offerwall's window; its words come from the offerwall itself.
/// </summary>
public static class AdTemplates
{
    /// <summary>
    /// Has to stay between CommonTemplates' network overlay at 9500 and its touch effect at 10000;
    /// the offerwall page uses the same depth. The banner's 7500 lies under the touch blocker at
    /// 9000, so blocked input covers the banner too.
    /// </summary>
    public const int kADVERT_DEPTH = 9600;
    public const int kBANNER_DEPTH = 7500;

    /// <summary>
    /// The frame, progress bar and logo are all placed from this size and kCLIP_Y, so a change to
    /// either moves them along.
    /// </summary>
    public static readonly Vector2 kCLIP_SIZE = new(600, 600);
    public const float kCLIP_Y = 60f;
    public const float kPROGRESS_WIDTH = 560f;
    public static readonly Vector2 kCLOSE_SIZE = new(88, 88);
    /// <summary>
    /// One fixed texture for both adverts, whatever language is set. Each builder leaves the logo
    /// out when loading it gives null.
    /// </summary>
    private const string kLOGO = UITitle.kTEXTURE_LOGO_ROOT + "English";

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_COMMON_ADVERT, BuildAdvert);
        Templates.Register(Constants.kPREFAB_UI_COMMON_ADVERT_BANNER, BuildBanner);
        Templates.Register(Constants.kPREFAB_UI_COMMON_OFFERWALL, BuildOfferwall);
        Templates.Register(Constants.kPREFAB_UI_COMMON_OFFERWALL_ROW, BuildOfferwallRow);
    }

    /// <summary>
    /// Parts overlap by depth within the layer: backdrop 0, glow 1, frame 2, clip 4, track and logo
    /// 5, fill 6, then the top row at 10 with its texts at 12. A new part needs a depth that fits
    /// this order.
    /// </summary>
    private static SceneObject BuildAdvert(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIAdvert>(Constants.kPREFAB_UI_COMMON_ADVERT, parent, kADVERT_DEPTH);
        var t = root.Transform;

        var backdrop = UIArt.AddTexture(t, "Backdrop", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, new Color(0.05f, 0.05f, 0.09f, 1f), 0);
        // Touches that miss the close button end here instead of reaching the screen underneath.
        backdrop.RaycastTarget = true;
        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(256), new Vector2(900, 900), UIArt.kLAVENDER.WithAlpha(0.18f), 1, new Vector2(0, kCLIP_Y));

        // Sixteen units larger than the clip in both directions, which leaves a white border 8
        // wide on each side.
        UIArt.AddRoundedPanel(t, "ClipFrame", kCLIP_SIZE + new Vector2(16, 16), 28, UIArt.kWHITE, 2, new Vector2(0, kCLIP_Y), shadowAlpha: 0.4f);
        // Until a clip plays the card shows the house gradient, so an advert without a clip still looks meant.
        var clip = UIArt.AddTexture(t, "Clip", UIArt.VerticalGradient(UIArt.kROSE_LIGHT, UIArt.kLAVENDER_LIGHT), kCLIP_SIZE, UIArt.kWHITE, 4, new Vector2(0, kCLIP_Y));
        layer.m_Clip = clip;

        // The clip's lower edge is at 60 - 300 = -240, so the bar's centre comes to -284. The
        // frame takes 8 of those 44 units and half the bar another 5, leaving a gap of 31.
        float barY = kCLIP_Y - kCLIP_SIZE.Y * 0.5f - 44f;
        var track = new SceneObject("ProgressTrack", t).AddComponent<UIRectWidget>();
        track.Transform.LocalPosition = new Vector3(0, barY, 0);
        track.Size = new Vector2(kPROGRESS_WIDTH, 10);
        track.Color = UIArt.kWHITE.WithAlpha(0.18f);
        track.Depth = 5;
        var fill = new SceneObject("ProgressFill", t).AddComponent<UIRectWidget>();
        // The left pivot sits on the track's left end, x = -280, so widening the fill makes it
        // grow to the right only. It starts at width 0, and m_ProgressWidth tells the layer that
        // 560 is full.
        fill.Transform.LocalPosition = new Vector3(-kPROGRESS_WIDTH * 0.5f, barY, 0);
        fill.Pivot = Pivot.Left;
        fill.Size = new Vector2(0, 10);
        fill.Color = UIArt.kROSE;
        fill.Depth = 6;
        layer.m_ProgressFill = fill;
        layer.m_ProgressWidth = kPROGRESS_WIDTH;

        var logo = Resources.LoadTexture(kLOGO);
        if (logo != null) UIArt.AddTexture(t, "Logo", logo, new Vector2(336, 144), Color.White, 5, new Vector2(0, barY - 120f));

        // Groups the tag, countdown and close mark so that the layer can place the row as a whole;
        // here it stays at the parent's origin.
        var top = new SceneObject("Top", t);
        layer.m_RootOfTop = top;
        var tag = UIArt.AddRoundedPanel(top.Transform, "Tag", new Vector2(76, 44), 22, UIArt.kROSE, 10, new Vector2(-282, 0), shadowAlpha: 0f);
        UIParts.AddLabel(tag.Transform, "Label", "AD", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 1), width: 64, bold: true, depth: 12);

        var countdown = new SceneObject("Countdown", top.Transform);
        countdown.Transform.LocalPosition = new Vector3(186, 0, 0);
        UIParts.AddRoundedRect(countdown.Transform, "Ring", new Vector2(72, 72), 36, UIArt.kWHITE.WithAlpha(0.14f), 10);
        layer.m_LabelOfCountdown = UIParts.AddLabel(countdown.Transform, "Label", "", UILabel.NameFontSize, UIArt.kWHITE,
            new Vector2(0, 1), width: 64, bold: true, depth: 12);
        // The root is handed over besides the label, so that the ring and the number can be shown
        // or hidden together.
        layer.m_RootOfCountdown = countdown;

        var close = new SceneObject("Close", top.Transform);
        close.Transform.LocalPosition = new Vector3(282, 0, 0);
        // A corner radius of half the side, 44 of 88, turns the square into a circle.
        var face = UIParts.AddRoundedRect(close.Transform, "Face", kCLOSE_SIZE, (int)(kCLOSE_SIZE.X * 0.5f), UIArt.kWHITE.WithAlpha(0.22f), 10);
        var button = UIParts.MakePressable(face, 0.92f);
        // Beside the face rather than on it: the face is see-through and would take the mark's colour with it.
        UIParts.AddLabel(close.Transform, "Label", "\u00D7", UILabel.TitleFontSize, UIArt.kWHITE, new Vector2(0, 3), width: 64, bold: true, depth: 12);
        layer.m_ButtonOfClose = button;
        layer.m_CloseFace = face;
        return root;
    }

    private static SceneObject BuildBanner(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIAdvertBanner>(Constants.kPREFAB_UI_COMMON_ADVERT_BANNER, parent, kBANNER_DEPTH);
        var strip = new SceneObject("Strip", root.Transform);
        layer.m_RootOfStrip = strip;
        var s = strip.Transform;
        float h = UIAdvertBanner.kHEIGHT;

        // The background and the button share the strip's own object, so the full width and height
        // of the banner react to a press, not just the picture or logo.
        var background = s.SceneObject.AddComponent<UIRectWidget>();
        background.Size = new Vector2(Engine.Screen.ReferenceWidth, h);
        background.Color = new Color(0f, 0f, 0f, 1f);
        background.RaycastTarget = true;
        layer.m_Background = background;
        layer.m_Button = s.SceneObject.AddComponent<UIButton>();

        // The picture is 16 less than the strip's height, which leaves 8 above and below. Its
        // centre is set so that the left edge stands 16 in from the strip's end: for a height of
        // 100 the side is 84, the centre is 58 from the end, and 58 - 42 = 16.
        var thumb = UIArt.AddTexture(s, "Clip", UIArt.VerticalGradient(UIArt.kROSE_LIGHT, UIArt.kLAVENDER_LIGHT), new Vector2(h - 16, h - 16), UIArt.kWHITE, 2,
            new Vector2(-Engine.Screen.ReferenceWidth * 0.5f + h * 0.5f + 8, 0));
        layer.m_Clip = thumb;
        var logo = Resources.LoadTexture(kLOGO);
        // Keeps the 7:3 shape of the advert's 336 × 144 logo, so the texture has the same
        // proportions in both places.
        if (logo != null) UIArt.AddTexture(s, "Logo", logo, new Vector2(196, 84), Color.White, 2, new Vector2(-40, 0));
        var tag = UIArt.AddRoundedPanel(s, "Tag", new Vector2(64, 36), 18, UIArt.kROSE, 2, new Vector2(Engine.Screen.ReferenceWidth * 0.5f - 56, 0), shadowAlpha: 0f);
        UIParts.AddLabel(tag.Transform, "Label", "AD", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 1), width: 56, bold: true, depth: 5);
        return root;
    }

    // Offerwall page -------------------------------------------------------------------------------------

    public static readonly Vector2 kOFFERWALL_CARD = new(660, 1000);
    /// <summary>
    /// A row of 604 on the card of 660 leaves a margin of 28 on each side.
    /// </summary>
    public static readonly Vector2 kOFFER_ROW = new(604, 150);
    public static readonly Vector2 kOFFER_BUTTON = new(184, 84);

    private static SceneObject BuildOfferwall(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIOfferwall>(Constants.kPREFAB_UI_COMMON_OFFERWALL, parent, kADVERT_DEPTH);
        var t = root.Transform;
        // Half transparent, unlike the advert's backdrop, so the screen below stays visible while
        // its touches are still caught.
        var dim = UIArt.AddTexture(t, "Dim", Texture2D.WhiteTexture, UtilManager.ScreenMaxSize, UIArt.kNAVY.WithAlpha(0.55f), 0);
        dim.RaycastTarget = true;
        UIArt.AddRoundedPanel(t, "Card", kOFFERWALL_CARD, 40, UIArt.kCREAM, 2, Vector2.Zero, shadowAlpha: 0.3f);
        // The card is centred on the origin, so its upper edge is at 500; the header, balance and
        // list are measured down from there.
        float top = kOFFERWALL_CARD.Y * 0.5f;
        UIParts.AddRoundedRect(t, "Header", new Vector2(kOFFERWALL_CARD.X - 40, 150), 28, UIArt.kBLUSH, 4,
            new Vector2(0, top - 100));
        layer.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, top - 84), width: 480, bold: true, depth: 8);
        var pill = UIArt.AddRoundedPanel(t, "BalancePill", new Vector2(260, 52), 26, UIArt.kWHITE, 6, new Vector2(0, top - 210), shadowAlpha: 0.12f);
        layer.m_LabelOfBalance = UIParts.AddLabel(pill.Transform, "Balance", "", UILabel.BodyFontSize, UIArt.kROSE, new Vector2(0, 1), width: 240, bold: true, depth: 9);
        layer.m_RootOfList = new SceneObject("List", t).Transform;
        // Gives the layer the numbers for stacking rows under m_RootOfList: a start at 500 - 340 =
        // 160 and a step of 150 + 20 = 170, which leaves 20 between neighbours.
        layer.m_RowTop = top - 340f;
        layer.m_RowPitch = kOFFER_ROW.Y + 20f;

        var face = UIParts.AddRoundedRect(t, "Close", kCLOSE_SIZE, (int)(kCLOSE_SIZE.X * 0.5f), UIArt.kWHITE, 10, new Vector2(kOFFERWALL_CARD.X * 0.5f - 64, top - 64));
        var close = UIParts.MakePressable(face, 0.92f);
        // The face is opaque white here, so the mark can be its child; on the advert's see-through
        // face it has to be a sibling.
        UIParts.AddLabel(face.Transform, "Label", "\u00D7", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 3), width: 64, bold: true, depth: 12);
        layer.m_ButtonOfClose = close;
        return root;
    }

    /// <summary>
    /// Builds a plain object without a layer of its own. Its depths start at 20, above the page's
    /// highest, 12, so a row is drawn over the card.
    /// </summary>
    private static SceneObject BuildOfferwallRow(Transform? parent)
    {
        var root = new SceneObject("UIOfferwallRow", parent);
        var row = root.AddComponent<UIOfferwallRow>();
        var t = root.Transform;
        UIArt.AddRoundedPanel(t, "Back", kOFFER_ROW, 28, UIArt.kWHITE, 20, Vector2.Zero, shadowAlpha: 0.12f);
        // Labels are placed by their centre, so the left edge of -302 + 32 = -270 plus half of 360
        // gives x = -90. The text then ends at 90, just short of the button, which begins at 98.
        float textLeft = -kOFFER_ROW.X * 0.5f + 32;
        const int textWidth = 360;
        row.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(textLeft + textWidth * 0.5f, 26),
            width: textWidth, bold: true, depth: 24);
        row.m_LabelOfTitle.Alignment = TextAlignment.Left;
        row.m_LabelOfDescription = UIParts.AddLabel(t, "Description", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(textLeft + textWidth * 0.5f, -28),
            width: textWidth, height: 60, depth: 24);
        row.m_LabelOfDescription.Alignment = TextAlignment.Left;
        // A long description is made smaller to fit its 360 × 60 box instead of running into the
        // title or out of the row.
        row.m_LabelOfDescription.Overflow = LabelOverflow.ShrinkContent;

        // Centre of the button column: 302 - 92 - 20 = 190, so the button ends 20 before the row's
        // right edge. The amount above it shares this centre and width.
        float right = kOFFER_ROW.X * 0.5f - kOFFER_BUTTON.X * 0.5f - 20;
        row.m_LabelOfAmount = UIParts.AddLabel(t, "Amount", "", UILabel.NameFontSize, UIArt.kROSE, new Vector2(right, 40), width: (int)kOFFER_BUTTON.X, bold: true, depth: 24);
        var button = UIParts.AddButton(t, "Action", "", kOFFER_BUTTON, UIArt.kROSE, UIArt.kWHITE, new Vector2(right, -22), depth: 24);
        row.m_Button = button;
        // The cast gives null if the button's tween target is not a UITexture, so a change to what
        // AddButton builds can leave this field empty without an error here.
        row.m_ButtonFace = button.TweenTarget as UITexture;
        row.m_LabelOfButton = button.GetComponentInChildren<UILabel>();
        return root;
    }
}
