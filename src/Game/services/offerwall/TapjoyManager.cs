using Engine;

/// <summary>
/// The offerwall visit: opens the placement (requesting its content first when it is not ready), and when the
/// player closes it asks for the balance earned there. A balance above zero is spent at once and its vouchers
/// are sent to the game server, which credits each one once; the caller hears the amount credited. A visit
/// that earned nothing calls nothing back.
/// </summary>
public sealed class TapjoyManager : SingletonGameObject<TapjoyManager>
{
    /// <summary>The offerwall kind the vouchers are claimed for, as the shop names it.</summary>
    public const string kNAME = nameof(kOFFERWALL_TYPE.TAPJOY);

    public static ConnectSource OnConnect => ConnectSources.Offerwall;

    /// <summary>The offerwall network; the sandbox offerwall unless a test or a build puts another in.</summary>
    public static IOfferwallProvider? Provider;

    /// <summary>Sends one voucher to the game server; the network manager's claim unless replaced.</summary>
    public static Action<string, int, string, Action<NetworkManager.kOFFERWALL_CLAIM>> Claim =
        static (name, reward, voucher, done) => NetworkManager.Instance.ReqOfferwall(name, reward, voucher, done);

    public string m_Placement = "";
    public Action<int>? m_RewardCallback;
    public bool m_IsShowRequest;

    private IOfferwallProvider? m_Provider;
    // Tokens on their way to the server: a spend reported twice must not claim them twice.
    private readonly HashSet<string> m_Claiming = new(StringComparer.Ordinal);

    public bool IsClaiming => m_Claiming.Count > 0;

    public void initialization()
    {
        if (m_Provider != null) return;
        m_Provider = Provider ??= new SandboxOfferwallProvider();
        m_Provider.OnPlacementEvent += OnPlacementEvent;
        m_Provider.OnBalance += OnBalance;
        m_Provider.OnSpend += OnSpend;
        m_Placement = TapjoySetting.Instance.m_PlacementNameOfAndroid ?? "";
        if (!m_Provider.IsConnected) m_Provider.Connect(ok => { if (!ok) SDebug.LogWarning("TapjoyManager: the offerwall did not connect"); });
    }

    public void ShowOfferwall(Action<int>? callback)
    {
        if (m_Provider == null) initialization();
        var provider = m_Provider!;
        SceneObject.SetActive(true);
        OnConnect.Raise(true);
        m_RewardCallback = callback;
        if (provider.IsContentReady(m_Placement))
        {
            m_IsShowRequest = false;
            provider.ShowContent(m_Placement);
            return;
        }
        if (!provider.IsConnected) provider.Connect(_ => { });
        m_IsShowRequest = true;
        provider.RequestContent(m_Placement);
    }

    public void SetPrivacyPolicy(bool isUserConsent, bool isBelowConsentAge) =>
        (m_Provider ?? Provider)?.SetPrivacyPolicy(isUserConsent, isBelowConsentAge);

    private void OnPlacementEvent(IOfferwallProvider.kEVENT e, string placement)
    {
        if (placement != m_Placement) return;
        switch (e)
        {
            case IOfferwallProvider.kEVENT.ContentReady:
                if (m_IsShowRequest)
                {
                    m_IsShowRequest = false;
                    m_Provider!.ShowContent(m_Placement);
                }
                break;
            case IOfferwallProvider.kEVENT.RequestFailure:
                m_IsShowRequest = false;
                OnConnect.Raise(false);
                break;
            case IOfferwallProvider.kEVENT.ContentShown:
                OnConnect.Raise(false);
                break;
            case IOfferwallProvider.kEVENT.ContentDismissed:
                m_IsShowRequest = false;
                m_Provider!.GetCurrencyBalance();
                break;
        }
    }

    private void OnBalance(int balance)
    {
        if (balance <= 0 || m_RewardCallback == null) return;
        m_Provider!.SpendCurrency(balance);
    }

    /// <summary>The balance left the provider as vouchers: each goes to the server once; the caller hears what was credited.</summary>
    private void OnSpend(int amount, IReadOnlyList<OfferwallVoucherEntry> vouchers)
    {
        var callback = m_RewardCallback;
        m_RewardCallback = null;
        var fresh = vouchers.Where(v => !string.IsNullOrEmpty(v.Token) && m_Claiming.Add(v.Token)).ToList();
        if (fresh.Count == 0) return;

        int credited = 0;
        var unreached = new List<OfferwallVoucherEntry>();
        // One voucher at a time: each answer carries the player's item counts as the server had them, so answers
        // overtaking one another would leave the older count on the device.
        void ClaimFrom(int next)
        {
            if (next == fresh.Count)
            {
                // What the server did not hear of stays earned, for the next visit to send again.
                if (unreached.Count > 0 && m_Provider != null) m_Provider.Restore(unreached);
                if (credited > 0 && callback != null)
                {
                    try { callback(credited); }
                    catch (Exception e) { SDebug.LogError($"TapjoyManager: the reward callback failed: {e}"); }
                }
                return;
            }
            var voucher = fresh[next];
            Claim(kNAME, voucher.Amount, voucher.Token, claim =>
            {
                m_Claiming.Remove(voucher.Token);
                switch (claim)
                {
                    case NetworkManager.kOFFERWALL_CLAIM.Granted: credited += voucher.Amount; break;
                    case NetworkManager.kOFFERWALL_CLAIM.Unreached: unreached.Add(voucher); break;
                    default: SDebug.LogWarning($"TapjoyManager: the server refused an offerwall voucher worth {voucher.Amount}; it is dropped"); break;
                }
                ClaimFrom(next + 1);
            });
        }
        ClaimFrom(0);
    }

    public override void DisposeObject()
    {
        if (m_Provider != null)
        {
            m_Provider.OnPlacementEvent -= OnPlacementEvent;
            m_Provider.OnBalance -= OnBalance;
            m_Provider.OnSpend -= OnSpend;
            m_Provider.Shutdown();
            if (ReferenceEquals(Provider, m_Provider)) Provider = null;
            m_Provider = null;
        }
        m_RewardCallback = null;
        m_Claiming.Clear();
        base.DisposeObject();
    }
}
