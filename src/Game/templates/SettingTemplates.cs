/*
 * Builds the object trees of the settings screen and its pop-ups in code. Register ties the prefab
 * paths to the builders; a builder gets its root and layer component from LayerTemplate.Build,
 * lays the dim, card and title with Card, and adds controls through Button, Switch and Field. What
 * the layer has to change later is stored in its fields, and taps are bound to its handlers. The
 * language slot is the exception: a plain object without a card, made to be placed in the pop-up's
 * grid. PlaceholderText fills an input's hint text once and then removes itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Setting" templates: the settings screen with its default and privacy pages, the language pop-up and its
/// slot, the account link pop-up and the account restore pop-up. Laid out on the 720 × 1280 reference; a cream card
/// over a dim that fits inside the shortest screen.
/// </summary>
public static class SettingTemplates
{
    // Over the lobby's bars (280), under the shared pop-ups (5000) that ask the settings' questions.
    public const int kSETTING_DEPTH = 300;
    /// <summary>
    /// Shared by the language, account link and account restore pop-ups: over the settings screen
    /// at 300 that they open from, and still under the shared pop-ups at 5000.
    /// </summary>
    public const int kSETTING_POPUP_DEPTH = 340;

    /// <summary>
    /// Text codes for UIParts.Caption and for the placeholders of the input fields. Some captions
    /// on these screens use codes that UISetting declares, so this list is not the full set.
    /// </summary>
    public const int kTEXT_TITLE = 64000;
    public const int kTEXT_MUSIC = 64001;
    public const int kTEXT_EFFECTS = 64002;
    public const int kTEXT_PUSH = 64003;
    public const int kTEXT_VIBRATION = 64004;
    public const int kTEXT_LANGUAGE = 64005;
    public const int kTEXT_LINK_ACCOUNT = 64006;
    public const int kTEXT_SIGN_OUT = 64007;
    public const int kTEXT_RESET_STORY = 64008;
    public const int kTEXT_PRIVACY = 64009;
    public const int kTEXT_BACK = 64010;
    public const int kTEXT_TERMS = 64011;
    public const int kTEXT_PRIVACY_POLICY = 64012;
    public const int kTEXT_DO_NOT_SELL = 64013;
    public const int kTEXT_PERSONAL_AD_INFO = 64014;
    public const int kTEXT_CLOSE = 64015;
    public const int kTEXT_RESTORE_ACCOUNT = 64016;
    public const int kTEXT_ACCOUNT_ID = 64017;
    public const int kTEXT_RECOVERY_CODE = 64018;
    public const int kTEXT_NEW_CODE = 64019;
    public const int kTEXT_RESTORE = 64020;
    public const int kTEXT_LINK_EXPLAIN = 64021;
    public const int kTEXT_EMAIL = 64022;
    public const int kTEXT_PASSWORD = 64023;
    public const int kTEXT_LINK = 64024;
    public const int kTEXT_SIGN_IN = 64025;
    public const int kTEXT_LINK_PROVIDER = 64026;
    public const int kTEXT_RESTORE_EXPLAIN = 64027;
    public const int kTEXT_RESTORE_OTHER = 64028;
    public const int kTEXT_THIS_ACCOUNT = 64029;
    public const int kTEXT_CHOOSE_LANGUAGE = 64030;

    /// <summary>
    /// A pair of half buttons lines up with a wide one: centres at ±144 and a half width of 136 put
    /// the outer edges at ±280, the same as 560 / 2, with 16 between the two. The three values have
    /// to change together.
    /// </summary>
    private static readonly Vector2 kWIDE = new(560, 80);
    private static readonly Vector2 kHALF = new(272, 80);
    private const int kHALF_X = 144;

    /// <summary>
    /// Passes the builder methods, not built objects, so registering costs little and the order of
    /// these lines has no effect on the screens.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_SETTING, BuildSetting);
        Templates.Register(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP, BuildLanguagePopup);
        Templates.Register(Constants.kPREFAB_UI_SETTING_LANGUAGE_SLOT, BuildLanguageSlot);
        Templates.Register(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK, BuildAccountLink);
        Templates.Register(Constants.kPREFAB_UI_RESTORE_ACCOUNT, BuildRestoreAccount);
    }

    // ---- shared bits ----

    private static Transform Card(SceneObject root, Vector2 size, int titleCode, float titleY)
    {
        // The dim also stops touches from reaching what lies below the screen. The transform
        // returned at the end is the root's, not the panel's; as the panel is centred on the root,
        // positions still count from the card's centre.
        LayerTemplate.AddTouchBlocker(root, new Color(0f, 0f, 0f, 0.55f));
        UIArt.AddRoundedPanel(root.Transform, "Card", size, 40, UIArt.kCREAM, 2, Vector2.Zero);
        UIParts.Caption(UIParts.AddLabel(root.Transform, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, titleY), bold: true), titleCode);
        return root.Transform;
    }

    /// <summary>
    /// Creates a button, ties its label to a text code and adds the tap handler. The colours are
    /// nullable because a default argument must be a compile-time constant, which a colour from
    /// UIArt is not; null means a white face or navy text.
    /// </summary>
    private static UIButton Button(Transform parent, string name, int code, Vector2 size, Vector2 position, Action onClick,
        Color? face = null, Color? text = null, TextInitializer.kTYPE type = TextInitializer.kTYPE.Bundle)
    {
        var button = UIParts.AddButton(parent, name, "", size, face ?? UIArt.kWHITE, text ?? UIArt.kNAVY, position);
        // Code 0 means no caption: the label stays empty, and the caller writes it, hands it to
        // the layer or puts a sign of its own on the face. The type has no effect in that case.
        if (code != 0) UIParts.Caption(LabelOf(button), code, type);
        button.onClick.Add(onClick);
        return button;
    }

    /// <summary>
    /// Finds the label by its name among the button's children. The exclamation marks merely quiet
    /// the compiler, so a renamed child in UIParts.AddButton would show up as a null reference when
    /// a screen is built.
    /// </summary>
    private static UILabel LabelOf(UIButton button) => button.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;

    /// <summary>A switch: a white pill with its caption and a rose check mark that shows while it is on.</summary>
    private static SceneObject Switch(Transform parent, string name, int code, Vector2 position, Action onClick)
    {
        // The whole pill is the tap area. Tapping does not move the check mark here; the handler
        // belongs to the layer, which holds the object returned below.
        var button = Button(parent, name, code, kHALF, position, onClick);
        var label = LabelOf(button);
        // Makes room for the box on the left. The label is 272 - 100 = 172 wide around 24, so it
        // runs from -62 to 110, while the box ends at -76.
        label.Transform.LocalPosition = new Vector3(24, 2, 0);
        label.Width = (int)kHALF.X - 100;
        // Centred 40 in from the pill's left edge: -136 + 40 = -96. The box stays visible in both
        // states, and just the check mark inside it comes and goes.
        var box = UIParts.AddRoundedRect(button.Transform, "Box", new Vector2(40, 40), 10, UIArt.kLAVENDER_LIGHT, 14, new Vector2(-kHALF.X / 2 + 40, 0));
        var check = UIParts.AddRoundedRect(box.Transform, "Check", new Vector2(26, 26), 7, UIArt.kROSE, 15);
        // Returns the check mark and not the switch, so a caller that deactivates this object
        // turns the mark off and leaves the switch in place.
        return check.SceneObject;
    }

    /// <summary>
    /// Builds a text input from a rounded panel, a label for the typed text and the input component
    /// on the panel. The limit counts characters, and masked shows asterisks in place of the typed
    /// ones.
    /// </summary>
    private static UIInput Field(Transform parent, string name, int placeholderCode, Vector2 position, int limit, bool masked = false)
    {
        var field = UIArt.AddRoundedPanel(parent, name, new Vector2(520, 80), 20, UIArt.kWHITE, 6, position, shadowAlpha: 0f);
        // The panel itself has to receive touches, because the input component sits on it and not
        // on the label.
        field.RaycastTarget = true;
        // 40 narrower than the panel, which keeps the text 20 away from either end.
        var text = UIParts.AddLabel(field.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, Vector2.Zero, width: 480, depth: 8);
        var input = field.SceneObject.AddComponent<UIInput>();
        input.Label = text;
        input.CharacterLimit = limit;
        if (masked) input.MaskCharacter = '*';
        // The input and code are set right after the component is added, because its Start reads
        // them.
        field.SceneObject.AddComponent<PlaceholderText>().Set(input, placeholderCode);
        return input;
    }

    // ---- the settings screen ----

    private static SceneObject BuildSetting(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UISetting>(Constants.kPREFAB_UI_SETTING, parent, kSETTING_DEPTH);
        // 660 by 1220 leaves 30 on each side of the 720 × 1280 reference, so there is no room for
        // the card to grow.
        var t = Card(root, new Vector2(660, 1220), kTEXT_TITLE, 550);
        // Has no text code, as its face carries the sign added below instead of a translated
        // caption.
        Button(t, "CloseButton", 0, new Vector2(80, 80), new Vector2(260, 550), layer.OnTouchClose, UIArt.kLAVENDER_LIGHT);
        // Hung on the face, so that the sign follows the face's press effect. It takes no touches
        // itself; otherwise it would catch the tap meant for the button under it.
        var x = UIParts.AddLabel(t.Find("CloseButton")!.Find("Face")!, "X", "×", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 2), width: 60, depth: 13);
        x.RaycastTarget = false;

        // Plain objects as page roots: a see-through widget would make its whole page see-through.
        var page = new SceneObject("Default", t);
        // Both pages lie on the same card area and neither is hidden here. The layer gets the two
        // roots and has to show one at a time.
        layer.m_RootOfDefault = page;
        BuildDefaultPage(page.Transform, layer);

        var privacy = new SceneObject("Privacy", t);
        layer.m_RootOfPrivacy = privacy;
        BuildPrivacyPage(privacy.Transform, layer);
        return root;
    }

    private static void BuildDefaultPage(Transform p, UISetting layer)
    {
        // The layer keeps the four check marks, not the switches. Rows are 96 apart, which is a
        // button of 80 and a gap of 16; the step down to the language button is 106, to set the
        // switches off as a group.
        layer.m_RootOfCheckBGM = Switch(p, "BGM", kTEXT_MUSIC, new Vector2(-kHALF_X, 440), layer.OnTouchBGM);
        layer.m_RootOfCheckSFX = Switch(p, "SFX", kTEXT_EFFECTS, new Vector2(kHALF_X, 440), layer.OnTouchSFX);
        layer.m_RootOfCheckPush = Switch(p, "Push", kTEXT_PUSH, new Vector2(-kHALF_X, 344), layer.OnTouchPush);
        layer.m_RootOfCheckVibrate = Switch(p, "Vibrate", kTEXT_VIBRATION, new Vector2(kHALF_X, 344), layer.OnTouchVIB);

        Button(p, "Language", kTEXT_LANGUAGE, kWIDE, new Vector2(0, 238), layer.OnTouchLanguage);
        var link = Button(p, "AccountLink", kTEXT_LINK_ACCOUNT, kWIDE, new Vector2(0, 142), layer.OnTouchAccountLink, UIArt.kROSE, UIArt.kWHITE);
        // The cast yields null, not an exception, if the button's tween target is not a widget.
        // Face and label are both handed over, so the layer can change the look of the whole
        // button; the reset button below works the same way.
        layer.m_SpriteOfAosAccountLink = link.TweenTarget as UIWidget;
        layer.m_LabelOfAosAccountLink = LabelOf(link);
        // Created without a text code: the layer receives the label and is the one to write it.
        // The purchase restore button below does the same.
        layer.m_LabelOfInquiry = LabelOf(Button(p, "Inquiry", 0, kWIDE, new Vector2(0, 46), layer.OnTouchInquiry));

        layer.m_LabelOfRestoreButton = LabelOf(Button(p, "RestorePurchase", 0, kHALF, new Vector2(-kHALF_X, -50), layer.OnTouchRestore));
        var restore = Button(p, "RestoreAccount", kTEXT_RESTORE_ACCOUNT, kHALF, new Vector2(kHALF_X, -50), layer.OnTouchRestoreAccount);
        // Despite the similar names, this root belongs to the account restore button, while
        // m_LabelOfRestoreButton above is the label of the purchase restore button. The parent is
        // taken because the button sits in a holder, and hiding the holder hides all of it.
        layer.m_RootOfRestore = restore.Transform.Parent!.SceneObject;

        var reset = Button(p, "Reset", kTEXT_RESET_STORY, kHALF, new Vector2(-kHALF_X, -146), layer.OnTouchReset, UIArt.kROSE, UIArt.kWHITE);
        layer.m_SpriteOfResetButtonAOS = reset.TweenTarget as UIWidget;
        layer.m_LabelOfResetButtonAOS = LabelOf(reset);
        Button(p, "SignOut", kTEXT_SIGN_OUT, kHALF, new Vector2(kHALF_X, -146), layer.OnTouchSignOut);

        Button(p, "Privacy", kTEXT_PRIVACY, kWIDE, new Vector2(0, -242), layer.OnTouchPrivacy, UIArt.kLAVENDER_LIGHT);
        var drop = Button(p, "AccountDrop", UISetting.kTEXT_ACCOUNT_DROP_BUTTON, kWIDE, new Vector2(0, -338), layer.OnTouchAccountDrop,
            UIArt.kWHITE, UIArt.kROSE);
        // The holder again, so that the layer can remove the button from the page as a whole. It
        // is the last button in the column, so hiding it leaves no gap between others.
        layer.m_RootOfAccountDrop = drop.Transform.Parent!.SceneObject;

        // The version is put into the text once, while the page is built. It is plain text without
        // a code and takes no touches.
        var version = UIParts.AddLabel(p, "Version", $"v{Application.Version}", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, -440), depth: 5);
        version.RaycastTarget = false;
    }

    private static void BuildPrivacyPage(Transform p, UISetting layer)
    {
        var row = UIArt.AddRoundedPanel(p, "PersonalAd", new Vector2(560, 96), 28, UIArt.kWHITE, 6, new Vector2(0, 420), shadowAlpha: 0.1f);
        // Centred at -60 and 360 wide, the label ends at 120 and stays clear of the switch, which
        // begins at 150. Its text comes from the layer.
        layer.m_LabelOfPersonalAd = UIParts.AddLabel(row.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(-60, 2),
            width: 360, depth: 8);
        var toggle = UIParts.AddRoundedRect(row.Transform, "Switch", new Vector2(100, 52), 26, UIArt.kLAVENDER_LIGHT, 8, new Vector2(200, 0));
        // Only the switch reacts to a tap, not the whole row.
        UIParts.MakePressable(toggle).onClick.Add(layer.OnTouchPersonalAd);
        // The on state is a rose pill that covers the base completely, with its knob at 24 to the
        // right. The off state needs just a knob at 24 to the left, since the base is its pill.
        // The layer has to show one of the two and hide the other.
        var on = UIParts.AddRoundedRect(toggle.Transform, "On", new Vector2(100, 52), 26, UIArt.kROSE, 9);
        UIParts.AddRoundedRect(on.Transform, "Knob", new Vector2(40, 40), 20, UIArt.kWHITE, 10, new Vector2(24, 0));
        var off = UIParts.AddRoundedRect(toggle.Transform, "Off", new Vector2(40, 40), 20, UIArt.kWHITE, 9, new Vector2(-24, 0));
        layer.m_RootOfActivePersonalAd = on.SceneObject;
        layer.m_RootOfDeactivePersonalAd = off.SceneObject;

        var info = Button(p, "PersonalAdInfo", 0, new Vector2(80, 80), new Vector2(-250, 320), layer.OnTouchPersonalAdInfo, UIArt.kLAVENDER_LIGHT);
        // A sign that needs no translation, so it is written straight into the label.
        LabelOf(info).Text = "?";
        // Under a plain root, so the card's shadow hides with it.
        var infoRoot = new SceneObject("Info", p);
        // Placed to fit its surroundings: it spans 215 to 365 in height, between the row ending at
        // 372 and the next button starting at 200, and begins at -160, to the right of the
        // question mark button. At depth 20 it lies over the rest of the page.
        var infoCard = UIArt.AddRoundedPanel(infoRoot.Transform, "Card", new Vector2(440, 150), 24, UIArt.kLAVENDER_LIGHT, 20, new Vector2(60, 290), shadowAlpha: 0.1f);
        UIParts.Caption(UIParts.AddLabel(infoCard.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY, Vector2.Zero, width: 400, height: 130, depth: 21),
            kTEXT_PERSONAL_AD_INFO).Overflow = LabelOverflow.ShrinkContent;
        layer.m_RootOfPersonalAdInfo = infoRoot;

        Button(p, "DoNotSell", kTEXT_DO_NOT_SELL, kWIDE, new Vector2(0, 160), layer.OnTouchDoNotSell);
        Button(p, "Terms", kTEXT_TERMS, kWIDE, new Vector2(0, 64), layer.OnTouchToS);
        Button(p, "PrivacyPolicy", kTEXT_PRIVACY_POLICY, kWIDE, new Vector2(0, -32), layer.OnTouchPrivacyPolicy);
        // Leads back to the default page within the same screen and does not close the settings.
        Button(p, "Back", kTEXT_BACK, new Vector2(300, 84), new Vector2(0, -420), layer.OnTouchDefault, UIArt.kROSE, UIArt.kWHITE);
    }

    // ---- the language pop-up ----

    private static SceneObject BuildLanguagePopup(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UILanguagePopup>(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP, parent, kSETTING_POPUP_DEPTH);
        var t = Card(root, new Vector2(620, 780), kTEXT_CHOOSE_LANGUAGE, 320);
        // Two columns at -140 and 140, with 16 between slots of 264 by 84. Five rows fit: the
        // fifth is centred at 220 - 400 = -180 and ends at -222, above the buttons that start at
        // -258. More than ten languages would need a taller card or a scroll view.
        layer.m_GridOfSlot = UIParts.AddGrid(t, "Grid", new Vector2(-140, 220), UIGrid.ArrangementKind.Horizontal, new Vector2(280, 100),
            Pivot.TopLeft, perLine: 2);
        // Cancel runs the same handler as the escape event, so leaving either way has the same
        // effect. Its caption and that of Confirm come from UISetting's codes.
        Button(t, "Cancel", UISetting.kTEXT_BUTTON_CANCEL, new Vector2(250, 84), new Vector2(-135, -300), layer.OnEscapeEvent, UIArt.kLAVENDER_LIGHT);
        Button(t, "Confirm", UISetting.kTEXT_BUTTON_CONFIRM, new Vector2(250, 84), new Vector2(135, -300), layer.OnTouchConfirm, UIArt.kROSE, UIArt.kWHITE);
        return root;
    }

    private static SceneObject BuildLanguageSlot(Transform? parent)
    {
        // Made without LayerTemplate, since a slot is an entry in the pop-up's grid and not a
        // screen with a depth of its own.
        var root = new SceneObject(Constants.kPREFAB_UI_SETTING_LANGUAGE_SLOT.LastOfSlashString(), parent);
        var slot = root.AddComponent<UILanguageSlot>();
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(264, 84), 42, UIArt.kWHITE, 10, Vector2.Zero, shadowAlpha: 0.14f);
        UIParts.MakePressable(face, 0.96f).onClick.Add(slot.OnTouchSlot);
        slot.m_SpriteOfSlot = face;
        slot.m_LabelOfSlot = UIParts.AddLabel(face.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 2),
            width: 236, bold: true, depth: 12);
        // The looks of a chosen and an unchosen slot, which swap face and text colours. The
        // outline takes the face's colour in both. The slot is built in the second look: a white
        // face with navy text.
        slot.m_LanguageSlotOnFormat = new UILanguageSlot.LanguageSlotFormat { SpriteColor = UIArt.kROSE, LabelColor = UIArt.kWHITE, LabelOutlineColor = UIArt.kROSE };
        slot.m_LanguageSlotOffFormat = new UILanguageSlot.LanguageSlotFormat { SpriteColor = UIArt.kWHITE, LabelColor = UIArt.kNAVY, LabelOutlineColor = UIArt.kWHITE };
        return root;
    }

    // ---- the account link pop-up ----

    private static SceneObject BuildAccountLink(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIAccountLink>(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK, parent, kSETTING_POPUP_DEPTH);
        var t = Card(root, new Vector2(620, 820), kTEXT_LINK_ACCOUNT, 340);
        UIParts.Caption(UIParts.AddLabel(t, "Explain", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 255), width: 520, height: 80), kTEXT_LINK_EXPLAIN);
        // The layer keeps the input components, so it can read what was typed when one of the two
        // buttons below is tapped.
        layer.m_InputOfEmail = Field(t, "Email", kTEXT_EMAIL, new Vector2(0, 155), 254);
        layer.m_InputOfPassword = Field(t, "Password", kTEXT_PASSWORD, new Vector2(0, 59), 256, masked: true);
        Button(t, "SignIn", kTEXT_SIGN_IN, kHALF, new Vector2(-kHALF_X + 10, -45), layer.OnTouchSignIn, UIArt.kLAVENDER_LIGHT);
        Button(t, "Link", kTEXT_LINK, kHALF, new Vector2(kHALF_X - 10, -45), layer.OnTouchLink, UIArt.kROSE, UIArt.kWHITE);
        var grid = new SceneObject("Grid", t);
        grid.Transform.LocalPosition = new Vector3(0, -150, 0);
        // The provider button is placed by this grid, and its holder is the grid's direct child.
        // The layer gets that holder, so it can take the button out as a whole.
        grid.AddComponent<UIGrid>();
        var google = Button(grid.Transform, "Google", kTEXT_LINK_PROVIDER, new Vector2(520, 80), Vector2.Zero, layer.OnTouchGoogle);
        layer.m_RootOfGoogle = google.Transform.Parent!.SceneObject;
        Button(t, "Close", kTEXT_CLOSE, new Vector2(300, 84), new Vector2(0, -320), layer.OnTouchClose, UIArt.kLAVENDER_LIGHT);
        return root;
    }

    // ---- the account restore pop-up ----

    private static SceneObject BuildRestoreAccount(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIRestoreAccount>(Constants.kPREFAB_UI_RESTORE_ACCOUNT, parent, kSETTING_POPUP_DEPTH);
        // The card shows this account's id and code in the upper part and takes those of another
        // account in the lower part, so the two groups of fields must not be mixed up:
        // m_LabelOfMy… is shown, m_InputOf… is typed.
        var t = Card(root, new Vector2(640, 1120), kTEXT_RESTORE_ACCOUNT, 500);
        UIParts.Caption(UIParts.AddLabel(t, "Explain", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 432), width: 540, height: 72), kTEXT_RESTORE_EXPLAIN);

        // The positions of its children count from this panel's centre at 220, not from the
        // card's. The button at -110, for example, stands at 110 on the card.
        var mine = UIArt.AddRoundedPanel(t, "Mine", new Vector2(560, 340), 28, UIArt.kWHITE, 4, new Vector2(0, 220), shadowAlpha: 0.1f);
        UIParts.Caption(UIParts.AddLabel(mine.Transform, "Header", "", UILabel.SmallFontSize, UIArt.kROSE, new Vector2(0, 138), width: 500, bold: true, depth: 6), kTEXT_THIS_ACCOUNT);
        UIParts.Caption(UIParts.AddLabel(mine.Transform, "IdCaption", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 100), width: 500, depth: 6), kTEXT_ACCOUNT_ID);
        // The id and the code start empty and are for the layer to fill; the captions above them
        // are fixed.
        layer.m_LabelOfMyUUID = UIParts.AddLabel(mine.Transform, "Id", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 64), width: 520, bold: true, depth: 6);
        UIParts.Caption(UIParts.AddLabel(mine.Transform, "CodeCaption", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, 26), width: 500, depth: 6), kTEXT_RECOVERY_CODE);
        layer.m_LabelOfMyCode = UIParts.AddLabel(mine.Transform, "Code", "", UILabel.NameFontSize, UIArt.kROSE, new Vector2(0, -16), width: 520, bold: true, depth: 6);
        Button(mine.Transform, "IssueCode", kTEXT_NEW_CODE, new Vector2(360, 80), new Vector2(0, -110), layer.OnTouchIssueCode, UIArt.kLAVENDER_LIGHT);

        UIParts.Caption(UIParts.AddLabel(t, "OtherHeader", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, 0), width: 540, bold: true), kTEXT_RESTORE_OTHER);
        // The placeholders reuse the codes of the two captions above, so a field is named the same
        // as the value that belongs in it.
        layer.m_InputOfUUID = Field(t, "TargetId", kTEXT_ACCOUNT_ID, new Vector2(0, -84), 64);
        layer.m_InputOfCode = Field(t, "TargetCode", kTEXT_RECOVERY_CODE, new Vector2(0, -180), 64);
        Button(t, "Restore", kTEXT_RESTORE, new Vector2(300, 84), new Vector2(0, -286), layer.OnTouchRestoreButton, UIArt.kROSE, UIArt.kWHITE);
        Button(t, "Close", kTEXT_CLOSE, new Vector2(300, 84), new Vector2(0, -460), layer.OnTouchClose, UIArt.kLAVENDER_LIGHT);
        return root;
    }

    /// <summary>Gives a text field its placeholder from the server texts when it first comes up.</summary>
    private sealed class PlaceholderText : Behaviour
    {
        /// <summary>
        /// Both are set by Set and read once by Start.
        /// </summary>
        private UIInput? m_Input;
        private int m_Code;

        /// <summary>
        /// Has to be called before Start runs, or the input keeps its empty placeholder.
        /// </summary>
        public void Set(UIInput input, int code)
        {
            m_Input = input;
            m_Code = code;
        }

        /// <summary>
        /// Waits until Start to look up the text, so the field can be built without touching the
        /// text manager.
        /// </summary>
        protected override void Start()
        {
            if (m_Input != null)
            {
                m_Input.Placeholder = TextManager.Instance.GetBundleText(m_Code);
                // The placeholder shows at once, not only after the first keystroke.
                m_Input.Value = m_Input.Value;
            }
            // Removes just this component; the input and its object stay. It also runs when no
            // input was set, so the helper does not linger in either case.
            SceneObject.DestroyImmediate(this);
        }
    }
}
