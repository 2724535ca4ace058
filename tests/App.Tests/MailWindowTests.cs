using System.Text.Json.Nodes;
using Engine;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The mailbox, a mail opened, the claim-all sum and the question before claiming a bought advert removal, drawn
/// in a real window over the demo content in English and in Korean and read back through screenshots. Needs an X
/// display (CI starts Xvfb). Set BRINDLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class MailWindowTests : IDisposable
{
    private const long kGIFT = 11, kCLAIMED = 12, kNOTICE = 13, kPURCHASE = 14, kRESTORED = 15, kEVENT = 16;

    private static string Texts(string enTitle, string enMessage, string koTitle, string koMessage) => $$"""
        [ { "LANGUAGE": "English", "TITLE": "{{enTitle}}", "MESSAGE": "{{enMessage}}", "OPEN_URL": "" },
          { "LANGUAGE": "Korean", "TITLE": "{{koTitle}}", "MESSAGE": "{{koMessage}}", "OPEN_URL": "" } ]
        """;

    private static readonly string kUser = $$"""
        {
          "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 50 } },
          "MAIL": {
            "{{kGIFT}}": { "MAIL_ID": {{kGIFT}}, "OPEN_DT": 5, "STDT": 1, "EDDT": 4102444800000,
              "REWARD": [ { "ITEM_CODE": 200, "QTY": 100 }, { "ITEM_CODE": 201, "QTY": 3 }, { "ITEM_CODE": 301, "QTY": 1 } ],
              "LOCALIZATION": {{Texts("A gift for the opening", "Thank you for visiting Café Brindle! Here are some gems and hints to start your story.",
                  "오픈 기념 선물", "카페 브린들에 와 주셔서 고마워요! 이야기를 시작할 보석과 힌트를 드려요.")}} },
            "{{kCLAIMED}}": { "MAIL_ID": {{kCLAIMED}}, "OPEN_DT": 5, "OBTAIN_DT": 6, "REWARD": [ { "ITEM_CODE": 200, "QTY": 30 } ],
              "LOCALIZATION": {{Texts("Weekend bonus", "Enjoy your weekend with a few extra gems.", "주말 보너스", "주말에 보석을 조금 더 드려요.")}} },
            "{{kNOTICE}}": { "MAIL_ID": {{kNOTICE}}, "OPEN_DT": 5, "REWARD": [],
              "LOCALIZATION": {{Texts("Maintenance notice", "The café closes for maintenance on Monday morning.", "점검 안내", "월요일 아침에 카페 점검이 있어요.")}} },
            "{{kPURCHASE}}": { "MAIL_ID": {{kPURCHASE}}, "TYPE": 11, "OPEN_DT": 5, "TRANSACTION_ID": "GPA.3301-0001", "SHOP_INDEX": "202",
              "REWARD": [ { "ITEM_CODE": 202, "QTY": 1 } ], "LOCALIZATION": [] },
            "{{kRESTORED}}": { "MAIL_ID": {{kRESTORED}}, "TYPE": 11, "OPEN_DT": 5, "TRANSACTION_ID": "RESTORE", "SHOP_INDEX": "101",
              "REWARD": [ { "ITEM_CODE": 200, "QTY": 60 } ], "LOCALIZATION": [] },
            "{{kEVENT}}": { "MAIL_ID": {{kEVENT}}, "OPEN_DT": 5, "REWARD": [ { "ITEM_CODE": 200, "QTY": 20 }, { "ITEM_CODE": 201, "QTY": 1 } ],
              "LOCALIZATION": {{Texts("Event reward", "You joined the first-week event.", "이벤트 보상", "첫 주 이벤트에 참여해 주셨어요.")}} }
          }
        }
        """;

    private readonly ShotFolder _shots = new("mail");

    public void Dispose()
    {
        MailLinks.Reset();
        LocalizationSettings.Reset();
        _shots.Dispose();
    }

    /// <summary>The frame, the demo content, the player's mailbox and the server texts in <paramref name="language"/>.</summary>
    private static void SetUpGame(string language, int height)
    {
        WindowScene.StartScene();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        WindowScene.LoadDemoContent(kUser);

        WindowScene.UseLanguage(language);
        WindowScene.DialogButtonTexts(language);

        MailLinks.PlayEffect = static _ => { };
        WindowScene.LobbyBackdrop(height);
    }

    [SkippableTheory]
    [InlineData("English", "Claim", "Claim all")]
    [InlineData("Korean", "받기", "모두 받기")]
    public void The_mailbox_a_mail_the_claim_all_sum_and_the_withdraw_question_draw_in_each_language(string language, string claim, string claimAllTitle)
    {
        WindowScene.SkipWithoutDisplay();
        using var window = WindowScene.Open(720, 1280);
        using var host = new EngineHost(window);
        SetUpGame(language, 1280);
        var game = GameManager.Instance;
        string lang = language.ToLowerInvariant();

        var mail = game.Push<UIMail>(Constants.kPREFAB_UI_MAIL)!;
        var list = ImageCodec.Load(_shots.Shot(host, $"mail-list-{lang}"))!;
        Assert.True(ScreenshotCheck.Check(list).Ok);
        Assert.Equal(new[] { kGIFT, kCLAIMED, kNOTICE, kPURCHASE, kRESTORED, kEVENT }, mail.m_List.Select(s => s.m_Data!.MAIL_ID));
        Assert.Equal(new[] { true, false, true, true, true, true }, mail.m_List.Select(s => s.HasRedDot));
        Assert.All(mail.m_List, s => Assert.NotEqual("", s.m_LabelOfTitle!.Text));
        // The first slot's white card stands out of the cream board under it; the red dot sits in its top-right corner.
        var (dotX, dotY) = PixelOf(mail.m_List[0].m_RootOfRedDot!.GetComponent<Engine.UI.UIWidget>()!, 1280);
        var dot = Mean(list, dotX - 4, dotY - 4, 8, 8);
        Assert.True(dot.R > 200 && dot.G < 150, $"red dot {dot}");

        // One mail: its texts, its expiry and three rewards, not yet claimed.
        UIMail.OpenPopup(mail.m_List[0].m_Data!);
        var popup = game.GetObject<UIMailPopup>()!;
        var single = ImageCodec.Load(_shots.Shot(host, $"mail-single-{lang}"))!;
        Assert.True(ScreenshotCheck.Check(single).Ok);
        Assert.Equal(claim, popup.m_LabelOfButton!.Text);
        Assert.NotEqual("", popup.m_LabelOfExpire!.Text);
        Assert.Equal(new[] { 200, 201, 301 }, popup.m_List.Select(s => s.GetData()!.ITEM_CODE));
        Assert.All(popup.m_List, s => Assert.False(s.IsDisabled));
        game.Pop<UIMailPopup>();

        // Claim-all: every waiting reward summed by item.
        mail.OnTouchObtainAll();
        popup = game.GetObject<UIMailPopup>()!;
        var all = ImageCodec.Load(_shots.Shot(host, $"mail-claim-all-{lang}"))!;
        Assert.True(ScreenshotCheck.Check(all).Ok);
        Assert.Equal(claimAllTitle, popup.m_LabelOfTitle!.Text);
        Assert.Equal(new[] { (200, 180), (201, 4), (301, 1), (202, 1) }, popup.m_List.Select(s => (s.GetData()!.ITEM_CODE, s.GetData()!.QTY)));
        game.Pop<UIMailPopup>();

        // The bought advert removal asks before it is claimed.
        UIMail.OpenPopup(mail.m_List.Single(s => s.m_Data!.MAIL_ID == kPURCHASE).m_Data!);
        popup = game.GetObject<UIMailPopup>()!;
        popup.OnTouch();
        var question = ImageCodec.Load(_shots.Shot(host, $"mail-withdraw-{lang}", frames: 30))!;
        Assert.True(ScreenshotCheck.Check(question).Ok);
        var shown = game.GetUIRoot()!.SceneObject.GetComponentsInChildren<UIPopUp>().Single(p => p.IsShowing);
        Assert.Equal(TextManager.Instance.GetBundleText(UIMailPopup.kTEXT_POPUP_WITHDRAW), shown.MainText);
    }

    [SkippableFact]
    public void On_a_tall_screen_the_mailbox_keeps_its_header_at_the_top_and_its_buttons_at_the_bottom()
    {
        WindowScene.SkipWithoutDisplay();
        // 400 × 900 gives the tallest canvas, 720 × 1560.
        using var window = WindowScene.Open(400, 900);
        using var host = new EngineHost(window);
        SetUpGame("English", 1560);
        GameManager.Instance.Push<UIMail>(Constants.kPREFAB_UI_MAIL);
        var shot = ImageCodec.Load(_shots.Shot(host, "mail-list-tall"))!;
        Assert.Equal((720, 1560), (shot.Width, shot.Height));
        Assert.True(ScreenshotCheck.Check(shot).Ok);
        // The claim-all button's rose near the bottom edge and the back button's white near the top, both beside
        // their captions.
        var button = Mean(shot, 400, 1470, 30, 20);
        var back = Mean(shot, 28, 64, 24, 16);
        Assert.True(button.R > 200 && button.G < 150, $"claim-all {button}");
        Assert.True(back.R > 245 && back.G > 245 && back.B > 245, $"back {back}");
    }
}
