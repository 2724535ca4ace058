using Engine;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The diary (tabs, profile, gallery with a new mark), the illustration viewer, the ending screen, the ending
/// picture and the staff roll, drawn in a real window over the demo content and read back through screenshots.
/// Needs an X display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class DiaryWindowTests : IDisposable
{
    // Yuna's café illustration is owned and unseen, her ending owned and seen; Dohyun's favor opens his ending.
    private const string kUser = """
        {
          "DT": 41, "NAME": "Mina",
          "ITEM": { "401": { "QTY": 1 }, "410": { "QTY": 1 }, "402": { "QTY": 1 } },
          "ILLUST": { "401": "0", "410": "1", "402": "1" },
          "STORY": { "SCENE_NUMBER": 11, "ROUND": 0, "FAVOR": { "2": { "QTY": 30 }, "3": { "QTY": 75 } } }
        }
        """;

    private readonly ShotFolder _shots = new("diary");

    public void Dispose()
    {
        DiaryLinks.Reset();
        _shots.Dispose();
    }

    private static void SetUpGame(int height)
    {
        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        WindowScene.LoadDemoContent(kUser);
        TextManager.Instance.m_DicLocalText[999] = "Cancel";
        TextManager.Instance.m_DicLocalText[1000] = "OK";
        WindowScene.LobbyBackdrop(height);
    }

    [SkippableTheory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void The_diary_its_viewer_the_endings_and_the_staff_roll_draw_where_their_templates_put_them(int height)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, height);
        using var host = new EngineHost(window);
        SetUpGame(height);
        var game = GameManager.Instance;
        string size = height.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The diary on Yuna: her profile and three illustrations, the café one marked new.
        var diary = game.Push<UIDiary>(Constants.kPREFAB_UI_DIARY)!;
        Assert.Equal(5, diary.m_ListOfTab.Count);
        Assert.Equal("Yuna", diary.m_LabelOfName!.Text);
        Assert.Equal([401, 410, 409], diary.m_ListOfGallery.Select(g => g.m_GalleryData!.ITEM_CODE));
        var page = ImageCodec.Load(_shots.Shot(host, $"diary-yuna-{size}"))!;
        Assert.True(ScreenshotCheck.Check(page).Ok);
        var cafe = diary.m_ListOfGallery[0];
        Assert.True(cafe.IsNewMarkShown);
        Assert.NotNull(cafe.m_SpriteOfIllust!.MainTexture);
        var (bx, by) = PixelOf(cafe.m_SpriteOfNew!, height);
        var badge = Mean(page, bx + 62, by - 5, 8, 10); // the pill's right end, clear of the star and the word
        Assert.True(badge.R > 190 && badge.G < 150, $"no rose NEW badge at ({bx}, {by}): {badge}");
        Assert.True(diary.m_ListOfTab[0].IsRedDot);
        Assert.NotNull(diary.m_SpriteOfProfile!.Atlas);
        // The tabs stand between the title and the profile card, drawn (not hidden by their touch area).
        var (tx, ty) = PixelOf(diary.m_ListOfTab[0].m_SpriteOfInactive!, height);
        var tab = Mean(page, tx - 30, ty - 20, 60, 40);
        var blank = Mean(page, 5, ty - 20, 10, 40);
        Assert.True(Math.Abs(tab.R - blank.R) + Math.Abs(tab.G - blank.G) + Math.Abs(tab.B - blank.B) > 30, $"no tab drawn at ({tx}, {ty})");

        // Dohyun's tab: his profile and one locked, two open illustrations.
        diary.m_ListOfTab[1].m_Toggle!.OnClick();
        Assert.Equal("Dohyun", diary.m_LabelOfName.Text);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"diary-dohyun-{size}"))!).Ok);

        // Yuna's ending picture full screen, seen already: no server call needed.
        diary.m_ListOfTab[0].m_Toggle!.OnClick();
        diary.m_ListOfGallery[1].OnTouch();
        WindowScene.Run(host, 80);
        var viewer = game.GetObject<UIDiaryIllust>()!;
        Assert.True(viewer.CachedSceneObject.ActiveSelf);
        var view = ImageCodec.Load(_shots.Shot(host, $"diary-illust-{size}"))!;
        Assert.True(ScreenshotCheck.Check(view).Ok);
        viewer.OnTouchView();
        _shots.Shot(host, $"diary-illust-bare-{size}");
        game.Pop<UIDiaryIllust>();
        game.Pop<UIDiary>();

        // The ending screen: normal open, Dohyun open by favor, the others closed.
        var ending = game.Push<UIEnding>(Constants.kPREFAB_UI_ENDING)!;
        Assert.Equal([true, false, true, false, false], ending.m_EndingSlots.Select(e => e.IsPossible));
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"ending-{size}"))!).Ok);
        game.Pop<UIEnding>();

        // Dohyun's ending picture, then the staff roll part way up.
        DiaryLinks.ShowEndingIllust(3);
        var illust = game.GetObject<UIEndingIllust>()!;
        Assert.NotNull(illust.m_Texture!.MainTexture);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"ending-illust-{size}"))!).Ok);
        illust.OnTouchConfirm();
        var roll = game.GetObject<UIEndingCreditPopup>()!;
        Assert.NotNull(roll.m_SpriteOfLogo!.Atlas);
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"staff-roll-{size}", frames: 420))!).Ok);
        Assert.False(roll.IsEnding);
        // Further up: every team and the thanks, one under the other.
        Assert.True(ScreenshotCheck.Check(ImageCodec.Load(_shots.Shot(host, $"staff-roll-teams-{size}", frames: 480))!).Ok);
        var teams = roll.m_ListOfTeamSlots;
        for (int i = 1; i < teams.Count; i++)
            Assert.True(teams[i].CachedTransform.LocalPosition.Y < teams[i - 1].CachedTransform.LocalPosition.Y - 100, $"team {i} is not below team {i - 1}");
    }
}
