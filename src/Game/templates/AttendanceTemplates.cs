using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The "Attendance" template: the day's greeting with the character standing behind the card, her line, the
/// reward and the two ways to take it. Laid out on the 720 × 1280 reference.
/// </summary>
public static class AttendanceTemplates
{
    public const int kATTENDANCE_DEPTH = 410;

    public const int kTEXT_TITLE = 62006;
    public const int kTEXT_RECEIVE = 62007;

    /// <summary>The character hangs from the top of her picture; at this scale her knees reach behind the card.</summary>
    public const float kCHARACTER_SCALE = 0.62f;
    public static readonly Vector2 kCHARACTER_POSITION = new(0, 560);
    public static readonly Vector2 kCARD_SIZE = new(640, 470);
    public const float kCARD_Y = -320f;

    public static void Register() => Templates.Register(Constants.kPREFAB_UI_ATTENDANCE, BuildAttendance);

    public static SceneObject BuildAttendance(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIAttendance>(Constants.kPREFAB_UI_ATTENDANCE, parent, kATTENDANCE_DEPTH);
        // Dark enough that the lobby character behind does not read as a second figure.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.8f));
        var content = new SceneObject("Root", root.Transform);
        layer.m_Root = content;
        var t = content.Transform;
        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(256), new Vector2(620, 620), UIArt.kBLUSH.WithAlpha(0.3f), 1, new Vector2(0, 200));

        var stand = new SceneObject("Character", t);
        stand.Transform.LocalPosition = new Vector3(kCHARACTER_POSITION, 0f);
        stand.Transform.LocalScale = new Vector3(kCHARACTER_SCALE, kCHARACTER_SCALE, 1f);
        // Its own panel: over the glow, under the card.
        stand.AddComponent<UIPanel>().Depth = kATTENDANCE_DEPTH + 1;
        layer.m_TransOfCharacter = stand.Transform;
        layer.m_TemplateOfCharacter = new Template(StoryTemplates.kCHARACTER_SLOT_TEMPLATE, StoryTemplates.BuildCharacterSlot<UICharacterSlot>);

        var front = new SceneObject("Front", t);
        front.AddComponent<UIPanel>().Depth = kATTENDANCE_DEPTH + 2;
        var card = new SceneObject("Card", front.Transform);
        card.Transform.LocalPosition = new Vector3(0, kCARD_Y, 0);
        var c = card.Transform;
        UIArt.AddRoundedPanel(c, "Panel", kCARD_SIZE, 40, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.3f);

        // The title rides on the card's top edge as a ribbon.
        float top = kCARD_SIZE.Y * 0.5f;
        UIArt.AddRoundedPanel(c, "Ribbon", new Vector2(400, 72), 36, UIArt.kROSE, 2, new Vector2(0, top), shadowAlpha: 0.2f);
        UIParts.Caption(UIParts.AddLabel(c, "Title", "", UILabel.NameFontSize, UIArt.kWHITE, new Vector2(0, top + 2), width: 360, bold: true, depth: 3), kTEXT_TITLE);

        layer.m_LabelOfComment = UIParts.AddLabel(c, "Comment", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, top - 110), width: 560, height: 100, depth: 3);

        UIParts.AddRoundedRect(c, "RewardBack", new Vector2(240, 84), 42, UIArt.kWHITE, 2, new Vector2(0, -30));
        layer.m_SpriteOfReward = UIParts.AddSprite(c, "RewardIcon", new Vector2(60, 60), 3, new Vector2(-44, -30));
        var reward = UIParts.AddLabel(c, "Reward", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(48, -28), width: 110, bold: true, depth: 3);
        reward.Alignment = TextAlignment.Left;
        layer.m_LabelOfReward = reward;

        var confirm = MissionTemplates.AddFace(c, "ConfirmButton", new Vector2(240, 96), UIArt.kWHITE, new Vector2(-180, -150), layer.OnTouchConfirm);
        UIParts.Caption(UIParts.AddLabel(confirm.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 2), width: 220, bold: true, depth: 12), kTEXT_RECEIVE);

        var ad = MissionTemplates.AddFace(c, "AdButton", new Vector2(320, 96), UIArt.kROSE, new Vector2(140, -150), layer.OnTouchAd);
        UIParts.AddIcon(ad.Transform, "Icon", "icon_ad", 40, new Vector2(-124, 0), 12);
        layer.m_LabelOfAdButton = UIParts.AddLabel(ad.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(24, 2), width: 236, bold: true, depth: 12);
        layer.m_RootOfAd = ad.Transform.Parent!.SceneObject;
        return root;
    }
}
