using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// A function the client knows but whose rules are still to come: a clear failed call, not a missing one, so
/// the client's usual failure path runs.
/// </summary>
public sealed class UnimplementedFunction(string name) : IGameFunction
{
    /// <summary>The client's function names whose handlers are not built yet.</summary>
    public static readonly string[] kPENDING =
        ["story", "shop", "mission", "mail", "illust", "onUpdateUserData", "onRestoreAccountData"];

    public string Name { get; } = name;

    public bool UsesPlayer => false;

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        return Task.FromResult(FunctionResult.Unimplemented($"\"{Name}\""));
    }
}
