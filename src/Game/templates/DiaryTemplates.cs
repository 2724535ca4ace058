/*
 * Builds the diary's UI trees in code: the page itself, one character tab, one gallery slot and
 * the full-screen picture viewer. Register ties each builder to its prefab key and has to run
 * before those keys are asked for. The page holds two empty grids, one for tabs and one for slots,
 * which the UIDiary layer receives to fill. Builders store the changing parts in the component's
 * m_ fields, and hide the profile, red dot and NEW mark until the component has something to show.
 * Sizes shared between page, tab and slot are constants here, so a change to one can shift several
 * builders.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The "Diary" templates: the diary page of the lobby strip (tabs, profile card, gallery grid), its tab and
/// gallery slot, and the full-screen illustration viewer. Laid out on the 720 × 1280 reference, clear of the
/// lobby's bars; what hugs an edge follows taller screens up to 720 × 1560.
/// </summary>
public static class DiaryTemplates
{
    /// <summary>
    /// Text ids, not texts: UIParts.Caption ties them to a label or button.
    /// </summary>
    public const int kTEXT_NEW = 60030;
    public const int kTEXT_VIEW = 60031;
    public const int kTEXT_REPLAY = 60032;

    public const int kDIARY_DEPTH = 20;
    /// <summary>
    /// Far above the page's 20 and its gallery's 21, so the viewer covers both.
    /// </summary>
    public const int kDIARY_ILLUST_DEPTH = 320;

    public static readonly Vector2 kTAB_SIZE = new(130, 74);
    /// <summary>
    /// Step from one tab to the next, 8 more than a tab's width. Five tabs take 690 of the 720
    /// reference width, so a wider step would push them off the screen.
    /// </summary>
    public const float kTAB_CELL = 138f;
    public static readonly Vector2 kPROFILE_SIZE = new(680, 300);
    public static readonly Vector2 kTHUMBNAIL_SIZE = new(180, 240);
    public static readonly Vector2 kGALLERY_VIEW_SIZE = new(708, 580);
    /// <summary>
    /// The cell is larger than the card in kSLOT_CARD, by 12 across and 8 down, and that difference
    /// is the gap between cards. Three cells take 690 of the view's 708.
    /// </summary>
    public static readonly Vector2 kGALLERY_CELL = new(230, 412);
    public static readonly Vector2 kSLOT_CARD = new(218, 404);
    /// <summary>
    /// With 10 above it, the picture leaves 404 - 10 - 300 = 94 of the card for the title and
    /// explanation; a taller picture squeezes both.
    /// </summary>
    public static readonly Vector2 kSLOT_PICTURE = new(196, 300);

    /// <summary>Profile texts of characters 2 to 6: name, comment, age, height, profession in the server table.</summary>
    public static DiaryProfileData ProfileOf(int character)
    {
        // Each character has a block of ten ids, of which the first five are used: character 2
        // gets 34020 to 34024 and character 3 starts at 34030. The order of the five must match
        // the text table, and nothing here checks the number passed in.
        int b = 34_000 + character * 10;
        return new DiaryProfileData { m_TextOfName = b, m_TextOfComment = b + 1, m_TextOfAge = b + 2, m_TextOfHeight = b + 3, m_TextOfProfession = b + 4 };
    }

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_DIARY, BuildDiary);
        Templates.Register(Constants.kPREFAB_UI_DIARY_ILLUST, BuildDiaryIllust);
        Templates.Register(Constants.kPREFAB_UI_DIARY_TAB, BuildTab);
        Templates.Register(Constants.kPREFAB_UI_DIARY_GALLERY_SLOT, BuildGallerySlot);
    }

    // Diary page --------------------------------------------------------------------------------------------

    public static SceneObject BuildDiary(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIDiary>(Constants.kPREFAB_UI_DIARY, parent, kDIARY_DEPTH);
        var t = root.Transform;
        // The defaults and profiles are set while the page is built, so they are in place before
        // the layer fills its tabs.
        layer.m_DefaultEnableCharacter = (int)kCHARACTER.Char2;
        layer.m_Character2Profile = ProfileOf(2);
        layer.m_Character3Profile = ProfileOf(3);
        layer.m_Character4Profile = ProfileOf(4);
        layer.m_Character5Profile = ProfileOf(5);
        layer.m_Character6Profile = ProfileOf(6);

        var top = new SceneObject("Top", t);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var tt = top.Transform;
        UIParts.Caption(UIParts.AddLabel(tt, "Title", "", UILabel.TitleFontSize, UIArt.kNAVY, new Vector2(0, RoomTemplates.kTITLE_Y), bold: true, depth: 2), LobbyTemplates.kTEXT_NAV_DIARY);

        var tabs = new SceneObject("Tabs", tt);
        // Title, tabs and profile stack down from under the top bar.
        tabs.Transform.LocalPosition = new Vector3(0, 424, 0);
        // Left empty here. The centre pivot keeps the row of tabs in the middle, however many are
        // added.
        var tabGrid = tabs.AddComponent<UIGrid>();
        tabGrid.Arrangement = UIGrid.ArrangementKind.Horizontal;
        tabGrid.CellWidth = kTAB_CELL;
        tabGrid.CellHeight = kTAB_SIZE.Y;
        tabGrid.Pivot = Pivot.Center;
        layer.m_GridOfProfileTab = tabGrid;

        var profile = new SceneObject("Profile", tt);
        profile.Transform.LocalPosition = new Vector3(0, 222, 0);
        layer.m_RootOfProfile = profile;
        var p = profile.Transform;
        UIArt.AddRoundedPanel(p, "Card", kPROFILE_SIZE, 36, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.18f);
        // Half the card, a margin of 24 and half the picture: -340 + 24 + 90 = -226. The frame
        // behind adds 6 on each side and shares this centre.
        var thumbX = -kPROFILE_SIZE.X * 0.5f + 24 + kTHUMBNAIL_SIZE.X * 0.5f;
        UIParts.AddRoundedRect(p, "ThumbFrame", kTHUMBNAIL_SIZE + new Vector2(12, 12), 24, UIArt.kBLUSH, 2, new Vector2(thumbX, 0));
        layer.m_SpriteOfProfile = UIParts.AddSprite(p, "Thumbnail", kTHUMBNAIL_SIZE, 3, new Vector2(thumbX, 0));

        // The text column begins 28 right of the picture, at -340 + 24 + 180 + 28 = -108, and ends
        // 24 before the card's edge, at 316. That makes it 424 wide with its centre at 104, the x
        // that the left-aligned labels need.
        float textLeft = -kPROFILE_SIZE.X * 0.5f + 24 + kTHUMBNAIL_SIZE.X + 28;
        int textWidth = (int)(kPROFILE_SIZE.X * 0.5f - 24 - textLeft);
        float textX = textLeft + textWidth * 0.5f;
        layer.m_LabelOfName = LeftLabel(p, "Name", UILabel.NameFontSize, UIArt.kROSE, new Vector2(textX, 110), textWidth, bold: true);
        layer.m_LabelOfProfession = LeftLabel(p, "Profession", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, new Vector2(textX, 70), textWidth);
        // Half of the pill's 140, so its left edge lines up with the text column. The second pill
        // is 156 further on, which leaves 16 between them.
        var ageX = textLeft + 70;
        UIParts.AddRoundedRect(p, "AgePill", new Vector2(140, 44), 22, UIArt.kLAVENDER_LIGHT, 2, new Vector2(ageX, 24));
        layer.m_LabelOfAge = UIParts.AddLabel(p, "Age", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(ageX, 25), width: 128, depth: 4);
        var heightX = ageX + 156;
        UIParts.AddRoundedRect(p, "HeightPill", new Vector2(140, 44), 22, UIArt.kLAVENDER_LIGHT, 2, new Vector2(heightX, 24));
        layer.m_LabelOfHeight = UIParts.AddLabel(p, "Height", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(heightX, 25), width: 128, depth: 4);
        layer.m_LabelOfComment = LeftLabel(p, "Comment", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(textX, -70), textWidth, height: 150);
        // Starts the comment at the top of its box, right under the pills; a short one would
        // otherwise float in the middle of the 150 units.
        layer.m_LabelOfComment.VerticalAlignment = VerticalAlignment.Top;
        // Hidden whole, with texts and picture, so that the empty card does not show before a
        // character's data is filled in.
        profile.SetActive(false);

        // Under the profile on every screen height; a taller screen leaves the room below to the lobby's bar.
        var scroll = UIParts.AddScrollView(tt, "Gallery", new Vector2(0, -200), kDIARY_DEPTH + 1, kGALLERY_VIEW_SIZE, new Vector2(0, 20),
            UIScrollView.MovementKind.Vertical);
        var view = scroll.SceneObject;
        layer.m_ScrollViewOfGallery = scroll;
        // The origin is the centre of the first cell. Columns stand at x = -230, 0 and 230, and
        // the first row at 290 - 206 - 6 = 78, which leaves 6 between the view's upper edge and
        // the cell.
        layer.m_GirdOfGallery = UIParts.AddGrid(view.Transform, "Grid",
            new Vector2(-kGALLERY_CELL.X, kGALLERY_VIEW_SIZE.Y * 0.5f - kGALLERY_CELL.Y * 0.5f - 6), UIGrid.ArrangementKind.Horizontal, kGALLERY_CELL,
            Pivot.TopLeft, perLine: 3);
        return root;
    }

    /// <summary>
    /// The position is the centre of the label's box, not the start of its text: a caller wanting
    /// text from x = -108 in a width of 424 passes 104.
    /// </summary>
    private static UILabel LeftLabel(Transform parent, string name, int size, Color color, Vector2 position, int width, bool bold = false, int height = 0)
    {
        var label = UIParts.AddLabel(parent, name, "", size, color, position, width: width, height: height, bold: bold, depth: 4);
        label.Alignment = TextAlignment.Left;
        return label;
    }

    public static SceneObject BuildTab(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_DIARY_TAB.LastOfSlashString(), parent);
        var tab = obj.AddComponent<UIDiaryTab>();
        var t = obj.Transform;
        // The touch area is a little larger than the picture, so a thumb at its edge still counts.
        UIParts.AddHitArea(t, "Touch", new Vector2(kTAB_CELL - 4, 88));
        var toggle = obj.AddComponent<UIToggle>();
        // All tabs built here join the same group, which makes them alternatives to one another.
        toggle.Group = UIDiary.kTAB_GROUP;
        tab.m_Toggle = toggle;
        tab.m_SpriteOfInactive = UIParts.AddSprite(t, "Inactive", kTAB_SIZE, 2);
        // Same size and place as the inactive picture but one depth higher, so it covers that one
        // when shown.
        tab.m_SpriteOfActive = UIParts.AddSprite(t, "Active", kTAB_SIZE, 3);
        var dot = UIArt.AddTexture(t, "RedDot", UIArt.SoftDisc(32), new Vector2(26, 26), Color.FromBytes(236, 64, 96), 5,
            new Vector2(kTAB_SIZE.X * 0.5f - 12, kTAB_SIZE.Y * 0.5f - 10));
        // The solid core is a child of the soft halo, so switching m_RedDot shows or hides both.
        UIParts.AddRoundedRect(dot.Transform, "Core", new Vector2(16, 16), 8, Color.FromBytes(236, 64, 96), 6);
        tab.m_RedDot = dot.SceneObject;
        dot.SceneObject.SetActive(false);
        return obj;
    }

    public static SceneObject BuildGallerySlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_DIARY_GALLERY_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIGallerySlot>();
        var t = obj.Transform;
        var card = UIArt.AddRoundedPanel(t, "Card", kSLOT_CARD, 26, UIArt.kWHITE, 1, Vector2.Zero, shadowAlpha: 0.16f);
        UIParts.MakePressable(card, 0.97f).onClick.Add(slot.OnTouch);
        // The card takes the touches for its press, so it also has to pass drags on; without this
        // the gallery could not be scrolled by a finger that lands on a card.
        card.SceneObject.AddComponent<UIDragScrollView>();

        // Measured down from the card's upper edge: 202 - 10 - 150 = 42. The frame and picture
        // share this centre, and the blush frame shows through until the picture is set.
        float pictureY = kSLOT_CARD.Y * 0.5f - 10 - kSLOT_PICTURE.Y * 0.5f;
        UIParts.AddRoundedRect(t, "Frame", kSLOT_PICTURE, 18, UIArt.kBLUSH, 2, new Vector2(0, pictureY));
        var picture = new SceneObject("Illust", t);
        picture.Transform.LocalPosition = new Vector3(0, pictureY, 0);
        var texture = picture.AddComponent<UITexture>();
        texture.Size = kSLOT_PICTURE;
        texture.Depth = 3;
        slot.m_SpriteOfIllust = texture;

        // The picture ends at 42 - 150 = -108, so the title is centred at -132. The explanation,
        // 44 lower and 52 tall, reaches from -150 to -202, exactly the card's lower edge, so it
        // has no room to grow.
        float titleY = pictureY - kSLOT_PICTURE.Y * 0.5f - 24;
        slot.m_LabelOfTitle = UIParts.AddLabel(t, "Title", "", UILabel.SmallFontSize, UIArt.kNAVY, new Vector2(0, titleY), width: 204, bold: true, depth: 4);
        var explanation = UIParts.AddLabel(t, "Explanation", "", 20, UIArt.kNAVY_SOFT, new Vector2(0, titleY - 44), width: 204, height: 52, depth: 4);
        explanation.VerticalAlignment = VerticalAlignment.Top;
        slot.m_LabelOfExplanation = explanation;

        // The mark: a rose pill reading NEW over the picture's corner, with the star of the common atlas.
        var mark = new SceneObject("New", t);
        // The mark's origin is the star's centre, at x = 98 - 82 = 16. The badge is shifted 26
        // right of it and ends at 90, which is 8 inside the picture's right edge.
        mark.Transform.LocalPosition = new Vector3(kSLOT_PICTURE.X * 0.5f - 82, pictureY + kSLOT_PICTURE.Y * 0.5f - 24, 0);
        UIParts.AddRoundedRect(mark.Transform, "Badge", new Vector2(96, 38), 19, UIArt.kROSE, 5, new Vector2(26, 0));
        UIParts.Caption(UIParts.AddLabel(mark.Transform, "Label", "", 20, UIArt.kWHITE, new Vector2(36, 1), width: 56, bold: true, depth: 7), kTEXT_NEW);
        // The star sits on the mark's own object, with the badge and label as children. Switching
        // the object of m_SpriteOfNew therefore shows or hides the whole mark.
        var star = mark.AddComponent<UISprite>();
        star.SpriteName = "icon_star";
        star.Size = new Vector2(26, 26);
        star.Depth = 6;
        star.Pivot = Pivot.Center;
        slot.m_SpriteOfNew = star;
        mark.SetActive(false);
        return obj;
    }

    // Illustration viewer ----------------------------------------------------------------------------------

    public static SceneObject BuildDiaryIllust(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIDiaryIllust>(Constants.kPREFAB_UI_DIARY_ILLUST, parent, kDIARY_ILLUST_DEPTH);
        var t = root.Transform;
        // On a screen of 1560 the picture leaves 140 free above and below; this navy blocker fills
        // those strips and stops their touches.
        LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY);
        var picture = new SceneObject("Illust", t);
        var texture = picture.AddComponent<UITexture>();
        texture.Size = new Vector2(720, 1280);
        texture.Depth = 1;
        // Lets the full picture act as a button. The bar and buttons have higher depths, 10 and
        // 20, and lie over it.
        texture.RaycastTarget = true;
        var pictureButton = picture.AddComponent<UIButton>();
        pictureButton.onClick.Add(layer.OnTouchPicture);
        layer.m_Texture = texture;

        var gui = new SceneObject("GUI", t);
        // Holds the back button and the bottom bar, so the layer can clear everything off the
        // picture with one switch. The picture is outside it and stays.
        layer.m_RootOfGUI = gui;
        var g = gui.Transform;
        var top = new SceneObject("Top", g);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var back = UIParts.Caption(UIParts.AddButton(top.Transform, "Back", "", new Vector2(160, 80), UIArt.kWHITE, UIArt.kNAVY, new Vector2(-260, 566), depth: 20), RoomTemplates.kTEXT_BACK);
        // Uses the layer's escape handler, so the button and the escape event leave the viewer in
        // the same way.
        back.onClick.Add(layer.OnEscapeEvent);

        var bottom = new SceneObject("Bottom", g);
        bottom.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var b = bottom.Transform;
        UIArt.AddRoundedPanel(b, "Bar", new Vector2(660, 128), 40, UIArt.kCREAM.WithAlpha(0.94f), 10, new Vector2(0, -548), shadowAlpha: 0.25f);
        var view = UIParts.Caption(UIParts.AddButton(b, "View", "", new Vector2(280, 88), UIArt.kLAVENDER, UIArt.kWHITE, new Vector2(-150, -548), depth: 20), kTEXT_VIEW);
        view.onClick.Add(layer.OnTouchView);
        // Wrapped in its own object so that replay can be hidden alone; the view button keeps its
        // place at -150 and does not move to the middle.
        var replay = new SceneObject("Replay", b);
        var replayButton = UIParts.Caption(UIParts.AddButton(replay.Transform, "Button", "", new Vector2(280, 88), UIArt.kROSE, UIArt.kWHITE, new Vector2(150, -548), depth: 20), kTEXT_REPLAY);
        replayButton.onClick.Add(layer.OnTouchReplay);
        layer.m_RootOfReplay = replay;
        return root;
    }
}
