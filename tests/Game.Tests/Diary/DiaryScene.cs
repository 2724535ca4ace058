/*
 * Builds the world the diary, ending and staff roll tests run in, and takes it down again. The
 * constructor signs a player in through ServerScene, feeds small JSON tables and texts to the
 * static managers, and points the DiaryLinks and StoryManager hooks at counters and lists. Tests
 * then push screens, step frames, and use Calls and Answer to play the server's side of a request.
 * Since the managers and hooks are process-wide, each scene has to be disposed before another test
 * relies on them.
 */
using System.Text.Json.Nodes;
using Game.Tests.Server;
using Xunit;

namespace Game.Tests.Diary;

/// <summary>
/// The start scene with a signed-in player, small tables for the diary, the endings and the staff roll, server
/// texts that read "T" + code, and the sounds and lobby steps the screens asked for.
/// </summary>
internal sealed class DiaryScene : IDisposable
{
    // Character 7 has no profile and no illustrations; 2 has three with two sharing an order.
    public const string kCHARACTERS = """
        [ { "INDEX": 1, "MAX_FAVOR": 0 }, { "INDEX": 2, "MAX_FAVOR": 100 }, { "INDEX": 3, "MAX_FAVOR": 100 }, { "INDEX": 7, "MAX_FAVOR": 100 } ]
        """;

    /// <summary>
    /// For character 2 the listed order is 402, 401, 403: order 1 first, then the two rows with
    /// order 2 as they stand here. Row 404 has order 0 and no title or explanation, as it should
    /// not appear.
    /// </summary>
    public const string kGALLERY = """
        [ { "ITEM_CODE": 401, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "a", "DIRECTION_INDEX": 100, "TITLE_INDEX": 30401, "EXPLANATION_INDEX": 37401 }, "DIARY_ORDER": 2 },
          { "ITEM_CODE": 402, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "b", "DIRECTION_INDEX": 101, "TITLE_INDEX": 30402, "EXPLANATION_INDEX": 37402 }, "DIARY_ORDER": 1 },
          { "ITEM_CODE": 403, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "c", "DIRECTION_INDEX": 102, "TITLE_INDEX": 30403, "EXPLANATION_INDEX": 37403 }, "DIARY_ORDER": 2 },
          { "ITEM_CODE": 404, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "hidden", "DIRECTION_INDEX": 103 }, "DIARY_ORDER": 0 },
          { "ITEM_CODE": 405, "CHARACTER": 3, "REPLAY": { "IMAGE_NAME": "d", "DIRECTION_INDEX": 104, "TITLE_INDEX": 30405, "EXPLANATION_INDEX": 37405 }, "DIARY_ORDER": 1 } ]
        """;

    /// <summary>
    /// Rows 100 and 101 are the scenes that illustrations 401 and 402 replay. Endings 116 and 117
    /// each ask for 60 favor with one character, 2 and 3, while 120 has an empty IF and so nothing
    /// to meet.
    /// </summary>
    public const string kSEQUENCE = """
        [ { "INDEX": 100, "TYPE": 1, "DIRECTION_FILE": "EP_1", "SCENE_NUMBER": { "CURRENT": 1, "NEXT": 2 } },
          { "INDEX": 101, "TYPE": 1, "DIRECTION_FILE": "EP_2", "SCENE_NUMBER": { "CURRENT": 2, "NEXT": 3 } },
          { "INDEX": 116, "TYPE": 4, "DIRECTION_FILE": "ENDING_2", "SCENE_NUMBER": { "CURRENT": 11, "NEXT": 0 }, "IF": [ { "NEED_TYPE": 1, "NEED_INDEX": 2, "NEED_QTY": 60 } ] },
          { "INDEX": 117, "TYPE": 4, "DIRECTION_FILE": "ENDING_3", "SCENE_NUMBER": { "CURRENT": 11, "NEXT": 0 }, "IF": [ { "NEED_TYPE": 1, "NEED_INDEX": 3, "NEED_QTY": 60 } ] },
          { "INDEX": 120, "TYPE": 4, "DIRECTION_FILE": "ENDING_NORMAL", "SCENE_NUMBER": { "CURRENT": 11, "NEXT": 0 }, "IF": [] } ]
        """;

    // Team 39001 comes first, then the thanks, then 39001 again: rows group under their first appearance.
    public const string kCREDITS = """
        [ { "INDEX": 1, "TITLE": 39001, "TYPE": 1, "MAIN_VALUE": 39101, "SUB_VALUE": [ { "INDEX": 39201 }, { "INDEX": 39202 } ] },
          { "INDEX": 2, "TITLE": 39006, "TYPE": 2, "MAIN_VALUE": 39301, "SUB_VALUE": [] },
          { "INDEX": 3, "TITLE": 39001, "TYPE": 1, "MAIN_VALUE": 39102, "SUB_VALUE": [ { "INDEX": 39203 } ] },
          { "INDEX": 4, "TITLE": 39006, "TYPE": 2, "MAIN_VALUE": 39302, "SUB_VALUE": [] } ]
        """;

    public ServerScene S { get; }
    public List<SoundManager.kSFX> Sounds { get; } = new();
    public int LobbyHidden;
    public int LobbyShown;
    public int TopBarHidden;
    public List<int> StoryStarts { get; } = new();

    /// <summary>
    /// The default player owns 401, 402 and 405. In ILLUST "0" is unseen and "1" is seen, so 401 is
    /// owned and new, while 403 is listed as unseen without being owned, which is the case that
    /// must not raise a mark.
    /// </summary>
    public DiaryScene(string user = """{ "NAME": "Mina", "ITEM": { "401": { "QTY": 1 }, "402": { "QTY": 1 }, "405": { "QTY": 1 } }, "ILLUST": { "401": "0", "402": "1", "405": "1", "403": "0" } }""",
        Dictionary<string, string>? tables = null)
    {
        S = new ServerScene().WithRecords(user: user);
        var files = new Dictionary<string, string>
        {
            [TableManager.kPATH_CHARACTER] = kCHARACTERS,
            [TableManager.kPATH_GALLERY] = kGALLERY,
            [TableManager.kPATH_DIRECTION_SEQ] = kSEQUENCE,
            [TableManager.kPATH_ENDING_CREDIT] = kCREDITS,
        };
        // A caller's table replaces the default one with the same path, or is added if the path is
        // new.
        if (tables != null) foreach (var (k, v) in tables) files[k] = v;
        // A path without an entry gives null instead of throwing. The source has to be in place
        // before LoadTables, which reads through it.
        TableManager.Instance.m_TableSource = path => files.TryGetValue(path, out var json) ? json : null;
        TableManager.Instance.LoadTables();

        var text = TextManager.Instance;
        // Codes outside these lists have no text, so a screen that asks for a wrong code shows up
        // as a label mismatch.
        foreach (int code in new[] { 5007, 5016, 40000, 30401, 30402, 30403, 30405, 37401, 37402, 37403, 37405,
                     39001, 39006, 39101, 39102, 39201, 39202, 39203, 39301, 39302 })
            text.m_DicBundleText[code] = "T" + code;
        // Five profile texts for each of the characters 2 to 6, at 34000 + character * 10 + line:
        // character 2 gets 34020 to 34024. Character 7 is left out on purpose of the empty profile
        // test.
        for (int c = 2; c <= 6; c++)
            for (int i = 0; i < 5; i++) text.m_DicBundleText[34_000 + c * 10 + i] = "T" + (34_000 + c * 10 + i);

        DiaryLinks.PlayEffect = Sounds.Add;
        DiaryLinks.HideLobby = () => LobbyHidden++;
        DiaryLinks.ShowLobby = () => LobbyShown++;
        DiaryLinks.HideTopBar = () => TopBarHidden++;
        // Finds no script for any path, so starting a story reads no bundle.
        StoryManager.ScriptSource = static _ => null;
        // The title card would start the script player; the tests only need to know the story was started.
        StoryManager.OnShowTitle = (data, _, _) => StoryStarts.Add(data.INDEX);
        // The toast count is static; from here on it counts this scene's toasts alone.
        UIToast.ResetCount();
    }

    public GameManager Game => S.Game;

    public void Frames(int count = 1) => S.Frames(count);

    /// <summary>
    /// Runs one frame after the push, so the screen has had an update before the test looks at it.
    /// </summary>
    public UIDiary PushDiary()
    {
        var diary = Game.Push<UIDiary>(Constants.kPREFAB_UI_DIARY);
        Assert.NotNull(diary);
        Frames();
        return diary!;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it sees calls made after it was obtained. The name is
    /// compared first, and the request JSON is parsed only for calls that match it.
    /// </summary>
    public IEnumerable<FakeCall> Calls(string function, int apiType) => S.Functions.Calls.Where(c =>
        c.Name == function && JsonNode.Parse(c.Data)!["API_TYPE"]!.GetValue<int>() == apiType);

    /// <summary>Answers the last call of the kind from a worker and lets the main thread apply it.</summary>
    public void Answer(string function, int apiType, string answer)
    {
        // Last throws when no such request was made, so a test cannot answer a call the screen
        // never sent.
        var call = Calls(function, apiType).Last();
        call.AnswerFromWorker(answer);
        Frames(3);
    }

    /// <summary>Runs frames until the condition holds (at most a few seconds of game time).</summary>
    public void FramesUntil(Func<bool> done, int max = 600)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // assert after the loop turns a timeout into a failure rather than letting the test go on
        // in the wrong state.
        for (int i = 0; i < max && !done(); i++) Frames();
        Assert.True(done(), "the screen never got there");
    }

    public void Dispose()
    {
        // Undoes the static state, since a hook left behind would still write into this scene's
        // lists during the next test.
        DiaryLinks.Reset();
        StoryManager.OnShowTitle = null;
        StoryManager.ScriptSource = static path => ResourceManager.Instance.LoadBundle<string>(kBUNDLE.Scripts, path, StoryManager.kJSON_EXTENSION);
        // HasInstance is asked first so that cleanup deals only with a story manager that exists.
        if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject();
        TableManager.Instance.m_TableSource = static _ => null;
        // Loading again from the empty source is what replaces the small tables; changing the
        // source alone would leave the loaded rows in place.
        TableManager.Instance.LoadTables();
        TextManager.Instance.m_DicBundleText.Clear();
        S.Dispose();
    }
}
