/*
 * Builds the object trees of the room screens in code. Register ties a prefab path to a builder; a
 * builder makes its tree under the given parent, stores the widgets its component needs in that
 * component's fields, wires taps to the component's handlers and returns the root. Full screens
 * start from LayerTemplate.Build, which yields the root together with its layer component, while
 * the card and the gift slot create a plain object and add the component themselves. The builders
 * keep no state between calls; they share the sizes, depths and colours at the top and the
 * AddHearts helper.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The "Room" templates: the room page with its character cards, a character's room with its gift list, the gift
/// slot, the favor pop-up and the character's hint offer. Laid out on the 720 × 1280 reference; what hugs an edge
/// follows taller screens up to 720 × 1560.
/// </summary>
public static class RoomTemplates
{
    /// <summary>
    /// Text codes, not texts: the labels below are created empty and UIParts.Caption ties them to
    /// one of these numbers. A changed number therefore shows another text, or none, without any
    /// compile error.
    /// </summary>
    public const int kTEXT_MAX = 60020;
    public const int kTEXT_LOCKED = 60021;
    /// <summary>"Back" on every screen of the lobby's family that has a back button.</summary>
    public const int kTEXT_BACK = 60022;
    public const int kTEXT_GIFTS = 60023;
    public const int kTEXT_NO_GIFTS = 60024;

    /// <summary>
    /// Panel depths, from back to front. The character's room also uses the three depths above its
    /// own (301 for the character, 302 for the front, 303 for the gift list) and the hint pop-up
    /// uses 451 for its card, so new panels have to stay below the next constant here.
    /// </summary>
    public const int kROOM_DEPTH = 20;
    public const int kROOM_INFO_DEPTH = 300;
    public const int kCHARACTER_POPUP_DEPTH = 450;
    public const int kFAVOR_EFFECT_DEPTH = 500;

    /// <summary>
    /// With the anchors 330 apart sideways, a 300 wide card leaves a gap of 30 between the columns;
    /// with rows 316 apart it leaves the 16 between the rows. A larger card needs new anchors as
    /// well.
    /// </summary>
    public static readonly Vector2 kCARD_SIZE = new(300, 300);
    /// <summary>
    /// Card anchors: two columns, the fifth card centred below. At 720 × 1280 the three rows fill the space between
    /// the page title (under the top bar) and the navigation bar's rounded top, 16 units apart; taller screens
    /// only widen the margins.
    /// </summary>
    public static readonly Vector2[] kCARD_ANCHORS = [new(-165, 312), new(165, 312), new(-165, -4), new(165, -4), new(0, -320)];
    /// <summary>The page title's centre: just under the top bar (which ends 96 below the top edge).</summary>
    public const int kTITLE_Y = 500;
    /// <summary>
    /// The gauge on a room card; the favor pop-up passes its own, larger size.
    /// </summary>
    public static readonly Vector2 kGAUGE_SIZE = new(240, 22);
    /// <summary>
    /// The cell is the size of a gift's face. The list adds 10 to its width as spacing, and its
    /// height of 190 has to stay within the view's 200.
    /// </summary>
    public static readonly Vector2 kGIFT_CELL = new(150, 190);
    /// <summary>
    /// The visible window of the gift list. Four gifts fit: four cells of 150 and three gaps of 10
    /// make 630, and with the inset of 8 on the left that is 638 of 640.
    /// </summary>
    public static readonly Vector2 kGIFT_VIEW_SIZE = new(640, 200);
    /// <summary>
    /// Hearts made for the favor pop-up; a room card makes do with 8, as several cards share the
    /// page.
    /// </summary>
    public const int kHEART_COUNT = 24;

    /// <summary>Max-favor label colours, characters 2 to 6.</summary>
    public static readonly Color[] kMAX_FAVOR_COLORS =
    [
        Color.FromBytes(232, 106, 138), Color.FromBytes(96, 132, 210), Color.FromBytes(176, 120, 220),
        Color.FromBytes(92, 170, 140), Color.FromBytes(226, 150, 70),
    ];

    /// <summary>
    /// Hands over the builder methods themselves, so no screen is built here. A path has to be
    /// registered before anything asks for its template.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_ROOM, BuildRoom);
        Templates.Register(Constants.kPREFAB_UI_ROOM_SLOT, BuildRoomSlot);
        Templates.Register(Constants.kPREFAB_UI_ROOM_INFO, BuildRoomInfo);
        Templates.Register(Constants.kPREFAB_UI_ROOM_GIFT_SLOT, BuildGiftSlot);
        // These two are shared with the choice screen; registered here, after the common and pop-up families.
        Templates.Register(Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT, BuildFavorEffect);
        Templates.Register(Constants.kPREFAB_UI_POPUP_CHARACTER, BuildCharacterPopup);
    }

    // Room page ----------------------------------------------------------------------------------------------

    public static SceneObject BuildRoom(Transform? parent)
    {
        // The page holds the title and empty anchors, but no cards. The cards are a template of
        // their own, and the layer receives the anchors to hang them on.
        var (root, layer) = LayerTemplate.Build<UIRoom>(Constants.kPREFAB_UI_ROOM, parent, kROOM_DEPTH);
        var t = root.Transform;
        var title = UIParts.Caption(UIParts.AddLabel(t, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, kTITLE_Y), bold: true, depth: 2), LobbyTemplates.kTEXT_NAV_ROOM);
        // Pins the title to the top edge, so that it keeps its distance from the top bar when a
        // taller screen moves that edge away from the centre.
        title.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // Sized from the anchor table, so a further position there needs no change here. The index
        // is the card's place: 0 is top left at (-165, 312), 4 is the single card at (0, -320).
        layer.m_TransOfRoot = new Transform?[kCARD_ANCHORS.Length];
        for (int i = 0; i < kCARD_ANCHORS.Length; i++)
        {
            var anchor = new SceneObject($"Anchor{i}", t);
            anchor.Transform.LocalPosition = new Vector3(kCARD_ANCHORS[i], 0f);
            layer.m_TransOfRoot[i] = anchor.Transform;
        }
        return root;
    }

    public static SceneObject BuildRoomSlot(Transform? parent)
    {
        // The object is named after the last part of the prefab path, not the whole path.
        var obj = new SceneObject(Constants.kPREFAB_UI_ROOM_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIRoomSlot>();
        var t = obj.Transform;

        // The white card stands behind the character's card picture, so the card reads as one even without it.
        var card = UIArt.AddRoundedPanel(t, "Card", kCARD_SIZE, 32, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.2f);
        // The tap is taken by the white card, the one pressable part of the slot; the pictures and
        // labels above it only decorate.
        UIParts.MakePressable(card, 0.97f).onClick.Add(slot.OnTouch);
        // 16 less than the card in both directions, which leaves a white rim of 8 on each side.
        // The lowered alpha below lets the white shine through, so the name and gauge stay
        // readable over the picture.
        slot.m_SpriteOfBG = UIParts.AddSprite(t, "BG", kCARD_SIZE - new Vector2(16, 16), 2);
        slot.m_SpriteOfBG.Alpha = 0.55f;

        // A disc of 166 behind the icon of 150 shows as a ring 8 wide. Both have the same centre,
        // so they have to be moved together.
        UIArt.AddTexture(t, "FaceRing", UIArt.SoftDisc(180), new Vector2(166, 166), UIArt.kBLUSH, 3, new Vector2(0, 50));
        slot.m_SpriteOfIcon = UIParts.AddSprite(t, "Icon", new Vector2(150, 150), 4, new Vector2(0, 50));
        slot.m_LabelOfName = UIParts.AddLabel(t, "Name", "", UILabel.NameFontSize, UIArt.kNAVY, new Vector2(0, -54), width: 260, bold: true, depth: 6);

        slot.m_SpriteOfGauge = UIParts.AddGauge(t, kGAUGE_SIZE, 5, -96);

        // The favor value and the max label sit on the same spot, 126 below the centre. Each has
        // its own root, so that the slot can show one and hide the other.
        var favor = new SceneObject("LabelFavor", t);
        favor.Transform.LocalPosition = new Vector3(0, -126, 0);
        slot.m_LabelOfFavor = UIParts.AddLabel(favor.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, Vector2.Zero, width: 240, depth: 6);
        slot.m_RootOfLabelFavor = favor;

        var max = new SceneObject("MaxFavor", t);
        max.Transform.LocalPosition = new Vector3(0, -126, 0);
        slot.m_LabelOfMaxFavor = UIParts.Caption(UIParts.AddLabel(max.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kROSE, Vector2.Zero, width: 240, bold: true, depth: 6), kTEXT_MAX);
        var hearts = new SceneObject("Hearts", max.Transform);
        // Cancels the group's offset of -126, which puts the hearts back on the card's centre
        // while they still show and hide with the max label.
        hearts.Transform.LocalPosition = new Vector3(0, 126, 0);
        // Depth 7 lies over the labels at 6 and under the lock at 8, so a locked card veils its
        // hearts too.
        var emitter = AddHearts(hearts, 8, 32, 7);
        emitter.m_Loop = true;
        emitter.m_EmissionRate = 2f;
        emitter.m_Rise = 120f;
        // Started last, when the loop, rate and rise are already set.
        emitter.Play();
        slot.m_ParticleRenderer = emitter;
        slot.m_RootOfMaxFavor = max;
        // ToList makes a new list for each slot, so a change to one slot's list does not reach the
        // shared array. The first entry belongs to character 2, so the index is the character's
        // number minus 2.
        slot.m_ListOfMaxFavorColor = kMAX_FAVOR_COLORS.ToList();

        // The lock veils the whole card; the card still takes the tap, which then says when the rooms open.
        var lockRoot = UIParts.AddRoundedRect(t, "Lock", kCARD_SIZE, 32, UIArt.kNAVY.WithAlpha(0.45f), 8);
        UIParts.AddRoundedRect(lockRoot.Transform, "Badge", new Vector2(150, 52), 26, UIArt.kWHITE.WithAlpha(0.92f), 9, new Vector2(0, 50));
        UIParts.Caption(UIParts.AddLabel(lockRoot.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(0, 51), width: 140, bold: true, depth: 10), kTEXT_LOCKED);
        // The badge and its label are children of the veil, so switching this one object shows or
        // hides the whole lock.
        slot.m_SpriteOfLock = lockRoot;
        return obj;
    }

    // A character's room -------------------------------------------------------------------------------------

    public static SceneObject BuildRoomInfo(Transform? parent)
    {
        // Three layers of panels are stacked on this root: the character, then the talk box and
        // gift shelf, then the scrolling gifts. The order comes from the panels' depths, not from
        // the order of creation.
        var (root, layer) = LayerTemplate.Build<UIRoomInfo>(Constants.kPREFAB_UI_ROOM_INFO, parent, kROOM_INFO_DEPTH);
        var t = root.Transform;
        UIParts.AddBackdrop(t);
        UIArt.AddTexture(t, "Glow", UIArt.SoftDisc(256), new Vector2(640, 640), UIArt.kWHITE.WithAlpha(0.8f), 1, new Vector2(0, 220));

        var back = UIParts.Caption(UIParts.AddButton(t, "Back", "", new Vector2(160, 80), UIArt.kWHITE, UIArt.kNAVY, new Vector2(-260, 566), depth: 60), kTEXT_BACK);
        // The button shares its handler with the escape event, so both ways out of the room behave
        // the same.
        back.onClick.Add(layer.OnEscapeEvent);
        // The button sits inside a holder object, and the holder is what gets pinned. Moving the
        // holder takes the whole button along and leaves the face free for its press effect.
        back.Transform.Parent!.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;

        // The character hangs from the top of its picture; at 0.72 the whole body fits above the talk box.
        var stand = new SceneObject("Character", t);
        stand.Transform.LocalPosition = new Vector3(0, 500, 0);
        stand.Transform.LocalScale = new Vector3(0.72f, 0.72f, 1f);
        // Its own panel: over the backdrop's glow, under the talk box.
        stand.AddComponent<UIPanel>().Depth = kROOM_INFO_DEPTH + 1;
        // The picture ends at the knees, behind the gift shelf: on a tall screen all three go down together.
        stand.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        layer.m_TransOfCharacter = stand.Transform;
        // The layer gets a recipe for the character, not a finished one. The builder is the
        // story's own, here with UICharacterSlot as the component, so a character is put together
        // the same way in both places.
        layer.m_TemplateOfCharacter = new Template(StoryTemplates.kCHARACTER_SLOT_TEMPLATE, StoryTemplates.BuildCharacterSlot<UICharacterSlot>);

        // Above the character (depth 50 in its own drawing order) on a panel of its own.
        var front = new SceneObject("Front", t);
        front.AddComponent<UIPanel>().Depth = kROOM_INFO_DEPTH + 2;
        var f = front.Transform;
        var talkRoot = new SceneObject("Talk", f);
        // The box is 170 high and so spans -85 to -255; the shelf below begins at -290. That
        // leaves 35 between them, which holds on tall screens because both are pinned to the
        // bottom.
        talkRoot.Transform.LocalPosition = new Vector3(0, -170, 0);
        talkRoot.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var talk = UIArt.AddRoundedPanel(talkRoot.Transform, "TalkBox", new Vector2(660, 170), 36, UIArt.kWHITE.WithAlpha(0.96f), 1, Vector2.Zero, shadowAlpha: 0.22f);
        layer.m_LabelOfTalk = UIParts.AddLabel(talk.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, Vector2.Zero, width: 600, height: 140, depth: 3);
        // The label is held to 600 by 140 inside the box of 660 by 170, so a long line of talk is
        // made smaller instead of running over the edge.
        layer.m_LabelOfTalk.Overflow = LabelOverflow.ShrinkContent;

        var shelf = new SceneObject("Gifts", f);
        shelf.Transform.LocalPosition = new Vector3(0, -440, 0);
        shelf.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var s = shelf.Transform;
        UIArt.AddRoundedPanel(s, "Shelf", new Vector2(680, 300), 36, UIArt.kCREAM, 1, Vector2.Zero, shadowAlpha: 0.2f);
        UIParts.Caption(UIParts.AddLabel(s, "Title", "", UILabel.NameFontSize, UIArt.kROSE, new Vector2(0, 118), width: 400, bold: true, depth: 3), kTEXT_GIFTS);
        // A root of its own for the "no gifts" text, so the layer can switch it apart from the
        // shelf and its title.
        var empty = new SceneObject("Empty", s);
        UIParts.Caption(UIParts.AddLabel(empty.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY_SOFT, new Vector2(0, -16), width: 560, depth: 3), kTEXT_NO_GIFTS);
        layer.m_RootOfEmptyLabel = empty;

        // The list has its own panel one step above the front panel, since it needs its own
        // clipping and would otherwise be covered by the shelf.
        var scroll = UIParts.AddScrollView(s, "ScrollView", new Vector2(0, -20), kROOM_INFO_DEPTH + 3, kGIFT_VIEW_SIZE, new Vector2(24, 0),
            UIScrollView.MovementKind.Horizontal);
        var view = scroll.SceneObject;
        layer.m_ScrollView = scroll;
        // Places the first cell's centre: -320 + 75 + 8 = -237, so its left edge is at -312, 8
        // inside the view. The following cells come 160 apart, at -77, 83 and 243.
        layer.m_Grid = UIParts.AddGrid(view.Transform, "Grid", new Vector2(-kGIFT_VIEW_SIZE.X * 0.5f + kGIFT_CELL.X * 0.5f + 8, 0),
            UIGrid.ArrangementKind.Horizontal, new Vector2(kGIFT_CELL.X + 10, kGIFT_CELL.Y), Pivot.Left, sorting: UILayoutSorting.Alphabetic);
        return root;
    }

    public static SceneObject BuildGiftSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_ROOM_GIFT_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIGiftSlot>();
        var t = obj.Transform;
        var face = UIArt.AddRoundedPanel(t, "Face", kGIFT_CELL, 28, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.18f);
        UIParts.MakePressable(face, 0.95f).onClick.Add(slot.OnTouch);
        // The face covers the list where a finger lands, so it has to pass drags on to the scroll
        // view; without this the list could not be swiped by its gifts.
        face.SceneObject.AddComponent<UIDragScrollView>();
        // A square of the largest width the slot allows, taken from the slot's own constant so
        // that the two cannot drift apart.
        slot.m_Sprite = UIParts.AddSprite(t, "Item", new Vector2(UIGiftSlot.kMAX_WIDTH, UIGiftSlot.kMAX_WIDTH), 3, new Vector2(0, 18));
        var count = UIParts.AddRoundedRect(t, "Count", new Vector2(72, 40), 20, UIArt.kROSE, 4, new Vector2(0, -66));
        slot.m_Label = UIParts.AddLabel(count.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kWHITE, new Vector2(0, 1), width: 64, bold: true, depth: 5);
        var disable = UIParts.AddRoundedRect(t, "Disable", kGIFT_CELL, 28, Color.FromBytes(236, 236, 242).WithAlpha(0.72f), 6);
        slot.m_RootOfDisable = disable.SceneObject;
        // Starts hidden, so a new slot looks available until the slot's component decides
        // otherwise. At depth 6 the veil covers the picture and the count badge.
        disable.SceneObject.SetActive(false);
        return obj;
    }

    // Favor pop-up ---------------------------------------------------------------------------------------------

    public static SceneObject BuildFavorEffect(Transform? parent)
    {
        // Only the frame is made here: the face has no picture yet and the value label is empty.
        // The layer fills both through the fields set below.
        var (root, layer) = LayerTemplate.Build<UIFavorEffect>(Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT, parent, kFAVOR_EFFECT_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.35f));
        UIArt.AddRoundedPanel(t, "Card", new Vector2(460, 420), 40, UIArt.kCREAM, 1, new Vector2(0, 40), shadowAlpha: 0.3f);
        UIArt.AddTexture(t, "FaceRing", UIArt.SoftDisc(220), new Vector2(220, 220), UIArt.kBLUSH, 2, new Vector2(0, 110));
        layer.m_SpriteOfFace = UIParts.AddSprite(t, "Face", new Vector2(180, 180), 3, new Vector2(0, 110));

        var hearts = new SceneObject("Hearts", t);
        hearts.Transform.LocalPosition = new Vector3(0, 80, 0);
        var emitter = AddHearts(hearts, kHEART_COUNT, 48, 8);
        // Ties the hearts to the pop-up's default play time, so that the two end together when
        // that constant changes.
        emitter.m_Duration = UIFavorEffect.kDEFAULT_PLAY_TIME;
        emitter.m_Rise = 260f;
        emitter.m_Spread = 300f;
        // One emitter fills both fields. Unlike the hearts on a room card it is not started here,
        // which leaves the moment to the layer.
        layer.m_Particle = emitter;
        layer.m_ParticleRenderer = emitter;

        layer.m_SpriteOfGauge = UIParts.AddGauge(t, new Vector2(360, 30), 4, -40);
        layer.m_LabelOfValue = UIParts.AddLabel(t, "Value", "", UILabel.TitleFontSize, UIArt.kROSE, new Vector2(0, -110), width: 300, bold: true, depth: 6);
        return root;
    }

    // Hint offer -----------------------------------------------------------------------------------------------

    public static SceneObject BuildCharacterPopup(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UICharacterPopup>(Constants.kPREFAB_UI_POPUP_CHARACTER, parent, kCHARACTER_POPUP_DEPTH);
        var t = root.Transform;
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.45f));
        layer.m_ListOfCharacterPosition.Add(new VNCharacterPosition { CODE = UICharacterPopup.kCHARACTER_HINT, POS = new Vector2(0, 560) });
        var stand = new SceneObject("Character", t);
        // The scale applies to body and face alike, since the face is a child of the body: 400 by
        // 1000 is drawn as 240 by 600.
        stand.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var body = UIArt.AddTexture(stand.Transform, "Body", Texture2D.WhiteTexture, new Vector2(400, 1000), Color.White, 1);
        // The white texture is needed just to create the widget. Cleared again, it leaves the body
        // without a picture until the layer sets one; the same goes for the face below.
        body.MainTexture = null;
        body.Pivot = Pivot.Top;
        layer.m_TextureOfBody = body;
        var faceTexture = UIArt.AddTexture(body.Transform, "Face", Texture2D.WhiteTexture, Vector2.Zero, Color.White, 2);
        faceTexture.MainTexture = null;
        layer.m_TextureOfFace = faceTexture;

        var card = new SceneObject("Card", t);
        // A panel above the root's, so the card and its buttons are drawn over the character and
        // not behind it.
        card.AddComponent<UIPanel>().Depth = kCHARACTER_POPUP_DEPTH + 1;
        var c = card.Transform;
        UIArt.AddRoundedPanel(c, "Panel", new Vector2(640, 420), 40, UIArt.kCREAM, 1, new Vector2(0, -260), shadowAlpha: 0.3f);
        layer.m_Label = UIParts.AddLabel(c, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -150), width: 560, height: 130, depth: 3);
        var row = new SceneObject("Buttons", c);
        row.Transform.LocalPosition = new Vector3(0, -270, 0);
        // The three holders are created on the same spot and the grid spreads them. A step of 96
        // for buttons 84 high leaves 12 between them.
        var grid = row.AddComponent<UIGrid>();
        grid.Arrangement = UIGrid.ArrangementKind.Vertical;
        grid.CellHeight = 96;
        grid.Pivot = Pivot.Top;
        layer.m_Grid = grid;
        for (int i = 0; i < 3; i++)
        {
            var holder = new SceneObject($"Button{i}", row.Transform);
            var hint = holder.AddComponent<UIHintButton>();
            var button = UIParts.AddButton(holder.Transform, "Button", "", new Vector2(440, 84), UIArt.kROSE, UIArt.kWHITE, Vector2.Zero, depth: 10);
            button.onClick.Add(hint.OnTouch);
            // The texture is fetched from the button's own object and the label from its children,
            // so both lines depend on how UIParts.AddButton builds a button.
            hint.m_Button = button;
            hint.m_Face = button.GetComponent<UITexture>();
            hint.m_Label = button.SceneObject.GetComponentInChildren<UILabel>();
            layer.m_List.Add(hint);
        }
        return root;
    }

    // Parts ------------------------------------------------------------------------------------------------------

    /// <summary>An emitter with its hearts, hidden until emitted; soft discs until the character's heart picture is set.</summary>
    internal static UIHeartEmitter AddHearts(SceneObject holder, int count, int size, int depth)
    {
        // The hearts become children of the holder and so move, scale and hide with it. The caller
        // sets the emitter's rate, rise and the like afterwards, and decides whether to start it.
        var emitter = holder.AddComponent<UIHeartEmitter>();
        emitter.m_Hearts = new UITexture?[count];
        for (int i = 0; i < count; i++)
        {
            var heart = UIArt.AddTexture(holder.Transform, $"Heart{i}", UIArt.SoftDisc(64), new Vector2(size, size), UIArt.kROSE, depth);
            heart.SceneObject.SetActive(false);
            emitter.m_Hearts[i] = heart;
        }
        return emitter;
    }
}
