extern alias BackendServer;

using BackendServer::Backend;
using BackendServer::Backend.Hosting;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace EndToEnd;

/// <summary>
/// The steps the screen tests take against a game server of their own: the server on the repository's content in
/// a throw-away folder, the real client with the game on it, the screens' frame, the content's tables and the
/// player's sign-in. Disposing puts back the table source and the data services and throws the folder away.
/// </summary>
internal sealed class ServerSteps : IAsyncDisposable
{
    private Func<string, string?> m_TableSource = static _ => null;
    private bool m_HasTables;

    public string Folder { get; } = ServerUnderTest.NewFolder();
    public RunningGameServer Server { get; private set; } = null!;
    public BackendClient Client { get; private set; } = null!;
    public GameUnderTest Game { get; private set; } = null!;

    public static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    /// <summary>
    /// Starts the server (<paramref name="configure"/> adds to its settings), then the client keeping its sign-in in
    /// the folder, and the game on that client.
    /// </summary>
    public async Task StartAsync(Action<GameServerOptions>? configure = null)
    {
        var options = new GameServerOptions
        {
            DataDirectory = Path.Combine(Folder, "server"),
            Port = 0,
            LoggerProvider = NullLoggerProvider.Instance,
        };
        options.Settings["Content:Path"] = ContentFolder();
        configure?.Invoke(options);
        Server = await GameServer.StartAsync(options);
        Client = new BackendClient(Server.Url, new BackendSessionFile(Path.Combine(Folder, BackendSessionFile.kFILE_NAME)));
        Game = new GameUnderTest(Client);
    }

    /// <summary>The tagged UI root with its camera, the game's frame on it, the templates, the pools and the pop-ups.</summary>
    public static void StartScreens()
    {
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform) { Tag = kTAG.MainCamera.ToString() }.AddComponent<UICamera>().MakeMain();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
    }

    /// <summary>The game's tables read straight from the content folder; the source they had comes back on dispose.</summary>
    public void LoadTables()
    {
        string content = ContentFolder();
        m_TableSource = TableManager.Instance.m_TableSource;
        m_HasTables = true;
        TableManager.Instance.m_TableSource = path =>
            File.Exists(Path.Combine(content, path + ".json")) ? File.ReadAllText(Path.Combine(content, path + ".json")) : null;
        TableManager.Instance.LoadTables();
    }

    /// <summary>The server's data, then the player signed in as a new guest.</summary>
    public void SignIn()
    {
        Assert.True(Game.GetServerData());
        Assert.True(Game.SignIn());
    }

    /// <summary>Runs frames until every server call has come back and <paramref name="done"/> holds, then <paramref name="frames"/> more.</summary>
    public void Settle(string what, Func<bool>? done, int frames)
    {
        Game.FramesUntil(() => Game.Network.ConnectCount == 0 && (done == null || done()), what);
        Game.Frames(frames);
    }

    public async ValueTask DisposeAsync()
    {
        // The table manager outlives the test: later tests read the packages through the source it had.
        if (m_HasTables) TableManager.Instance.m_TableSource = m_TableSource;
        DataManager.Services = new UserDataServices();
        Game.Dispose();
        Client.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
