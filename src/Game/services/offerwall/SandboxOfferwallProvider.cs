/*
 * Fetches the offers, shows them on a page and keeps the vouchers earned there in an in-memory
 * wallet until they are spent. RequestContent stores the parsed answer and raises ContentReady;
 * ShowContent then uses that content up to open the page, whose touches come back through Complete
 * and Dismiss. After the dismissal the listener asks for the balance and spends it, and Restore
 * takes back vouchers that could not be delivered. Both server calls go through Send and Wait,
 * which drop an answer once Shutdown has moved m_Generation on.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The offerwall over the sandbox offerwall that runs beside the game server: its page lists the offers in the
/// player's language, completing one brings back a voucher the offerwall signed, and the vouchers are the
/// balance until they are spent. Every answer is read on the main thread by a routine that polls the call.
/// </summary>
public sealed class SandboxOfferwallProvider : IOfferwallProvider
{
    public const string kROUTE_OFFERS = "sandbox/offerwall/offers";
    public const string kROUTE_COMPLETE = "sandbox/offerwall/complete";

    /// <summary>One offer as the page shows it.</summary>
    public sealed record Offer(string Id, string Title, string Description, int Amount, bool Done);

    /// <summary>The page's texts and offers for one language.</summary>
    public sealed record Content(string Title, string Action, string DoneText, string BalanceText, IReadOnlyList<Offer> Offers);

    private readonly Func<string, JsonObject, Task<BackendResult<string>>> m_Call;
    private readonly Func<string> m_Language;
    private readonly List<OfferwallVoucherEntry> m_Wallet = new();
    /// <summary>
    /// Ids of offers whose completion call is still out; the answer takes the id off again, whether
    /// it succeeded or not.
    /// </summary>
    private readonly HashSet<string> m_Completing = new(StringComparer.Ordinal);
    /// <summary>
    /// Non-null is what "ready" means: set by a good answer, cleared by ShowContent and Shutdown.
    /// </summary>
    private Content? m_Content;
    private string? m_Requesting;
    /// <summary>
    /// Raised by Shutdown. Each call remembers the value it started with, so a call sent at 0 is
    /// ignored once this is 1.
    /// </summary>
    private int m_Generation;
    private UIOfferwall? m_Page;

    /// <summary>
    /// The defaults look up the client and the language at each call, so a language change shows in
    /// the next request.
    /// </summary>
    public SandboxOfferwallProvider(Func<string, JsonObject, Task<BackendResult<string>>>? call = null, Func<string>? language = null)
    {
        m_Call = call ?? (static (route, body) => BackendClient.DefaultInstance.CallSandbox(route, body));
        m_Language = language ?? (static () => TextManager.CurrentLanguageKey());
    }

    public bool IsConnected { get; private set; }

    public int Balance => m_Wallet.Sum(v => v.Amount);

    public UIOfferwall? Page => m_Page;

    public event Action<IOfferwallProvider.kEVENT, string>? OnPlacementEvent;
    public event Action<int>? OnBalance;
    public event Action<int, IReadOnlyList<OfferwallVoucherEntry>>? OnSpend;

    // The sandbox needs no handshake: it is reached with the player's own sign-in.
    public void Connect(Action<bool> done)
    {
        IsConnected = true;
        done(true);
    }

    /// <summary>
    /// One content is held at a time, whichever placement asked for it, so the name is not
    /// compared.
    /// </summary>
    public bool IsContentReady(string placement) => m_Content != null;

    public void RequestContent(string placement)
    {
        // A request made while another is out is dropped; the event that follows carries the first
        // request's placement.
        if (m_Requesting != null) return;
        m_Requesting = placement;
        Send(kROUTE_OFFERS, new JsonObject { ["language"] = m_Language() }, (answer, problem) =>
        {
            // Cleared before any event is raised, so a listener may request again from inside its
            // handler.
            m_Requesting = null;
            var content = answer == null ? null : ParseContent(answer, out problem);
            if (content == null)
            {
                SDebug.LogWarning($"SandboxOfferwallProvider: the offers could not be had: {problem}");
                Raise(IOfferwallProvider.kEVENT.RequestFailure, placement);
                return;
            }
            // Stored before the event, because the listener may call ShowContent from within it
            // and needs the content there.
            m_Content = content;
            Raise(IOfferwallProvider.kEVENT.ContentReady, placement);
        });
    }

    public void ShowContent(string placement)
    {
        var content = m_Content;
        // Null when there is no content, no game manager or no page from the push. Content already
        // held is kept in that case, so it still counts as ready.
        var page = content != null && GameManager.HasInstance ? GameManager.Instance.Push<UIOfferwall>(Constants.kPREFAB_UI_COMMON_OFFERWALL) : null;
        if (page == null)
        {
            SDebug.LogWarning("SandboxOfferwallProvider: the offerwall page could not be shown");
            Raise(IOfferwallProvider.kEVENT.RequestFailure, placement);
            return;
        }
        // Shown content is used up, as with any offerwall: the next visit asks for fresh offers.
        m_Content = null;
        m_Page = page;
        // The balance passed is the whole wallet, including vouchers left over from earlier
        // visits.
        page.Open(content!, Balance, offer => Complete(page, offer), () => Dismiss(page, placement));
        Raise(IOfferwallProvider.kEVENT.ContentShown, placement);
    }

    private void Complete(UIOfferwall page, Offer offer)
    {
        // Add returns false for an id already under way, so a second touch sends no second call.
        if (!m_Completing.Add(offer.Id)) return;
        page.SetBusy(offer.Id, true);
        Send(kROUTE_COMPLETE, new JsonObject { ["offerId"] = offer.Id }, (answer, problem) =>
        {
            m_Completing.Remove(offer.Id);
            var voucher = answer == null ? null : ParseVoucher(answer, out problem);
            if (voucher == null)
            {
                SDebug.LogWarning($"SandboxOfferwallProvider: offer '{offer.Id}' was not credited: {problem}");
                if (!page.IsDestroyed) page.SetBusy(offer.Id, false);
                return;
            }
            // Kept even when the page was closed before the answer came; the voucher then waits
            // for the next balance request.
            m_Wallet.Add(voucher);
            if (!page.IsDestroyed) page.SetDone(offer.Id, Balance);
        });
    }

    private void Dismiss(UIOfferwall page, string placement)
    {
        // Only the page now open can be dismissed, so a repeated or late close raises no second
        // ContentDismissed.
        if (!ReferenceEquals(m_Page, page)) return;
        m_Page = null;
        if (GameManager.HasInstance) GameManager.Instance.Pop(page);
        Raise(IOfferwallProvider.kEVENT.ContentDismissed, placement);
    }

    public void GetCurrencyBalance() => OnBalance?.Invoke(Balance);

    /// <summary>
    /// Goes through the wallet in order, taking each voucher that still fits. With 30, 50 and 20
    /// held and 60 asked, it takes 30, skips 50 (80 is too much) and takes 20: OnSpend hears 50 and
    /// the 50 voucher stays. Asking for the full balance takes them all.
    /// </summary>
    public void SpendCurrency(int amount)
    {
        var spent = new List<OfferwallVoucherEntry>();
        int total = 0;
        // Whole vouchers only: a voucher is one signed amount and cannot be split.
        for (int i = 0; i < m_Wallet.Count && total < amount;)
        {
            if (total + m_Wallet[i].Amount > amount) { i++; continue; }
            total += m_Wallet[i].Amount;
            spent.Add(m_Wallet[i]);
            // Removal moves the next voucher into slot i, so i advances only when a voucher is
            // skipped.
            m_Wallet.RemoveAt(i);
        }
        // Raised after the loop, so a listener that calls Restore at once does not change the
        // wallet while it is being walked. It is raised with 0 and an empty list when nothing
        // fitted.
        OnSpend?.Invoke(total, spent);
    }

    public void Restore(IReadOnlyList<OfferwallVoucherEntry> vouchers)
    {
        // A token already in the wallet is skipped, so restoring the same voucher twice does not
        // double the balance.
        foreach (var v in vouchers)
            if (!m_Wallet.Any(w => w.Token == v.Token)) m_Wallet.Add(v);
    }

    public void SetPrivacyPolicy(bool isUserConsent, bool isBelowConsentAge) =>
        SDebug.Log($"SandboxOfferwallProvider: privacy consent {isUserConsent}, below consent age {isBelowConsentAge}");

    public void Shutdown()
    {
        // Makes every routine still waiting discard its answer. The wallet and IsConnected are
        // left as they are, and no ContentDismissed is raised.
        m_Generation++;
        m_Requesting = null;
        m_Content = null;
        m_Completing.Clear();
        var page = m_Page;
        m_Page = null;
        if (page != null && !page.IsDestroyed && GameManager.HasInstance) GameManager.Instance.Pop(page);
    }

    // ---- reading answers ----

    public static Content? ParseContent(JsonObject answer, out string problem)
    {
        problem = "";
        if (answer["page"] is not JsonObject page || answer["offers"] is not JsonArray offers)
        {
            problem = "the answer has no page or no offers";
            return null;
        }
        var list = new List<Offer>();
        foreach (var node in offers)
        {
            // A bad offer is skipped rather than failing the page, so the result can be content
            // with an empty list.
            if (node is not JsonObject o || Text(o, "id") is not { Length: > 0 } id || !TryInt(o["amount"], out int amount) || amount <= 0)
            {
                problem = "an offer without an id or a positive amount was left out";
                continue;
            }
            // A missing title shows the id instead, and a "done" that is absent or not a boolean
            // counts as not done.
            list.Add(new Offer(id, Text(o, "title") ?? id, Text(o, "description") ?? "", amount, o["done"] is JsonValue d && d.TryGetValue(out bool done) && done));
        }
        return new Content(Text(page, "title") ?? "", Text(page, "action") ?? "", Text(page, "done") ?? "", Text(page, "balance") ?? "", list);
    }

    public static OfferwallVoucherEntry? ParseVoucher(JsonObject answer, out string problem)
    {
        problem = "";
        if (Text(answer, "voucher") is not { Length: > 0 } token || !TryInt(answer["amount"], out int amount) || amount <= 0)
        {
            problem = "the answer holds no voucher";
            return null;
        }
        return new OfferwallVoucherEntry(token, amount);
    }

    /// <summary>
    /// Null for a missing key and for a value that is not a string, such as a number.
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Only a JSON number that fits an int passes; a quoted "5" or 5.5 gives false.
    /// </summary>
    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.TryGetValue(out value);
    }

    // ---- calls ----

    private void Send(string route, JsonObject body, Action<JsonObject?, string> done)
    {
        var call = new ServerCall(route, parseAnswer: true);
        call.Start(() => m_Call(route, body));
        Routines.Start(Wait(call, m_Generation, done));
    }

    private IEnumerator Wait(ServerCall call, int generation, Action<JsonObject?, string> done)
    {
        // Yields before the first check, so done never runs inside Send, even when the call
        // finishes at once.
        do yield return null;
        while (!call.IsDone);
        if (generation != m_Generation) yield break;
        try { done(call.IsError ? null : call.Answer, call.IsError ? call.Problem : ""); }
        catch (Exception e) { SDebug.LogError($"SandboxOfferwallProvider: handling '{call.m_Function}' failed: {e}"); }
    }

    /// <summary>
    /// A throwing listener is logged here, so the caller's remaining steps still run.
    /// </summary>
    private void Raise(IOfferwallProvider.kEVENT e, string placement)
    {
        try { OnPlacementEvent?.Invoke(e, placement); }
        catch (Exception ex) { SDebug.LogError($"SandboxOfferwallProvider: a listener of {e} failed: {ex}"); }
    }
}
