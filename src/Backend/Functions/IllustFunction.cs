using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "illust" 2: the player has looked at an owned illustration, so its new mark ("ILLUST" "0") goes. Looking again
/// changes nothing; an illustration the player does not own cannot be marked.
/// </summary>
public sealed class IllustFunction : IGameFunction
{
    public const int kAPI_TYPE_ILLUST_CHECK = Constants.kAPI_TYPE_ILLUST_CHECK;
    /// <summary>The mark of an illustration not yet looked at; any other value means seen.</summary>
    public const string kNEW = "0";
    public const string kSEEN = "1";

    public string Name => "illust";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player) =>
        GameRule.RunAsync(context, player, state =>
        {
            if (context.ApiType != kAPI_TYPE_ILLUST_CHECK)
                throw GameErrors.BadRequest($"\"illust\" has no API_TYPE {context.ApiType}");
            int itemCode = state.Request.Int("ITEM_CODE", 1);
            var item = state.Content.GetItem(itemCode) ?? throw GameErrors.Unknown($"item {itemCode} is not in the item table");
            if (item.ITEM_TYPE != ItemData.kTYPE.Illust) throw GameErrors.NotAllowed($"item {itemCode} is not an illustration");
            string key = PlayerState.Key(itemCode);
            var marks = state.Obj("ILLUST");
            bool owned = state.Items[key] is JsonObject || marks.ContainsKey(key);
            if (!owned) throw GameErrors.NotAllowed($"illustration {itemCode} is not owned");
            if (marks[key] is JsonValue mark && mark.TryGetValue(out string? text) && text != kNEW) return;
            marks[key] = kSEEN;
            // The client rebuilds its list of new illustrations from the whole object, so all of it goes back.
            state.Touch("ILLUST");
        });
}
