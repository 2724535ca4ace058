/*
 * Turns a server answer into a list of queued closures and runs them later, so a format error met
 * while reading leaves the record untouched. UserDataModel creates one patch per answer, calls the
 * readers it needs (Item, Story, Mail and so on), and calls Apply only if none of them threw. The
 * readers check values through UserJson and capture plain lists or RecordPatch objects; the
 * closures then look up entries in the target record, the model or the services. Steps run in the
 * order they were queued, so the order in which the model calls the readers is the order of the
 * changes. Screen refreshes are only noted during reading and are sent after the last step.
 */
using System.Globalization;
using System.Text.Json.Nodes;

/// <summary>
/// One patch of the user record, in two phases: the readers go through the answer and queue what each part
/// changes, throwing <see cref="UserDataFormatException"/> at the first value that does not fit; only a patch
/// read to the end is applied. Reading never looks at the record, so a patch applies the same way to the record
/// it was read against or to a fresh one.
/// </summary>
internal sealed class UserDataPatch
{
    /// <summary>
    /// Story.rest skips these keys because a plain merge replaces a list whole and, given an
    /// object, takes its values, whereas the story lists carry their codes in the object's keys.
    /// </summary>
    public static readonly IReadOnlySet<string> s_StoryListKeys =
        new HashSet<string>(StringComparer.Ordinal) { "GIFT", "FAVOR", "CLEAR", "CRITICAL", "PURCHASE_SELECT", "PURCHASE_STORY", "TEMP_FAVOR", "TEMP_REWARD" };
    /// <summary>
    /// Kept out of the plain merge for the same reason as the story lists: the index of an entry is
    /// its key on the wire, and DatePurchase and LevelPurchase read it from there.
    /// </summary>
    public static readonly IReadOnlySet<string> s_PackageListKeys =
        new HashSet<string>(StringComparer.Ordinal) { "DATE_PURCHASE", "LEVEL_PURCHASE" };
    /// <summary>
    /// SELECT holds its numbers as keys. A plain merge of {"3":1} would store 1, where Clear stores
    /// 3.
    /// </summary>
    private static readonly IReadOnlySet<string> s_ClearSkip = new HashSet<string>(StringComparer.Ordinal) { "SELECT" };

    private readonly UserDataModel m_Model;
    /// <summary>
    /// Called only from inside steps, through Target. SetUserData passes its fresh record here,
    /// while a later answer passes the record already held.
    /// </summary>
    private readonly Func<UserData> m_Target;
    /// <summary>
    /// Not emptied by Apply, so a patch is meant to be applied once; a second Apply would run every
    /// step again.
    /// </summary>
    private readonly List<Action> m_Steps = new();
    private bool m_UpdateMail;
    private bool m_UpdateIllust;
    /// <summary>
    /// Codes whose top bar display must be refreshed, each held once, so a code that occurs twice
    /// in an answer is told once.
    /// </summary>
    private readonly List<int> m_UpdateItems = new();

    public UserDataPatch(UserDataModel model, Func<UserData> target)
    {
        m_Model = model;
        m_Target = target;
    }

    private UserData Target => m_Target();
    private UserDataServices Services => m_Model.m_Services;

    /// <summary>
    /// Public so that the model can queue work of its own. SetUserData queues its reset before any
    /// reader, so receipts and flags are cleared before the answer's own are added.
    /// </summary>
    public void Step(Action step) => m_Steps.Add(step);

    /// <summary>Runs every queued change, then tells the screens once each.</summary>
    public void Apply()
    {
        // All data changes come first, so a screen that reads the record when it is told sees the
        // finished state, not a half-applied one.
        foreach (var step in m_Steps) step();
        foreach (var code in m_UpdateItems) Services.UpdateItem(code);
        if (m_UpdateMail) Services.UpdateNewMail();
        if (m_UpdateIllust) Services.UpdateIllust();
    }

    /// <summary>
    /// A key that is not a number costs only its own entry, unlike a value that does not fit, which
    /// throws and drops the whole patch. The log line is written while reading, so it appears even
    /// if the patch is rejected later.
    /// </summary>
    private void Skipped(string path, string key) =>
        m_Model.m_Log($"user data: '{path}' key '{key}' is not a number; entry skipped");

    // ---- items ----

    public void Item(JsonNode? node, bool isShowEffect)
    {
        // A missing key and a JSON null both arrive here as null, and both leave the held items
        // alone.
        if (node == null) return;
        foreach (var (key, value) in UserJson.Members(node, "ITEM"))
        {
            if (!UserJson.TryParseInt(key, out var keyCode)) { Skipped("ITEM", key); continue; }
            // A null item is passed over and does not remove the held one; compare Mail, where
            // null deletes.
            if (value == null) continue;
            var patch = UserJson.ReadMerge<ItemQtyData>(value, $"ITEM.{key}");
            // The item names itself; the key only stands in when the object leaves its code out.
            int code = patch.TryGet<int>(nameof(ItemQtyData.ITEM_CODE), out var valueCode) ? valueCode : keyCode;
            // Queued behind the sign-in reset, which sets the flag to false, so a sign-in answer
            // that contains this item ends with advertisements removed.
            if (code == Constants.kSHOP_INDEX_AD_REMOVE) Step(m_Model.OnAdRemoveItem);
            // The lookup happens when the step runs, not while reading. Keys such as "1" and "01"
            // give the same code, and the second step then finds the entry the first one added
            // instead of adding a duplicate.
            Step(() => FindOrAdd(Target.ITEM, code).Also(patch.ApplyTo));
            // The "or" belongs to the pattern, so this reads as isShowEffect, and cash or hint,
            // and not listed yet. Sign-in passes false and so refreshes no item display.
            if (isShowEffect && code is Constants.kITEM_CASH or Constants.kITEM_HINT && !m_UpdateItems.Contains(code))
                m_UpdateItems.Add(code);
        }
    }

    public void UsedItem(JsonNode? node)
    {
        if (node == null) return;
        foreach (var (key, value) in UserJson.Members(node, "USED_ITEM"))
        {
            // Here the key alone picks the entry, and no screen is told.
            if (!UserJson.TryParseInt(key, out var code)) { Skipped("USED_ITEM", key); continue; }
            if (value == null) continue;
            var patch = UserJson.ReadMerge<ItemQtyData>(value, $"USED_ITEM.{key}");
            Step(() => FindOrAdd(Target.USED_ITEM, code).Also(patch.ApplyTo));
        }
    }

    /// <summary>
    /// Returns the first entry with the code, or appends a new one, so the list keeps its order and
    /// existing entries keep the fields a patch does not name.
    /// </summary>
    private static ItemQtyData FindOrAdd(List<ItemQtyData> list, int code)
    {
        var entry = list.Find(i => i.ITEM_CODE == code);
        if (entry != null) return entry;
        entry = new ItemQtyData { ITEM_CODE = code };
        list.Add(entry);
        return entry;
    }

    // ---- story ----

    public void Story(JsonNode? node)
    {
        if (node == null) return;
        var members = UserJson.Members(node, "STORY");
        foreach (var (key, value) in members)
        {
            switch (key)
            {
                // GIFT, FAVOR, CLEAR and CRITICAL sent as null empty their list, while a null
                // PURCHASE_SELECT or PURCHASE_STORY changes nothing. A key that is absent never
                // reaches the switch, so its list stays.
                case "GIFT": Gift(value); break;
                case "FAVOR": Favor(value); break;
                case "CLEAR": Clear(value); break;
                case "CRITICAL": Critical(value); break;
                case "PURCHASE_SELECT": Owned(value, "STORY.PURCHASE_SELECT", s => s.PURCHASE_SELECT); break;
                case "PURCHASE_STORY": Owned(value, "STORY.PURCHASE_STORY", s => s.PURCHASE_STORY); break;
            }
        }
        var rest = UserJson.ReadMerge<StoryData>(node, "STORY", s_StoryListKeys);
        Step(() => rest.ApplyTo(Target.STORY));
    }

    private void Gift(JsonNode? node)
    {
        if (node == null) { Step(() => Target.STORY.GIFT.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "STORY.GIFT"))
        {
            if (!UserJson.TryParseInt(key, out var character)) { Skipped("STORY.GIFT", key); continue; }
            if (value == null) continue;
            // Only the keys count: {"5":{"101":1,"102":0}} gives character 5 both items, 101 and
            // 102.
            var items = IntKeys(value, $"STORY.GIFT.{key}");
            Step(() =>
            {
                var gifts = Target.STORY.GIFT;
                var gift = gifts.Find(g => g.CHAR_CODE == character);
                if (gift == null) gifts.Add(gift = new GiftData { CHAR_CODE = character });
                // Gifts only accumulate; an item missing from the answer stays in the list.
                foreach (var item in items)
                    if (!gift.ITEM.Contains(item)) gift.ITEM.Add(item);
            });
        }
    }

    private void Favor(JsonNode? node)
    {
        if (node == null) { Step(() => Target.STORY.FAVOR.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "STORY.FAVOR"))
        {
            if (!UserJson.TryParseInt(key, out var character)) { Skipped("STORY.FAVOR", key); continue; }
            if (value == null) continue;
            // Merges into the held entry, so {"3":{"QTY":40}} sets QTY for index 3 and leaves its
            // other fields as they are.
            var patch = UserJson.ReadMerge<IndexQtyData>(value, $"STORY.FAVOR.{key}");
            Step(() =>
            {
                var favors = Target.STORY.FAVOR;
                var favor = favors.Find(f => f.INDEX == character);
                if (favor == null) favors.Add(favor = new IndexQtyData { INDEX = character });
                patch.ApplyTo(favor);
            });
        }
    }

    private void Clear(JsonNode? node)
    {
        if (node == null) { Step(() => Target.STORY.CLEAR.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "STORY.CLEAR"))
        {
            if (!UserJson.TryParseInt(key, out var index)) { Skipped("STORY.CLEAR", key); continue; }
            if (value == null) continue;
            var at = $"STORY.CLEAR.{key}";
            var obj = UserJson.AsObject(value, at);
            // Three cases are kept apart: SELECT absent leaves this null and the held choices
            // stay, SELECT null gives an empty list that clears them, and an object replaces them
            // with its keys.
            List<int>? select = null;
            if (obj.TryGetPropertyValue("SELECT", out var selectNode))
                select = selectNode == null ? new List<int>() : IntKeys(selectNode, $"{at}.SELECT");
            var patch = UserJson.ReadMerge<UserClearData>(value, at, s_ClearSkip);
            Step(() =>
            {
                var clears = Target.STORY.CLEAR;
                var clear = clears.Find(c => c.INDEX == index);
                if (clear == null) clears.Add(clear = new UserClearData { INDEX = index });
                if (select != null)
                {
                    clear.SELECT.Clear();
                    clear.SELECT.AddRange(select);
                }
                patch.ApplyTo(clear);
            });
        }
    }

    private void Critical(JsonNode? node)
    {
        if (node == null) { Step(() => Target.STORY.CRITICAL.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "STORY.CRITICAL"))
        {
            if (!UserJson.TryParseInt(key, out var index)) { Skipped("STORY.CRITICAL", key); continue; }
            // Null and anything else that does not read as true become 0, and the entry is still
            // added. If 7 first arrives as 0, a later 1 for 7 does not change it.
            int qty = UserJson.ReadsAsTrue(value) ? 1 : 0;
            Step(() =>
            {
                // The first result stands: a critical scene is decided once.
                var criticals = Target.STORY.CRITICAL;
                if (!criticals.Exists(c => c.INDEX == index)) criticals.Add(new IndexQtyData { INDEX = index, QTY = qty });
            });
        }
    }

    /// <summary>
    /// Adds the indices not yet owned and removes none. The selector runs inside the step because
    /// the list belongs to the target record; a new entry gets only its INDEX, as the values are
    /// not read.
    /// </summary>
    private void Owned(JsonNode? node, string path, Func<StoryData, List<IndexTimeData>> list)
    {
        if (node == null) return;
        var indices = IntKeys(node, path);
        Step(() =>
        {
            var owned = list(Target.STORY);
            foreach (var index in indices)
                if (!owned.Exists(o => o.INDEX == index)) owned.Add(new IndexTimeData { INDEX = index });
        });
    }

    /// <summary>The keys of an object that are numbers, in order; the values are not read.</summary>
    private List<int> IntKeys(JsonNode node, string path)
    {
        var keys = new List<int>();
        foreach (var (key, _) in UserJson.Members(node, path))
        {
            if (UserJson.TryParseInt(key, out var number)) keys.Add(number);
            else Skipped(path, key);
        }
        return keys;
    }

    // ---- mail ----

    public void Mail(JsonNode? node)
    {
        if (node == null) return;
        foreach (var (key, value) in UserJson.Members(node, "MAIL"))
        {
            if (!UserJson.TryParseLong(key, out var id)) { Skipped("MAIL", key); continue; }
            if (value == null)
            {
                // Null is the server's way to delete a mail. The removal is a step like the
                // others, so it takes its turn among the additions of the same answer.
                Step(() => Target.MAIL.RemoveAll(m => m.MAIL_ID == id));
                continue;
            }
            var patch = UserJson.ReadMerge<MailData>(value, $"MAIL.{key}");
            Step(() =>
            {
                var mails = Target.MAIL;
                var mail = mails.Find(m => m.MAIL_ID == id);
                if (mail == null) mails.Add(mail = new MailData { MAIL_ID = id });
                patch.ApplyTo(mail);
            });
        }
        // Set for any MAIL object, even an empty one, but not when MAIL is absent.
        m_UpdateMail = true;
    }

    // ---- purchases ----

    public void Purchase(JsonNode? node)
    {
        if (node == null) return;
        // The shape is product, then time, then transaction: {"9":{"1700":"abc"}} adds receipt
        // "abc" of product 9 at time 1700. Product ids stay text and are not parsed. Receipts go
        // to the services, not to the user record.
        foreach (var (product, receipts) in UserJson.Members(node, "PURCHASE"))
        {
            if (receipts == null) continue;
            foreach (var (time, transaction) in UserJson.Members(receipts, $"PURCHASE.{product}"))
            {
                if (!UserJson.TryParseLong(time, out var dt)) { Skipped($"PURCHASE.{product}", time); continue; }
                var id = UserJson.ReadText(transaction, $"PURCHASE.{product}.{time}");
                Step(() => Services.AddReceipt(product, id, dt));
            }
        }
    }

    // ---- illustrations ----

    public void OwnIllust(JsonNode? node)
    {
        if (node == null) return;
        var fresh = new List<int>();
        foreach (var (key, value) in UserJson.Members(node, "ILLUST"))
        {
            if (!UserJson.TryParseInt(key, out var code)) { Skipped("ILLUST", key); continue; }
            if (IsNotViewed(value)) fresh.Add(code);
        }
        // Replaces the list on the model as a whole: {"101":"0","102":"1"} leaves just 101, and an
        // empty object leaves nothing.
        Step(() =>
        {
            m_Model.m_ListOfNewIllust.Clear();
            m_Model.m_ListOfNewIllust.AddRange(fresh);
        });
        m_UpdateIllust = true;
    }

    // "0" marks an illustration not yet viewed; the server writes it as text, a bare 0 means the same.
    private static bool IsNotViewed(JsonNode? value) =>
        value is JsonValue v && v.ToJsonString() is "\"0\"" or "0";

    // ---- packages ----

    public void Package(JsonNode? node)
    {
        if (node == null) return;
        foreach (var (key, value) in UserJson.Members(node, "PACKAGE"))
        {
            if (key == "DATE_PURCHASE") DatePurchase(value);
            else if (key == "LEVEL_PURCHASE") LevelPurchase(value);
        }
        var rest = UserJson.ReadMerge<UserPackageData>(node, "PACKAGE", s_PackageListKeys);
        Step(() => rest.ApplyTo(Target.PACKAGE));
    }

    private void DatePurchase(JsonNode? node)
    {
        // Null for the whole map clears every entry, while null for one index, handled below,
        // still makes sure that its entry exists.
        if (node == null) { Step(() => Target.PACKAGE.DATE_PURCHASE.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "PACKAGE.DATE_PURCHASE"))
        {
            if (!UserJson.TryParseInt(key, out var index)) { Skipped("PACKAGE.DATE_PURCHASE", key); continue; }
            var scenes = new List<(int Scene, List<int> Rounds)>();
            if (value != null)
            {
                foreach (var (sceneKey, rounds) in UserJson.Members(value, $"PACKAGE.DATE_PURCHASE.{key}"))
                {
                    if (!UserJson.TryParseInt(sceneKey, out var scene)) { Skipped($"PACKAGE.DATE_PURCHASE.{key}", sceneKey); continue; }
                    scenes.Add((scene, rounds == null ? new List<int>() : IntKeys(rounds, $"PACKAGE.DATE_PURCHASE.{key}.{sceneKey}")));
                }
            }
            Step(() =>
            {
                var list = Target.PACKAGE.DATE_PURCHASE;
                var entry = list.Find(d => d.INDEX == index);
                if (entry == null) list.Add(entry = new DatePackagePurchaseData { INDEX = index });
                // Each scene named in the answer has its rounds replaced, and other scenes of the
                // entry stay. {"5":{"2":{"1":0,"3":0}}} sets scene 2 of index 5 to rounds 1 and 3.
                foreach (var (scene, rounds) in scenes) entry.STORY[scene] = new List<int>(rounds);
            });
        }
    }

    private void LevelPurchase(JsonNode? node)
    {
        if (node == null) { Step(() => Target.PACKAGE.LEVEL_PURCHASE.Clear()); return; }
        foreach (var (key, value) in UserJson.Members(node, "PACKAGE.LEVEL_PURCHASE"))
        {
            if (!UserJson.TryParseInt(key, out var index)) { Skipped("PACKAGE.LEVEL_PURCHASE", key); continue; }
            var counts = value == null ? new List<int>() : IntKeys(value, $"PACKAGE.LEVEL_PURCHASE.{key}");
            Step(() =>
            {
                var list = Target.PACKAGE.LEVEL_PURCHASE;
                var entry = list.Find(l => l.INDEX == index);
                if (entry == null) list.Add(entry = new LevelPackagePurchaseData { INDEX = index });
                // Counts are added to those held, unlike the rounds of a date package, which are
                // replaced.
                foreach (var count in counts)
                    if (!entry.COUNT.Contains(count)) entry.COUNT.Add(count);
            });
        }
    }

    // ---- the rest ----

    /// <summary>Every other key of the answer, merged into the record field by field.</summary>
    public void Rest(JsonNode node, IReadOnlySet<string> handled)
    {
        // The handled keys must be skipped here, or the merge would try to read their wire shapes
        // as plain fields. Lists among the remaining keys are replaced whole.
        var patch = UserJson.ReadMerge<UserData>(node, "answer", handled);
        Step(() => patch.ApplyTo(Target));
    }
}

internal static class UserDataPatchExtension
{
    /// <summary>
    /// Lets a step find an entry and patch it in one expression; the returned value is the same
    /// object that was passed in.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
