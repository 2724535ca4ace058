using Backend.Storage;

namespace Backend.Functions.Common;

/// <summary>
/// Runs one game rule on the caller's record: open and check it, apply the rule, save when it changed something,
/// answer the changed keys. A <see cref="GameRefusal"/> anywhere in between answers the error and saves nothing.
/// </summary>
public static class GameRule
{
    public static async Task<FunctionResult> RunAsync(FunctionContext context, IPlayerTransaction? player,
        Func<PlayerState, Task> rule, bool newSession = false)
    {
        if (player == null) return FunctionResult.Internal("the rule needs the caller's record");
        try
        {
            var state = PlayerState.Open(context, player, newSession);
            await rule(state);
            if (state.Dirty || state.Created) await state.SaveAsync();
            return FunctionResult.Ok(state.BuildAnswer());
        }
        catch (GameRefusal refusal)
        {
            return GameErrors.Answer(context, player, refusal.Code, refusal.Message);
        }
    }

    public static Task<FunctionResult> RunAsync(FunctionContext context, IPlayerTransaction? player,
        Action<PlayerState> rule, bool newSession = false) =>
        RunAsync(context, player, state =>
        {
            rule(state);
            return Task.CompletedTask;
        }, newSession);
}
