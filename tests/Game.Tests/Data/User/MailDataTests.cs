/*
 * Checks where a mail gets its title, message and link. Ordinary mails read them from their own
 * language entries, while purchase mails take title and message from a text table, with separate
 * wording for a restored purchase. The table is passed in as a function from code to text, so the
 * tests need no loaded tables.
 */
using Xunit;

namespace Game.Tests.Data.User;

public sealed class MailDataTests
{
    /// <summary>
    /// Stands in for the text table. Code 55 is the product name that fills {0} in the purchase
    /// message, and an unknown code gives an empty text.
    /// </summary>
    private static string Text(int code) => code switch
    {
        MailData.kTEXT_IAP_MAIL_TITLE => "Purchase",
        MailData.kTEXT_IAP_MAIL_MESSAGE => "You bought {0}.",
        MailData.kTEXT_RESTORE_MAIL_TITLE => "Restored",
        MailData.kTEXT_RESTORE_MAIL_MESSAGE => "Your purchase is back.",
        55 => "Gem pack",
        _ => "",
    };

    /// <summary>
    /// Korean comes first on purpose: a language without an entry, such as German, must fall back
    /// to the first entry and not to English.
    /// </summary>
    private static MailData Mail(MailData.kTYPE type, string transaction = "", string shopIndex = "") => new()
    {
        TYPE = type,
        TRANSACTION_ID = transaction,
        SHOP_INDEX = shopIndex,
        LOCALIZATION =
        {
            new MailLocalizationData { LANGUAGE = "Korean", TITLE = "안녕", MESSAGE = "메시지", OPEN_URL = "ko-url" },
            new MailLocalizationData { LANGUAGE = "English", TITLE = "Hello", MESSAGE = "Message", OPEN_URL = "en-url" },
        },
    };

    [Theory]
    [InlineData("English", "Hello", "Message", "en-url")]
    [InlineData("Korean", "안녕", "메시지", "ko-url")]
    [InlineData("German", "안녕", "메시지", "ko-url")]
    public void Ordinary_mails_use_the_language_entry_or_else_the_first(string language, string title, string message, string url)
    {
        var mail = Mail(MailData.kTYPE.None);
        Assert.Equal(title, mail.GetTitle(language, Text));
        Assert.Equal(message, mail.GetMessage(language, Text));
        Assert.Equal(url, mail.GetOpenURL(language));
        // With no entries there is nothing to fall back to, so the title is null and not an empty
        // text.
        Assert.Null(new MailData().GetTitle(language, Text));
    }

    [Theory]
    [InlineData("tx-9", "55", "Purchase", "You bought Gem pack.", false)]
    [InlineData("RESTORE", "55", "Restored", "Your purchase is back.", true)]
    [InlineData("restore", "x", "Purchase", "You bought .", false)]
    public void Purchase_mails_take_their_texts_from_the_tables(string transaction, string shopIndex, string title, string message, bool restore)
    {
        // RESTORE is matched with its case, so "restore" is an ordinary purchase. Its shop index
        // "x" is no number, so the product name stays empty and the message reads "You bought .".
        var mail = Mail(MailData.kTYPE.InApp, transaction, shopIndex);
        Assert.Equal(title, mail.GetTitle("English", Text));
        Assert.Equal(restore, mail.RESTORE);
        Assert.Equal(message, mail.GetMessage("English", Text));
        // The link still comes from the language entry, even for purchase mails.
        Assert.Equal("en-url", mail.GetOpenURL("English"));
    }
}
