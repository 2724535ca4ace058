/// <summary>One mail of the mailbox. Store purchases arrive as mails of type InApp, whose texts come from the text tables.</summary>
public sealed partial class MailData
{
    public enum kTYPE
    {
        None = 0,
        InApp = 11,
    }

    public const string kTRANSACTION_RESTORE = "RESTORE";

    public const int kTEXT_IAP_MAIL_TITLE = 1045;
    public const int kTEXT_IAP_MAIL_MESSAGE = 1046;
    public const int kTEXT_RESTORE_MAIL_TITLE = 1088;
    public const int kTEXT_RESTORE_MAIL_MESSAGE = 5011;

    public kTYPE TYPE;
    public long STDT;
    public long EDDT;
    public long MAIL_ID;
    /// <summary>0 = unread.</summary>
    public long OPEN_DT;
    /// <summary>0 = rewards not taken.</summary>
    public long OBTAIN_DT;
    public List<MailLocalizationData> LOCALIZATION = new();
    public List<ItemQtyData> REWARD = new();
    /// <summary>"RESTORE" marks a restored purchase.</summary>
    public string TRANSACTION_ID = string.Empty;
    /// <summary>Product index as decimal text.</summary>
    public string SHOP_INDEX = string.Empty;
    /// <summary>Set when the title is computed.</summary>
    public bool RESTORE;
    public string PLATFORM = string.Empty;

    /// <summary>The entry in the language, else the first entry; none when there is no entry.</summary>
    public MailLocalizationData? GetLocalization(string language)
    {
        if (LOCALIZATION.Count == 0) return null;
        return LOCALIZATION.Find(l => l.LANGUAGE == language) ?? LOCALIZATION[0];
    }

    public string? GetTitle(string language, Func<int, string> text)
    {
        if (TYPE == kTYPE.InApp)
        {
            RESTORE = TRANSACTION_ID == kTRANSACTION_RESTORE;
            return text(RESTORE ? kTEXT_RESTORE_MAIL_TITLE : kTEXT_IAP_MAIL_TITLE);
        }
        return GetLocalization(language)?.TITLE;
    }

    public string? GetMessage(string language, Func<int, string> text)
    {
        if (TYPE == kTYPE.InApp)
        {
            RESTORE = TRANSACTION_ID == kTRANSACTION_RESTORE;
            if (RESTORE) return text(kTEXT_RESTORE_MAIL_MESSAGE);
            // A product index that is not a number names no product: the format gets the empty text.
            var productName = int.TryParse(SHOP_INDEX, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var index) ? text(index) : string.Empty;
            return UserJson.FormatSafe(text(kTEXT_IAP_MAIL_MESSAGE), productName);
        }
        return GetLocalization(language)?.MESSAGE;
    }

    public string? GetOpenURL(string language) => GetLocalization(language)?.OPEN_URL;
}

public sealed class MailLocalizationData
{
    /// <summary>A language name such as "Korean" or "English".</summary>
    public string LANGUAGE = string.Empty;
    public string TITLE = string.Empty;
    public string MESSAGE = string.Empty;
    public string OPEN_URL = string.Empty;
}
