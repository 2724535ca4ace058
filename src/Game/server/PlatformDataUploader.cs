using System.Text.Json.Nodes;

/// <summary>Reads the per-platform start-up record and uploads a platform's record.</summary>
public sealed class PlatformDataUploader : BaseDataUploader<PlatformDataUploader>
{
    public const string kFUNCTION_UPLOAD_SERVER_PLATFORM_DATA = "uploadServerPlatformData";

    /// <summary>The server's start-up record, parsed; a failure or an answer that is not a JSON object is only logged.</summary>
    public void ReqLoadServerPlatform(Action<JsonObject>? callback) =>
        Request(BackendClient.kFUNCTION_GET_SERVER_DATA, null, (answer, isError) =>
        {
            JsonObject? record = null;
            if (!isError)
            {
                try { record = JsonNode.Parse(answer) as JsonObject; }
                catch (System.Text.Json.JsonException) { record = null; }
            }
            if (record == null)
            {
                SDebug.LogWarning("ReqLoadServerPlatform :: failed");
                return;
            }
            callback?.Invoke(record);
        });

    /// <summary>Uploads the record of one platform ("AOS", "IOS") as JSON text.</summary>
    public void ReqUploadServerPlatform(string platform, string data, Action<string, bool>? callback)
    {
        var node = new JsonObject { ["PLATFORM"] = platform, ["DATA"] = data };
        Request(kFUNCTION_UPLOAD_SERVER_PLATFORM_DATA, node, callback);
    }
}
