using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Functions.Mail;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "user": the player's own record. Get-all (1) is the sign-in load: it makes the record on first use, starts a
/// new session stamp "DT" (a device still holding the old one is told it was signed in elsewhere) and answers every
/// key. Then the tutorial, the daily attendance, deleting the account, the lobby character and the level-package
/// offer.
/// </summary>
public sealed class UserFunction(IGameStore store, GameSettings settings) : IGameFunction
{
    public const int kAPI_TYPE_USER_GET_ALL = Constants.kAPI_TYPE_USER_GET_ALL;

    private const long kDAY_MS = 24L * 3600 * 1000;

    public string Name => "user";

    /// <summary>The record is locked here rather than by the endpoint: deleting the account has to happen outside
    /// the player's transaction.</summary>
    public bool UsesPlayer => false;

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        if (context.Uid == null) return FunctionResult.Internal("\"user\" needs a signed-in caller");
        int? apiType = context.ApiType;
        if (apiType == null) return FunctionResult.BadRequest("\"API_TYPE\" is missing or not a number");

        if (apiType == Constants.kAPI_TYPE_USER_ACCOUNT_DROP) return await DropAsync(context);

        Action<PlayerState>? rule = apiType switch
        {
            Constants.kAPI_TYPE_USER_GET_ALL => GetAll,
            Constants.kAPI_TYPE_USER_TUTORIAL_CLEAR => TutorialClear,
            Constants.kAPI_TYPE_USER_ATTENDANCE_V2 => Attendance,
            Constants.kAPI_TYPE_USER_LOBBY_CHARACTER => LobbyCharacter,
            Constants.kAPI_TYPE_USER_LEVEL_PACKAGE_UPDATE => LevelPackage,
            _ => null,
        };
        if (rule == null) return FunctionResult.BadRequest($"\"user\" has no API_TYPE {apiType}");
        if (apiType != Constants.kAPI_TYPE_USER_GET_ALL) return await LockedAsync(context, p => GameRule.RunAsync(context, p, rule));
        return await LockedAsync(context, p => GameRule.RunAsync(context, p, async state =>
        {
            // Mail sent to everyone reaches a mailbox on its owner's next call; the sign-in load is the first one.
            await Mailbox.DeliverBroadcastsAsync(state);
            rule(state);
        }, newSession: true));
    }

    private void GetAll(PlayerState state)
    {
        if (state.Created)
        {
            state.Grant(Constants.kITEM_CASH, settings.StartingGems, gain: false);
            state.Grant(Constants.kITEM_HINT, settings.StartingHints, gain: false);
            // Someone waits in the lobby from the first visit: the first of the turn, not an empty stage.
            if (LobbyCharacters(state) is [int first, ..]) state.Record["LOBBY_CHARACTER"] = first;
            state.Log.LogInformation("Created the record of player {Uid}", state.Uid);
        }
        // Strictly newer than the last stamp even within one millisecond, so the previous device is always told.
        long stamp = state.Created ? state.Now : Math.Max(state.Now, PlayerState.Long(state.Record["DT"]) + 1);
        state.Record["DT"] = stamp;
        state.UpdateHomeOffset();
        state.MarkDirty();
        state.AnswerOverride = state.WholeRecord();
    }

    private static void TutorialClear(PlayerState state)
    {
        // Done once; asking again (an answer lost on the way) changes nothing and says so.
        if (PlayerState.Long(state.Record["TUTORIAL"]) == 0)
        {
            state.Record["TUTORIAL"] = state.Now;
            state.Touch("TUTORIAL");
        }
        else
        {
            state.AnswerOverride = new JsonObject { ["TUTORIAL"] = PlayerState.Long(state.Record["TUTORIAL"]) };
        }
    }

    private static void Attendance(PlayerState state)
    {
        int index = state.Request.Int("INDEX", 0);
        bool ad = state.Request.NumberFlag("AD");
        var row = state.Content.Attendance.FirstOrDefault(a => a.INDEX == index)
            ?? throw GameErrors.Unknown($"there is no attendance day {index}");
        var attendance = state.Obj("ATTENDANCE");
        long last = PlayerState.Long(attendance["DT"]);
        if (!state.IsAnotherDay(last)) throw GameErrors.AlreadyDone("attendance was already claimed today");
        if (ad) state.ClaimAd("ATTENDANCE");

        int times = ad ? 2 : 1;
        foreach (var reward in row.REWARD)
        {
            long qty = (long)reward.QTY * times;
            if (qty > int.MaxValue) throw GameErrors.Limit($"attendance reward {reward.ITEM_CODE} is too large");
            state.Grant(reward.ITEM_CODE, (int)qty);
        }
        attendance["INDEX"] = index;
        attendance["COUNT"] = PlayerState.Int(attendance["COUNT"]) + 1;
        attendance["DT"] = state.Now;
        state.Touch("ATTENDANCE");
    }

    // The player is not shown in the lobby; the others take turns in table order.
    private static List<int> LobbyCharacters(PlayerState state) => state.Content.Tables.GetCharacterDatas()
        .Select(c => c.INDEX).Where(c => c != (int)kCHARACTER.Player).Distinct().ToList();

    private static void LobbyCharacter(PlayerState state)
    {
        var codes = LobbyCharacters(state);
        if (codes.Count == 0) throw GameErrors.Unknown("there are no characters to show in the lobby");
        int current = PlayerState.Int(state.Record["LOBBY_CHARACTER"]);
        int at = codes.IndexOf(current);
        state.Record["LOBBY_CHARACTER"] = codes[(at + 1) % codes.Count];
        state.Touch("LOBBY_CHARACTER");
    }

    /// <summary>Opens the level-package offer for a day: first when the player has reached the episode that
    /// introduces it, then again on each later local day.</summary>
    private static void LevelPackage(PlayerState state)
    {
        var package = state.Obj("PACKAGE");
        if (PlayerState.Long(package["LEVEL_CHECK"]) == 0)
        {
            int episode = state.Content.GetValue(Constants.kVALUE_LEVEL_PACKAGE_BUTTON_EPISODE_INDEX);
            if (episode == 0 || !state.IsClearAll(episode))
                throw GameErrors.NotAllowed("level packages are not offered yet");
            package["LEVEL_CHECK"] = state.Now;
        }
        else if (!state.IsAnotherDay(PlayerState.Long(package["DAILY_CHECK_DT"])))
        {
            throw GameErrors.AlreadyDone("the level-package offer was already opened today");
        }
        package["DAILY_CHECK_DT"] = state.Now;
        package["DAILY_LIMIT_DT"] = state.Now + kDAY_MS;
        state.Touch("PACKAGE", "LEVEL_CHECK");
        state.Touch("PACKAGE", "DAILY_CHECK_DT");
        state.Touch("PACKAGE", "DAILY_LIMIT_DT");
    }

    /// <summary>Deletes the account and everything of it, after the same checks as every other call (its own
    /// player, the current session), so that a stale device cannot delete an account that moved on.</summary>
    private async Task<FunctionResult> DropAsync(FunctionContext context)
    {
        var check = await LockedAsync(context, p => GameRule.RunAsync(context, p, state => { }));
        if (check.Answer is JsonObject answer && answer.ContainsKey("ERROR")) return check;
        if (check.IsError) return check;
        bool removed = await store.DeleteAccountAsync(context.Uid!);
        context.Log.LogInformation("Account {Uid} dropped at the player's request (removed: {Removed})", context.Uid, removed);
        return FunctionResult.Ok(new JsonObject { ["RESULT"] = 1 });
    }

    private Task<FunctionResult> LockedAsync(FunctionContext context, Func<IPlayerTransaction, Task<FunctionResult>> work) =>
        store.WithPlayerRetryAsync(context.Uid!, work, context.Log, Name);
}
