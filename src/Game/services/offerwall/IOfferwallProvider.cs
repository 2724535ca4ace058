/// <summary>One unit of earned offerwall currency: the provider's signed voucher and the amount it pays.</summary>
public sealed record OfferwallVoucherEntry(string Token, int Amount);

/// <summary>
/// The offerwall network as the offerwall manager sees it: a placement whose content is requested and shown, and
/// the player's currency balance with the provider, which is spent as signed vouchers the game server credits.
/// Every event arrives on the main thread.
/// </summary>
public interface IOfferwallProvider
{
    enum kEVENT
    {
        ContentReady = 0,
        RequestFailure = 1,
        ContentShown = 2,
        ContentDismissed = 3,
    }

    bool IsConnected { get; }

    void Connect(Action<bool> done);

    void RequestContent(string placement);

    bool IsContentReady(string placement);

    void ShowContent(string placement);

    /// <summary>Answers through <see cref="OnBalance"/>.</summary>
    void GetCurrencyBalance();

    /// <summary>Takes <paramref name="amount"/> off the balance; answers through <see cref="OnSpend"/> with the vouchers spent.</summary>
    void SpendCurrency(int amount);

    /// <summary>Puts vouchers back on the balance: the game server could not be reached to credit them.</summary>
    void Restore(IReadOnlyList<OfferwallVoucherEntry> vouchers);

    void SetPrivacyPolicy(bool isUserConsent, bool isBelowConsentAge);

    void Shutdown();

    event Action<kEVENT, string>? OnPlacementEvent;

    event Action<int>? OnBalance;

    event Action<int, IReadOnlyList<OfferwallVoucherEntry>>? OnSpend;
}
