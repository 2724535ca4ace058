using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>The requests of the "story" function: playing units, choices, gifts, hints, names and rewards.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_STORY = "story";
    public const string kKEY_SELECT_REWARD = "SELECT_REWARD";

    /// <summary>
    /// Clears the unit with the choices picked in this play. Every picked choice and "DT" carry the same instant,
    /// which is how the server tells one clear's picks from another's; with no pick "SELECT" is the empty string.
    /// </summary>
    public void ReqClearStory(DirectionData data, IReadOnlyList<int>? listOfSelect, Action<Queue<ItemQtyData>?>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_CLEAR_V4);
        AddChildNode(node, "INDEX", data.INDEX);
        AddChildNode(node, "SELECT", MakeSelectNode(listOfSelect, GetCurrentTime()));
        SendWithGains(kFUNCTION_STORY, node, callback);
    }

    /// <summary>The picked choices as the clear sends them: an object of index → time text plus "DT", or "".</summary>
    public static JsonNode MakeSelectNode(IReadOnlyList<int>? listOfSelect, long now)
    {
        if (listOfSelect == null || listOfSelect.Count == 0) return JsonValue.Create(string.Empty);
        var time = Text(now);
        var select = new JsonObject();
        foreach (var index in listOfSelect) select[index.ToString(CultureInfo.InvariantCulture)] = time;
        select["DT"] = time;
        return select;
    }

    public void ReqSendGift(int itemCode, int characterIndex, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SEND_GIFT);
        AddChildNode(node, "ITEM_CODE", itemCode);
        AddChildNode(node, "CHARACTER_INDEX", characterIndex);
        Send(kFUNCTION_STORY, node, callback);
    }

    public void ReqBuySelect(int index, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SELECT_BUY);
        AddChildNode(node, "INDEX", index);
        Send(kFUNCTION_STORY, node, callback);
    }

    /// <summary>
    /// Asks for a choice's rewards. The answer's "STORY"."SELECT_REWARD" is the reward screen's, not the story
    /// record's: it is taken out before the answer is applied and handed to <paramref name="callback"/> (none when absent).
    /// </summary>
    public void ReqRewardSelect(int index, Action<JsonNode?>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SELECT_REWARD);
        AddChildNode(node, "INDEX", index);
        Request(kFUNCTION_STORY, node, (answer, isError) =>
        {
            JsonNode? reward = null;
            if (!isError && answer?["STORY"] is JsonObject story && story.TryGetPropertyValue(kKEY_SELECT_REWARD, out reward))
                story.Remove(kKEY_SELECT_REWARD);
            ResUpdateUserData(answer, isError, () => callback?.Invoke(reward));
        });
    }

    public void ReqStartStory(int index, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_START);
        AddChildNode(node, "INDEX", index);
        Send(kFUNCTION_STORY, node, callback);
    }

    public void ReqInputName(string name, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_INPUT_NAME);
        AddChildNode(node, "NAME", (name ?? string.Empty).Trim());
        Send(kFUNCTION_STORY, node, callback);
    }

    public void ReqResetStory(Action? callback) =>
        Send(kFUNCTION_STORY, GetDefaultNode(Constants.kAPI_TYPE_STORY_RESET), callback);

    public void ReqUseHint(Action? callback) =>
        Send(kFUNCTION_STORY, GetDefaultNode(Constants.kAPI_TYPE_STORY_USE_HINT), callback);

    /// <summary>Skips the unit: the player moves on to the scene after it.</summary>
    public void ReqSkipStory(DirectionData data, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_SKIP);
        AddChildNode(node, "NEXT_SCENE_NUMBER", data.SCENE_NUMBER.NEXT);
        Send(kFUNCTION_STORY, node, callback);
    }

    public void ReqObtainEpisodeReward(bool isAd, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD);
        AddChildNode(node, "AD", Flag(isAd));
        Send(kFUNCTION_STORY, node, callback);
    }
}
