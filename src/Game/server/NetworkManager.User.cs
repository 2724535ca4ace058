/// <summary>The requests of the "user" function besides the sign-in load.</summary>
public sealed partial class NetworkManager
{
    public void ReqTutorialClear(Action? callback) =>
        Send(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_TUTORIAL_CLEAR), callback);

    /// <summary>Takes the day's attendance reward; with <paramref name="isAd"/> the doubled one after an advertisement.</summary>
    public void ReqAttendance(int index, bool isAd, Action<Queue<ItemQtyData>?>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_ATTENDANCE_V2);
        AddChildNode(node, "INDEX", index);
        AddChildNode(node, "AD", Flag(isAd));
        SendWithGains(kFUNCTION_USER, node, callback);
    }

    /// <summary>
    /// Drops the account's data on the server. The answer is not applied: the game restarts after it, and it does
    /// so whatever the outcome, so <paramref name="callBack"/> runs on every outcome.
    /// </summary>
    public void ReqAccountDrop(Action? callBack) =>
        Request(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_ACCOUNT_DROP), (_, isError) =>
        {
            if (isError) SDebug.LogWarning("NetworkManager: the account drop failed; the game goes on as if it had not");
            callBack?.Invoke();
        });

    /// <summary>The account deletion for a caller that must know the outcome: a failure calls <paramref name="failCallback"/>.</summary>
    public void ReqAccountDrop(Action? callBack, Action? failCallback) =>
        Request(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_ACCOUNT_DROP), (answer, isError) =>
        {
            if (isError || answer == null || answer.ContainsKey("ERROR"))
            {
                if (answer != null && IsDuplicateAccess(answer)) CheckError(answer);
                SDebug.LogWarning("NetworkManager: the account drop failed; nothing changed");
                failCallback?.Invoke();
                return;
            }
            callBack?.Invoke();
        });

    public void ReqChangeLobbyCharacter(Action? callback) =>
        Send(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_LOBBY_CHARACTER), callback);

    public void ReqLevelPackageUpdate(Action? callback) =>
        Send(kFUNCTION_USER, GetDefaultNode(Constants.kAPI_TYPE_USER_LEVEL_PACKAGE_UPDATE), callback);
}
