using System.Text.Json.Nodes;

/// <summary>Moving to another account: restoring the data of an account the player owns elsewhere.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_RESTORE_ACCOUNT = "onRestoreAccountData";
    public const int kAPI_TYPE_RESTORE_ACCOUNT = 1;
    public const int kAPI_TYPE_ISSUE_RECOVERY_CODE = 2;
    public const int kRESULT_RESTORE_SUCCESS = 1;
    public const int kTEXT_RESTORE_NOT_FOUND = 7521;
    public const int kTEXT_RESTORE_REFUSED = 7522;
    public const int kTEXT_RESTORE_FAILED = 7526;

    /// <summary>
    /// A new recovery code for this account (the old one stops working), to be shown to the player once and kept
    /// by them: with it and the account's id another device can take the account over. Null on any failure.
    /// </summary>
    public void ReqIssueRecoveryCode(Action<string?> callback)
    {
        var node = GetDefaultNode(kAPI_TYPE_ISSUE_RECOVERY_CODE);
        Request(kFUNCTION_RESTORE_ACCOUNT, node, (answer, isError) =>
        {
            var code = !isError && answer?["RECOVERY_CODE"] is JsonValue v && v.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;
            if (code == null && !isError && answer != null && IsDuplicateAccess(answer)) CheckError(answer);
            callback?.Invoke(code);
        });
    }

    /// <summary>
    /// Restores the account <paramref name="targetUuid"/> into this sign-in. An account's public id is no proof of
    /// owning it, so the server also asks for that account's secret recovery code. The answer is not applied: after
    /// success the caller restarts the game, which loads the restored record.
    /// </summary>
    public void ReqRestoreAccount(string targetUuid, string recoveryCode, Action? callback)
    {
        var node = GetDefaultNode(kAPI_TYPE_RESTORE_ACCOUNT);
        AddChildNode(node, "UUID", GetUUID());
        AddChildNode(node, "TARGET_UUID", targetUuid ?? string.Empty);
        AddChildNode(node, "RECOVERY_CODE", recoveryCode ?? string.Empty);
        // The restore screen stays covered until the answer is read, not only while the call is in flight.
        BeginConnect();
        Request(kFUNCTION_RESTORE_ACCOUNT, node, (answer, isError) =>
        {
            EndConnect();
            ResRestoreAccount(answer, isError, callback);
        });
    }

    private void ResRestoreAccount(JsonObject? answer, bool isError, Action? callback)
    {
        if (!isError && answer != null && answer.ContainsKey("ERROR") && IsDuplicateAccess(answer))
        {
            CheckError(answer);
            return;
        }
        int result = !isError && answer?["RESULT"] is JsonValue value && value.TryGetValue<int>(out var number) ? number : 0;
        switch (result)
        {
            case kRESULT_RESTORE_SUCCESS:
                // The restored account's sign-in replaces this device's before the restart; without it the
                // restart would come back to the old account.
                if (answer!["SIGN_IN"] is JsonObject signIn && FunctionsInstance.AdoptSignIn(signIn))
                {
                    callback?.Invoke();
                    break;
                }
                SDebug.LogWarning("NetworkManager: the account restore answer carried no usable sign-in");
                ShowToast(kTEXT_RESTORE_FAILED);
                break;
            case 101: ShowToast(kTEXT_RESTORE_NOT_FOUND); break;
            case 102: ShowToast(kTEXT_RESTORE_REFUSED); break;
            default:
                SDebug.LogWarning($"NetworkManager: the account restore did not succeed (result {result}, failed call {isError})");
                ShowToast(kTEXT_RESTORE_FAILED);
                break;
        }
    }

    private static bool IsDuplicateAccess(JsonObject answer) =>
        answer["ERROR"] is JsonObject error && error["CODE"] is JsonValue code
        && code.TryGetValue<int>(out var number) && number == Constants.kERROR_DUPLICATE_ACCESS;

    /// <summary>A toast with a server text; nothing when the toast pool is not set up (a tool, a test without screens).</summary>
    private static void ShowToast(int textCode) =>
        UIToast.TryShow(textCode, useLocalData: false, $"NetworkManager: no toast to show text {textCode}");
}
