using System.Text.Json.Nodes;

/// <summary>The requests of the "mail" and "illust" functions, and the clean-up of mail out of its period.</summary>
public sealed partial class NetworkManager
{
    public const string kFUNCTION_MAIL = "mail";
    public const string kFUNCTION_ILLUST = "illust";
    /// <summary>"onUpdateUserData" has one operation: dropping the mails named in the request.</summary>
    public const int kAPI_TYPE_UPDATE_USER_DATA = 0;

    /// <summary>
    /// Marks a mail read; none opens them all. A mail already read needs no call: the caller goes on at once.
    /// </summary>
    public void ReqOpenMail(MailData? data, Action? callback)
    {
        if (data != null && data.OPEN_DT != 0)
        {
            Invoke("opening a read mail", callback);
            return;
        }
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_OPEN);
        if (data != null) AddChildNode(node, "MAIL_ID", Text(data.MAIL_ID));
        Send(kFUNCTION_MAIL, node, callback);
    }

    /// <summary>Takes a mail's rewards; 0 takes those of every mail.</summary>
    public void ReqObtainMail(long mailId, Action<Queue<ItemQtyData>?>? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_OBTAIN);
        if (mailId != 0) AddChildNode(node, "MAIL_ID", Text(mailId));
        SendWithGains(kFUNCTION_MAIL, node, callback);
    }

    /// <summary>Deletes a mail; 0 deletes every mail.</summary>
    public void ReqDeleteMail(long mailId, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_MAIL_DELETE);
        if (mailId != 0) AddChildNode(node, "MAIL_ID", Text(mailId));
        Send(kFUNCTION_MAIL, node, callback);
    }

    /// <summary>
    /// Asks the server to drop the mails outside their period (by local server time). With none to drop there is
    /// no call and the caller goes on at once.
    /// </summary>
    public void ReqClearInvalidMail(Action? callback)
    {
        var mails = DataManager.Instance.UserMailData;
        long now = GetLocalCurrentTime();
        JsonObject? invalid = null;
        if (mails != null)
        {
            foreach (var mail in mails)
            {
                if (IsValidMail(mail, now)) continue;
                invalid ??= new JsonObject();
                invalid[Text(mail.MAIL_ID)] = null;
            }
        }
        if (invalid == null)
        {
            Invoke("the mail clean-up", callback);
            return;
        }
        var node = GetDefaultNode(kAPI_TYPE_UPDATE_USER_DATA);
        AddChildNode(node, "MAIL", invalid);
        RequestUpdate(node, ResUpdateUserData, callback);
    }

    /// <summary>A mail is valid when it has no period (both ends 0) or the instant lies within it.</summary>
    public static bool IsValidMail(MailData mail, long localNow) =>
        (mail.STDT == 0 && mail.EDDT == 0) || (mail.STDT <= localNow && localNow <= mail.EDDT);

    /// <summary>Marks an illustration seen; the diary and the navigation bar then drop its new mark.</summary>
    public void ReqCheckIllust(int itemCode, Action? callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_ILLUST_CHECK);
        AddChildNode(node, "ITEM_CODE", itemCode);
        Send(kFUNCTION_ILLUST, node, () =>
        {
            DataManager.Services.UpdateIllust();
            callback?.Invoke();
        });
    }
}
