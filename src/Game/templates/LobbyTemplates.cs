/*
 * Builds three separate layers in code: the sideways strip with the lobby page, the navigation bar
 * and the top bar. Each private builder makes its layer through LayerTemplate.Build, passes it to
 * helpers that add widgets, and leaves behind references and touch callbacks that the layer uses
 * at run time. Nothing is updated here afterwards, so the start state matters: optional marks, the
 * drop-down and alternative buttons are built once and left hidden or closed. Pages and their
 * backgrounds are placed through PageX, which ties them to the positions the navigation bar uses.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Lobby" templates: the lobby strip with its lobby page, the navigation bar and the top bar (registered over
/// the common placeholder). Laid out on the 720 × 1280 reference; the bars keep to the screen's edges on taller
/// screens. The package and free-charge pop-ups stay placeholders until their screens are built.
/// </summary>
public static class LobbyTemplates
{
    // The page layers that ride on the strip (rooms at 20) draw between the strip's background and its bars.
    public const int kLOBBY_BACKGROUND_DEPTH = 5;
    /// <summary>
    /// Between the backgrounds at 5 and the room pages at 20. The bars at 260 and 280 lie over the
    /// pages, and the drop-down takes kTOP_BAR_DEPTH + 1.
    /// </summary>
    public const int kLOBBY_DEPTH = 15;
    public const int kLOBBY_NAV_DEPTH = 260;
    public const int kTOP_BAR_DEPTH = 280;

    /// <summary>Height the top bar takes from the screen's top edge; pages keep their content below it.</summary>
    public const int kTOP_BAR_HEIGHT = 96;
    /// <summary>Height the navigation bar takes from the screen's bottom edge; pages keep their content above it.</summary>
    public const int kNAV_HEIGHT = 132;

    /// <summary>Swipe threshold and pointer divisor of the strip.</summary>
    public const float kTARGET_DRAG_DISTANCE = 40f;
    /// <summary>
    /// As a divisor, 1 leaves the pointer's movement unchanged; a larger value makes the strip
    /// follow more slowly.
    /// </summary>
    public const float kDRAG_SENSITIVITY = 1f;

    /// <summary>The lobby character: scale of its pictures and where its body stands on the page.</summary>
    public const float kCHARACTER_SCALE = 0.8f;
    /// <summary>
    /// The body is 1200 tall and drawn at 0.8, so it covers 960 around y -170: from 310 down to
    /// -650, just past the reference screen's lower edge at -640.
    /// </summary>
    public static readonly Vector2 kCHARACTER_POSITION = new(70, -170);
    /// <summary>The demo cast's faces sit 230 pixels below the top of their 1200-pixel body, i.e. 370 above its centre.</summary>
    public static readonly Vector2 kFACE_OFFSET = new(0, 370);

    /// <summary>
    /// The order here is the order on the bar from left to right. The state, not the position in
    /// this list, decides where the finished button is stored in the layer.
    /// </summary>
    private static readonly (UILobbyNav.kSTATE State, int Caption, string Icon)[] kNAV_BUTTONS =
    [
        (UILobbyNav.kSTATE.Mission, kTEXT_NAV_MISSION, "icon_mission"),
        (UILobbyNav.kSTATE.Lobby, kTEXT_NAV_LOBBY, "icon_home"),
        (UILobbyNav.kSTATE.Room, kTEXT_NAV_ROOM, "icon_room"),
        (UILobbyNav.kSTATE.Gallery, kTEXT_NAV_DIARY, "icon_diary"),
    ];

    // Captions of the lobby's own screens (server texts: these screens come up after the content is loaded).
    public const int kTEXT_NAV_MISSION = 60000;
    public const int kTEXT_NAV_LOBBY = 60001;
    public const int kTEXT_NAV_ROOM = 60002;
    public const int kTEXT_NAV_DIARY = 60003;
    public const int kTEXT_EPISODE = 60004;
    public const int kTEXT_ENDING = 60005;
    public const int kTEXT_SPECIAL = 60006;
    public const int kTEXT_MISSION = 60007;
    public const int kTEXT_FREE_GEMS = 60008;
    public const int kTEXT_SALE = 60009;
    public const int kTEXT_CHANGE = 60010;
    public const int kTEXT_MAIL = 60011;
    public const int kTEXT_SETTINGS = 60012;

    /// <summary>
    /// Has to run after CommonTemplates.Register, as it does in GameTemplates.RegisterAll: a later
    /// registration of the same path replaces the earlier one, so the other order would bring the
    /// top bar's placeholder back.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_LOBBY, BuildLobby);
        Templates.Register(Constants.kPREFAB_UI_LOBBY_NAV, BuildNav);
        Templates.Register(Constants.kPREFAB_UI_COMMON_TOP_BAR, BuildTopBar);
    }

    // Lobby strip ----------------------------------------------------------------------------------------------

    private static SceneObject BuildLobby(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UILobby>(Constants.kPREFAB_UI_LOBBY, parent, kLOBBY_DEPTH);
        var t = root.Transform;
        layer.m_TargetDragDistance = kTARGET_DRAG_DISTANCE;
        layer.m_DragSensitivity = kDRAG_SENSITIVITY;
        BuildBackgrounds(t);

        foreach (var state in new[] { UILobbyNav.kSTATE.Mission, UILobbyNav.kSTATE.Room, UILobbyNav.kSTATE.Gallery })
            layer.m_DicOfPagePlaceholder[state] = BuildPagePlaceholder(t, state);

        // Left at the strip's origin without PageX, as are the glows in BuildBackgrounds, so the
        // layout counts on the lobby's own page x being 0.
        var page = new SceneObject("LobbyPage", t).Transform;
        // The character and her bubble take half of a taller screen's extra height, so neither the gap under the
        // top bar nor the one above the story button grows alone.
        var stage = new SceneObject("Stage", page);
        stage.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.HalfTop;
        BuildCharacter(stage.Transform, layer);
        BuildBubble(stage.Transform, layer);

        var gui = new SceneObject("GUI", page);
        // Story buttons and shortcuts share this root, apart from the character's stage, so the
        // layer can handle them together without touching her.
        layer.m_RootOfGUI = gui;
        BuildStoryButtons(gui.Transform, layer);
        BuildShortcuts(gui.Transform, layer);
        return root;
    }

    /// <summary>One soft gradient per page, in a panel below every page layer.</summary>
    private static void BuildBackgrounds(Transform t)
    {
        var obj = new SceneObject("Backgrounds", t);
        // A panel of its own lets the backgrounds draw below the page layers, while being a child
        // of the strip makes them move along with it.
        obj.AddComponent<UIPanel>().Depth = kLOBBY_BACKGROUND_DEPTH;
        (UILobbyNav.kSTATE State, Color Top, Color Bottom)[] pages =
        [
            (UILobbyNav.kSTATE.Mission, UIArt.kLAVENDER_LIGHT, UIArt.kCREAM),
            (UILobbyNav.kSTATE.Lobby, UIArt.kCREAM, UIArt.kBLUSH),
            (UILobbyNav.kSTATE.Room, UIArt.kBLUSH, UIArt.kCREAM),
            (UILobbyNav.kSTATE.Gallery, UIArt.kCREAM, UIArt.kLAVENDER_LIGHT),
        ];
        foreach (var (state, top, bottom) in pages)
        {
            // The same x as the page's content, so a background and its page can't drift apart.
            var x = PageX(state);
            UIArt.AddTexture(obj.Transform, $"Background{state}", UIArt.VerticalGradient(top, bottom), UtilManager.ScreenMaxSize,
                Color.White, 0, new Vector2(x, 0));
        }
        // Soft light behind the lobby character, kept inside the lobby page so it never spills onto its neighbours.
        UIArt.AddTexture(obj.Transform, "GlowLobby", UIArt.SoftDisc(256), new Vector2(600, 600), UIArt.kWHITE.WithAlpha(0.7f), 1,
            new Vector2(60, 120));
        // Centred at x -130 and 440 wide, this spans -350 to 90; the white glow spans -240 to 360.
        // Both just fit the page's range of -360 to 360, so check the edges when moving or
        // enlarging either.
        UIArt.AddTexture(obj.Transform, "GlowLobbyRose", UIArt.SoftDisc(256), new Vector2(440, 440), UIArt.kROSE_LIGHT.WithAlpha(0.35f), 1,
            new Vector2(-130, -300));
    }

    /// <summary>Local x of a page on the strip: the strip moves by the opposite amount to show it.</summary>
    public static float PageX(UILobbyNav.kSTATE state) => -UILobbyNav.GetPosX(state);

    private static SceneObject BuildPagePlaceholder(Transform t, UILobbyNav.kSTATE state)
    {
        // The last arm serves Gallery but also catches any other state, so a page newly added to
        // BuildLobby's list would be headed "Diary" until it has its own arm.
        var (title, icon) = state switch
        {
            UILobbyNav.kSTATE.Mission => ("Missions", "icon_mission"),
            UILobbyNav.kSTATE.Room => ("Rooms", "icon_room"),
            _ => ("Diary", "icon_diary"),
        };
        var obj = new SceneObject($"Placeholder{state}", t);
        obj.Transform.LocalPosition = new Vector3(PageX(state), 0f, 0f);
        var heading = UIParts.AddLabel(obj.Transform, "Title", title, UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, 470), bold: true, depth: 2);
        // The heading alone follows the top edge on taller screens; the card and its contents stay
        // centred on the page.
        heading.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        UIArt.AddRoundedPanel(obj.Transform, "Card", new Vector2(600, 420), 40, UIArt.kWHITE.WithAlpha(0.92f), 1, new Vector2(0, 20));
        UIArt.AddTexture(obj.Transform, "IconBack", UIArt.SoftDisc(128), new Vector2(150, 150), UIArt.kROSE_LIGHT.WithAlpha(0.6f), 3,
            new Vector2(0, 110));
        UIParts.AddIcon(obj.Transform, "Icon", icon, 96, new Vector2(0, 110), 4);
        UIParts.AddLabel(obj.Transform, "Message", "This page opens soon.", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -10),
            width: 520, depth: 4);
        UIParts.AddLabel(obj.Transform, "Hint", "Swipe or use the bar below to move between pages.", UILabel.SmallFontSize,
            UIArt.kNAVY_SOFT.WithAlpha(0.8f), new Vector2(0, -80), width: 520, height: 72, depth: 4);
        return obj;
    }

    private static void BuildCharacter(Transform page, UILobby layer)
    {
        var obj = new SceneObject("Character", page);
        obj.Transform.LocalPosition = new Vector3(kCHARACTER_POSITION, 0f);
        // Scaling the parent shrinks the pictures and their offsets together: the face, 370 above
        // the body's centre, ends up 370 × 0.8 = 296 above it on the page.
        obj.Transform.LocalScale = new Vector3(kCHARACTER_SCALE, kCHARACTER_SCALE, 1f);
        var character = obj.AddComponent<UILobbyCharacter>();
        var body = new SceneObject("Body", obj.Transform).AddComponent<UITexture>();
        body.Size = new Vector2(460, 1200);
        body.Depth = 2;
        var face = new SceneObject("Face", obj.Transform).AddComponent<UITexture>();
        face.Size = new Vector2(200, 240);
        // One above the body, so the face is drawn over it.
        face.Depth = 3;
        face.Transform.LocalPosition = new Vector3(kFACE_OFFSET, 0f);
        character.m_TextureOfBody = body;
        character.m_TextureOfFace = face;
        // The four entries get the same offsets because the cast's pictures share one layout. They
        // are reference objects that must already exist once the component is added; writing
        // through pos changes the character's own entries.
        foreach (var pos in new[] { character.m_Character2Pos, character.m_Character3Pos, character.m_Character4Pos, character.m_Character5Pos })
        {
            pos.m_PosOfBody = Vector2.Zero;
            pos.m_PosOfFace = kFACE_OFFSET;
        }
        layer.m_CharacterSlot = character;

        // An invisible button over the character: touching her brings the next line.
        var button = new SceneObject("LobbyScriptButton", page);
        // A child of the page and not of the scaled character, so its size is in page units. It is
        // centred at y -170 + 150 = -20 and covers 360 down to -400.
        button.Transform.LocalPosition = new Vector3(kCHARACTER_POSITION + new Vector2(0, 150), 0f);
        var hit = button.AddComponent<UIRectWidget>();
        hit.Size = new Vector2(320, 760);
        hit.Color = new Color(0f, 0f, 0f, 0f);
        // Above body and face, but below the bubble at 10 and the story buttons at 20, which it
        // overlaps from y -400 to -340 on the reference screen.
        hit.Depth = 4;
        // The rectangle is fully transparent, so this flag is what makes it count for touches.
        hit.RaycastTarget = true;
        button.AddComponent<UIButton>().onClick.Add(layer.OnTouchLobbyScript);
        layer.m_RootOfLobbyScriptButton = button;
    }

    private static void BuildBubble(Transform page, UILobby layer)
    {
        var obj = new SceneObject("LobbyScript", page);
        obj.Transform.LocalPosition = new Vector3(-70, 430, 0);
        var script = obj.AddComponent<UILobbyScript>();
        UIArt.AddRoundedPanel(obj.Transform, "Bubble", new Vector2(460, 150), 40, UIArt.kWHITE.WithAlpha(0.96f), 10, Vector2.Zero, shadowAlpha: 0.18f);
        // The tail points down at the character's head.
        var tail = UIParts.AddRoundedRect(obj.Transform, "Tail", new Vector2(36, 36), 6, UIArt.kWHITE.WithAlpha(0.96f), 11,
            new Vector2(120, -72));
        // A quarter of a half turn stands the square on its corner. Its half diagonal is about 25,
        // and its centre lies 3 above the bubble's lower edge, so roughly 22 show below as the
        // tip; the rest merges with the bubble.
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        // Starts empty for the layer to fill. 410 × 118 inside the 460 × 150 bubble leaves 25 at
        // the sides and 16 above and below.
        script.m_LabelOfBubble = UIParts.AddLabel(obj.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, Vector2.Zero,
            width: 410, height: 118, depth: 12);
        layer.m_LobbyScript = script;
    }

    /// <summary>
    /// Builds three story buttons of the same size on the same spot. The layer picks which one is
    /// seen by switching the roots stored at the end.
    /// </summary>
    private static void BuildStoryButtons(Transform gui, UILobby layer)
    {
        var anchor = new SceneObject("StoryButtons", gui);
        anchor.Transform.LocalPosition = new Vector3(0, -400, 0);
        anchor.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var size = new Vector2(440, 120);

        var episode = UIParts.AddButton(anchor.Transform, "EpisodeButton", "", size, UIArt.kWHITE, UIArt.kROSE, Vector2.Zero, depth: 20);
        var face = episode.SceneObject.Transform;
        // The button's own centred label gives way to a caption shifted left, which makes room for
        // the two digits. If no such child exists, nothing happens.
        face.Find("Label")?.SceneObject.SetActive(false);
        UIParts.Caption(UIParts.AddLabel(face, "Caption", "", UILabel.NameFontSize, UIArt.kROSE, new Vector2(-62, 2), width: 220, bold: true, depth: 23), kTEXT_EPISODE);
        // Index 0 is the left digit, at x 104, and index 1 the right one, at 154. At 48 wide they
        // stand 2 apart and end at 178, inside the button's half width of 220. Their pictures are
        // not set here.
        var digits = new UISprite?[2];
        for (int i = 0; i < digits.Length; i++)
            digits[i] = UIParts.AddSprite(face, $"Digit{i}", new Vector2(48, 64), 23, new Vector2(104 + i * 50, 2));
        layer.m_SpriteOfSceneNumbers = digits;
        // All three buttons call this one handler, and the wiring passes nothing about which was
        // touched.
        episode.onClick.Add(layer.OnTouchEnterStory);

        var ending = UIParts.Caption(UIParts.AddButton(anchor.Transform, "EndingButton", "", size, UIArt.kROSE, UIArt.kWHITE, Vector2.Zero, depth: 20), kTEXT_ENDING);
        ending.onClick.Add(layer.OnTouchEnterStory);
        var special = UIParts.Caption(UIParts.AddButton(anchor.Transform, "SpecialButton", "", size, UIArt.kLAVENDER, UIArt.kWHITE, Vector2.Zero, depth: 20), kTEXT_SPECIAL);
        special.onClick.Add(layer.OnTouchEnterStory);

        // The button component sits on the face, so its parent is stored: switching that hides the
        // whole button. This counts on UIParts.AddButton giving each button a root of its own;
        // were the parent the common anchor, the three entries would be one object.
        layer.m_RootOfStoryButtons[(int)UILobby.kSTORY_BUTTON.Episode] = episode.SceneObject.Transform.Parent!.SceneObject;
        layer.m_RootOfStoryButtons[(int)UILobby.kSTORY_BUTTON.Ending] = ending.SceneObject.Transform.Parent!.SceneObject;
        layer.m_RootOfStoryButtons[(int)UILobby.kSTORY_BUTTON.Special] = special.SceneObject.Transform.Parent!.SceneObject;
        // Everything is switched off first, then entry 0 on, so exactly one button shows at the
        // start. Entry 0 is picked by number, so reordering kSTORY_BUTTON changes which one that
        // is. Empty entries are skipped.
        foreach (var button in layer.m_RootOfStoryButtons) button?.SetActive(false);
        layer.m_RootOfStoryButtons[0]?.SetActive(true);
    }

    private static void BuildShortcuts(Transform gui, UILobby layer)
    {
        var left = new SceneObject("Shortcuts", gui);
        // No FixedPosition here, so the shortcuts keep their distance from the screen's centre,
        // unlike the story buttons, which follow the bottom edge.
        left.Transform.LocalPosition = new Vector3(0, -200, 0);

        var mission = AddRoundButton(left.Transform, "MissionButton", "icon_mission", kTEXT_MISSION, new Vector2(-290, 0));
        mission.onClick.Add(layer.OnTouchMission);

        var offerwall = AddRoundButton(left.Transform, "OfferwallButton", "icon_ad", kTEXT_FREE_GEMS, new Vector2(-290, 150));
        offerwall.onClick.Add(layer.OnTouchOfferwall);
        // Hung on the button's root and not on its face, as a sibling drawn above it. The pill
        // covers x -6 to 66 and y 29 to 59, across the circle's upper right rim.
        var sale = new SceneObject("Sale", offerwall.SceneObject.Transform.Parent!);
        sale.Transform.LocalPosition = new Vector3(30, 44, 0);
        var salePill = UIParts.AddRoundedRect(sale.Transform, "Pill", new Vector2(72, 30), 15, UIArt.kROSE, 30);
        UIParts.Caption(UIParts.AddLabel(salePill.Transform, "Label", "", 18, UIArt.kWHITE, new Vector2(0, 1), width: 64, bold: true, depth: 31), kTEXT_SALE);
        sale.SetActive(false);
        layer.m_RootOfOfferwallSale = sale;

        var change = AddRoundButton(left.Transform, "ChangeCharacterButton", "icon_heart", kTEXT_CHANGE, new Vector2(290, 0));
        change.onClick.Add(layer.OnTouchChangeCharacter);
        // Gets the same parent, so the package icons are also placed relative to y -200.
        ShopTemplates.AddPackageIcons(left.Transform);
    }

    /// <summary>A round white button with an atlas icon and a small caption under it; the touch area is 104 tall.</summary>
    private static UIButton AddRoundButton(Transform parent, string name, string icon, int caption, Vector2 position)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        // A corner radius of half the side turns the square panel into a circle.
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(96, 96), 48, UIArt.kWHITE, 20, Vector2.Zero, shadowAlpha: 0.22f);
        var button = UIParts.MakePressable(face, 0.94f);
        UIParts.AddIcon(face.Transform, "Icon", icon, 60, Vector2.Zero, 22);
        // On the root, below the face's edge at -48, and so not part of the pressed face. The
        // returned button's parent is this root, which BuildShortcuts relies on for the sale pill.
        UIParts.Caption(UIParts.AddLabel(root.Transform, "Caption", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(0, -72), width: 150, bold: true, depth: 22), caption);
        return button;
    }

    // Navigation bar -------------------------------------------------------------------------------------------

    private static SceneObject BuildNav(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UILobbyNav>(Constants.kPREFAB_UI_LOBBY_NAV, parent, kLOBBY_NAV_DEPTH);
        var bar = new SceneObject("Bar", root.Transform);
        // The bar's origin is its middle: -640 + 66 = -574, so it fills the lowest 132 of the
        // reference screen. FixedPosition then keeps it at the bottom edge.
        bar.Transform.LocalPosition = new Vector3(0, -640 + kNAV_HEIGHT / 2f, 0);
        bar.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        // Taller than the bar so that its rounded top shows and its foot covers the screen's edge.
        var back = UIArt.AddRoundedPanel(bar.Transform, "Back", new Vector2(720, kNAV_HEIGHT + 60), 36, UIArt.kWHITE.WithAlpha(0.97f), 0,
            new Vector2(0, -30), shadowAlpha: 0.14f);
        // Stops touches between the buttons from reaching the page behind the bar.
        back.RaycastTarget = true;

        for (int i = 0; i < kNAV_BUTTONS.Length; i++)
        {
            var (state, caption, icon) = kNAV_BUTTONS[i];
            // Four columns of 180 fill the width of 720, with centres at -270, -90, 90 and 270. A
            // fifth entry would land at 450, off the screen, so adding one means new spacing. The
            // layer's array needs a place for each state listed.
            layer.m_ArrayOfNavButton[(int)state] = BuildNavButton(bar.Transform, state, caption, icon, new Vector2(-270 + 180 * i, 4));
        }
        ShopTemplates.AddRewardedAd(bar.Transform);
        return root;
    }

    private static UILobbyNavButton BuildNavButton(Transform bar, UILobbyNav.kSTATE state, int caption, string icon, Vector2 position)
    {
        var obj = new SceneObject($"Nav{state}", bar);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var nav = obj.AddComponent<UILobbyNavButton>();
        // One touch area serves both looks, since the button is neither under Enable nor under
        // Disable and stays when they are swapped. 176 of the 180 per column leaves 4 between
        // neighbours.
        var hit = UIParts.AddHitArea(obj.Transform, "Hit", new Vector2(176, 120), 2);
        hit.SceneObject.AddComponent<UIButton>().onClick.Add(nav.OnTouch);

        var on = new SceneObject("Enable", obj.Transform);
        UIParts.AddRoundedRect(on.Transform, "Pill", new Vector2(156, 108), 30, UIArt.kROSE_LIGHT.WithAlpha(0.45f), 3);
        UIParts.AddIcon(on.Transform, "Icon", icon, 60, new Vector2(0, 18), 5);
        UIParts.Caption(UIParts.AddLabel(on.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kROSE, new Vector2(0, -32), width: 160, bold: true, depth: 5), caption);
        nav.m_RootOfEnableButton = on;

        var off = new SceneObject("Disable", obj.Transform);
        // The atlas icons carry their own colours; the unselected ones are only faded.
        UIParts.AddIcon(off.Transform, "Icon", icon, 52, new Vector2(0, 18), 5).Color = Color.White.WithAlpha(0.55f);
        UIParts.Caption(UIParts.AddLabel(off.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -32), width: 160, depth: 5), caption);
        nav.m_RootOfDisableButton = off;
        // The two conditions are opposites, so exactly one look shows. Lobby starts as the
        // selected one.
        off.SetActive(state != UILobbyNav.kSTATE.Lobby);
        on.SetActive(state == UILobbyNav.kSTATE.Lobby);

        // The other buttons get no badge and leave m_RootOfNew unassigned here, so code using it
        // must allow for that. The same goes for m_RootOfLock below.
        if (state is UILobbyNav.kSTATE.Mission or UILobbyNav.kSTATE.Gallery)
        {
            var badge = new SceneObject("New", obj.Transform);
            badge.Transform.LocalPosition = new Vector3(34, 42, 0);
            UIArt.AddTexture(badge.Transform, "Dot", UIArt.SoftDisc(64), new Vector2(26, 26), UIArt.kROSE, 8);
            UIParts.AddRoundedRect(badge.Transform, "Core", new Vector2(18, 18), 9, UIArt.kROSE, 9);
            badge.SetActive(false);
            nav.m_RootOfNew = badge;
        }
        // Gallery has both marks, the lock at nearly the same corner as the badge, so keep that in
        // mind when moving either. The lock starts hidden.
        if (state is UILobbyNav.kSTATE.Room or UILobbyNav.kSTATE.Gallery)
        {
            var lockMark = new SceneObject("Lock", obj.Transform);
            lockMark.Transform.LocalPosition = new Vector3(30, 40, 0);
            UIParts.AddIcon(lockMark.Transform, "Icon", "icon_lock", 34, Vector2.Zero, 9);
            lockMark.SetActive(false);
            nav.m_RootOfLock = lockMark;
        }
        return nav;
    }

    // Top bar --------------------------------------------------------------------------------------------------

    private static SceneObject BuildTopBar(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UITopBar>(Constants.kPREFAB_UI_COMMON_TOP_BAR, parent, kTOP_BAR_DEPTH);

        // Behind the open menu: a touch anywhere else closes it.
        var catcher = new SceneObject("OverGround", root.Transform);
        var catcherRect = catcher.AddComponent<UIRectWidget>();
        catcherRect.Size = UtilManager.ScreenMaxSize;
        catcherRect.Color = new Color(0f, 0f, 0f, 0.08f);
        catcherRect.RaycastTarget = true;
        // The same handler as the menu button's, so one method serves both opening and closing.
        catcher.AddComponent<UIButton>().onClick.Add(layer.OnTouchMenu);
        // Must start off: it covers the whole screen and would take touches meant for the pages.
        catcher.SetActive(false);
        layer.m_RootOfOverGround = catcher;

        var bar = new SceneObject("Bar", root.Transform);
        // The bar's middle: 640 - 48 = 592, so it fills the top 96 of the reference screen.
        bar.Transform.LocalPosition = new Vector3(0, 640 - kTOP_BAR_HEIGHT / 2f, 0);
        bar.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var b = bar.Transform;

        // The touch areas are 196 wide: this one spans x -334 to -138 and the hint's -126 to 70,
        // which leaves 12 between them.
        var cash = AddCounter(b, "Cash", "icon_gem", new Vector2(-236, 0), out var cashLabel);
        cash.onClick.Add(layer.OnTouchCash);
        layer.m_LabelOfCash = cashLabel;
        var hint = AddCounter(b, "Hint", "icon_hint", new Vector2(-28, 0), out var hintLabel);
        hint.onClick.Add(layer.OnTouchHint);
        layer.m_LabelOfHint = hintLabel;

        // Mail and settings live in the drop-down; the menu button's dot tells of mail waiting inside.
        var menu = AddBarButton(b, "MenuButton", "icon_log", new Vector2(292, 0), out var noticeDot);
        menu.onClick.Add(layer.OnTouchMenu);
        // The parent holds both the face and the dot, so switching it takes the whole button
        // along.
        layer.m_RootOfMenuButton = menu.SceneObject.Transform.Parent!.SceneObject;
        layer.m_RootOfNoticeDot = noticeDot;

        // Stands on the same spot as the menu button and starts hidden, so the layer must show one
        // of the two at a time. Its dot is not passed to the layer and stays off.
        var setting = AddBarButton(b, "SettingButton", "icon_settings", new Vector2(292, 0), out var settingDot);
        settingDot.SetActive(false);
        setting.onClick.Add(layer.OnTouchSetting);
        layer.m_RootOfSettingButton = setting.SceneObject.Transform.Parent!.SceneObject;
        layer.m_RootOfSettingButton.SetActive(false);

        // Built under the bar, so the drop-down follows it to the top edge of taller screens.
        BuildDropdown(b, layer);
        return root;
    }

    /// <summary>A holding: icon, number and a plus (the shop), on a pill with a touch area 88 tall.</summary>
    private static UIButton AddCounter(Transform bar, string name, string icon, Vector2 position, out UILabel label)
    {
        var root = new SceneObject(name, bar);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        var hit = UIParts.AddHitArea(root.Transform, "Hit", new Vector2(196, 88), 1);
        // The button sits on the invisible 196 × 88 area, which is taller than the 60 of the
        // visible pill. The plus has no button of its own: touching anywhere on the counter does
        // the same.
        var button = hit.SceneObject.AddComponent<UIButton>();
        var pill = UIArt.AddRoundedPanel(root.Transform, "Pill", new Vector2(188, 60), 30, UIArt.kWHITE.WithAlpha(0.95f), 2, Vector2.Zero,
            shadowAlpha: 0.16f);
        // The touch area can't be seen, so the press effect is pointed at the pill.
        button.TweenTarget = pill;
        UIParts.AddIcon(root.Transform, "Icon", icon, 46, new Vector2(-66, 0), 5);
        // Shows 0 until the layer writes the amount through the label handed back.
        label = UIParts.AddLabel(root.Transform, "Count", "0", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(4, 1), width: 96, bold: true, depth: 5);
        UIParts.AddRoundedRect(root.Transform, "PlusBack", new Vector2(32, 32), 16, UIArt.kROSE, 5, new Vector2(68, 0));
        UIParts.AddLabel(root.Transform, "Plus", "+", UILabel.BodyFontSize, UIArt.kWHITE, new Vector2(68, 2), width: 32, bold: true, depth: 6);
        return button;
    }

    /// <summary>A round bar button with an atlas icon and a red dot; the touch area is 88 tall.</summary>
    private static UIButton AddBarButton(Transform bar, string name, string icon, Vector2 position, out SceneObject dot)
    {
        var root = new SceneObject(name, bar);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        var face = UIArt.AddRoundedPanel(root.Transform, "Face", new Vector2(84, 84), 42, UIArt.kWHITE.WithAlpha(0.95f), 2, Vector2.Zero,
            shadowAlpha: 0.16f);
        var button = UIParts.MakePressable(face, 0.94f);
        UIParts.AddIcon(face.Transform, "Icon", icon, 52, Vector2.Zero, 5);
        // Beside the face and not under it. The white ring of 26 behind the core of 18 leaves a
        // rim of 4, which sets the dot off from the icon.
        dot = new SceneObject("Dot", root.Transform);
        dot.Transform.LocalPosition = new Vector3(28, 28, 0);
        UIParts.AddRoundedRect(dot.Transform, "Ring", new Vector2(26, 26), 13, UIArt.kWHITE, 7);
        UIParts.AddRoundedRect(dot.Transform, "Core", new Vector2(18, 18), 9, UIArt.kROSE, 8);
        // Starts hidden; the caller gets it through the out parameter and decides whether to pass
        // it on to the layer.
        dot.SetActive(false);
        return button;
    }

    /// <summary>
    /// The drop-down under the menu button: a card that slides down out of a clipped strip under the bar, so it
    /// is out of sight while closed.
    /// </summary>
    private static void BuildDropdown(Transform bar, UITopBar layer)
    {
        const float cardHeight = 300f;
        // The clip area starts at the bar's foot; the closed card sits just above it, the open one 329 lower.
        float barFoot = -kTOP_BAR_HEIGHT / 2f;
        var clip = new SceneObject("DropdownClip", bar);
        var panel = clip.AddComponent<UIPanel>();
        // One above the bar, so the menu draws over the bar's own widgets.
        panel.Depth = kTOP_BAR_DEPTH + 1;
        panel.Clipping = UIClipping.Hard;
        // With barFoot at -48 the centre is y -218, and a height of 340 gives a clip from -48 to
        // -388. Its top edge must stay on the bar's foot for the card to seem to come out from
        // under it.
        panel.ClipCenter = new Vector2(236, barFoot - 170);
        panel.ClipSize = new Vector2(260, 340);

        var menu = new SceneObject("DropdownMenu", clip.Transform);
        // Starts closed. The layer is given this object and not the card, so the card's own offset
        // below stays fixed while the menu slides.
        menu.Transform.LocalPosition = UITopBar.kMENU_CLOSE_POS;
        layer.m_RootOfDropdownMenu = menu;
        var card = new SceneObject("Card", menu.Transform);
        // High enough above the clip's top edge that not even the card's shadow shows while closed.
        float cardY = barFoot + cardHeight / 2f + 30f;
        // cardY is -48 + 150 + 30 = 132, so with the menu at y 0 the card spans -18 to 282, 30
        // clear of the clip. Moved 329 down it spans -347 to -47, which leaves 41 below for its
        // shadow. A change of cardHeight therefore also affects the clip size and the slide
        // distance.
        card.Transform.LocalPosition = new Vector3(236, cardY, 0);
        UIArt.AddRoundedPanel(card.Transform, "Back", new Vector2(220, cardHeight), 32, UIArt.kWHITE, 0, Vector2.Zero, shadowAlpha: 0.2f);

        // The items are 120 tall and centred at 70 and -70, so the card's 300 split into margins
        // of 20 above, between and below them.
        var mail = AddMenuItem(card.Transform, "MenuMail", "icon_mail", kTEXT_MAIL, new Vector2(0, 70));
        mail.onClick.Add(layer.OnTouchMail);
        // Hung on the item's face, where the button sits, so unlike the bar's dots it belongs to
        // the pressed part.
        var mailDot = new SceneObject("Dot", mail.SceneObject.Transform);
        mailDot.Transform.LocalPosition = new Vector3(-40, 26, 0);
        UIParts.AddRoundedRect(mailDot.Transform, "Core", new Vector2(16, 16), 8, UIArt.kROSE, 8);
        mailDot.SetActive(false);
        layer.m_RootOfMailDot = mailDot;

        var setting = AddMenuItem(card.Transform, "MenuSetting", "icon_settings", kTEXT_SETTINGS, new Vector2(0, -70));
        // The same handler as the bar's separate settings button, so both ways in behave alike.
        setting.onClick.Add(layer.OnTouchSetting);
    }

    private static UIButton AddMenuItem(Transform card, string name, string icon, int caption, Vector2 position)
    {
        var obj = new SceneObject(name, card);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var face = UIParts.AddRoundedRect(obj.Transform, "Face", new Vector2(196, 120), 24, UIArt.kLAVENDER_LIGHT.WithAlpha(0.5f), 2);
        // The button goes on the face, while icon and label are its siblings under the item's root
        // and lie above it by depth.
        var button = UIParts.MakePressable(face);
        UIParts.AddIcon(obj.Transform, "Icon", icon, 52, new Vector2(0, 18), 4);
        UIParts.Caption(UIParts.AddLabel(obj.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(0, -34), width: 180, bold: true, depth: 4), caption);
        return button;
    }
}
