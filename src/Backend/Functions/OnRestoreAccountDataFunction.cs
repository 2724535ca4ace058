using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Auth;
using Backend.Functions.Common;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "onRestoreAccountData": moving this device to another account the player owns. An account's public id is no
/// proof of owning it, so every account can have a secret recovery code, issued (and replaced) by its owner with
/// API_TYPE 2 and shown to them once; only its hash is kept. A restore (API_TYPE 1) names the account
/// ("TARGET_UUID") and its code ("RECOVERY_CODE"). On success the code is spent and the answer carries a new
/// sign-in of the restored account ("SIGN_IN", the same shape as an /auth answer), which the device keeps in place of
/// its own before it restarts; its next sign-in load then starts a new session stamp, so a device still on that
/// account is told it was signed in elsewhere.
/// "RESULT": 1 restored; 101 no account with that id and code (one answer for both, so it reveals nothing);
/// 102 the account is the caller's own; 103 the restore could not be finished.
/// </summary>
public sealed class OnRestoreAccountDataFunction : IGameFunction
{
    public const int kAPI_TYPE_RESTORE = 1;
    public const int kAPI_TYPE_ISSUE_CODE = 2;

    public const int kRESULT_SUCCESS = 1;
    public const int kRESULT_NOT_FOUND = 101;
    public const int kRESULT_OWN_ACCOUNT = 102;
    public const int kRESULT_FAILED = 103;

    /// <summary>Letters and digits that cannot be mistaken for each other when typed from a note: 16 of them give
    /// 80 bits, far beyond guessing through the rate limits.</summary>
    private const string kCODE_ALPHABET = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int kCODE_LENGTH = 16;
    private const string kRECOVERY = "RECOVERY";
    private const int kMAX_ID = 64;

    public string Name => "onRestoreAccountData";

    // Two records are involved (the caller's and the restored one); each is locked on its own, never one inside
    // the other, so no two restores can wait on each other.
    public bool UsesPlayer => false;

    public async Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        if (context.Uid == null) return FunctionResult.Internal("the restore needs a signed-in caller");
        var store = context.Services.GetRequiredService<IGameStore>();
        return context.ApiType switch
        {
            kAPI_TYPE_RESTORE => await RestoreAsync(context, store),
            kAPI_TYPE_ISSUE_CODE => await WithCallerAsync(context, store, Issue),
            _ => GameErrors.Answer(context, null, GameErrors.kBAD_REQUEST,
                $"\"onRestoreAccountData\" has no API_TYPE {context.ApiType}"),
        };
    }

    /// <summary>A new code replaces the old one, which stops working at once.</summary>
    private static void Issue(PlayerState state)
    {
        string code = RandomNumberGenerator.GetString(kCODE_ALPHABET, kCODE_LENGTH);
        state.Server[kRECOVERY] = new JsonObject { ["HASH"] = Hash(code), ["DT"] = state.Now };
        state.MarkDirty();
        state.PatchAnswer(answer => answer["RECOVERY_CODE"] = code);
        state.Log.LogInformation("Player {Uid} was issued a new recovery code", state.Uid);
    }

    private static async Task<FunctionResult> RestoreAsync(FunctionContext context, IGameStore store)
    {
        string target = "", code = "";
        // The caller's own checks first (its id, its session stamp); nothing of its record changes.
        var checkedCaller = await WithCallerAsync(context, store, state =>
        {
            target = state.Request.Text("TARGET_UUID", kMAX_ID).Trim();
            code = Normalise(state.Request.Text("RECOVERY_CODE", kMAX_ID));
        });
        if (checkedCaller.Answer?["ERROR"] != null) return checkedCaller;

        if (target == context.Uid) return Result(kRESULT_OWN_ACCOUNT);
        if (target.Length == 0 || !target.All(char.IsAsciiLetterOrDigit) || code.Length == 0)
            return Refused(context, target);

        int outcome = await SpendCodeAsync(context, store, target, code);
        if (outcome != kRESULT_SUCCESS) return outcome == kRESULT_NOT_FOUND ? Refused(context, target) : Result(outcome);

        var settings = context.Services.GetRequiredService<ServerSettings>();
        var clock = context.Services.GetRequiredService<ServerClock>();
        var tokens = context.Services.GetRequiredService<TokenService>();
        var (session, refresh) = AuthEndpoints.NewSession(settings, clock);
        try
        {
            await store.CreateSessionAsync(target, clock.NowMs, session);
        }
        catch (AccountMissingException)
        {
            // Deleted between the two steps: there is nothing left to restore.
            return Refused(context, target);
        }
        context.Log.LogInformation("Player {Uid} restored account {Target} onto its device", context.Uid, target);
        return FunctionResult.Ok(new JsonObject
        {
            ["RESULT"] = kRESULT_SUCCESS,
            ["UUID"] = target,
            ["SIGN_IN"] = new JsonObject
            {
                ["uid"] = target,
                ["idToken"] = tokens.IssueIdToken(target, session.Sid),
                ["refreshToken"] = refresh,
                ["expiresIn"] = tokens.IdTokenLifetimeSeconds,
            },
        });
    }

    /// <summary>Checks the code against the target's stored hash and, when it matches, spends it: a code restores
    /// once, and its owner issues a new one from the restored device.</summary>
    private static async Task<int> SpendCodeAsync(FunctionContext context, IGameStore store, string target, string code)
    {
        try
        {
            return await store.WithPlayerRetryAsync(target, async player =>
            {
                if (player.Document == null)
                {
                    player.Abort();
                    return kRESULT_NOT_FOUND;
                }
                var record = PlayerRecord.Load(player, context.Now, context.Log, out _);
                if (record == null)
                {
                    player.Abort();
                    return kRESULT_FAILED;
                }
                var server = record[PlayerState.kSERVER_KEY] as JsonObject;
                string? stored = server?[kRECOVERY]?["HASH"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                if (stored == null || !CryptographicOperations.FixedTimeEquals(
                        Encoding.ASCII.GetBytes(Hash(code)), Encoding.ASCII.GetBytes(stored)))
                {
                    player.Abort();
                    return kRESULT_NOT_FOUND;
                }
                server!.Remove(kRECOVERY);
                await PlayerRecord.SaveAsync(player, record, context.Now);
                return kRESULT_SUCCESS;
            }, context.Log, "onRestoreAccountData");
        }
        catch (AccountMissingException)
        {
            return kRESULT_NOT_FOUND;
        }
    }

    /// <summary>Runs a rule on the caller's own locked record, as the function endpoint does for other functions.</summary>
    private static Task<FunctionResult> WithCallerAsync(FunctionContext context, IGameStore store, Action<PlayerState> rule) =>
        store.WithPlayerRetryAsync(context.Uid!, player => GameRule.RunAsync(context, player, rule), context.Log,
            "onRestoreAccountData");

    private static FunctionResult Refused(FunctionContext context, string target)
    {
        context.Log.LogInformation("Player {Uid} named account {Target} with no matching recovery code",
            context.Uid, target.Length > kMAX_ID ? target[..kMAX_ID] : target);
        return Result(kRESULT_NOT_FOUND);
    }

    private static FunctionResult Result(int result) => FunctionResult.Ok(new JsonObject { ["RESULT"] = result });

    /// <summary>Typed from a note: spaces and dashes between groups and lower case are forgiven.</summary>
    private static string Normalise(string code) =>
        new(code.Where(c => c != ' ' && c != '-').Select(char.ToUpperInvariant).ToArray());

    private static string Hash(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
