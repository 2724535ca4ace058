using System.Numerics;
using Engine;
using Game.Tests.Server;
using Xunit;

namespace Game.Tests.Lobby;

/// <summary>
/// The start scene with the pop-ups, a signed-in player on a fake back end, small tables (a six-step story line,
/// the unlock values, two lobby lines), and the lobby's sounds, music, attribution and quitting recorded.
/// </summary>
internal sealed class LobbyScene : IDisposable
{
    // Prologue, two main episodes, a special step, an ending and a hidden ending, one scene after the other.
    public const string kSEQUENCE = """
        [
          {"INDEX": 100, "DIRECTION_FILE": "p", "SCENE_NUMBER": {"CURRENT": 0, "NEXT": 1}, "TYPE": 0},
          {"INDEX": 101, "DIRECTION_FILE": "a", "SCENE_NUMBER": {"CURRENT": 1, "NEXT": 2}, "TYPE": 1},
          {"INDEX": 104, "DIRECTION_FILE": "b", "SCENE_NUMBER": {"CURRENT": 12, "NEXT": 3}, "TYPE": 1},
          {"INDEX": 105, "DIRECTION_FILE": "c", "SCENE_NUMBER": {"CURRENT": 3, "NEXT": 4}, "TYPE": 5},
          {"INDEX": 106, "DIRECTION_FILE": "d", "SCENE_NUMBER": {"CURRENT": 4, "NEXT": 5}, "TYPE": 4},
          {"INDEX": 107, "DIRECTION_FILE": "e", "SCENE_NUMBER": {"CURRENT": 5, "NEXT": 6}, "TYPE": 7}
        ]
        """;

    public const int kUNLOCK_STEP = 104;

    public static string Values(int unlock) => $$"""
        [ {"INDEX": 30002, "VALUE": {{unlock}}}, {"INDEX": 30017, "VALUE": 105},
          {"INDEX": 30032, "VALUE": {{unlock}}}, {"INDEX": 30033, "VALUE": {{unlock}}} ]
        """;

    public static string Lines(params (int Index, int Code, int Face, string English)[] lines) =>
        "[" + string.Join(",", lines.Select(l =>
            $$$"""{"INDEX": {{{l.Index}}}, "CHARACTER": {"CODE": {{{l.Code}}}, "BODY": 1, "FACE": {{{l.Face}}}}, "SCRIPT": {"TYPE": 0, "ENGLISH": "{{{l.English}}}"}}""")) + "]";

    public ServerScene S { get; }
    public readonly Dictionary<string, string> Tables = new();
    public readonly List<string> Effects = new();
    public readonly List<string> Attributions = new();
    public readonly List<string> Pictures = new();
    public readonly HashSet<string> MissingPictures = new();
    public int Quits;
    public int Music;

    public LobbyScene(int sceneNumber = 1, int round = 1, int unlock = 0, string? lines = null)
    {
        LobbyLinks.Reset();
        LobbyScreens.ResetReported();
        S = new ServerScene().WithRecords();
        Tables[TableManager.kPATH_DIRECTION_SEQ] = kSEQUENCE;
        Tables[TableManager.kPATH_VALUE] = Values(unlock);
        Tables[TableManager.kPATH_LOBBY_SCRIPT] = lines ?? Lines((1, 2, 1, "Hello again!"), (2, 2, 2, "Coffee?"));
        ReloadTables();
        var user = S.Data.UserData!;
        user.LOBBY_CHARACTER = 2;
        user.TUTORIAL = 1;
        // Attended today: the day's greeting would otherwise stand over the lobby in every test.
        user.ATTENDANCE.DT = S.Data.GetCurrentTime();
        S.Data.UserStoryData!.SCENE_NUMBER = sceneNumber;
        S.Data.UserStoryData!.ROUND = round;
        TextManager.Instance.m_DicBundleText[UILobbyNavButton.kLOCK_TOAST_FORMAT] = "Opens after Episode {0}.";
        TextManager.Instance.m_DicLocalText[UILobby.kTEXT_QUIT] = "Do you want to quit the game?";

        LobbyLinks.PlayEffect = (sfx, _) => Effects.Add(sfx.ToString());
        LobbyLinks.SendAttribution = Attributions.Add;
        LobbyLinks.PlayLobbyMusic = () => Music++;
        LobbyLinks.Quit = () => Quits++;
        UILobbyCharacter.TextureSource = path =>
        {
            Pictures.Add(path);
            return MissingPictures.Contains(path) ? null : new Texture2D(path.Contains("body") ? 46 : 20, path.Contains("body") ? 120 : 24, path);
        };
    }

    public void ReloadTables()
    {
        TableManager.Instance.m_TableSource = path => Tables.TryGetValue(path, out var json) ? json : null;
        TableManager.Instance.LoadTables();
    }

    public GameManager Game => S.Game;

    public UILobby Push()
    {
        var lobby = Game.Push<UILobby>(Constants.kPREFAB_UI_LOBBY);
        Assert.NotNull(lobby);
        Frames(2);
        return lobby!;
    }

    public UILobby Lobby => Game.GetObject<UILobby>()!;
    public UILobbyNav Nav => Game.GetObject<UILobbyNav>()!;
    public UITopBar TopBar => Game.GetObject<UITopBar>()!;

    public void Frames(int count = 1) => S.Frames(count);

    /// <summary>A drag of the pointer from a canvas point by (dx, dy) over a few frames, then the release.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 4)
    {
        Input.FeedPointer(from, true);
        Frames();
        for (int i = 1; i <= steps; i++)
        {
            Input.FeedPointer(from + by * (i / (float)steps), true);
            Frames();
        }
        Input.FeedPointer(from + by, false);
        Frames();
    }

    /// <summary>Enough frames for a page move and its touch block to end.</summary>
    public void Settle() => Frames(30);

    public void Dispose()
    {
        UILobbyCharacter.TextureSource = static path => ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.Character, path, UILobbyCharacter.kEXTENSION);
        LobbyLinks.Reset();
        LobbyScreens.ResetReported();
        UITopBar.OnAssetChanged = null;
        if (Game.HasKey<UILobby>()) Game.Pop<UILobby>();
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        TableManager.Instance.m_TableSource = static _ => null;
        TableManager.Instance.LoadTables();
        S.Dispose();
    }
}
