/// <summary>The requests of the "mission" function. Its "AD" keys are JSON booleans, unlike the 1/0 elsewhere.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_MISSION = "mission";

    /// <summary>Starts the player's mission; a player without one has one picked here first.</summary>
    public void ReqStartMission(Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_START);
        AddChildNode(node, "INDEX", DataManager.Instance.UserMissionData?.INDEX ?? 0);
        Send(kFUNCTION_MISSION, node, callback);
    }

    public void ReqChangeMission(bool isShowAd, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_CHANGE);
        AddChildNode(node, "AD", isShowAd);
        Send(kFUNCTION_MISSION, node, callback);
    }

    public void ReqReductionMission(bool isShowAd, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_REDUCTION);
        AddChildNode(node, "AD", isShowAd);
        Send(kFUNCTION_MISSION, node, callback);
    }

    public void ReqFinishMission(Action<Queue<ItemQtyData>?>? callback) =>
        SendWithGains(kFUNCTION_MISSION, GetDefaultNode(Constants.kAPI_TYPE_MISSION_COMPLETE), callback);

    /// <summary>The free change the lobby offers: the player names the new mission.</summary>
    public void ReqChangeMission(int changeIndex, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MISSION_FREE_CHANGE);
        AddChildNode(node, "INDEX", changeIndex);
        Send(kFUNCTION_MISSION, node, callback);
    }
}
