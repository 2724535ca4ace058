using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Functions.Mail;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "mail": open (1), obtain the rewards (2) and delete (3) one mail by "MAIL_ID", or every mail when the key is
/// absent. Validity is judged by the server's clock; a mail that has run out can no longer be opened or claimed.
/// Mails sent to everyone are handed into the mailbox on the player's first mail call after they were sent.
/// </summary>
public sealed class MailFunction : IGameFunction
{
    public const int kAPI_TYPE_MAIL_OPEN = Constants.kAPI_TYPE_MAIL_OPEN;
    public const int kAPI_TYPE_MAIL_OBTAIN = Constants.kAPI_TYPE_MAIL_OBTAIN;
    public const int kAPI_TYPE_MAIL_DELETE = Constants.kAPI_TYPE_MAIL_DELETE;

    public string Name => "mail";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player) =>
        GameRule.RunAsync(context, player, async state =>
        {
            Action<PlayerState, long?> rule = context.ApiType switch
            {
                kAPI_TYPE_MAIL_OPEN => Open,
                kAPI_TYPE_MAIL_OBTAIN => Obtain,
                kAPI_TYPE_MAIL_DELETE => Delete,
                _ => throw GameErrors.BadRequest($"\"mail\" has no API_TYPE {context.ApiType}"),
            };
            long? mailId = state.Request.OptionalDecimalText("MAIL_ID");
            await Mailbox.DeliverBroadcastsAsync(state);
            rule(state, mailId);
        });

    private static void Open(PlayerState state, long? mailId)
    {
        foreach (var (key, mail) in Pick(state, mailId))
        {
            if (!Mailbox.IsValid(mail, state.Now))
            {
                if (mailId != null) throw GameErrors.NotAllowed($"mail {key} has run out");
                continue;
            }
            if (PlayerState.Long(mail["OPEN_DT"]) != 0) continue;
            mail["OPEN_DT"] = state.Now;
            state.Touch("MAIL", key);
        }
    }

    private static void Obtain(PlayerState state, long? mailId)
    {
        int claimed = 0;
        foreach (var (key, mail) in Pick(state, mailId))
        {
            bool single = mailId != null;
            if (PlayerState.Long(mail["OBTAIN_DT"]) != 0)
            {
                if (single) throw GameErrors.AlreadyDone($"the rewards of mail {key} were already taken");
                continue;
            }
            var rewards = Mailbox.Rewards(mail);
            if (rewards.Count == 0)
            {
                if (single) throw GameErrors.NotAllowed($"mail {key} carries no rewards");
                continue;
            }
            if (!Mailbox.IsValid(mail, state.Now))
            {
                if (single) throw GameErrors.NotAllowed($"mail {key} has run out");
                continue;
            }
            foreach (var (itemCode, qty) in rewards) state.Grant(itemCode, qty);
            mail["OBTAIN_DT"] = state.Now;
            // Claiming a mail is reading it.
            if (PlayerState.Long(mail["OPEN_DT"]) == 0) mail["OPEN_DT"] = state.Now;
            state.Touch("MAIL", key);
            claimed++;
        }
        if (claimed == 0) throw GameErrors.AlreadyDone("no mail has rewards left to take");
    }

    /// <summary>The mailbox's own rule: only a mail that was read and holds nothing more to take may go.</summary>
    private static void Delete(PlayerState state, long? mailId)
    {
        var box = state.Obj("MAIL");
        int deleted = 0;
        foreach (var (key, mail) in Pick(state, mailId).ToList())
        {
            if (!Mailbox.IsDeletable(mail))
            {
                if (mailId != null) throw GameErrors.NotAllowed($"mail {key} is unread or still holds rewards");
                continue;
            }
            box.Remove(key);
            state.Touch("MAIL", key);
            deleted++;
        }
        if (deleted == 0) throw GameErrors.NotAllowed("no mail can be deleted");
    }

    /// <summary>The one mail asked for (refused when the mailbox has no such mail), or every mail.</summary>
    private static IEnumerable<(string Key, JsonObject Mail)> Pick(PlayerState state, long? mailId)
    {
        var box = state.Obj("MAIL");
        if (mailId != null)
        {
            string key = PlayerState.Key(mailId.Value);
            if (box[key] is not JsonObject mail) throw GameErrors.Unknown($"there is no mail {key}");
            return [(key, mail)];
        }
        return box.Where(p => p.Value is JsonObject).Select(p => (p.Key, p.Value!.AsObject())).ToList();
    }
}
