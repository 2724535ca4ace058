using System.Text.Json;

namespace Backend.Store;

/// <summary>
/// What the store signs for one completed purchase. The uid binds it to the account that bought it; the nonce
/// makes every receipt unique even when a store reuses its other fields; the purchase time is the store's.
/// </summary>
public sealed record StoreReceipt(string ProductId, string TransactionId, string Uid, long PurchaseTime, string Nonce)
{
    public byte[] ToJson() => SignedJson.Write(w =>
    {
        w.WriteString("PID", ProductId);
        w.WriteString("TRANSACTION_ID", TransactionId);
        w.WriteString("UID", Uid);
        w.WriteNumber("DT", PurchaseTime);
        w.WriteString("NONCE", Nonce);
    });

    /// <summary>The receipt in a verified payload, or null and why when a field is missing or malformed.</summary>
    public static StoreReceipt? FromJson(byte[] payload, out string problem) =>
        SignedJson.Read(payload, out problem, r => new StoreReceipt(
            r.Id("PID"), r.Id("TRANSACTION_ID"), r.Id("UID"), r.Time("DT"), r.Id("NONCE")));
}

/// <summary>
/// What an offerwall provider signs when a player has earned currency there: the amount is the provider's, never
/// the client's, and the voucher id makes it spendable once.
/// </summary>
public sealed record OfferwallVoucher(string VoucherId, string Uid, string Name, int Amount, long IssuedAt, string Nonce)
{
    /// <summary>More than any offer pays at once; a larger amount is a forgery or a provider fault.</summary>
    public const int kMAX_AMOUNT = 1_000_000;

    public byte[] ToJson() => SignedJson.Write(w =>
    {
        w.WriteString("VOUCHER_ID", VoucherId);
        w.WriteString("UID", Uid);
        w.WriteString("NAME", Name);
        w.WriteNumber("AMOUNT", Amount);
        w.WriteNumber("DT", IssuedAt);
        w.WriteString("NONCE", Nonce);
    });

    public static OfferwallVoucher? FromJson(byte[] payload, out string problem) =>
        SignedJson.Read(payload, out problem, r => new OfferwallVoucher(
            r.Id("VOUCHER_ID"), r.Id("UID"), r.Id("NAME"), r.Amount("AMOUNT", kMAX_AMOUNT), r.Time("DT"), r.Id("NONCE")));
}

/// <summary>Strict reading of a signed payload: a flat JSON object whose fields have exactly the expected types.</summary>
internal static class SignedJson
{
    /// <summary>Ids, uids and nonces: printable ASCII, never empty, bounded.</summary>
    public const int kMAX_ID = 128;

    public static byte[] Write(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static T? Read<T>(byte[] payload, out string problem, Func<Fields, T> build) where T : class
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4, AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the payload is not a JSON object";
                return null;
            }
            return build(new Fields(doc.RootElement));
        }
        catch (JsonException)
        {
            problem = "the payload is not JSON";
            return null;
        }
        catch (FieldException e)
        {
            problem = e.Message;
            return null;
        }
    }

    internal readonly struct Fields(JsonElement root)
    {
        public string Id(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
                throw new FieldException($"\"{key}\" is missing or not text");
            string text = v.GetString()!;
            if (text.Length is 0 or > kMAX_ID) throw new FieldException($"\"{key}\" is empty or too long");
            foreach (char c in text)
                if (c is < '!' or > '~') throw new FieldException($"\"{key}\" holds a character outside printable ASCII");
            return text;
        }

        public long Time(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long t) || t <= 0)
                throw new FieldException($"\"{key}\" is missing or not a positive whole number");
            return t;
        }

        public int Amount(string key, int max)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)
                || n <= 0 || n > max)
                throw new FieldException($"\"{key}\" is missing or not a whole number in 1..{max}");
            return n;
        }
    }

    private sealed class FieldException(string message) : Exception(message);
}
