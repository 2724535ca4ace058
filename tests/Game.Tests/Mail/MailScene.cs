/*
 * Sets up the shared stage for the mail pop-up tests: JSON builders for mails and the user record,
 * a server scene loaded with them, and recorders in place of the real sound, item pop-up and
 * browser hooks. A test constructs it, opens the mailbox or a single mail, reads the requests sent
 * and replies with Answer. The text table and the MailLinks hooks are shared static state, so the
 * scene must be disposed to put the hooks back before another test runs.
 */
using System.Text.Json.Nodes;
using Game.Tests.Server;

namespace Game.Tests.Mail;

/// <summary>
/// The start scene over the fake back end with a mailbox of five mails: an unread gift of gems, a read and claimed
/// gift, a read notice without rewards, a bought advert removal and a restored one. Sounds, item pop-ups and
/// opened links are recorded.
/// </summary>
internal sealed class MailScene : IDisposable
{
    public const long kGIFT = 1001, kCLAIMED = 1002, kNOTICE = 1003, kPURCHASE = 1004, kRESTORED = 1005;
    public const long kSERVER_NOW = 1_700_000_000_000;

    /// <summary>
    /// Builds one member of the MAIL object, not a complete JSON text. A zero open or obtain time
    /// means unread or unclaimed. Rewards are given without brackets, extra has to begin with its
    /// own comma, and texts replaces the default localization entry, whose title for id 1001 is
    /// Title 1001.
    /// </summary>
    public static string Entry(long id, long open = 0, long obtain = 0, string rewards = "", string extra = "", string texts = "") => $$"""
        "{{id}}": { "MAIL_ID": {{id}}, "OPEN_DT": {{open}}, "OBTAIN_DT": {{obtain}}, "REWARD": [ {{rewards}} ],
                    "LOCALIZATION": [ {{(texts.Length > 0 ? texts : $$"""{ "LANGUAGE": "English", "TITLE": "Title {{id}}", "MESSAGE": "Message {{id}}", "OPEN_URL": "" }""")}} ] {{extra}} }
        """;

    public static string Gems(int qty) => $$"""{ "ITEM_CODE": 200, "QTY": {{qty}} }""";

    public static readonly string kMAILBOX = string.Join(",\n",
        Entry(kGIFT, rewards: Gems(100)),
        Entry(kCLAIMED, open: 5, obtain: 6, rewards: Gems(50)),
        Entry(kNOTICE, open: 5),
        Entry(kPURCHASE, open: 5, rewards: """{ "ITEM_CODE": 202, "QTY": 1 }""", extra: """, "TYPE": 11, "TRANSACTION_ID": "GPA.0001", "SHOP_INDEX": "202" """),
        Entry(kRESTORED, open: 5, rewards: """{ "ITEM_CODE": 202, "QTY": 1 }""", extra: """, "TYPE": 11, "TRANSACTION_ID": "RESTORE", "SHOP_INDEX": "202" """));

    /// <summary>
    /// Wraps the mail members in braces and gives the player 3 gems, the base on which claim
    /// answers such as 103 are built.
    /// </summary>
    public static string User(string mailbox) => $$"""{ "DT": 41, "NAME": "Mina", "ITEM": { "200": { "QTY": 3 } }, "MAIL": { {{mailbox}} } }""";

    public ServerScene S { get; }
    public LanguageScope Language { get; }
    public List<SoundManager.kSFX> Effects { get; } = new();
    public List<List<(int Code, int Qty)>> ItemPopups { get; } = new();
    public List<string> Browser { get; } = new();

    public MailScene(string? mailbox = null, bool review = false, string language = "English")
    {
        // The language is set before the server scene is built, and Dispose releases the two in
        // the opposite order.
        Language = new LanguageScope(language, language);
        S = new ServerScene().WithRecords(kSERVER_NOW, User(mailbox ?? kMAILBOX));
        // The version entry names the running build's kVERSION, which is how the game comes to
        // regard itself as under review.
        if (review)
            S.Data.SetServerData(JsonNode.Parse($$"""{ "DT": {{kSERVER_NOW}}, "REVIEW_VERSION": 1, "AOS": { "VERSION": [ { "SERVER_VERSION": 8, "VERSION_CODE": {{Constants.kVERSION}} } ] } }"""));

        // The tests compare against these exact strings, so a changed wording here must be changed
        // there too.
        var text = TextManager.Instance.m_DicBundleText;
        text[UIMailPopup.kTEXT_BUTTON_OBTAIN] = "Claim";
        text[UIMailPopup.kTEXT_BUTTON_DELETE] = "Close";
        text[UIMailPopup.kTEXT_OBATIN_ALL_TITLE] = "Claim all";
        text[UIMailPopup.kTEXT_OBATIN_ALL_MESSAGE] = "Every reward is yours.";
        text[UIMailPopup.kTEXT_POPUP_WITHDRAW] = "No refund once claimed. Claim?";
        text[UIMailPopup.kTEXT_EXPIRE_FORMAT] = "Expires {0} (GMT)";
        text[UIMail.kTEXT_NOTHING_TO_CLAIM] = "Nothing to claim.";
        text[UIMail.kTEXT_NOTHING_TO_DELETE] = "Nothing to delete.";
        text[MailData.kTEXT_IAP_MAIL_TITLE] = "Your purchase";
        text[MailData.kTEXT_IAP_MAIL_MESSAGE] = "Thanks for {0}!";
        text[MailData.kTEXT_RESTORE_MAIL_TITLE] = "Restored";
        text[MailData.kTEXT_RESTORE_MAIL_MESSAGE] = "Purchases restored.";
        text[202] = "Remove Ads";

        // The hooks are reset first and then replaced, so nothing left from an earlier scene stays
        // in place.
        MailLinks.Reset();
        MailLinks.PlayEffect = Effects.Add;
        MailLinks.ShowItems = queue =>
        {
            // Codes and amounts are copied out at once, so the record stays true even if the queue
            // is emptied later.
            ItemPopups.Add(queue.Select(i => (i.ITEM_CODE, i.QTY)).ToList());
            return true;
        };
        MailLinks.OpenBrowser = Browser.Add;
    }

    public GameManager Game => S.Game;
    public DataManager Data => S.Data;
    public IReadOnlyList<FakeCall> Calls => S.Functions.Calls;

    public JsonObject Request(int index) => JsonNode.Parse(Calls[index].Data)!.AsObject();

    /// <summary>
    /// With no request sent the index is -1 and this throws, so tests that expect silence look at
    /// Calls instead.
    /// </summary>
    public JsonObject LastRequest => Request(Calls.Count - 1);

    public void Answer(string text = "{}") => S.AnswerLast(text);

    public UIMail OpenMailbox()
    {
        var mail = Game.Push<UIMail>(Constants.kPREFAB_UI_MAIL)!;
        S.Frames();
        return mail;
    }

    /// <summary>
    /// Single throws when the id is missing or appears twice, which makes a wrong mailbox fail at
    /// the lookup.
    /// </summary>
    public MailData MailOf(long id) => Data.UserMailData!.Single(m => m.MAIL_ID == id);

    public UIMailSlot Slot(UIMail mail, long id) => mail.m_List.Single(s => s.m_Data!.MAIL_ID == id);

    /// <summary>The mail pop-up for one mail, opened as a slot opens it (the mail is already read: no request).</summary>
    public UIMailPopup OpenPopup(long id)
    {
        // Going past the slot also skips its read request, so the pop-up opens without an entry in
        // Calls.
        UIMail.OpenPopup(MailOf(id));
        S.Frames();
        return Game.GetObject<UIMailPopup>()!;
    }

    /// <summary>
    /// Needs an open pop-up: its slots lose their data on closing, and GetData would then give
    /// null.
    /// </summary>
    public static List<(int Code, int Qty, bool Greyed)> Rewards(UIMailPopup popup) =>
        popup.m_List.Select(s => (s.GetData()!.ITEM_CODE, s.GetData()!.QTY, s.IsDisabled)).ToList();

    /// <summary>The message pop-up on screen (they are pooled, not registered), or none.</summary>
    public UIPopUp? Question() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIPopUp>().FirstOrDefault(p => p.IsShowing);

    /// <summary>
    /// Filters on IsShowing, so toast objects that exist but are not on screen do not count.
    /// </summary>
    public List<string> Toasts() =>
        S.Popups.App.UIRoot.SceneObject.GetComponentsInChildren<UIToast>().Where(t => t.IsShowing).Select(t => t.m_LabelText!.Text).ToList();

    public void Dispose()
    {
        // The pop-up goes before the mailbox it may lie over, and both go while the game that
        // holds them still exists.
        foreach (var type in new[] { typeof(UIMailPopup), typeof(UIMail) }) Game.Pop(type);
        MailLinks.Reset();
        S.Dispose();
        Language.Dispose();
    }
}
