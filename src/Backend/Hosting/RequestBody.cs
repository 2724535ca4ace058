using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Hosting;

/// <summary>Reads a JSON request body without ever holding more than the configured limit.</summary>
public static class RequestBody
{
    public readonly record struct Read(JsonElement? Root, IResult? Error);

    /// <summary>The body as a JSON object (an empty body counts as {}), or the error answer to send.</summary>
    public static async Task<Read> ReadObjectAsync(HttpContext context, int limit)
    {
        var request = context.Request;
        if (request.ContentLength > limit) return new Read(null, ApiErrors.TooLarge(limit));
        var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        try
        {
            while (true)
            {
                int read = await request.Body.ReadAsync(chunk, context.RequestAborted);
                if (read == 0) break;
                if (buffer.Length + read > limit) return new Read(null, ApiErrors.TooLarge(limit));
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new Read(null, ApiErrors.TooLarge(limit));
        }
        if (buffer.Length == 0) return new Read(JsonDocument.Parse("{}").RootElement.Clone(), null);
        try
        {
            using var document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return new Read(null, ApiErrors.BadRequest("the request body must be a JSON object"));
            return new Read(document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return new Read(null, ApiErrors.BadRequest("the request body is not valid JSON"));
        }
    }

    /// <summary>A string member, or null when absent or of another type.</summary>
    public static string? String(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
