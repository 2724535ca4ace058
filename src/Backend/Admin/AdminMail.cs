/*
 * Carries out the "mail" admin command once the caller has been authorised. SendAsync settles who
 * receives the mail, has Draft turn the JSON into a typed MailDraft, gives that to the Mailbox,
 * and maps the outcome to an answer or an HTTP error. Draft checks only shape and types, so a
 * well-formed mail can still be refused by the Mailbox as invalid.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Mail;
using Backend.Hosting;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>
/// The "mail" admin command: {"TO": uid} or {"ALL": true}, and "MAIL": {"LOCALIZATION": [{"LANGUAGE", "TITLE",
/// "MESSAGE", "OPEN_URL"}], "REWARD": [{"ITEM_CODE", "QTY"}], "VALID_HOURS", "TYPE"}, the texts and rewards in the
/// same keys a mail has in the player's record. The mailbox decides what a sendable mail is.
/// </summary>
public static class AdminMail
{
    public static async Task<(JsonObject? Answer, IResult? Problem)> SendAsync(JsonObject request, HttpContext context)
    {
        var services = context.RequestServices;
        // Only the JSON literal true counts; "true" as a string or the number 1 leaves this false.
        bool all = request["ALL"] is JsonValue a && a.GetValueKind() == JsonValueKind.True;
        string? to = request["TO"] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : null;
        // Refuses both and neither: with both the test is true == true, with neither false ==
        // false. Past this line "TO" is set whenever all is false, which the "to!" below relies
        // on.
        if (all == (to != null)) return (null, ApiErrors.BadRequest("give either \"TO\" (a player's uid) or \"ALL\": true"));
        var (draft, problem) = Draft(request["MAIL"]);
        if (draft == null) return (null, ApiErrors.BadRequest(problem!));

        var store = services.GetRequiredService<IGameStore>();
        var content = services.GetRequiredService<ServerContent>();
        long now = services.GetRequiredService<ServerClock>().NowMs;
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Admin");
        // The request's abort token goes along, so a caller that disconnects can cancel the
        // delivery.
        var result = all
            ? await Mailbox.SendToAllAsync(store, content, draft, now, log, context.RequestAborted)
            : await Mailbox.SendToPlayerAsync(store, content, to!, draft, now, log, context.RequestAborted);
        // An outcome without its own line here ends as a 500, so one added later is not mistaken
        // for a sent mail. The fixed texts are used only when the Mailbox gives no problem of its
        // own.
        return result.Outcome switch
        {
            MailSendOutcome.Sent => (new JsonObject { ["MAIL_ID"] = result.MailId, ["ALL"] = all }, null),
            MailSendOutcome.Invalid => (null, ApiErrors.BadRequest(result.Problem ?? "the mail cannot be sent")),
            MailSendOutcome.NoSuchPlayer => (null, ApiErrors.Result(StatusCodes.Status404NotFound, ApiErrors.kNOT_FOUND,
                result.Problem ?? "no such player")),
            MailSendOutcome.Full => (null, ApiErrors.Result(StatusCodes.Status409Conflict, ApiErrors.kCONFLICT,
                result.Problem ?? "the mailbox is full")),
            _ => (null, ApiErrors.Result(StatusCodes.Status500InternalServerError, ApiErrors.kINTERNAL,
                result.Problem ?? "the mail could not be delivered")),
        };
    }

    /// <summary>
    /// Returns at the first problem, so one bad entry refuses the whole mail and no partial draft
    /// gets out.
    /// </summary>
    private static (MailDraft? Draft, string? Problem) Draft(JsonNode? node)
    {
        if (node is not JsonObject mail) return (null, "\"MAIL\" must be an object");
        var texts = new List<MailText>();
        // A missing list and a JSON null look the same here and leave the texts empty, which is no
        // error at this point; "REWARD" is treated likewise.
        if (mail["LOCALIZATION"] is { } localization)
        {
            if (localization is not JsonArray entries) return (null, "\"LOCALIZATION\" must be a list");
            foreach (var entry in entries)
            {
                if (entry is not JsonObject e) return (null, "every \"LOCALIZATION\" entry must be an object");
                string? language = Text(e, "LANGUAGE"), title = Text(e, "TITLE"), message = Text(e, "MESSAGE");
                if (language == null || title == null || message == null)
                    return (null, "every \"LOCALIZATION\" entry needs LANGUAGE, TITLE and MESSAGE texts");
                // The link is the one optional text: if it is missing or not a string, it becomes
                // empty and the entry is kept.
                texts.Add(new MailText(language, title, message, Text(e, "OPEN_URL") ?? ""));
            }
        }
        var rewards = new List<MailReward>();
        if (mail["REWARD"] is { } rewardNode)
        {
            if (rewardNode is not JsonArray entries) return (null, "\"REWARD\" must be a list");
            foreach (var entry in entries)
            {
                // Both numbers must be present as whole numbers. A quantity such as "5" in quotes
                // or 1.5 is meant to be refused here, not rounded.
                if (entry is not JsonObject e || ServerDataStore.Int(e, "ITEM_CODE") is not { } code
                    || ServerDataStore.Int(e, "QTY") is not { } qty)
                    return (null, "every reward needs whole numbers ITEM_CODE and QTY");
                rewards.Add(new MailReward(code, qty));
            }
        }
        TimeSpan? validFor = null;
        // Null means that no validity was given, which stays distinct from 0 hours. A value that
        // is present but unusable is an error, so a typing mistake does not silently turn into the
        // default.
        if (mail["VALID_HOURS"] is not null)
        {
            if (ServerDataStore.Int(mail, "VALID_HOURS") is not { } hours) return (null, "\"VALID_HOURS\" must be a whole number");
            validFor = TimeSpan.FromHours(hours);
        }
        // A mail without "TYPE" gets type 0; as with the hours, a value of the wrong kind is
        // refused rather than replaced by that default.
        int type = 0;
        if (mail["TYPE"] is not null)
        {
            if (ServerDataStore.Int(mail, "TYPE") is not { } kind) return (null, "\"TYPE\" must be a whole number");
            type = kind;
        }
        return (new MailDraft { Texts = texts, Rewards = rewards, ValidFor = validFor, Type = type }, null);
    }

    /// <summary>
    /// Null for a missing key, a JSON null or a non-string, so Draft can report all three with one
    /// message.
    /// </summary>
    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
