using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>The answer shapes the catalogue shares: applied, applied with gains, and detached keys.</summary>
public sealed partial class NetworkManager
{
    public const string kKEY_OBTAIN_ITEM = "OBTAIN_ITEM";

    /// <summary>Sends the request and applies its answer; <paramref name="callback"/> runs only after that succeeded.</summary>
    private void Send(string function, JsonObject node, Action? callback) =>
        Request(function, node, (answer, isError) => ResUpdateUserData(answer, isError, callback));

    /// <summary>
    /// Sends the request; the answer's gains are read before it is applied (they are the difference to what the
    /// player holds now), and handed to <paramref name="callback"/> after it was applied. None without "OBTAIN_ITEM".
    /// </summary>
    private void SendWithGains(string function, JsonObject node, Action<Queue<ItemQtyData>?>? callback) =>
        Request(function, node, (answer, isError) => ResObtainItem(answer, isError, callback));

    private void ResObtainItem(JsonObject? answer, bool isError, Action<Queue<ItemQtyData>?>? callback)
    {
        var queue = isError || answer == null ? null : GetObtainItem(answer);
        ResUpdateUserData(answer, isError, () => callback?.Invoke(queue));
    }

    /// <summary>The gains of an answer, or none when it has no "OBTAIN_ITEM" (or it is an error answer).</summary>
    public static Queue<ItemQtyData>? GetObtainItem(JsonObject answer)
    {
        if (answer.ContainsKey("ERROR")) return null;
        if (!answer.TryGetPropertyValue(kKEY_OBTAIN_ITEM, out var obtain) || obtain == null) return null;
        return DataManager.Instance.ParseToObtainItem(obtain);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A JSON number from a flag, for the keys the server reads as 1/0.</summary>
    private static int Flag(bool value) => value ? 1 : 0;

    /// <summary>Runs a continuation handed in by a screen; a fault in it is logged and goes no further.</summary>
    private static void Invoke(string what, Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { SDebug.LogError($"NetworkManager: the continuation of {what} failed: {e}"); }
    }
}
