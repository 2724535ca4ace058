extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Content;
using BackendServer::Backend.Functions.Mail;
using BackendServer::Backend.Hosting;
using BackendServer::Backend.Storage;
using Engine;
using Engine.UI;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The mailbox against the real game server: mails sent to the player by the operators' call, read, claimed one by
/// one and all at once through the mail screens, and deleted, with every call real HTTP.
/// </summary>
public sealed class MailTests : IAsyncLifetime
{
    private RunningGameServer m_Server = null!;
    private string m_Folder = null!;
    private BackendClient m_Client = null!;
    private GameUnderTest m_Game = null!;
    private Func<string, string?> m_TableSource = static _ => null;
    private readonly List<string> m_Browser = new();
    private readonly List<List<(int Code, int Qty)>> m_ItemPopups = new();

    public async Task InitializeAsync()
    {
        m_Folder = ServerUnderTest.NewFolder();
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(m_Folder, "server"),
            Port = 0,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        options.Settings["Content:Path"] = ContentFolder();
        m_Server = await GameServer.StartAsync(options);
        m_Client = new BackendClient(m_Server.Url, new BackendSessionFile(Path.Combine(m_Folder, BackendSessionFile.kFILE_NAME)));
        m_Game = new GameUnderTest(m_Client);

        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();

        string content = ContentFolder();
        m_TableSource = TableManager.Instance.m_TableSource;
        TableManager.Instance.m_TableSource = path =>
            File.Exists(Path.Combine(content, path + ".json")) ? File.ReadAllText(Path.Combine(content, path + ".json")) : null;
        TableManager.Instance.LoadTables();
        Assert.True(m_Game.GetServerData());
        Assert.True(m_Game.SignIn());

        MailLinks.PlayEffect = static _ => { };
        MailLinks.OpenBrowser = m_Browser.Add;
        MailLinks.ShowItems = queue =>
        {
            m_ItemPopups.Add(queue.Select(i => (i.ITEM_CODE, i.QTY)).ToList());
            return true;
        };
    }

    public async Task DisposeAsync()
    {
        MailLinks.Reset();
        foreach (var type in new[] { typeof(UIMailPopup), typeof(UIMail) }) GameManager.Instance.Pop(type);
        TableManager.Instance.m_TableSource = m_TableSource;
        DataManager.Services = new UserDataServices();
        m_Game.Dispose();
        m_Client.Dispose();
        await m_Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Folder, recursive: true); } catch (IOException) { }
    }

    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private async Task<long> SendAsync(string title, string url, params (int Item, int Qty)[] rewards)
    {
        var services = m_Server.Services;
        var draft = new MailDraft
        {
            Texts = [new MailText("English", title, "For you", url)],
            Rewards = rewards.Select(r => new MailReward(r.Item, r.Qty)).ToList(),
        };
        var sent = await Mailbox.SendToPlayerAsync(services.GetRequiredService<IGameStore>(), services.GetRequiredService<ServerContent>(),
            m_Client.Uid, draft, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), NullLogger.Instance);
        Assert.Equal(MailSendOutcome.Sent, sent.Outcome);
        return sent.MailId;
    }

    private int Gems => m_Game.Data.GetItemQty(Constants.kITEM_CASH);

    private void Settle(string what, Func<bool> done)
    {
        m_Game.FramesUntil(() => m_Game.Network.ConnectCount == 0 && done(), what);
        m_Game.Frames(3);
    }

    private UIMail OpenMailbox()
    {
        // The mails arrived after the sign-in: the record is loaded again, as the next start would.
        Assert.True(m_Game.SignIn());
        var mail = GameManager.Instance.Push<UIMail>(Constants.kPREFAB_UI_MAIL)!;
        Settle("the mailbox", () => mail.IsReady);
        return mail;
    }

    [Fact]
    public async Task One_mail_is_read_claimed_with_its_page_opened_and_deleted()
    {
        long id = await SendAsync("Event", "https://brindle.example/event", (Constants.kITEM_CASH, 40), (Constants.kITEM_HINT, 2));
        int gems = Gems;
        var mail = OpenMailbox();
        var slot = mail.m_List.Single();
        Assert.Equal("Event", slot.m_LabelOfTitle!.Text);
        Assert.True(slot.HasRedDot);

        slot.OnTouch();
        Settle("the mail pop-up", () => GameManager.Instance.GetObject<UIMailPopup>() != null);
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        Assert.NotEqual(0, m_Game.Data.UserMailData!.Single().OPEN_DT);

        popup.OnTouch();
        Settle("the claim", () => m_ItemPopups.Count == 1);
        Assert.Equal(new[] { (Constants.kITEM_CASH, 40), (Constants.kITEM_HINT, 2) }, m_ItemPopups[0].OrderBy(i => i.Code));
        Assert.Equal(gems + 40, Gems);
        Assert.Equal(new[] { "https://brindle.example/event" }, m_Browser);
        Assert.All(popup.m_List, r => Assert.True(r.IsDisabled));
        Assert.False(mail.m_List.Single().HasRedDot);

        popup.OnTouch();
        Settle("the deletion", () => !GameManager.Instance.HasKey<UIMailPopup>());
        Assert.DoesNotContain(m_Game.Data.UserMailData!, m => m.MAIL_ID == id);
        Assert.Empty(mail.m_List);
    }

    [Fact]
    public async Task Claim_all_reads_every_mail_gives_the_summed_gems_once_and_delete_all_empties_the_box()
    {
        await SendAsync("First", "", (Constants.kITEM_CASH, 100));
        await SendAsync("Second", "", (Constants.kITEM_CASH, 100));
        await SendAsync("Notice", "");
        int gems = Gems;
        var mail = OpenMailbox();
        Assert.Equal(3, mail.m_List.Count);

        mail.OnTouchObtainAll();
        Settle("the claim-all pop-up", () => GameManager.Instance.GetObject<UIMailPopup>() != null);
        var popup = GameManager.Instance.GetObject<UIMailPopup>()!;
        Assert.Equal(new[] { (Constants.kITEM_CASH, 200) }, popup.m_List.Select(r => (r.GetData()!.ITEM_CODE, r.GetData()!.QTY)));
        Assert.All(m_Game.Data.UserMailData!, m => Assert.NotEqual(0, m.OPEN_DT));

        popup.OnTouch();
        Settle("the claim of every mail", () => !GameManager.Instance.HasKey<UIMailPopup>());
        Assert.Equal(new[] { (Constants.kITEM_CASH, 200) }, Assert.Single(m_ItemPopups));
        Assert.Equal(gems + 200, Gems);
        Assert.Empty(m_Browser);

        mail.OnTouchDeleteAll();
        Settle("the deletion of every mail", () => mail.m_List.Count == 0);
        Assert.Empty(m_Game.Data.UserMailData!);
        Assert.True(mail.m_RootOfEmpty!.ActiveSelf);
    }
}
