/*
 * Builds the shared fixture for the room tests on top of ServerScene: small JSON tables, one
 * player record, fixed texts and counters in place of the lobby, shop and sound. A test constructs
 * it, opens a layer through Game, touches it, then reads the recorded calls or counters. Tables,
 * texts, RoomLinks and the random source are reached through statics, so the constructor sets them
 * for the next test and Dispose takes down the layers, links and tables. A test that needs an
 * advert must set RoomLinks.Advert after construction, because the constructor resets the links.
 */
using System.Text.Json.Nodes;
using Game.Tests.Server;

namespace Game.Tests.Room;

/// <summary>
/// The start scene over the fake back end with small tables: the protagonist and three characters, gifts for one
/// character, for another and for anyone, a date package, and the value rows the rooms read. What the rooms
/// asked of the lobby, the shop and the sound is recorded.
/// </summary>
internal sealed class RoomScene : IDisposable
{
    /// <summary>
    /// With kUSER, character 2 has favor 35 of 100, character 3 has 70 against a maximum of 50, and
    /// character 4 has no favor entry. The middle script of character 2 has GIFT 0, so no text line
    /// is made for it below.
    /// </summary>
    public const string kCHARACTER = """
        [
          { "INDEX": 1, "MAX_FAVOR": 0, "MAP_SCRIPT": [] },
          { "INDEX": 2, "MAX_FAVOR": 100, "MAP_SCRIPT": [ { "BASIC": 8201, "GIFT": 8251 }, { "BASIC": 8202, "GIFT": 0 }, { "BASIC": 8203, "GIFT": 8253 } ] },
          { "INDEX": 3, "MAX_FAVOR": 50, "MAP_SCRIPT": [ { "BASIC": 8301, "GIFT": 8351 } ] },
          { "INDEX": 4, "MAX_FAVOR": 80, "MAP_SCRIPT": [ { "BASIC": 8401, "GIFT": 8451 } ] }
        ]
        """;

    /// <summary>
    /// CHAR_CODE ties a gift to a character row. Gift 304 is absent from the ITEM map of kUSER, so
    /// that player owns none of it.
    /// </summary>
    public const string kITEM = """
        [
          { "ITEM_TYPE": 1, "ITEM_CODE": 200 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 301, "CHAR_CODE": 2, "FAVOR": 10 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 302, "CHAR_CODE": 1, "FAVOR": 5 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 303, "CHAR_CODE": 3, "FAVOR": 12 },
          { "ITEM_TYPE": 2, "ITEM_CODE": 304, "CHAR_CODE": 1, "FAVOR": 4 }
        ]
        """;

    /// <summary>
    /// The value 104 of the first two rows is the step kUSER has under CLEAR.
    /// </summary>
    public const string kVALUE = """
        [
          { "INDEX": 30002, "VALUE": 104 }, { "INDEX": 30032, "VALUE": 104 },
          { "INDEX": 30012, "VALUE": 10 }, { "INDEX": 30013, "VALUE": 3 },
          { "INDEX": 30014, "VALUE": 5 }, { "INDEX": 30015, "VALUE": 10 }
        ]
        """;

    /// <summary>
    /// INDEX 14 is the key under which the date package record in SpecialSelectorTests notes its
    /// purchase.
    /// </summary>
    public const string kSHOP = """
        [ { "INDEX": 14, "ACTIVE": true, "TYPE": 7, "AOS_ID": "date_2", "IF": [] } ]
        """;

    /// <summary>A player who cleared the unlocking step in this play-through and holds three gifts.</summary>
    public const string kUSER = """
        {
          "DT": 41, "NAME": "Mina",
          "ITEM": { "200": { "QTY": 20 }, "301": { "QTY": 2 }, "302": { "QTY": 1 }, "303": { "QTY": 1 } },
          "STORY": {
            "SCENE_NUMBER": 5, "ROUND": 0, "REWARD_SCENE_NUMBER": 4,
            "FAVOR": { "2": { "QTY": 35 }, "3": { "QTY": 70 } },
            "GIFT": { "3": { "302": 1 } },
            "CLEAR": { "104": { "INDEX": 104, "ROUND": 0, "DT": 5 } }
          }
        }
        """;

    public ServerScene S { get; }
    public List<SoundManager.kSFX> Effects { get; } = new();
    public List<int> PackageOffers { get; } = new();
    public int LobbyHides, LobbyUpdates, ShopVisits;

    public RoomScene(string user = kUSER)
    {
        S = new ServerScene().WithRecords(user: user);
        var files = new Dictionary<string, string>
        {
            [TableManager.kPATH_CHARACTER] = kCHARACTER,
            [TableManager.kPATH_ITEM] = kITEM,
            [TableManager.kPATH_VALUE] = kVALUE,
            [TableManager.kPATH_SHOP] = kSHOP,
        };
        // The source must be in place before LoadTables reads it. A path without an entry gives
        // null, so just these four tables have rows.
        TableManager.Instance.m_TableSource = path => files.TryGetValue(path, out var json) ? json : null;
        TableManager.Instance.LoadTables();

        // The indexer overwrites, so a second scene in the same process does not fail on keys left
        // by the first.
        var text = TextManager.Instance.m_DicBundleText;
        text[UIRoomSlot.kLOCK_TOAST_FORMAT] = "Opens after Episode {0}.";
        text[UIGiftSlot.kTEXT_GIVE_DUPLICATE] = "Already given.";
        text[UIGiftSlot.kTEXT_GIVE_INVALID] = "Not for this person.";
        text[UIEpisodeRewardPopup.kTITLE_FORMAT] = "Chapter {0} complete!";
        text[UIEpisodeRewardPopup.kCONFIRM_FORMAT] = "Get {0}";
        text[UIEpisodeRewardPopup.kAD_REWARD_FORMAT] = "Watch an ad for {0}";
        foreach (var code in new[] { 8201, 8202, 8203, 8251, 8253, 8301, 8351, 8401, 8451 }) text[code] = $"line {code}";

        // Reset comes first so that links set by an earlier test do not survive under the ones
        // assigned here.
        RoomLinks.Reset();
        RoomLinks.PlayEffect = Effects.Add;
        RoomLinks.PauseMusic = static () => { };
        RoomLinks.ResumeMusic = static () => { };
        RoomLinks.HideLobby = () => LobbyHides++;
        RoomLinks.UpdateLobbyAfterSkip = () => LobbyUpdates++;
        RoomLinks.ShowPackagePopup = list => PackageOffers.Add(list.Count);
        RoomLinks.ShowShopForHint = () => ShopVisits++;
        // A fixed seed makes the random picks of the room repeatable from run to run.
        UIRoomInfo.s_Random = new Random(7);
    }

    public GameManager Game => S.Game;
    public DataManager Data => S.Data;

    public IReadOnlyList<FakeCall> Calls => S.Functions.Calls;

    public JsonObject LastRequest => S.LastRequest;

    public void Answer(string text = "{}") => S.AnswerLast(text);

    /// <summary>
    /// The index must be one of the rows 1 to 4; the null of a missing row is not checked here.
    /// </summary>
    public CharacterData Character(int index) => TableManager.Instance.GetCharacterData(index)!;

    public UIRoomInfo OpenRoom(int character) =>
        Game.Push<UIRoomInfo>(info => info!.UpdateUI(Character(character)), Constants.kPREFAB_UI_ROOM_INFO)!;

    /// <summary>Texts of the toasts on screen.</summary>
    public List<string> Toasts() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIToast>().Where(t => t.IsShowing).Select(t => t.m_LabelText!.Text).ToList();

    public void Dispose()
    {
        // Layers are popped while the game, the links and the tables still stand, and ServerScene
        // goes last because Game comes from it.
        foreach (var type in new[] { typeof(UIFavorEffect), typeof(UIRoomInfo), typeof(UIRoom), typeof(UISpecialSelector), typeof(UIEpisodeRewardPopup), typeof(UICharacterPopup) })
            Game.Pop(type);
        RoomLinks.Reset();
        // Loading again from a source that answers null keeps these rows from reaching the next
        // test through the TableManager singleton.
        TableManager.Instance.m_TableSource = static _ => null;
        TableManager.Instance.LoadTables();
        S.Dispose();
    }
}
