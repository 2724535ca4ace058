using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "user": the player's own record. Get-all (1) is the sign-in load: it makes the record on first use and
/// answers every key of it. The other operations of this function come with their game rules.
/// </summary>
public sealed class UserFunction : IGameFunction
{
    public const int kAPI_TYPE_USER_GET_ALL = 1;

    /// <summary>Tutorial clear, attendance, account drop, lobby character, level package update.</summary>
    private static readonly int[] s_Pending = [5, 6, 7, 8, 9];

    public string Name => "user";

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        int? apiType = context.ApiType;
        if (apiType == null) return FunctionResult.BadRequest("\"API_TYPE\" is missing or not a number");
        if (s_Pending.Contains(apiType.Value)) return FunctionResult.Unimplemented($"\"user\" API_TYPE {apiType}");
        if (apiType != kAPI_TYPE_USER_GET_ALL) return FunctionResult.BadRequest($"\"user\" has no API_TYPE {apiType}");

        var record = PlayerRecord.Load(player!, context.Now, context.Log, out bool created);
        if (record == null) return FunctionResult.Internal("the player's record cannot be read");
        if (created)
        {
            await PlayerRecord.SaveAsync(player!, record, context.Now);
            context.Log.LogInformation("Created the record of player {Uid}", player!.Uid);
        }
        return FunctionResult.Ok(record);
    }
}
