/*
 * Checks the mail rules as plain functions, without building a scene: summing rewards, deciding
 * what may be claimed, deleted or must be asked about, which rewards are shown, which links open
 * and how an expiry is worded. Most tests build a MailData with the Mail helper, set the fields a
 * rule looks at and compare one result. The link test swaps a static hook and puts it back
 * afterwards.
 */
using Xunit;

namespace Game.Tests.Mail;

public sealed class MailRulesTests
{
    private static MailData Mail(params (int Code, int Qty)[] rewards) =>
        new() { REWARD = rewards.Select(r => new ItemQtyData(r.Code, r.Qty)).ToList() };

    /// <summary>
    /// Item 200 adds up to 100 + 100 = 200 and item 301 to 1 + 4 = 5, while 302 stays 2. The order
    /// is that of first appearance, so 301 comes before 302.
    /// </summary>
    [Fact]
    public void Rewards_are_summed_by_item_in_first_seen_order_and_the_mails_keep_their_own()
    {
        var first = Mail((200, 100), (301, 1));
        var second = Mail((302, 2), (200, 100));
        var third = Mail((301, 4));
        var sum = MailRules.SumRewards([first, second, third]);
        Assert.Equal(new[] { (200, 200), (301, 5), (302, 2) }, sum.Select(r => (r.ITEM_CODE, r.QTY)));
        // Adding up inside the first record found would turn this 100 into 200 and corrupt the
        // mail itself.
        Assert.Equal(100, first.REWARD[0].QTY);
        Assert.Equal(100, second.REWARD[1].QTY);
        Assert.Equal(1, first.REWARD[1].QTY);
        // Even item 302, found in one mail only, must come back as a new object; handing out the
        // mail's own record would let a change to the sum reach the mail.
        Assert.DoesNotContain(sum, r => first.REWARD.Contains(r) || second.REWARD.Contains(r) || third.REWARD.Contains(r));
    }

    /// <summary>
    /// In plain int arithmetic the largest value plus 5 wraps round to -2147483644.
    /// </summary>
    [Fact]
    public void A_sum_too_large_for_the_record_stops_at_the_largest_amount_instead_of_turning_negative()
    {
        var sum = MailRules.SumRewards([Mail((200, int.MaxValue)), Mail((200, 5))]);
        Assert.Equal(int.MaxValue, Assert.Single(sum).QTY);
    }

    /// <summary>
    /// All three conditions must hold: a transaction id, one other than RESTORE, and item 202 among
    /// the rewards. The gems in front show that the whole list is searched, not just its first
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("GPA.0001", 202, true)]
    [InlineData("RESTORE", 202, false)]
    [InlineData("", 202, false)]
    [InlineData("GPA.0001", 200, false)]
    public void Claiming_a_bought_advert_removal_is_asked_about_first(string transaction, int item, bool asks)
    {
        var mail = Mail((200, 10), (item, 1));
        mail.TRANSACTION_ID = transaction;
        Assert.Equal(asks, MailRules.IsWithdrawMail(mail));
    }

    [Theory]
    [InlineData(0L, 0L, false, false)]   // unread gift
    [InlineData(5L, 0L, false, false)]   // read, rewards waiting
    [InlineData(5L, 6L, false, true)]    // read and claimed
    [InlineData(0L, 0L, true, false)]    // unread notice
    [InlineData(5L, 0L, true, true)]     // read notice
    public void Only_a_read_mail_with_nothing_left_to_take_may_be_deleted(long open, long obtain, bool noRewards, bool deletable)
    {
        var mail = noRewards ? Mail() : Mail((200, 10));
        mail.OPEN_DT = open;
        mail.OBTAIN_DT = obtain;
        Assert.Equal(deletable, MailRules.IsDeletable(mail));
        // Claiming does not depend on having read the mail: the unread gift is claimable though
        // not deletable.
        Assert.Equal(!noRewards && obtain == 0, MailRules.IsClaimable(mail));
    }

    /// <summary>
    /// Under review, item 202 stays visible only when the mail's shop index is 202 as well; outside
    /// review the index makes no difference.
    /// </summary>
    [Theory]
    [InlineData(false, "301", new[] { 200, 202 })]
    [InlineData(true, "301", new[] { 200 })]
    [InlineData(true, "202", new[] { 200, 202 })]
    public void While_the_store_reviews_the_game_an_advert_removal_shows_only_on_its_own_products_mail(bool review, string shopIndex, int[] shown)
    {
        var mail = Mail((200, 10), (202, 1));
        mail.SHOP_INDEX = shopIndex;
        Assert.Equal(shown, MailRules.GetShownRewards(mail, review).Select(r => r.ITEM_CODE));
    }

    /// <summary>
    /// Only absolute http and https addresses with a host pass, and outer blanks are trimmed first.
    /// A blank inside, a missing scheme or an empty host is refused.
    /// </summary>
    [Theory]
    [InlineData("https://brindle.example/event?id=3", "https://brindle.example/event?id=3")]
    [InlineData("  http://brindle.example/news  ", "http://brindle.example/news")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:help@brindle.example", null)]
    [InlineData("ftp://brindle.example/file", null)]
    [InlineData("brindle.example/news", null)]
    [InlineData("https://brindle.example/a b", null)]
    [InlineData("https:///news", null)]
    [InlineData("", null)]
    public void Only_web_pages_are_handed_to_the_browser(string url, string? opened)
    {
        var seen = new List<string>();
        MailLinks.OpenBrowser = seen.Add;
        try
        {
            // The return value has to agree with what happened: true with exactly one trimmed
            // address handed over, false with none.
            Assert.Equal(opened != null, MailLinks.OpenWebPage(url));
            Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, seen);
        }
        finally { MailLinks.Reset(); }
    }

    [Fact]
    public void The_expiry_is_the_end_in_GMT_in_the_platforms_date_form_and_empty_without_an_end()
    {
        long end = new DateTimeOffset(2026, 12, 24, 15, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        string date = new DateTime(2026, 12, 24, 15, 30, 0, DateTimeKind.Utc).ToString("G", culture);
        Assert.Equal($"Until {date}", UIMailPopup.GetExpireText(end, "Until {0}"));
        // An empty format yields the bare date instead of an empty text, whereas an end of 0 means
        // no expiry and yields nothing.
        Assert.Equal(date, UIMailPopup.GetExpireText(end, ""));
        Assert.Equal("", UIMailPopup.GetExpireText(0, "Until {0}"));
    }
}
