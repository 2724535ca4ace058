using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Common;
using Backend.Storage;

namespace Backend.Functions.Mail;

/// <summary>One language's texts of a mail; the language is a name the client knows ("Korean", "English" …).</summary>
public sealed record MailText(string Language, string Title, string Message, string OpenUrl = "");

public sealed record MailReward(int ItemCode, int Qty);

/// <summary>A mail to be sent: what it says, what it gives and how long it may be claimed.</summary>
public sealed record MailDraft
{
    public IReadOnlyList<MailText> Texts { get; init; } = [];
    public IReadOnlyList<MailReward> Rewards { get; init; } = [];
    /// <summary>How long after sending the mail can be opened and claimed; null for no end.</summary>
    public TimeSpan? ValidFor { get; init; }
    /// <summary>The mail's kind; 11 (InApp) is a store purchase, whose texts the client takes from its tables.</summary>
    public int Type { get; init; }
    public string TransactionId { get; init; } = "";
    public string ShopIndex { get; init; } = "";
    public string Platform { get; init; } = "";
}

public enum MailSendOutcome
{
    Sent,
    /// <summary>The draft breaks a rule (unknown item, empty texts …); nothing was sent.</summary>
    Invalid,
    /// <summary>No such account, or it has never signed in (it has no record to hold mail yet).</summary>
    NoSuchPlayer,
    /// <summary>The player's mailbox holds as many mails as it may.</summary>
    Full,
    /// <summary>The player's stored record cannot be read; a person has to look at it.</summary>
    DamagedRecord,
}

/// <param name="MailId">The new mail's id (for a mail to everyone, the id of the sending).</param>
public sealed record MailSendResult(MailSendOutcome Outcome, long MailId = 0, string? Problem = null);

/// <summary>
/// Sending mail and the rules of a mail's life, for the "mail" function, the cleanup call and the operators' tools.
/// A mail to one player goes straight into that player's record. A mail to everyone is kept once as server data
/// and handed into each mailbox on that player's next mail call, so sending it does not walk every record; it
/// reaches the players whose accounts existed when it was sent.
/// </summary>
public static class Mailbox
{
    public const int kMAX_MAILS = 500;
    public const int kMAX_REWARDS = 32;
    public const int kMAX_REWARD_QTY = 100_000_000;
    public const int kMAX_TEXTS = 16;
    public const int kMAX_TITLE = 200;
    public const int kMAX_MESSAGE = 4000;
    public const int kMAX_URL = 2000;
    public const int kMAX_TAG = 128;
    public static readonly TimeSpan kMAX_VALID_FOR = TimeSpan.FromDays(3650);

    /// <summary>Server data records of mails to everyone: "MAIL_ALL/&lt;sending id&gt;".</summary>
    public const string kBROADCAST_PREFIX = "MAIL_ALL/";
    /// <summary>In the record's server-side state: the sendings already handed in.</summary>
    private const string kDELIVERED = "MAIL_ALL";

    // ---- a mail's life ---------------------------------------------------------------------------------------

    /// <summary>Open and claimable now: no dates at all, or now within them (the client's own test).</summary>
    public static bool IsValid(JsonObject mail, long now)
    {
        long start = PlayerState.Long(mail["STDT"]), end = PlayerState.Long(mail["EDDT"]);
        return (start == 0 && end == 0) || (start <= now && now <= end);
    }

    /// <summary>Invalid for good: run out, or dated so that it never becomes valid. A mail whose time has not come
    /// yet is not, although the client's test calls it invalid as well.</summary>
    public static bool IsRemovable(JsonObject mail, long now)
    {
        if (IsValid(mail, now)) return false;
        long start = PlayerState.Long(mail["STDT"]), end = PlayerState.Long(mail["EDDT"]);
        return !(start > now && end >= start);
    }

    /// <summary>Read, and nothing left to take.</summary>
    public static bool IsDeletable(JsonObject mail) =>
        PlayerState.Long(mail["OPEN_DT"]) != 0
        && (Rewards(mail).Count == 0 || PlayerState.Long(mail["OBTAIN_DT"]) != 0);

    /// <summary>The mail's rewards with a positive quantity; broken entries are passed over.</summary>
    public static List<(int ItemCode, int Qty)> Rewards(JsonObject mail)
    {
        var list = new List<(int, int)>();
        if (mail["REWARD"] is not JsonArray rewards) return list;
        foreach (var reward in rewards)
        {
            int code = PlayerState.Int(reward?["ITEM_CODE"]), qty = PlayerState.Int(reward?["QTY"]);
            if (code > 0 && qty > 0) list.Add((code, qty));
        }
        return list;
    }

    // ---- sending -------------------------------------------------------------------------------------------------

    /// <summary>What is wrong with the draft, or null when it can be sent.</summary>
    public static string? Check(MailDraft draft, ServerContent content)
    {
        if (draft.Texts.Count > kMAX_TEXTS) return $"at most {kMAX_TEXTS} languages";
        if (draft.Texts.Count == 0 && draft.Type != (int)MailData.kTYPE.InApp) return "a mail needs its texts in at least one language";
        foreach (var text in draft.Texts)
        {
            if (string.IsNullOrWhiteSpace(text.Language) || text.Language.Length > 32) return "every text needs a language name";
            if (text.Title is null || text.Title.Length > kMAX_TITLE) return $"a title has at most {kMAX_TITLE} characters";
            if (text.Message is null || text.Message.Length > kMAX_MESSAGE) return $"a message has at most {kMAX_MESSAGE} characters";
            if (text.OpenUrl is null || text.OpenUrl.Length > kMAX_URL || (text.OpenUrl.Length > 0 && !IsWebAddress(text.OpenUrl)))
                return "a link must be an http or https address";
        }
        if (draft.Rewards.Count > kMAX_REWARDS) return $"at most {kMAX_REWARDS} rewards";
        foreach (var reward in draft.Rewards)
        {
            if (reward.Qty is < 1 or > kMAX_REWARD_QTY) return $"reward quantities are 1 to {kMAX_REWARD_QTY}";
            if (content.GetItem(reward.ItemCode) == null) return $"item {reward.ItemCode} is not in the item table";
        }
        if (draft.ValidFor is { } valid && (valid < TimeSpan.FromSeconds(1) || valid > kMAX_VALID_FOR))
            return "a mail is valid for one second to ten years";
        if (draft.Type < 0) return "the mail type is not negative";
        if (draft.TransactionId.Length > kMAX_TAG || draft.ShopIndex.Length > kMAX_TAG || draft.Platform.Length > kMAX_TAG)
            return $"transaction id, shop index and platform have at most {kMAX_TAG} characters";
        return null;
    }

    /// <summary>The mail in the record's wire shape.</summary>
    public static JsonObject Build(MailDraft draft, long mailId, long now)
    {
        var texts = new JsonArray();
        foreach (var text in draft.Texts)
            texts.Add(new JsonObject
            {
                ["LANGUAGE"] = text.Language, ["TITLE"] = text.Title, ["MESSAGE"] = text.Message, ["OPEN_URL"] = text.OpenUrl,
            });
        var rewards = new JsonArray();
        foreach (var reward in draft.Rewards)
            rewards.Add(new JsonObject { ["ITEM_CODE"] = reward.ItemCode, ["QTY"] = reward.Qty, ["ITEM_DESC"] = 0, ["DT"] = 0L });
        long end = draft.ValidFor is { } valid ? now + (long)valid.TotalMilliseconds : 0;
        return new JsonObject
        {
            ["TYPE"] = draft.Type,
            ["STDT"] = end == 0 ? 0L : now,
            ["EDDT"] = end,
            ["MAIL_ID"] = mailId,
            ["OPEN_DT"] = 0L,
            ["OBTAIN_DT"] = 0L,
            ["LOCALIZATION"] = texts,
            ["REWARD"] = rewards,
            ["TRANSACTION_ID"] = draft.TransactionId,
            ["SHOP_INDEX"] = draft.ShopIndex,
            ["RESTORE"] = false,
            ["PLATFORM"] = draft.Platform,
        };
    }

    /// <summary>Puts a mail into the caller's mailbox inside a rule (a purchase delivered by mail, say); refuses the
    /// call when the draft is broken or the mailbox is full. Returns the mail's id.</summary>
    public static long Add(PlayerState state, MailDraft draft)
    {
        if (Check(draft, state.Content) is { } problem) throw GameErrors.BadRequest("mail: " + problem);
        var box = state.Obj("MAIL");
        if (box.Count >= kMAX_MAILS) throw GameErrors.Limit("the mailbox is full");
        long id = NextId(box, state.Now);
        box[PlayerState.Key(id)] = Build(draft, id, state.Now);
        state.Touch("MAIL", PlayerState.Key(id));
        return id;
    }

    /// <summary>Sends a mail to one player. The player must have signed in once.</summary>
    public static async Task<MailSendResult> SendToPlayerAsync(IGameStore store, ServerContent content, string uid,
        MailDraft draft, long now, ILogger log, CancellationToken ct = default)
    {
        if (Check(draft, content) is { } problem) return new MailSendResult(MailSendOutcome.Invalid, Problem: problem);
        try
        {
            return await store.WithPlayerRetryAsync(uid, async player =>
            {
                if (player.Document == null)
                {
                    player.Abort();
                    return new MailSendResult(MailSendOutcome.NoSuchPlayer, Problem: "no such player, or never signed in");
                }
                var record = PlayerRecord.Load(player, now, log, out _);
                if (record == null)
                {
                    player.Abort();
                    return new MailSendResult(MailSendOutcome.DamagedRecord, Problem: "the player's record cannot be read");
                }
                if (record["MAIL"] is not JsonObject box) record["MAIL"] = box = new JsonObject();
                if (box.Count >= kMAX_MAILS)
                {
                    player.Abort();
                    return new MailSendResult(MailSendOutcome.Full, Problem: "the mailbox is full");
                }
                long id = NextId(box, now);
                box[PlayerState.Key(id)] = Build(draft, id, now);
                await PlayerRecord.SaveAsync(player, record, now);
                log.LogInformation("Mail {MailId} sent to player {Uid} with {Rewards} rewards", id, uid, draft.Rewards.Count);
                return new MailSendResult(MailSendOutcome.Sent, id);
            }, log, "Sending a mail", ct);
        }
        catch (AccountMissingException)
        {
            return new MailSendResult(MailSendOutcome.NoSuchPlayer, Problem: "no such player");
        }
    }

    /// <summary>Sends a mail to every player whose account exists now; each gets it with the next mail call.</summary>
    public static async Task<MailSendResult> SendToAllAsync(IGameStore store, ServerContent content, MailDraft draft,
        long now, ILogger log, CancellationToken ct = default)
    {
        if (Check(draft, content) is { } problem) return new MailSendResult(MailSendOutcome.Invalid, Problem: problem);
        long id = now * 1000 + RandomNumberGenerator.GetInt32(1000);
        while (await store.GetServerDataAsync(kBROADCAST_PREFIX + PlayerState.Key(id), ct) != null) id++;
        var sending = new JsonObject { ["SENT_DT"] = now, ["MAIL"] = Build(draft, id, now) };
        await store.SetServerDataAsync(
            new Dictionary<string, string> { [kBROADCAST_PREFIX + PlayerState.Key(id)] = sending.ToJsonString() }, now, ct);
        log.LogInformation("Mail {MailId} sent to every player with {Rewards} rewards", id, draft.Rewards.Count);
        return new MailSendResult(MailSendOutcome.Sent, id);
    }

    /// <summary>Hands the caller the mails to everyone it has not had yet (answered as new "MAIL" entries). Call it
    /// inside a rule of the caller's record: the sign-in load and the mail calls do.</summary>
    public static async Task DeliverBroadcastsAsync(PlayerState state)
    {
        var store = state.Context.Services.GetRequiredService<IGameStore>();
        var sendings = await store.ListServerDataAsync(kBROADCAST_PREFIX);
        var server = state.Server;
        var delivered = server[kDELIVERED] as JsonObject;
        long created = PlayerState.Long(state.Record["CRDT"]);

        // Forget sendings that are gone, so the list stays as short as the sendings kept.
        if (delivered != null)
        {
            foreach (string gone in delivered.Select(p => p.Key).Where(k => !sendings.ContainsKey(kBROADCAST_PREFIX + k)).ToList())
            {
                delivered.Remove(gone);
                state.MarkDirty();
            }
        }

        foreach (var (name, text) in sendings)
        {
            string sendingId = name[kBROADCAST_PREFIX.Length..];
            if (delivered?.ContainsKey(sendingId) == true) continue;
            JsonObject? sending;
            try
            {
                sending = JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
                sending = null;
            }
            if (sending?["MAIL"] is not JsonObject template)
            {
                state.Log.LogWarning("The mail to everyone {Name} does not read; it is not delivered", name);
                continue;
            }
            // An account made after the sending was not among "every player" then.
            if (created > PlayerState.Long(sending["SENT_DT"])) continue;
            if (IsRemovable(template, state.Now)) continue;
            var box = state.Obj("MAIL");
            if (box.Count >= kMAX_MAILS)
            {
                state.Log.LogWarning("The mailbox of player {Uid} is full; mail to everyone {Name} waits", state.Uid, name);
                break;
            }
            long id = NextId(box, state.Now);
            var mail = template.DeepClone().AsObject();
            mail["MAIL_ID"] = id;
            box[PlayerState.Key(id)] = mail;
            state.Touch("MAIL", PlayerState.Key(id));
            delivered ??= state.Obj(PlayerState.kSERVER_KEY, kDELIVERED);
            delivered[sendingId] = state.Now;
        }
    }

    /// <summary>Ids grow with time and never repeat within a mailbox; the client reads them as 64-bit numbers.</summary>
    private static long NextId(JsonObject box, long now)
    {
        long id = now * 1000;
        foreach (var (key, _) in box)
            if (long.TryParse(key, out long existing) && existing >= id) id = existing + 1;
        return id;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
