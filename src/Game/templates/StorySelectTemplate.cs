using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The choice layer: a soft veil over the story and a column of rounded buttons in the middle of the screen,
/// each 100 tall with its text in body size. Three buttons fit between the characters' faces and the text box.
/// </summary>
public static partial class StoryTemplates
{
    public const string kSELECT_SLOT_TEMPLATE = "Prefabs/UI/Story/UISelectSlot";
    public static readonly Vector2 kSELECT_BUTTON_SIZE = new(600, 100);
    public const float kSELECT_FIRST_Y = 40f;
    public const float kSELECT_SPACING = 128f;

    public static void RegisterSelect<TLayer, TSlot>() where TLayer : UIBaseSelect, new() where TSlot : StorySelectSlot, new() =>
        Templates.Register(Constants.kPREFAB_UI_STORY_SELECT, parent => BuildSelect<TLayer, TSlot>(parent));

    public static SceneObject BuildSelect<TLayer, TSlot>(Transform? parent) where TLayer : UIBaseSelect, new() where TSlot : StorySelectSlot, new()
    {
        var (root, layer) = BuildChoiceColumn<TLayer>(parent, kSELECT_FIRST_Y, kSELECT_SPACING);
        layer.m_TemplateOfSlot = new Template(kSELECT_SLOT_TEMPLATE, BuildSelectSlot<TSlot>);
        return root;
    }

    /// <summary>A choice layer over a soft navy veil, its buttons in one centred column from <paramref name="firstY"/> down.</summary>
    public static (SceneObject Root, TLayer Layer) BuildChoiceColumn<TLayer>(Transform? parent, float firstY, float spacing)
        where TLayer : UIBaseSelect, new()
    {
        var (root, layer) = LayerTemplate.Build<TLayer>(Constants.kPREFAB_UI_STORY_SELECT, parent, kSELECT_DEPTH);
        var veil = new SceneObject("Veil", root.Transform).AddComponent<UIRectWidget>();
        veil.Size = UtilManager.ScreenMaxSize;
        veil.Color = UIArt.kNAVY.WithAlpha(0.3f);
        veil.Depth = 0;

        layer.kSTART_POSITION_X = 0f;
        layer.kCELL_WIDTH = 0f;
        layer.kSTART_POSITION_Y = firstY;
        layer.kCELL_HEIGHT = spacing;
        return (root, layer);
    }

    /// <summary>One button: white rounded face with a light shadow, navy text of up to two lines, and a price tag on its right.</summary>
    public static SceneObject BuildSelectSlot<T>(Transform? parent) where T : StorySelectSlot, new()
    {
        var obj = new SceneObject(kSELECT_SLOT_TEMPLATE.LastOfSlashString(), parent);
        var slot = obj.AddComponent<T>();
        var button = UIParts.AddButton(obj.Transform, "Button", "", kSELECT_BUTTON_SIZE, UIArt.kWHITE, UIArt.kNAVY, Vector2.Zero);
        slot.m_Button = button;
        // A pressed choice sinks a little, so the pick is felt before the screen answers.
        button.SceneObject.AddComponent<ButtonMotion>();
        var label = button.SceneObject.GetComponentInChildren<UILabel>()!;
        label.Height = (int)kSELECT_BUTTON_SIZE.Y - 16;
        label.Width = (int)kSELECT_BUTTON_SIZE.X - 64;
        slot.m_LabelOfText = label;

        var pay = new SceneObject("Pay", button.Transform);
        pay.Transform.LocalPosition = new Vector3(kSELECT_BUTTON_SIZE.X * 0.5f - 62, 0f, 0f);
        UIParts.AddRoundedRect(pay.Transform, "Tag", new Vector2(96, 44), 22, kPAY_GOLD, 14);
        slot.m_LabelOfPay = UIParts.AddLabel(pay.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 1),
            width: 84, bold: true, depth: 16);
        slot.m_RootOfPay = pay;
        pay.SetActive(false);
        return obj;
    }

    private static readonly Color kPAY_GOLD = Color.FromBytes(232, 178, 74);
}

/// <summary>
/// A choice button that shows the text of its label line. Where that text comes from is the player's; without
/// an override the button keeps the record and shows no text.
/// </summary>
public class StorySelectSlot : UIBaseSelectSlot
{
    public override void UpdateUI(VNSelectData data)
    {
        m_Data = data;
        if (m_LabelOfText != null) m_LabelOfText.Text = GetButtonText(data);
        // Prices belong to the game's choice screen; a plain button never shows one.
        m_RootOfPay?.SetActive(false);
    }

    /// <summary>The text of the button's label line in the reader's language.</summary>
    protected virtual string GetButtonText(VNSelectData data) => string.Empty;
}
