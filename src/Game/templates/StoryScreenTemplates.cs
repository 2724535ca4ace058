/*
 * Builds the scene objects of the story's screens in code and registers each builder under its
 * prefab path. The text box and the illustration slot start from the plain StoryTemplates builders
 * and then change the finished tree; the log, options bar and title card start from an empty layer
 * made by LayerTemplate. Every builder hands its widgets to the layer or slot component through
 * that component's fields, so a part that is added but not assigned there is out of the
 * component's direct reach. Parts that depend on the story's state, such as the second text box or
 * the Auto mark, are built switched off. StoryNamePlate is the one piece that works per frame,
 * keeping a plate's picture and label in step with its width.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The game's own story screens over the plain ones the story templates register: the text box with its three
/// box kinds, the story log, the options bar, the title card and the illustration slot with its touch area and
/// top gradient. Same look as the rest of the story: cream boxes, rose plates, navy text, touch targets of 80+.
/// </summary>
public static class StoryScreenTemplates
{
    /// <summary>
    /// The layers keep the order options 65, log 70, title card 80. BuildLog also takes kLOG_DEPTH
    /// + 1 for its scrolling panel, so 71 is in use too.
    /// </summary>
    public const int kLOG_DEPTH = 70;
    public const int kOPTION_DEPTH = 65;
    public const int kLOGO_DEPTH = 80;
    /// <summary>
    /// BuildOption writes half of this width (66) and the button step (148, which is 132 plus a gap
    /// of 16) as plain numbers, so a new width has to be carried over there by hand.
    /// </summary>
    public static readonly Vector2 kOPTION_BUTTON_SIZE = new(132, 80);
    public static readonly Vector2 kFACE_CHIP_SIZE = new(128, 128);
    public const int kNAME_PLATE_HEIGHT = 64;
    /// <summary>A cut scene fills the screen; the box rises a little off the bottom edge of the picture.</summary>
    public static readonly Vector3 kBOX_POSITION_ILLUST = new(0, 24, 0);
    /// <summary>Character 6 stands lower than the others; the box drops as for a bottom box.</summary>
    public static readonly Vector3 kBOX_POSITION_FOR_CHAR_6 = new(0, StoryTemplates.kBOTTOM_TALK_BOX_DROP, 0);
    /// <summary>
    /// Seconds from the start of the fade-in to the end of the fade-out. Each fade takes 0.4, so
    /// below 0.8 the second would begin before the first has ended.
    /// </summary>
    public const float kLOGO_LENGTH = 2.2f;

    /// <summary>
    /// The script path is the same key that StoryTemplates.RegisterScript uses, so the two
    /// registrations are for one entry, not for two screens.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_STORY_SCRIPT, BuildScript);
        Templates.Register(Constants.kPREFAB_UI_STORY_LOG, BuildLog);
        Templates.Register(Constants.kPREFAB_UI_STORY_LOG_SLOT, BuildLogSlot);
        Templates.Register(Constants.kPREFAB_UI_STORY_OPTION, BuildOption);
        Templates.Register(Constants.kPREFAB_UI_STORY_LOGO, BuildLogo);
        // The plain builder makes the slot's picture and video; the game's slot adds its touch area and gradient.
        Func<Transform?, SceneObject> slot = static parent => DecorateIllustSlot(StoryTemplates.BuildIllustSlot<UIIllustSlot>(parent));
        // The illustration layer gets its slots from this template, while the registry holds the
        // same delegate under the slot's path. Both ways therefore yield a slot with touch area
        // and gradient.
        var slotTemplate = new Template(Constants.kPREFAB_UI_STORY_ILLUST_SLOT, slot);
        Templates.Register(Constants.kPREFAB_UI_STORY_ILLUST_SLOT, slot);
        Templates.Register(Constants.kPREFAB_UI_STORY_ILLUST, parent => StoryTemplates.BuildIllust<UIBaseIllust>(parent, slotTemplate));
    }

    // Text box ----------------------------------------------------------------------------------------

    public static SceneObject BuildScript(Transform? parent)
    {
        var root = StoryTemplates.BuildScript<UIScript>(parent);
        var layer = root.GetComponent<UIScript>()!;
        // This is the plain builder's "Bottom" object, which keeps to the lower screen edge. The
        // two extra boxes hang from it as well; placed under the root they would stay behind on
        // tall screens.
        var anchor = layer.m_RootOfTalkBox!.Transform.Parent!;

        // The normal box keeps the plain template's box; its name plate becomes one that can widen.
        var name = layer.m_RootOfName!;
        // Destroying a child changes the list being walked, hence the copy. The immediate form
        // clears the plain plate and label before new ones with the same names are added.
        foreach (var child in name.Transform.Children.ToArray()) SceneObject.DestroyImmediate(child.SceneObject);
        // The root moves to the plate's left edge, because the new plate grows to the right from
        // there: x is -332 + 24 = -308 and y is -466 + 126 + 4 = -336. The plain builder had put
        // it at the plate's centre, x -176.
        name.Transform.LocalPosition = new Vector3(-StoryTemplates.kTALK_BOX_SIZE.X * 0.5f + 24,
            StoryTemplates.kTALK_BOX_CENTRE.Y + StoryTemplates.kTALK_BOX_SIZE.Y * 0.5f + 4, 0f);
        (layer.m_SpriteOfNameTag, layer.m_LabelOfName) = AddNamePlate(name.Transform);

        // Face-chip box: the same box, the speaker's face chip at its left and the text beside it.
        var chipBox = new SceneObject("FaceChipTalkBox", anchor);
        layer.m_RootOfFaceChipTalkBox = chipBox;
        var c = chipBox.Transform;
        var centre = StoryTemplates.kTALK_BOX_CENTRE;
        var size = StoryTemplates.kTALK_BOX_SIZE;
        UIArt.AddRoundedPanel(c, "Box", size, StoryTemplates.kTALK_BOX_RADIUS, UIArt.kCREAM, 0, centre, shadowAlpha: 0.24f);
        var chipObj = new SceneObject("FaceChip", c);
        // The chip is placed by its centre: -332 + 24 + 64 = -244, so it covers x from -308 to
        // -180 and its left edge lines up with the normal box's name plate.
        chipObj.Transform.LocalPosition = new Vector3(-size.X * 0.5f + 24 + kFACE_CHIP_SIZE.X * 0.5f, centre.Y + 8, 0f);
        var chip = chipObj.AddComponent<UISprite>();
        chip.Size = kFACE_CHIP_SIZE;
        chip.Depth = 4;
        layer.m_SpriteOfFaceChip = chip;
        // Box edge, margin, chip and a gap of 20 add up to -332 + 24 + 128 + 20 = -160. The text
        // and the name plate both start here, so a wider chip pushes them along together.
        float textLeft = -size.X * 0.5f + 24 + kFACE_CHIP_SIZE.X + 20;
        // The width is what remains up to a right margin of 32: 332 - 32 + 160 = 460. Vertically
        // the label runs from -378 to -554 inside a box from -340 to -592, leaving 38 at both
        // ends.
        layer.m_LabelOfFaceChipTalkBoxScript = AddBoxLabel(c, "Text", new Vector2(textLeft, centre.Y + 88),
            new Vector2(size.X * 0.5f - 32 - textLeft, 176));
        var chipName = new SceneObject("Name", c);
        chipName.Transform.LocalPosition = new Vector3(textLeft, centre.Y + size.Y * 0.5f + 4, 0f);
        layer.m_RootOfFaceChipName = chipName;
        (layer.m_SpriteOfFaceChipNameTag, layer.m_LabelOfFaceChipName) = AddNamePlate(chipName.Transform);
        chipBox.SetActive(false);

        // Narration: the plain template's label and band, under a root of their own.
        var none = new SceneObject("NoneTalkBox", anchor);
        layer.m_RootOfNoneTalkBox = none;
        // The new root has no offset from the anchor, so the label and its band keep their place
        // on the screen when they move under it.
        layer.m_LabelOfNoneTalkBoxScript?.Transform.SetParent(none.Transform);
        // Found by the name the plain builder gives it. If that name changes, nothing fails here:
        // the band just stays under the anchor, outside this root.
        anchor.Find("NarrationBand")?.SetParent(none.Transform);
        // The plain builder also leaves the narration label disabled, so activating this root is
        // not enough; the label has to be enabled too before text and band appear.
        none.SetActive(false);

        layer.kBOX_POSITION_ILLUST = kBOX_POSITION_ILLUST;
        layer.kBOX_POSITION_FOR_CHAR_6 = kBOX_POSITION_FOR_CHAR_6;
        layer.m_PosOfTalkBoxDefault = Vector3.Zero;
        // This list is separate from m_ListOfPosition, which the plain builder has already filled.
        // Both take the drop from the same constant, so the two cannot drift apart.
        layer.m_ListOfTalkBoxPos.Add(new VNScriptPosition { TYPE = (int)VNScriptData.kTYPE.BottomTalkBox, POS = new Vector2(0, StoryTemplates.kBOTTOM_TALK_BOX_DROP) });
        return root;
    }

    /// <summary>
    /// The parent's origin is the middle of the plate's left edge. Callers get the plate as a plain
    /// widget and need only set its width; StoryNamePlate then redraws the picture and recentres
    /// the label.
    /// </summary>
    private static (UIWidget Plate, UILabel Label) AddNamePlate(Transform parent)
    {
        int width = UIScript.kNAME_TAG_SPRITE_DEFAULT;
        // A corner radius of half the height (32 of 64) makes the ends full half circles.
        // StoryNamePlate uses the same rule when it redraws.
        var plate = UIArt.AddTexture(parent, "Plate", UIArt.RoundedRect(width, kNAME_PLATE_HEIGHT, kNAME_PLATE_HEIGHT / 2),
            new Vector2(width, kNAME_PLATE_HEIGHT), UIArt.kROSE, 6);
        plate.Pivot = Pivot.Left;
        // The 36 leaves 18 free on each side of the name. StoryNamePlate.Apply subtracts the same
        // number, so change both together.
        var label = UIParts.AddLabel(parent, "Label", "", UILabel.NameFontSize, UIArt.kWHITE, new Vector2(width * 0.5f, 1),
            width: width - 36, bold: true, depth: 8);
        var follow = plate.SceneObject.AddComponent<StoryNamePlate>();
        follow.m_Plate = plate;
        follow.m_Label = label;
        return (plate, label);
    }

    /// <summary>
    /// Mirrors the private AddTextLabel of StoryTemplates with colour and depth fixed, so lines in
    /// the face-chip box type out like those in the normal box. Keep the two alike.
    /// </summary>
    private static UILabel AddBoxLabel(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(topLeft, 0f);
        var label = obj.AddComponent<UILabel>();
        label.Pivot = Pivot.TopLeft;
        label.FontSize = UILabel.BodyFontSize;
        label.Width = (int)size.X;
        label.Height = (int)size.Y;
        label.Alignment = TextAlignment.Left;
        label.VerticalAlignment = VerticalAlignment.Top;
        // Width and height are fixed, so a line too long for the box is shrunk to fit instead of
        // running over the edge.
        label.Overflow = LabelOverflow.ShrinkContent;
        label.Color = UIArt.kNAVY;
        label.Depth = 4;
        return label;
    }

    // Story log ---------------------------------------------------------------------------------------

    /// <summary>
    /// The list's window: under the title, which sits under the options bar (whose buttons reach down to 536 on
    /// the shortest screen and only rise on taller ones), and above the Close button.
    /// </summary>
    public static readonly Vector2 kLOG_VIEW_SIZE = new(680, 940);
    /// <summary>
    /// With a height of 940 the window spans y from 430 down to -510. The sheet adds 20 at each
    /// end, from 450 to -530, which leaves the title at 484 above it and the Close button, whose
    /// top is at -540, just below.
    /// </summary>
    public static readonly Vector2 kLOG_VIEW_CENTRE = new(0, -40);
    public static readonly Vector2 kLOG_TITLE_POSITION = new(0, 484);

    public static SceneObject BuildLog(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UILog>(Constants.kPREFAB_UI_STORY_LOG, parent, kLOG_DEPTH);
        // Dark enough that the light lines read over a bright background and the text box left under it.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.86f));

        // The lines sit on a sheet of their own, so the story's text box and characters never show through them.
        UIParts.AddRoundedRect(root.Transform, "Sheet", kLOG_VIEW_SIZE + new Vector2(20, 40), 32, UIArt.kNAVY.WithAlpha(0.97f), 1, kLOG_VIEW_CENTRE);
        UIParts.AddLabel(root.Transform, "Title", "Log", UILabel.TitleFontSize, UIArt.kWHITE, kLOG_TITLE_POSITION, bold: true);
        var close = UIParts.AddButton(root.Transform, "Close", "Close", new Vector2(200, 80), UIArt.kROSE, UIArt.kWHITE, new Vector2(0, -580));
        close.onClick.Add(layer.OnEscapeEvent);

        var view = new SceneObject("ScrollView", root.Transform);
        view.Transform.LocalPosition = new Vector3(kLOG_VIEW_CENTRE, 0f);
        var panel = view.AddComponent<UIPanel>();
        panel.Depth = kLOG_DEPTH + 1;
        panel.Clipping = UIClipping.Soft;
        panel.ClipSize = kLOG_VIEW_SIZE;
        // Only the vertical edges are soft: lines fade out over 24 at the top and bottom while the
        // sides are cut straight.
        panel.ClipSoftness = new Vector2(0, 24);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollView.MovementKind.Vertical;
        layer.m_ScrollView = scroll;
        var slots = new SceneObject("Slots", view.Transform);
        // The origin for the lines is the window's top edge, 470 above its centre, so slots are
        // laid out downwards with negative y.
        slots.Transform.LocalPosition = new Vector3(0, kLOG_VIEW_SIZE.Y * 0.5f, 0);
        layer.m_RootOfSlots = slots.Transform;
        return root;
    }

    public static SceneObject BuildLogSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_STORY_LOG_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UILogSlot>();
        // The invisible touch area gets an object of its own: a widget's alpha carries down to everything under
        // it, so on the slot's root its alpha 0 would hide the whole line.
        var touch = UIParts.AddHitArea(obj.Transform, "Touch", new Vector2(720, 140));
        // A drag that begins on a line is passed on to the scroll view; without this the touch
        // area would take the press and the list would not follow the finger.
        touch.SceneObject.AddComponent<UIDragScrollView>();
        slot.m_WidgetOfTouch = touch;

        var frame = new SceneObject("FaceFrame", obj.Transform);
        UIArt.AddTexture(frame.Transform, "Frame", UIArt.SoftDisc(100), new Vector2(100, 100), UIArt.kBLUSH, 1);
        slot.m_RootOfFaceFrame = frame;
        var chip = new SceneObject("FaceChip", frame.Transform).AddComponent<UISprite>();
        // The size comes from the slot component's own field, so the component has to be added
        // before this point.
        chip.Size = new Vector2(slot.m_FaceChipWidth, slot.m_FaceChipWidth);
        chip.Depth = 2;
        slot.m_SpriteOfFaceChip = chip;

        var box = new SceneObject("Box", obj.Transform).AddComponent<UISprite>();
        box.Size = new Vector2(520, 100);
        box.Depth = 1;
        box.Enabled = false;
        slot.m_SpriteOfBox = box;

        slot.m_LabelOfName = UIParts.AddLabel(obj.Transform, "Name", "", UILabel.SmallFontSize, UIArt.kROSE, new Vector2(100, 10),
            width: 480, bold: true, depth: 4);
        var deco = UIArt.AddTexture(obj.Transform, "NameDeco", UIArt.SoftDisc(12), new Vector2(12, 12), UIArt.kROSE, 3);
        slot.m_WidgetOfNameDeco = deco;
        var text = UIParts.AddLabel(obj.Transform, "Text", "", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(-250, 0), width: 500, depth: 4);
        // Unlike the text box, the log does not shrink long lines: the width stays at 500 and the
        // label grows in height with its text.
        text.Overflow = LabelOverflow.ResizeHeight;
        slot.m_LabelOfScript = text;
        slot.m_ColorOfScript = UIArt.kWHITE;
        slot.m_ColorOfMonologue = UIArt.kLAVENDER_LIGHT;
        return obj;
    }

    // Options bar -------------------------------------------------------------------------------------

    public static SceneObject BuildOption(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIStoryOption>(Constants.kPREFAB_UI_STORY_OPTION, parent, kOPTION_DEPTH);
        var top = new SceneObject("Top", root.Transform);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // Gives 576, so the buttons reach from 616 down to 536 before the "Top" object shifts them
        // on taller screens. The log's title position counts on that lower edge.
        float y = 640 - 24 - kOPTION_BUTTON_SIZE.Y * 0.5f;
        var exit = UIParts.AddButton(top.Transform, "Exit", "Exit", kOPTION_BUTTON_SIZE, UIArt.kCREAM, UIArt.kNAVY, new Vector2(-360 + 24 + 66, y));
        exit.onClick.Add(layer.OnTouchExit);
        layer.m_ButtonOfExit = exit.Transform.Parent!.SceneObject;
        var log = UIParts.AddButton(top.Transform, "Log", "Log", kOPTION_BUTTON_SIZE, UIArt.kCREAM, UIArt.kNAVY, new Vector2(360 - 24 - 66, y));
        log.onClick.Add(layer.OnTouchLog);
        // Counting from the right edge, the centres are Log at 270, Auto at 122 and Skip at -26,
        // each 148 further left. Exit stands alone at -270.
        var auto = UIParts.AddButton(top.Transform, "Auto", "Auto", kOPTION_BUTTON_SIZE, UIArt.kCREAM, UIArt.kNAVY, new Vector2(360 - 24 - 66 - 148, y));
        auto.onClick.Add(layer.OnTouchAuto);
        // The on state is a second face laid over the button, 4 smaller on each side, with its own
        // "Auto" label above it at depth 15. Switching this one object shows or hides the state
        // without recolouring the button.
        var mark = UIArt.AddRoundedPanel(auto.Transform, "On", new Vector2(kOPTION_BUTTON_SIZE.X - 8, kOPTION_BUTTON_SIZE.Y - 8), 36, UIArt.kROSE, 13, Vector2.Zero, 0f);
        UIParts.AddLabel(mark.Transform, "Label", "Auto", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(0, 2), width: 100, bold: true, depth: 15);
        layer.m_RootOfAutoMark = mark.SceneObject;
        mark.SceneObject.SetActive(false);
        var skip = UIParts.AddButton(top.Transform, "Skip", "Skip", kOPTION_BUTTON_SIZE, UIArt.kCREAM, UIArt.kNAVY, new Vector2(360 - 24 - 66 - 296, y));
        skip.onClick.Add(layer.OnTouchSkip);
        layer.m_ButtonOfSkip = skip.Transform.Parent!.SceneObject;
        return root;
    }

    // Title card --------------------------------------------------------------------------------------

    private static readonly (DirectionData.kTYPE Type, Color Title)[] kCARDS =
    [
        (DirectionData.kTYPE.Prologue, UIArt.kNAVY), (DirectionData.kTYPE.Main, UIArt.kNAVY),
        (DirectionData.kTYPE.Critical, UIArt.kROSE), (DirectionData.kTYPE.Gift, UIArt.kROSE),
        (DirectionData.kTYPE.Ending, UIArt.kLAVENDER), (DirectionData.kTYPE.Special, UIArt.kROSE),
        (DirectionData.kTYPE.Memory, UIArt.kLAVENDER), (DirectionData.kTYPE.Hidden, UIArt.kLAVENDER),
    ];

    /// <summary>
    /// Name, digits and side bars are shared by all episode types, while each row of kCARDS gets a
    /// card and clip of its own. A type without a row has no entry in m_ListOfEpisodeLogo.
    /// </summary>
    public static SceneObject BuildLogo(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIStoryLogo>(Constants.kPREFAB_UI_STORY_LOGO, parent, kLOGO_DEPTH);
        LayerTemplate.AddTouchBlocker(root);

        var nameRoot = new SceneObject("EpisodeName", root.Transform);
        layer.m_RootOfEpisodeName = nameRoot.Transform;
        layer.m_LabelOfEpisodeName = UIParts.AddLabel(nameRoot.Transform, "Label", "", UILabel.TitleFontSize, UIArt.kNAVY,
            new Vector2(0, -40), width: 600, bold: true, depth: 12);
        UIArt.AddTexture(nameRoot.Transform, "Underline", UIArt.RoundedRect(240, 4, 2), new Vector2(240, 4), UIArt.kNAVY, 11, new Vector2(0, -90));

        // The list order is the reading order: index 0 is the left digit and index 1 the right
        // one.
        for (int i = 0; i < 2; i++)
        {
            var digit = new SceneObject($"Digit{i}", root.Transform).AddComponent<UISprite>();
            digit.Size = new Vector2(72, 96);
            digit.Depth = 12;
            digit.Transform.LocalPosition = new Vector3(i == 0 ? -40 : 40, 80, 0);
            layer.m_ListOfSceneNumber.Add(digit);
        }
        for (int i = 0; i < 2; i++)
        {
            var bar = new SceneObject($"SideBar{i}", root.Transform).AddComponent<UISprite>();
            bar.Size = new Vector2(120, 4);
            bar.Depth = 11;
            bar.Transform.LocalPosition = new Vector3(i == 0 ? -220 : 220, 80, 0);
            layer.m_ListOfSideBar.Add(bar);
        }

        foreach (var (type, title) in kCARDS)
        {
            var card = new SceneObject($"Card{type}", root.Transform);
            var band = UIArt.AddRoundedPanel(card.Transform, "Band", new Vector2(720, 360), 0, UIArt.kCREAM, 2, Vector2.Zero, 0.2f);
            // The clip does not start by itself, so the band has to begin invisible; otherwise all
            // the cards would show as soon as the layer is built.
            band.Alpha = 0f;
            var anim = card.AddComponent<Engine.Animation>();
            anim.PlayAutomatically = false;
            // The curves find the panel by its child name "Band", so renaming it means changing
            // them too. With a length of 2.2 the alpha rises from 0 to 0.4 seconds and falls from
            // 1.8 to 2.2.
            anim.Clip = new AnimationClip($"Logo{type}")
                .AddCurve("Band", AnimationProperty.Alpha, AnimationCurve.EaseInOut(0f, 0f, 0.4f, 1f))
                .AddCurve("Band", AnimationProperty.Alpha, AnimationCurve.EaseInOut(kLOGO_LENGTH - 0.4f, 1f, kLOGO_LENGTH, 0f));
            layer.m_ListOfEpisodeLogo.Add(new EpisodeLogo { EpisodeType = type, LogoObject = card, LogoAnimation = anim, TitleColor = title });
        }
        return root;
    }

    // Illustration slot -------------------------------------------------------------------------------

    public static SceneObject DecorateIllustSlot(SceneObject obj)
    {
        // The object passed in must already carry a UIIllustSlot, as the plain slot builder
        // provides. It is changed in place and the same object is returned.
        var slot = obj.GetComponent<UIIllustSlot>()!;
        // Fitted to the picture on every line; until then the widget's own default size.
        var area = UIParts.AddHitArea(obj.Transform, "Touch", new Vector2(100, 100), depth: 3);
        area.SceneObject.AddComponent<UITouchArea>().onClick.Add(slot.OnTouch);
        slot.m_WidgetOfTouch = area;

        // The navy and its fading alpha are drawn into the texture itself, so the tint is white to
        // leave them unchanged.
        var gradient = UIArt.AddTexture(obj.Transform, "Gradient",
            UIArt.VerticalGradient(UIArt.kNAVY.WithAlpha(0.5f), UIArt.kNAVY.WithAlpha(0f)), new Vector2(720, 320), Color.White, 2);
        slot.m_RootOfGradient = gradient.SceneObject;
        slot.isGradientActive = true;
        gradient.SceneObject.SetActive(false);
        return obj;
    }
}

/// <summary>A name plate that widens with long names: remakes its rounded picture and keeps the name centred on it.</summary>
public sealed class StoryNamePlate : Behaviour
{
    public UITexture? m_Plate;
    public UILabel? m_Label;
    /// <summary>
    /// The width the current picture was made for. It starts at -1, which matches no real width, so
    /// the first Apply does the full work.
    /// </summary>
    private int m_Width = -1;

    /// <summary>
    /// Whoever sets the plate's width needs no further call, as the change is picked up here. Apply
    /// is public for callers that want the result at once.
    /// </summary>
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        // Without this check a new picture would be made every frame. Only the width is compared,
        // so a change of height alone goes unnoticed.
        if (m_Plate == null || m_Plate.Width == m_Width) return;
        // Stored before the label is checked, so a label assigned later is not laid out until the
        // width changes again.
        m_Width = m_Plate.Width;
        m_Plate.MainTexture = UIArt.RoundedRect(m_Width, m_Plate.Height, m_Plate.Height / 2);
        if (m_Label == null) return;
        // The lower limit of 1 matters for plates 36 wide or less, where the subtraction would
        // give zero or a negative width.
        m_Label.Width = Math.Max(1, m_Width - 36);
        // The plate starts at x 0, so its middle is half its width: a plate 300 wide gets a label
        // 264 wide at x 150. The label's own y offset is kept.
        m_Label.Transform.LocalPosition = new Vector3(m_Width * 0.5f, m_Label.Transform.LocalPosition.Y, 0f);
    }
}
