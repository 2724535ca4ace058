using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// The player's record as stored: one JSON object holding every key of the user record the client loads at
/// sign-in, in the wire shapes it reads (objects keyed by decimal codes for items, story parts, mail …).
/// </summary>
public static class PlayerRecord
{
    /// <summary>A fresh record for a player who has never played: nothing owned, nothing cleared.</summary>
    public static JsonObject New(long now) => new()
    {
        ["ACTIVE_DT"] = 0L,
        ["CRDT"] = now,
        ["DT"] = now,
        ["REVIEW"] = 0L,
        ["LOBBY_CHARACTER"] = 0,
        ["NAME"] = "",
        ["PREV_NAME"] = "",
        ["AD"] = new JsonObject { ["SHOP_AD_EDDT"] = 0L },
        ["ATTENDANCE"] = new JsonObject { ["INDEX"] = 0, ["COUNT"] = 0, ["DT"] = 0L },
        ["ITEM"] = new JsonObject(),
        ["USED_ITEM"] = new JsonObject(),
        ["SELECT"] = new JsonArray(),
        ["MAIL"] = new JsonObject(),
        ["MISSION"] = new JsonObject { ["INDEX"] = 0, ["EDDT"] = 0L, ["AD_EDDT"] = 0L },
        ["STORY"] = new JsonObject
        {
            ["GIFT"] = new JsonObject(),
            ["FAVOR"] = new JsonObject(),
            ["CLEAR"] = new JsonObject(),
            ["CRITICAL"] = new JsonObject(),
            ["PURCHASE_SELECT"] = new JsonObject(),
            ["PURCHASE_STORY"] = new JsonObject(),
            ["SCENE_NUMBER"] = 0,
            ["REWARD_SCENE_NUMBER"] = 0,
            // The first play-through is round 0: the game offers skipping from round 1 on, and a first start goes
            // straight into the prologue. Clears are compared with the current round.
            ["ROUND"] = 0,
        },
        ["TUTORIAL"] = 0L,
        ["IS_DO_NOT_SELL"] = false,
        ["PACKAGE"] = new JsonObject
        {
            ["COUNT"] = 0,
            ["LEVEL_CHECK"] = 0L,
            ["DAILY_CHECK_DT"] = 0L,
            ["DAILY_LIMIT_DT"] = 0L,
            ["DATE_PURCHASE"] = new JsonObject(),
            ["LEVEL_PURCHASE"] = new JsonObject(),
        },
        ["PURCHASE"] = new JsonObject(),
        ["ILLUST"] = new JsonObject(),
    };

    /// <summary>The stored record, or a new one (not yet saved) when the player has none. A stored record
    /// that does not parse is never replaced: the call fails and the damage is logged for a person to look at.</summary>
    public static JsonObject? Load(IPlayerTransaction player, long now, ILogger log, out bool created)
    {
        created = player.Document == null;
        if (player.Document == null) return New(now);
        try
        {
            if (JsonNode.Parse(player.Document) is JsonObject record) return record;
        }
        catch (JsonException) { }
        log.LogError("The stored record of player {Uid} (version {Version}) is damaged; left untouched",
            player.Uid, player.Version);
        return null;
    }

    public static Task SaveAsync(IPlayerTransaction player, JsonObject record, long now) =>
        player.SaveAsync(record.ToJsonString(), now);
}
