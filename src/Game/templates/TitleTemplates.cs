/*
 * Builds the title screen, the name input, the agreement pop-up and the stand-alone title card in
 * code. Register ties each prefab path to its builder and has to run before that path is asked
 * for. A builder gets a root and a layer component from LayerTemplate.Build, hangs widgets under
 * the root, stores those the layer works with in its m_ fields and returns the root. Positions
 * count from the parent's centre with y upwards; widget depths order the drawing within a layer,
 * and the depth given to Build ranks the layers.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Title" templates: the title screen, the name input and the earlier stand-alone title card (the story
/// preview's front page). Laid out on the 720 × 1280 reference; the edges follow taller screens up to 720 × 1560.
/// </summary>
public static class TitleTemplates
{
    /// <summary>
    /// The title screen and the stand-alone card share this depth; the name input and the agreement
    /// lie above both.
    /// </summary>
    public const int kTITLE_DEPTH = 10;
    /// <summary>
    /// The agreement is placed at this value plus 10, so changing it moves both pop-ups and keeps
    /// their order.
    /// </summary>
    public const int kINPUT_NAME_DEPTH = 400;
    /// <summary>The stand-alone card in front of the story preview.</summary>
    public const string kPREFAB_UI_TITLE_CARD = "Prefabs/UI/Title/UITitleCard";
    /// <summary>Longest name the input takes.</summary>
    public const int kNAME_CHARACTER_LIMIT = 12;
    /// <summary>Height of the logo's centre above the title picture's centre.</summary>
    public const int kLOGO_Y = 457;
    // The agreement comes up before any content is downloaded, so its words are built-in texts.
    public const int kTEXT_PRIVACY_TITLE = 60100;
    public const int kTEXT_PRIVACY_TEXT = 60101;
    public const int kTEXT_PRIVACY_TERMS = 60102;
    public const int kTEXT_PRIVACY_PRIVACY = 60103;
    public const int kTEXT_PRIVACY_AGREE = 60104;

    /// <summary>
    /// Only the methods are handed over, so no object exists until a builder is called with a
    /// parent.
    /// </summary>
    public static void Register()
    {
        Templates.Register(kPREFAB_UI_TITLE_CARD, BuildTitleCard);
        Templates.Register(Constants.kPREFAB_UI_TITLE, BuildTitle);
        Templates.Register(Constants.kPREFAB_UI_POPUP_INPUT_NAME, BuildInputName);
        Templates.Register(Constants.kPREFAB_UI_POPUP_PRIVACY, BuildPrivacy);
    }

    /// <summary>
    /// Built at depth 410, so it covers the name input if both are open. The 560-high panel spans y
    /// 280 to -280, and the rows have to stay inside it.
    /// </summary>
    private static SceneObject BuildPrivacy(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIPrivacyPopup>(Constants.kPREFAB_UI_POPUP_PRIVACY, parent, kINPUT_NAME_DEPTH + 10);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, new Color(0f, 0f, 0f, 0.55f));
        UIArt.AddRoundedPanel(t, "Panel", new Vector2(620, 560), 36, UIArt.kWHITE, 2, Vector2.Zero);
        // The label starts empty and Caption ties it to a text id. Depth 5 keeps the words above
        // the panel's 2.
        UIParts.Caption(UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 200), bold: true, depth: 5),
            kTEXT_PRIVACY_TITLE, TextInitializer.kTYPE.Local);
        UIParts.Caption(UIParts.AddLabel(t, "Text", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 95), width: 540, height: 100, depth: 5),
            kTEXT_PRIVACY_TEXT, TextInitializer.kTYPE.Local);
        // Caption hands the button back, so the layer field holds the button itself. This one
        // covers y 20 to -60 and the next -75 to -155, a gap of 15.
        layer.m_ButtonOfTerms = UIParts.Caption(UIParts.AddButton(t, "TermsButton", "", new Vector2(520, 80), UIArt.kLAVENDER_LIGHT,
            UIArt.kNAVY, new Vector2(0, -20)), kTEXT_PRIVACY_TERMS, TextInitializer.kTYPE.Local);
        layer.m_ButtonOfPrivacy = UIParts.Caption(UIParts.AddButton(t, "PrivacyButton", "", new Vector2(520, 80), UIArt.kLAVENDER_LIGHT,
            UIArt.kNAVY, new Vector2(0, -115)), kTEXT_PRIVACY_PRIVACY, TextInitializer.kTYPE.Local);
        // Covers y -171 to -259, which leaves 21 above the panel's lower edge.
        layer.m_ButtonOfAgree = UIParts.Caption(UIParts.AddButton(t, "AgreeButton", "", new Vector2(300, 88), UIArt.kROSE, UIArt.kWHITE,
            new Vector2(0, -215)), kTEXT_PRIVACY_AGREE, TextInitializer.kTYPE.Local);
        return root;
    }

    private static SceneObject BuildTitle(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UITitle>(Constants.kPREFAB_UI_TITLE, parent, kTITLE_DEPTH);
        var t = root.Transform;
        // Behind the picture, so a missing or narrow picture still leaves a finished screen.
        UIArt.AddTexture(t, "Background", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH), UtilManager.ScreenMaxSize, Color.White, 0);
        // Sized for the tallest screen: on a 1280-high one, (1560 - 1280) / 2 = 140 is cut off at
        // the top and at the bottom. The logo is its child, so it follows if the picture is moved.
        var title = UIArt.AddTexture(t, "Title", UIArt.RoundedRect(4, 4, 0), new Vector2(720, 1560), Color.White, 1);
        layer.m_TextureOfTitle = title;
        // The logo rides on the picture, over the spot the picture keeps free for it, in the player's language.
        layer.m_TextureOfLogo = UIArt.AddTexture(title.Transform, "Logo", UIArt.RoundedRect(4, 4, 0), new Vector2(560, 240),
            Color.White, 3, new Vector2(0, kLOGO_Y));

        // One root for both buttons, so the layer can switch them together.
        var buttons = new SceneObject("Buttons", t);
        layer.m_RootOfButtons = buttons;
        layer.m_ButtonOfStart = UIParts.AddButton(buttons.Transform, "StartButton", "Start", new Vector2(380, 96), UIArt.kROSE,
            UIArt.kWHITE, new Vector2(0, -360));
        layer.m_ButtonOfSetting = UIParts.AddButton(buttons.Transform, "SettingButton", "Settings", new Vector2(200, 64),
            UIArt.kWHITE.WithAlpha(0.9f), UIArt.kNAVY, new Vector2(250, 560));
        // The anchor goes on the parent of the object holding the UIButton, so that parent and
        // everything under it follow the top edge.
        layer.m_ButtonOfSetting.SceneObject.Transform.Parent!.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;

        // On a soft pill below the button: over the title art the prompt would sit on faces and be hard to read.
        var promptRoot = new SceneObject("TouchToStart", t);
        // The pill and the label both sit at zero under this root, so moving or hiding the root
        // takes both along.
        promptRoot.Transform.LocalPosition = new Vector3(0, -460, 0);
        UIArt.AddRoundedPanel(promptRoot.Transform, "Pill", new Vector2(300, 56), 28, UIArt.kCREAM.WithAlpha(0.88f), 4, Vector2.Zero);
        var prompt = UIParts.AddLabel(promptRoot.Transform, "Label", "Touch to start", UILabel.BodyFontSize, UIArt.kNAVY,
            Vector2.Zero, depth: 5);
        // Only the label gets the tween; the pill behind it keeps its 0.88 alpha.
        AddPulse(prompt);
        layer.m_RootOfBtnTouchToStart = promptRoot;

        // The version is read once, while building. At y -600 the text is 40 above the lower edge
        // of a 1280-high screen, and the anchor ties it to that edge on taller ones.
        var version = UIParts.AddLabel(t, "Version", $"version {Application.Version}", UILabel.SmallFontSize,
            UIArt.kNAVY_SOFT.WithAlpha(0.8f), new Vector2(0, -600), depth: 5);
        version.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        return root;
    }

    private static SceneObject BuildInputName(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIInputName>(Constants.kPREFAB_UI_POPUP_INPUT_NAME, parent, kINPUT_NAME_DEPTH);
        var t = root.Transform;
        var dim = UIArt.AddTexture(t, "Dim", UIArt.RoundedRect(4, 4, 0), UtilManager.ScreenMaxSize, new Color(0f, 0f, 0f, 0.55f), 0);
        // Makes the dim a touch target, so touches beside the panel end here instead of reaching
        // the title.
        dim.RaycastTarget = true;
        UIArt.AddRoundedPanel(t, "Panel", new Vector2(600, 380), 36, UIArt.kWHITE, 2, new Vector2(0, 40));
        UIParts.AddLabel(t, "Title", "What is your name?", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 160), bold: true, depth: 5);

        // The field is both the visible box and the touch target, so UIInput is added to this same
        // object below.
        var field = UIArt.AddRoundedPanel(t, "Field", new Vector2(500, 80), 20, UIArt.kLAVENDER_LIGHT, 4, new Vector2(0, 50), shadowAlpha: 0f);
        field.RaycastTarget = true;
        // 460 wide in a 500-wide field leaves 20 free on either side. UIInput shows the typed name
        // through this label.
        var text = UIParts.AddLabel(field.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, Vector2.Zero, width: 460, depth: 6);
        var input = field.SceneObject.AddComponent<UIInput>();
        input.Label = text;
        input.Placeholder = "Name";
        input.CharacterLimit = kNAME_CHARACTER_LIMIT;
        layer.m_Input = input;

        layer.m_ButtonOfSubmit = UIParts.AddButton(t, "SubmitButton", "OK", new Vector2(260, 84), UIArt.kROSE, UIArt.kWHITE,
            new Vector2(0, -70));
        return root;
    }

    private static SceneObject BuildTitleCard(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UITitleCard>(Constants.kPREFAB_UI_TITLE, parent, kTITLE_DEPTH);
        var t = root.Transform;

        var background = UIArt.AddTexture(t, "Background", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH),
            UtilManager.ScreenMaxSize, Color.White, 0);
        // The touch area shares the full-screen background's object, so a touch that nothing in
        // front takes counts wherever it lands.
        background.RaycastTarget = true;
        layer.m_TouchArea = background.SceneObject.AddComponent<UITouchArea>();

        // Soft light in the corners; they keep to the screen's edges on tall screens.
        AddOrnament(t, "GlowTopLeft", 560, UIArt.kROSE_LIGHT, 0.55f, new Vector2(-250, 560), FixedPosition.kTYPE.Top);
        AddOrnament(t, "GlowTopRight", 420, UIArt.kLAVENDER_LIGHT, 0.9f, new Vector2(280, 420), FixedPosition.kTYPE.Top);
        AddOrnament(t, "GlowBottomRight", 380, UIArt.kROSE_LIGHT, 0.45f, new Vector2(270, -560), FixedPosition.kTYPE.Bottom);
        AddOrnament(t, "GlowBottomLeft", 460, UIArt.kLAVENDER_LIGHT, 0.8f, new Vector2(-290, -470), FixedPosition.kTYPE.Bottom);

        BuildCard(t);

        var prompt = UIParts.AddLabel(t, "Prompt", "Touch to start", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -200), depth: 5);
        AddPulse(prompt);
        layer.m_LabelOfPrompt = prompt;

        // Between the card and the prompt: whether the game server answered and who is signed in.
        var status = UIParts.AddRoundedRect(t, "Status", new Vector2(460, 48), 24, UIArt.kWHITE.WithAlpha(0.7f), 4, new Vector2(0, -112));
        // Starts empty for the layer to fill. Its 440 width leaves 10 on either side inside the
        // 460-wide pill.
        layer.m_LabelOfStatus = UIParts.AddLabel(status.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, 1), width: 440, depth: 6);

        layer.m_ButtonOfStart = UIParts.AddButton(t, "StartButton", "Start", new Vector2(380, 96), UIArt.kROSE, UIArt.kWHITE,
            new Vector2(0, -330));

        var version = UIParts.AddLabel(t, "Version", $"version {Application.Version}", UILabel.SmallFontSize,
            UIArt.kNAVY_SOFT.WithAlpha(0.8f), new Vector2(0, -600), depth: 5);
        version.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        return root;
    }

    private static void BuildCard(Transform t)
    {
        // The card and all its contents are placed from this point, so changing it moves them
        // together. The 440-high card spans y 390 to -50, and the status pill outside it starts at
        // -88.
        var centre = new Vector2(0, 170);
        UIArt.AddRoundedPanel(t, "Card", new Vector2(600, 440), 40, UIArt.kWHITE.WithAlpha(0.94f), 2, centre);

        var pill = UIParts.AddRoundedRect(t, "Kicker", new Vector2(300, 48), 24, UIArt.kLAVENDER_LIGHT, 4, centre + new Vector2(0, 150));
        UIParts.AddLabel(pill.Transform, "Label", "A ROMANCE STORY", UILabel.SmallFontSize, UIArt.kLAVENDER,
            new Vector2(0, 1), width: 280, bold: true, depth: 6);

        UIParts.AddLabel(t, "Title", "Brindle", UILabel.TitleFontSize, UIArt.kNAVY, centre + new Vector2(0, 72), bold: true, depth: 5);
        UIParts.AddRoundedRect(t, "Divider", new Vector2(96, 6), 3, UIArt.kROSE, 5, centre + new Vector2(0, 22));
        // The line break is part of the text, and the height of 96 has to hold both lines.
        UIParts.AddLabel(t, "Tagline", "Every choice you make\nwrites the story of your heart.", UILabel.BodyFontSize,
            UIArt.kNAVY_SOFT, centre + new Vector2(0, -52), width: 520, height: 96, depth: 5);
        UIParts.AddLabel(t, "Episode", "Episode 1  ·  A Letter in Spring", UILabel.SmallFontSize, UIArt.kROSE,
            centre + new Vector2(0, -150), width: 520, depth: 5);
    }

    /// <summary>The start prompt breathes: it fades to 0.3 and back, over and over.</summary>
    private static void AddPulse(UILabel prompt)
    {
        // PingPong runs 1 to 0.3 in 1.2 seconds and back in another 1.2, so one breath takes 2.4
        // seconds.
        var pulse = prompt.SceneObject.AddComponent<TweenAlpha>();
        pulse.From = 1f;
        pulse.To = 0.3f;
        pulse.Duration = 1.2f;
        pulse.Style = UITweener.TweenStyle.PingPong;
        pulse.Method = UITweener.TweenMethod.EaseInOut;
    }

    private static void AddOrnament(Transform parent, string name, int size, Color color, float alpha, Vector2 position, FixedPosition.kTYPE edge)
    {
        // The 256-pixel disc is stretched to the given size and tinted. Depth 1 puts it over the
        // background's 0 and under the card's 2. A glow may run off the screen: the top left one,
        // 560 wide at x -250, reaches x -530, while the 720-wide reference ends at -360.
        var disc = UIArt.AddTexture(parent, name, UIArt.SoftDisc(256), new Vector2(size, size), color.WithAlpha(alpha), 1, position);
        disc.SceneObject.AddComponent<FixedPosition>().m_Type = edge;
    }
}
