using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Storage;

namespace Backend.Functions.Common;

/// <summary>
/// The caller's record for one call: loaded and checked (the request's "UUID" is the caller's own, its session
/// stamp "DT" is the current one), typed helpers for items, story progress and days, and the answer built from the
/// keys the rule touched, with "OBTAIN_ITEM" for every item gained. Open it through <see cref="GameRule.RunAsync"/>.
/// </summary>
public sealed class PlayerState
{
    /// <summary>Server-side working state inside the record; the client drops this key from every answer.</summary>
    public const string kSERVER_KEY = "SERVER";

    private const long kDAY_MS = 24L * 3600 * 1000;
    private const long kMAX_OFFSET_MS = 14L * 3600 * 1000;
    private const long kOFFSET_STEP_MS = 15L * 60 * 1000;

    private readonly IPlayerTransaction m_Player;
    private readonly List<string[]> m_Touched = new();
    private readonly SortedSet<int> m_Gained = new();

    private PlayerState(FunctionContext context, IPlayerTransaction player, JsonObject record, bool created,
        ServerContent content)
    {
        Context = context;
        m_Player = player;
        Record = record;
        Created = created;
        Content = content;
        Request = new RequestReader(context.Request as JsonObject);
    }

    public FunctionContext Context { get; }
    public JsonObject Record { get; }
    public RequestReader Request { get; }
    public ServerContent Content { get; }
    public ILogger Log => Context.Log;
    public string Uid => m_Player.Uid;

    /// <summary>Server time of this call, ms since 1970 UTC.</summary>
    public long Now => Context.Now;

    /// <summary>True when the player had no record before this call.</summary>
    public bool Created { get; }

    /// <summary>Something was changed and has to be saved.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Set by a rule that answers something other than the touched keys (the whole record).</summary>
    public JsonObject? AnswerOverride { get; set; }

    private readonly List<Action<JsonObject>> m_AnswerPatches = new();

    /// <summary>Runs on the built answer (a key of the call's own, like "STORY"."SELECT_REWARD").</summary>
    public void PatchAnswer(Action<JsonObject> patch) => m_AnswerPatches.Add(patch);

    /// <summary>Loads and checks the caller's record. <paramref name="newSession"/> is the sign-in load, which
    /// carries no current stamp yet and may make the record.</summary>
    public static PlayerState Open(FunctionContext context, IPlayerTransaction player, bool newSession)
    {
        var record = PlayerRecord.Load(player, context.Now, context.Log, out bool created)
            ?? throw new GameRefusal(GameErrors.kDAMAGED_RECORD, "the player's record cannot be read");
        var content = context.Services.GetRequiredService<ServerContent>();
        var state = new PlayerState(context, player, record, created, content);

        string? uuid = state.Request.OptionalText("UUID", 128);
        if (uuid != null && uuid != player.Uid)
            throw new GameRefusal(GameErrors.kWRONG_PLAYER, "\"UUID\" is not the signed-in player");
        if (!newSession)
        {
            if (created) throw GameErrors.NotAllowed("the player has not signed in yet (no record)");
            long? stamp = state.Request.OptionalDecimalText("DT");
            if (stamp == null || stamp.Value != Long(record["DT"]))
                throw new GameRefusal(GameErrors.kDUPLICATE_ACCESS, "the session stamp \"DT\" is not the current one");
        }
        return state;
    }

    // ---- changes and the answer ------------------------------------------------------------------------------

    /// <summary>Marks the value at a path (e.g. "STORY", "CLEAR", "7") as changed: it goes into the answer as it
    /// stands after the rule, or as null when it no longer exists (the client's delete / empty).</summary>
    public void Touch(params string[] path)
    {
        if (path.Length == 0) throw new ArgumentException("empty path", nameof(path));
        m_Touched.Add(path);
        Dirty = true;
    }

    /// <summary>Marks the record changed without answering anything of it (server-side state only).</summary>
    public void MarkDirty() => Dirty = true;

    public Task SaveAsync() => PlayerRecord.SaveAsync(m_Player, Record, Now);

    public JsonObject BuildAnswer()
    {
        var answer = AnswerOverride ?? BuildTouched();
        if (m_Gained.Count > 0)
        {
            var obtain = new JsonObject();
            foreach (int code in m_Gained)
            {
                string key = Key(code);
                if (Items[key] is JsonObject item) obtain[key] = item.DeepClone();
            }
            answer["OBTAIN_ITEM"] = obtain;
        }
        foreach (var patch in m_AnswerPatches) patch(answer);
        return answer;
    }

    /// <summary>The whole record as the client loads it at sign-in (without the server-side state).</summary>
    public JsonObject WholeRecord()
    {
        var copy = Record.DeepClone().AsObject();
        copy.Remove(kSERVER_KEY);
        if (copy["STORY"] is JsonObject story)
        {
            story.Remove("TEMP_FAVOR");
            story.Remove("TEMP_REWARD");
        }
        return copy;
    }

    private JsonObject BuildTouched()
    {
        var answer = new JsonObject();
        foreach (var path in m_Touched.OrderBy(p => p.Length))
        {
            JsonObject into = answer;
            JsonNode? from = Record;
            bool covered = false;
            for (int i = 0; i < path.Length - 1; i++)
            {
                from = (from as JsonObject)?[path[i]];
                if (into.TryGetPropertyValue(path[i], out var existing))
                {
                    if (existing is not JsonObject next || m_WholeCopies.Contains(existing))
                    {
                        covered = true;
                        break;
                    }
                    into = next;
                }
                else
                {
                    var next = new JsonObject();
                    into[path[i]] = next;
                    into = next;
                }
            }
            if (covered) continue;
            string leaf = path[^1];
            if (into.TryGetPropertyValue(leaf, out var already) && (already is not JsonObject || m_WholeCopies.Contains(already)))
                continue;
            var value = (from as JsonObject)?[leaf]?.DeepClone();
            into[leaf] = value;
            if (value != null) m_WholeCopies.Add(value);
        }
        m_WholeCopies.Clear();
        return answer;
    }

    private readonly HashSet<JsonNode> m_WholeCopies = new(ReferenceEqualityComparer.Instance);

    // ---- records and numbers -----------------------------------------------------------------------------

    /// <summary>The object at a path of the record, made (and kept) when it is missing or not an object.</summary>
    public JsonObject Obj(params string[] path)
    {
        JsonObject at = Record;
        foreach (string key in path)
        {
            if (at[key] is not JsonObject next)
            {
                next = new JsonObject();
                at[key] = next;
            }
            at = next;
        }
        return at;
    }

    public JsonObject Items => Obj("ITEM");
    public JsonObject Story => Obj("STORY");
    public JsonObject Server => Obj(kSERVER_KEY);

    public static string Key(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored number (any JSON number kind), 0 when missing or not a number.</summary>
    public static long Long(JsonNode? node)
    {
        if (node is not JsonValue value) return 0;
        if (value.TryGetValue(out long l)) return l;
        if (value.TryGetValue(out int i)) return i;
        if (value.TryGetValue(out double d) && !double.IsNaN(d)) return (long)Math.Clamp(d, long.MinValue, long.MaxValue);
        if (value.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number)
            return e.TryGetInt64(out long el) ? el : (long)e.GetDouble();
        if (value.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long sl))
            return sl;
        return 0;
    }

    public static int Int(JsonNode? node) => (int)Math.Clamp(Long(node), int.MinValue, int.MaxValue);

    // ---- items -----------------------------------------------------------------------------------------------

    public int Qty(int itemCode) => Int(Items[Key(itemCode)]?["QTY"]);

    public bool Has(int itemCode, int qty) => Qty(itemCode) >= qty;

    /// <summary>Adds to the holdings; a gain also goes into "OBTAIN_ITEM". An illustration item is owned once and
    /// marks the illustration new ("ILLUST" "0").</summary>
    public void Grant(int itemCode, int qty, bool gain = true)
    {
        if (qty <= 0) return;
        if (itemCode <= 0) throw GameErrors.Unknown($"item {itemCode} is not an item");
        var data = Content.GetItem(itemCode);
        long total = (long)Qty(itemCode) + qty;
        if (data?.ITEM_TYPE == ItemData.kTYPE.Illust)
        {
            total = 1;
            var illust = Obj("ILLUST");
            string key = Key(itemCode);
            if (!illust.ContainsKey(key))
            {
                illust[key] = "0";
                // The client rebuilds its new marks from the "ILLUST" it is sent, so it gets all of them.
                Touch("ILLUST");
            }
        }
        if (total > int.MaxValue) throw GameErrors.Limit($"holdings of item {itemCode} would overflow");
        SetQty(Items, itemCode, (int)total, data);
        Touch("ITEM", Key(itemCode));
        if (gain) m_Gained.Add(itemCode);
    }

    /// <summary>Takes a price; refuses when the player holds less. What is spent is counted in "USED_ITEM".</summary>
    public void Spend(int itemCode, int qty)
    {
        if (qty <= 0) return;
        int held = Qty(itemCode);
        if (held < qty) throw GameErrors.NotEnough($"item {itemCode}: {qty} needed, {held} held");
        var data = Content.GetItem(itemCode);
        SetQty(Items, itemCode, held - qty, data);
        Touch("ITEM", Key(itemCode));
        var used = Obj("USED_ITEM");
        long usedTotal = Math.Min(int.MaxValue, (long)Int(used[Key(itemCode)]?["QTY"]) + qty);
        SetQty(used, itemCode, (int)usedTotal, data);
        Touch("USED_ITEM", Key(itemCode));
    }

    private void SetQty(JsonObject list, int itemCode, int qty, ItemData? data)
    {
        string key = Key(itemCode);
        if (list[key] is not JsonObject item)
        {
            item = new JsonObject { ["ITEM_CODE"] = itemCode, ["QTY"] = 0, ["ITEM_DESC"] = data?.ITEM_DESC ?? 0, ["DT"] = 0L };
            list[key] = item;
        }
        item["ITEM_CODE"] = itemCode;
        item["QTY"] = qty;
        item["DT"] = Now;
    }

    // ---- story -------------------------------------------------------------------------------------------------

    public int Round => Math.Max(0, Int(Story["ROUND"]));
    public int SceneNumber => Int(Story["SCENE_NUMBER"]);

    /// <summary>Cleared in the current play-through.</summary>
    public bool IsClear(int directionIndex) =>
        Story["CLEAR"]?[Key(directionIndex)] is JsonObject c && Int(c["ROUND"]) == Round;

    /// <summary>Cleared in any play-through.</summary>
    public bool IsClearAll(int directionIndex) => Story["CLEAR"]?[Key(directionIndex)] is JsonObject;

    public bool IsPurchaseSelect(int selectIndex) => Story["PURCHASE_SELECT"] is JsonObject o && o.ContainsKey(Key(selectIndex));
    public bool IsPurchaseStory(int directionIndex) => Story["PURCHASE_STORY"] is JsonObject o && o.ContainsKey(Key(directionIndex));

    public int Favor(int character) => Int(Story["FAVOR"]?[Key(character)]?["QTY"]);

    /// <summary>Adds favor (may be negative), kept from 0 to the character's MAX_FAVOR when the table gives one.</summary>
    public void AddFavor(int character, int amount)
    {
        long next = (long)Favor(character) + amount;
        int max = Content.Tables.GetMaxFavor(character);
        next = Math.Max(0, max > 0 ? Math.Min(next, max) : Math.Min(next, int.MaxValue));
        string key = Key(character);
        Obj("STORY", "FAVOR")[key] = new JsonObject { ["INDEX"] = character, ["QTY"] = (int)next };
        Touch("STORY", "FAVOR", key);
    }

    // ---- days ----------------------------------------------------------------------------------------------

    /// <summary>How far the player's clock is from UTC, from the request's "LOCAL_DT" (server time shifted into
    /// the device's zone), rounded to a quarter hour and kept within real zones; null without a usable one.</summary>
    public long? RequestOffsetMs()
    {
        long local;
        try
        {
            long? sent = Request.OptionalDecimalText("LOCAL_DT");
            if (sent == null) return null;
            local = sent.Value;
        }
        catch (GameRefusal)
        {
            return null;
        }
        long offset = local - Now;
        if (offset < -kMAX_OFFSET_MS - kOFFSET_STEP_MS || offset > kMAX_OFFSET_MS + kOFFSET_STEP_MS) return null;
        offset = (long)Math.Round(offset / (double)kOFFSET_STEP_MS) * kOFFSET_STEP_MS;
        return Math.Clamp(offset, -kMAX_OFFSET_MS, kMAX_OFFSET_MS);
    }

    /// <summary>
    /// The player's home zone, which decides where a "day" of once-a-day rules begins. Taken at sign-in, and moved
    /// at most once a day: otherwise a player could step the clock's zone after every claim and claim again.
    /// </summary>
    public void UpdateHomeOffset()
    {
        long? offset = RequestOffsetMs();
        if (offset == null) return;
        var server = Server;
        bool known = server.ContainsKey("TZ_OFFSET");
        if (known && Long(server["TZ_OFFSET"]) == offset.Value) return;
        if (known && Now - Long(server["TZ_DT"]) < kDAY_MS) return;
        server["TZ_OFFSET"] = offset.Value;
        server["TZ_DT"] = Now;
        MarkDirty();
    }

    /// <summary>
    /// Records a reward the client says an advertisement earned, refusing it while the last such claim of the same
    /// kind is younger than the configured wait. The advertisement itself cannot be verified here.
    /// </summary>
    public void ClaimAd(string kind)
    {
        var settings = Context.Services.GetRequiredService<GameSettings>();
        var ads = Obj(kSERVER_KEY, "AD");
        long last = Long(ads[kind]);
        long wait = settings.AdCooldownSeconds * 1000L;
        if (last != 0 && Now - last < wait)
            throw GameErrors.CoolDown($"an advertisement reward ({kind}) was claimed {(Now - last) / 1000} s ago");
        ads[kind] = Now;
        MarkDirty();
    }

    public long HomeOffsetMs => Long(Server["TZ_OFFSET"]);

    /// <summary>The day number of an instant in the player's home zone.</summary>
    public long LocalDay(long ms) => (long)Math.Floor((ms + HomeOffsetMs) / (double)kDAY_MS);

    /// <summary>True when <paramref name="ms"/> is 0 (never) or fell on an earlier local day than now.</summary>
    public bool IsAnotherDay(long ms) => ms == 0 || LocalDay(ms) != LocalDay(Now);
}
