using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "onUpdateActiveDT": the once-a-minute sign of life. The server records its own clock, not the time the
/// client reports, so that no client can place its activity in the past or the future. This does not move the
/// record's version stamp "DT": the client never reads this answer, so its copy of the stamp would fall behind.
/// </summary>
public sealed class OnUpdateActiveDTFunction : IGameFunction
{
    public string Name => "onUpdateActiveDT";

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        var record = PlayerRecord.Load(player!, context.Now, context.Log, out _);
        if (record == null) return FunctionResult.Internal("the player's record cannot be read");
        record["ACTIVE_DT"] = context.Now;
        await PlayerRecord.SaveAsync(player!, record, context.Now);
        return FunctionResult.Ok(new JsonObject { ["ACTIVE_DT"] = context.Now });
    }
}
