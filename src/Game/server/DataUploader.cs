using System.Text.Json.Nodes;

/// <summary>Checks and uploads the server tables of one server version.</summary>
public sealed class DataUploader : BaseDataUploader<DataUploader>
{
    public const string kFUNCTION_CHECK_SERVER_DATA = "checkServerData";
    public const string kFUNCTION_UPLOAD_SERVER_DATA = "uploadServerData";

    /// <summary>Asks what the server holds for the version; <paramref name="callback"/> gets a non-empty answer only.</summary>
    public void ReqCheckServerTable(int serverVersion, Action<string>? callback)
    {
        var node = new JsonObject { ["SERVER_VERSION"] = serverVersion };
        Request(kFUNCTION_CHECK_SERVER_DATA, node, (answer, isError) =>
        {
            SDebug.Log("Result = " + answer + ", isError = " + isError);
            if (!isError && !string.IsNullOrEmpty(answer)) callback?.Invoke(answer);
        });
    }

    /// <summary>Uploads the tables (name → table JSON text) for the version. The answer is not read.</summary>
    public void ReqUploadServerTable(int serverVersion, IReadOnlyDictionary<string, string> dic)
    {
        var tables = new JsonObject();
        foreach (var (name, text) in dic) tables[name] = text;
        var node = new JsonObject { ["SERVER_VERSION"] = serverVersion, ["TABLE"] = tables };
        Request(kFUNCTION_UPLOAD_SERVER_DATA, node, null);
    }
}
