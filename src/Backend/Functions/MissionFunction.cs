using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "mission": the timed errand. Start (1) the offered mission, swap it (2) for gems or after an advert, cut the
/// wait short (3) for gems or after an advert, collect (4) once the server's clock has passed the end, and the
/// free first pick (5) when the player has no mission of the table. Prices, duration and advert cool-downs come
/// from the VALUE table; the one advert cool-down ("AD_EDDT") is shared by swaps and reductions. What a mission
/// gives is the server's own setting ("Mission:RewardItem", "Mission:RewardQty").
/// </summary>
public sealed class MissionFunction : IGameFunction
{
    public const int kAPI_TYPE_MISSION_START = Constants.kAPI_TYPE_MISSION_START;
    public const int kAPI_TYPE_MISSION_CHANGE = Constants.kAPI_TYPE_MISSION_CHANGE;
    public const int kAPI_TYPE_MISSION_REDUCTION = Constants.kAPI_TYPE_MISSION_REDUCTION;
    public const int kAPI_TYPE_MISSION_COMPLETE = Constants.kAPI_TYPE_MISSION_COMPLETE;
    public const int kAPI_TYPE_MISSION_FREE_CHANGE = Constants.kAPI_TYPE_MISSION_FREE_CHANGE;

    public const string kCONFIG_REWARD_ITEM = "Mission:RewardItem";
    public const string kCONFIG_REWARD_QTY = "Mission:RewardQty";
    public const int kDEFAULT_REWARD_ITEM = Constants.kITEM_CASH;
    public const int kDEFAULT_REWARD_QTY = 10;

    public string Name => "mission";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player) =>
        GameRule.RunAsync(context, player, state =>
        {
            Action<PlayerState, JsonObject> rule = context.ApiType switch
            {
                kAPI_TYPE_MISSION_START => Start,
                kAPI_TYPE_MISSION_CHANGE => Change,
                kAPI_TYPE_MISSION_REDUCTION => Reduce,
                kAPI_TYPE_MISSION_COMPLETE => Complete,
                kAPI_TYPE_MISSION_FREE_CHANGE => FreeChange,
                _ => throw GameErrors.BadRequest($"\"mission\" has no API_TYPE {context.ApiType}"),
            };
            rule(state, state.Obj("MISSION"));
            state.Touch("MISSION");
        });

    private static void Start(PlayerState state, JsonObject mission)
    {
        int index = state.Request.Int("INDEX", 1);
        if (state.Content.Tables.GetMissionData(index) == null) throw GameErrors.Unknown($"there is no mission {index}");
        if (PlayerState.Long(mission["EDDT"]) != 0) throw GameErrors.AlreadyDone("a mission is already under way");
        // The client picks the first mission itself; after that the offer is the server's.
        int offered = PlayerState.Int(mission["INDEX"]);
        if (IsInTable(state, offered) && offered != index)
            throw GameErrors.NotAllowed($"mission {index} is not the one offered ({offered})");
        long seconds = Value(state, Constants.kVALUE_MISSION_NEED_TIME, "the mission duration");
        mission["INDEX"] = index;
        mission["EDDT"] = state.Now + seconds * 1000;
    }

    private static void Change(PlayerState state, JsonObject mission)
    {
        bool ad = state.Request.Bool("AD");
        if (PlayerState.Long(mission["EDDT"]) != 0) throw GameErrors.NotAllowed("a mission under way cannot be swapped");
        int current = PlayerState.Int(mission["INDEX"]);
        int next = Pick(state, current);
        if (next == 0) throw GameErrors.NotAllowed("there is no other mission to swap to");
        if (ad) UseAdvert(state, mission, Constants.kVALUE_MISSION_CHANGE_AD_COOLDOWN);
        else state.Spend(Constants.kITEM_CASH, (int)Value(state, Constants.kVALUE_MISSION_CHANGE_PRICE, "the swap price"));
        mission["INDEX"] = next;
    }

    private static void Reduce(PlayerState state, JsonObject mission)
    {
        bool ad = state.Request.Bool("AD");
        long end = PlayerState.Long(mission["EDDT"]);
        if (end == 0) throw GameErrors.NotAllowed("no mission is under way");
        if (state.Now >= end) throw GameErrors.AlreadyDone("the mission has already ended");
        if (ad) UseAdvert(state, mission, Constants.kVALUE_MISSION_REDUCTION_AD_COOLDOWN);
        else state.Spend(Constants.kITEM_CASH, (int)Value(state, Constants.kVALUE_MISSION_REDUCTION_PRICE, "the reduction price"));
        // A second in the past: the client counts whole seconds and shows the mission finished at once.
        mission["EDDT"] = state.Now - 1000;
    }

    private static void Complete(PlayerState state, JsonObject mission)
    {
        long end = PlayerState.Long(mission["EDDT"]);
        if (end == 0) throw GameErrors.NotAllowed("no mission is under way");
        if (state.Now < end) throw GameErrors.CoolDown($"the mission ends in {(end - state.Now + 999) / 1000} s");
        var (item, qty) = Reward(state);
        state.Grant(item, qty);
        int current = PlayerState.Int(mission["INDEX"]);
        int next = Pick(state, current);
        mission["INDEX"] = next != 0 ? next : current;
        mission["EDDT"] = 0L;
    }

    /// <summary>The lobby's first pick, only while the player holds no mission of the table.</summary>
    private static void FreeChange(PlayerState state, JsonObject mission)
    {
        int index = state.Request.Int("INDEX", 1);
        if (state.Content.Tables.GetMissionData(index) == null) throw GameErrors.Unknown($"there is no mission {index}");
        if (PlayerState.Long(mission["EDDT"]) != 0) throw GameErrors.NotAllowed("a mission under way cannot be swapped");
        if (IsInTable(state, PlayerState.Int(mission["INDEX"])))
            throw GameErrors.NotAllowed("the player already has a mission; a swap has its price");
        mission["INDEX"] = index;
    }

    /// <summary>An advert may be claimed once its cool-down has passed; claiming starts the next one.</summary>
    private static void UseAdvert(PlayerState state, JsonObject mission, int coolDownRow)
    {
        long until = PlayerState.Long(mission["AD_EDDT"]);
        if (state.Now < until) throw GameErrors.CoolDown($"the next advert is allowed in {(until - state.Now + 999) / 1000} s");
        // -1 (or nothing) means this advert starts no wait of its own; the shared one still holds.
        long seconds = state.Content.GetValue(coolDownRow);
        if (seconds > 0) mission["AD_EDDT"] = state.Now + seconds * 1000;
    }

    private static long Value(PlayerState state, int row, string what)
    {
        long value = state.Content.GetValue(row);
        if (value <= 0)
        {
            state.Log.LogError("Content: VALUE row {Row} ({What}) is missing or not positive; missions refuse", row, what);
            throw GameErrors.NotAllowed($"{what} is not set in the content");
        }
        return value;
    }

    private static (int Item, int Qty) Reward(PlayerState state)
    {
        var config = state.Context.Services.GetRequiredService<IConfiguration>();
        int item = config.GetValue(kCONFIG_REWARD_ITEM, kDEFAULT_REWARD_ITEM);
        int qty = config.GetValue(kCONFIG_REWARD_QTY, kDEFAULT_REWARD_QTY);
        if (qty <= 0 || state.Content.GetItem(item) == null)
        {
            state.Log.LogError("The mission reward ({Item} x {Qty}) is not an item of the content; missions cannot be collected",
                item, qty);
            throw GameErrors.NotAllowed("the mission reward is not set");
        }
        return (item, qty);
    }

    private static bool IsInTable(PlayerState state, int index) =>
        index != 0 && state.Content.Tables.GetMissionData(index) != null;

    /// <summary>A mission other than <paramref name="exclude"/>, each equally likely; 0 when there is none.</summary>
    private static int Pick(PlayerState state, int exclude)
    {
        var candidates = state.Content.Tables.GetMissionDatas().Where(m => m.INDEX != exclude && m.INDEX != 0).ToList();
        return candidates.Count == 0 ? 0 : candidates[Random.Shared.Next(candidates.Count)].INDEX;
    }
}
