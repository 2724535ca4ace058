/// <summary>
/// The mailbox's rules as the screens apply them before asking the server, which applies the same rules again.
/// </summary>
public static class MailRules
{
    /// <summary>Rewards the server would hand out: entries without an item or a quantity count for nothing.</summary>
    public static bool HasRewards(MailData mail) => mail.REWARD.Exists(r => r.ITEM_CODE > 0 && r.QTY > 0);

    public static bool IsClaimed(MailData mail) => mail.OBTAIN_DT != 0;

    /// <summary>Waiting to be claimed: carries rewards that were not taken yet.</summary>
    public static bool IsClaimable(MailData mail) => !IsClaimed(mail) && HasRewards(mail);

    /// <summary>Read, and nothing left in it to take.</summary>
    public static bool IsDeletable(MailData mail) => mail.OPEN_DT != 0 && (!HasRewards(mail) || IsClaimed(mail));

    /// <summary>
    /// A bought advert removal: claiming it ends the store's refund, so the player confirms first. A restored
    /// purchase was claimed once already and is not asked about again.
    /// </summary>
    public static bool IsWithdrawMail(MailData mail) =>
        !string.IsNullOrEmpty(mail.TRANSACTION_ID) && mail.TRANSACTION_ID != MailData.kTRANSACTION_RESTORE
        && mail.REWARD.Exists(r => r.ITEM_CODE == Constants.kSHOP_INDEX_AD_REMOVE);

    /// <summary>
    /// The rewards one mail shows. While the store reviews the game, an advert removal is shown only on the mail of
    /// the advert-removal product itself.
    /// </summary>
    public static List<ItemQtyData> GetShownRewards(MailData mail, bool isReviewVersion)
    {
        var list = new List<ItemQtyData>(mail.REWARD.Count);
        string adRemove = Constants.kSHOP_INDEX_AD_REMOVE.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var reward in mail.REWARD)
        {
            if (isReviewVersion && reward.ITEM_CODE == Constants.kSHOP_INDEX_AD_REMOVE && mail.SHOP_INDEX != adRemove) continue;
            list.Add(reward);
        }
        return list;
    }

    /// <summary>
    /// The rewards of several mails added up by item, in the order each item first appears. New records: the
    /// mails' own rewards stay as they are, so each mail still shows its own amounts when opened alone.
    /// </summary>
    public static List<ItemQtyData> SumRewards(IEnumerable<MailData> mails)
    {
        var list = new List<ItemQtyData>();
        var sums = new List<long>();
        foreach (var mail in mails)
        {
            foreach (var reward in mail.REWARD)
            {
                int at = list.FindIndex(r => r.ITEM_CODE == reward.ITEM_CODE);
                if (at < 0)
                {
                    list.Add(new ItemQtyData(reward.ITEM_CODE, 0) { ITEM_DESC = reward.ITEM_DESC, DT = reward.DT });
                    sums.Add(0);
                    at = list.Count - 1;
                }
                sums[at] += reward.QTY;
            }
        }
        // A long sum held back from the int record: many large mails must not wrap round into a negative amount.
        for (int i = 0; i < list.Count; i++) list[i].QTY = (int)Math.Clamp(sums[i], int.MinValue, int.MaxValue);
        return list;
    }

    /// <summary>The mail with this id in the player's mailbox now, or none.</summary>
    public static MailData? Find(long mailId) =>
        DataManager.HasInstance ? DataManager.Instance.UserMailData?.Find(m => m.MAIL_ID == mailId) : null;
}
