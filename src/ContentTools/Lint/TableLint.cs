/*
 * Goes through the design tables one at a time and puts what it finds into the context's report.
 * Lint first flags unexpected files in the scripts folder, then calls Check per table, which loads
 * the rows and hands each to a callback that looks up the text codes and pictures named there. Two
 * checks need data from elsewhere: item rows are compared with the sprite names of the atlas, and
 * gallery rows with the direction sequence passed in by the caller. The lobby script takes its own
 * path, because its rows go through the story script reader while a ReaderLog listens.
 */
using System.Text.Json;
using Brindle;

namespace ContentTools.Lint;

/// <summary>The design tables: each row as the game reads it, and the texts and pictures the rows name.</summary>
internal static class TableLint
{
    /// <summary>
    /// The TableManager paths carry no extension, while the tree, the loader and the messages work
    /// with file names, so every table path passes through here.
    /// </summary>
    private static string FileOf(string tablePath) => tablePath + ".json";

    /// <summary>Table files the game loads, by file name; anything else in the folder is suspicious.</summary>
    public static readonly HashSet<string> kKNOWN = new(StringComparer.Ordinal)
    {
        FileOf(TableManager.kPATH_CHARACTER), FileOf(TableManager.kPATH_MISSION), FileOf(TableManager.kPATH_VALUE),
        FileOf(TableManager.kPATH_ITEM), FileOf(TableManager.kPATH_SHOP), FileOf(TableManager.kPATH_TUTORIAL),
        FileOf(TableManager.kPATH_CURRENCY_SALE), FileOf(TableManager.kPATH_DIRECTION_SEQ),
        FileOf(TableManager.kPATH_LOBBY_SCRIPT), FileOf(TableManager.kPATH_ENDING_CREDIT),
        FileOf(TableManager.kPATH_GALLERY), FileOf(TableManager.kPATH_ATTENDANCE),
        ContentTree.kSELECT, ContentTree.kSTRING_SERVER, ContentTree.kSTRING_LOCAL,
    };

    /// <summary>
    /// A null directions only switches off the gallery's story unit check; the other checks run as
    /// usual.
    /// </summary>
    public static void Lint(LintContext c, TableRows<DirectionData>? directions)
    {
        // The set compares ordinally, so a name that differs from a known one only in upper or
        // lower case is flagged as well.
        foreach (var file in c.Tree.JsonFilesIn(ContentTree.kSCRIPTS))
            if (!kKNOWN.Contains(file))
                c.Report.Warning(file, 1, "not a table the game loads (check the file name)");

        // In these callbacks t is the loaded table, d the record and e the element number in the
        // file, which LineOf needs to turn a key path into a line.
        Check<CharacterData>(c, TableManager.kPATH_CHARACTER, (t, d, e) =>
        {
            for (int i = 0; i < d.MAP_SCRIPT.Count; i++)
            {
                c.CheckText(t.File.Path, t.LineOf(e, $"MAP_SCRIPT[{i}].BASIC"), d.MAP_SCRIPT[i].BASIC, "room line BASIC");
                c.CheckText(t.File.Path, t.LineOf(e, $"MAP_SCRIPT[{i}].GIFT"), d.MAP_SCRIPT[i].GIFT, "gift line GIFT");
            }
        });
        Check<MissionData>(c, TableManager.kPATH_MISSION, (t, d, e) =>
            c.CheckAsset(t.File.Path, t.LineOf(e, "IMAGE_NAME"), AssetFolder.Background, d.IMAGE_NAME, AssetFolder.kPICTURE));
        // The callback is empty, so loading the table inside Check is all that happens for it.
        Check<ValueData>(c, TableManager.kPATH_VALUE, (_, _, _) => { });
        // Read once, ahead of the rows. An item with ITEM_CODE 12 needs a sprite named exactly
        // "12"; a null set skips the icon test for all items.
        var icons = ItemIcons(c);
        Check<ItemData>(c, TableManager.kPATH_ITEM, (t, d, e) =>
        {
            c.CheckText(t.File.Path, t.LineOf(e, "ITEM_DESC"), d.ITEM_DESC, "ITEM_DESC");
            c.CheckText(t.File.Path, t.LineOf(e, "LOG_NAME"), d.LOG_NAME, "LOG_NAME");
            // Every item can be handed out, and whatever is handed out is shown with its icon.
            if (icons != null && !icons.Contains(d.ITEM_CODE.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                c.Report.Error(t.File.Path, t.LineOf(e, "ITEM_CODE"), $"item {d.ITEM_CODE} has no icon in {kITEM_ATLAS}");
        });
        Check<ShopData>(c, TableManager.kPATH_SHOP, (t, d, e) =>
        {
            // The row's INDEX doubles as the text code of the product name, so it is looked up
            // like any other text.
            c.CheckText(t.File.Path, t.LineOf(e, "INDEX"), d.INDEX, "product name (INDEX)");
            CheckItems(c, t.File, e, "REWARD", d.REWARD);
        });
        Check<TutorialData>(c, TableManager.kPATH_TUTORIAL, (t, d, e) =>
            c.CheckText(t.File.Path, t.LineOf(e, "STRING_INDEX"), d.STRING_INDEX, "STRING_INDEX"));
        Check<CurrencySaleData>(c, TableManager.kPATH_CURRENCY_SALE, (t, d, e) =>
        {
            c.CheckText(t.File.Path, t.LineOf(e, "POPUP_SCRIPT.TITLE"), d.POPUP_SCRIPT.TITLE, "pop-up TITLE");
            c.CheckText(t.File.Path, t.LineOf(e, "POPUP_SCRIPT.SUB"), d.POPUP_SCRIPT.SUB, "pop-up SUB");
            c.CheckText(t.File.Path, t.LineOf(e, "BUTTON_TEXT"), d.BUTTON_TEXT, "BUTTON_TEXT");
        });
        Check<EndingCreditData>(c, TableManager.kPATH_ENDING_CREDIT, (t, d, e) =>
        {
            c.CheckText(t.File.Path, t.LineOf(e, "TITLE"), d.TITLE, "TITLE");
            c.CheckText(t.File.Path, t.LineOf(e, "MAIN_VALUE"), d.MAIN_VALUE, "MAIN_VALUE");
            for (int i = 0; i < d.SUB_VALUE.Count; i++)
                c.CheckText(t.File.Path, t.LineOf(e, $"SUB_VALUE[{i}].INDEX"), d.SUB_VALUE[i].INDEX, "member name");
        });
        // Without directions this set is empty, which would make every replay look unknown; the
        // test below therefore also asks whether directions is null.
        var units = new HashSet<int>(directions?.Rows.Select(r => r.Record.INDEX) ?? []);
        Check<GalleryData>(c, TableManager.kPATH_GALLERY, (t, d, e) =>
        {
            var path = t.File.Path;
            var replay = d.REPLAY;
            // One line serves all three picture checks, since the open and closed names are built
            // from this same key.
            int line = t.LineOf(e, "REPLAY.IMAGE_NAME");
            c.CheckAsset(path, line, AssetFolder.Illust, replay.IMAGE_NAME, AssetFolder.kPICTURE);
            // The diary shows the unlocked and the locked look; without them the slot stays blank.
            if (replay.IMAGE_NAME.Length > 0 && ContentTree.IsSafeName(replay.IMAGE_NAME))
            {
                // An empty IMAGE_NAME never gets here; it would leave only the suffix as a picture
                // name.
                c.CheckAsset(path, line, AssetFolder.Illust, replay.IMAGE_NAME + SpriteManager.kILLUST_OPEN, AssetFolder.kPICTURE, required: false);
                c.CheckAsset(path, line, AssetFolder.Illust, replay.IMAGE_NAME + SpriteManager.kILLUST_CLOSE, AssetFolder.kPICTURE, required: false);
            }
            // 0 passes as no unit. With units 5 and 6 in the sequence, a DIRECTION_INDEX of 7 is
            // an error.
            if (replay.DIRECTION_INDEX != 0 && directions != null && !units.Contains(replay.DIRECTION_INDEX))
                c.Report.Error(path, t.LineOf(e, "REPLAY.DIRECTION_INDEX"), $"replays story unit {replay.DIRECTION_INDEX}, which is not in the direction sequence");
            c.CheckText(path, t.LineOf(e, "REPLAY.TITLE_INDEX"), replay.TITLE_INDEX, "TITLE_INDEX");
            c.CheckText(path, t.LineOf(e, "REPLAY.EXPLANATION_INDEX"), replay.EXPLANATION_INDEX, "EXPLANATION_INDEX");
        });
        Check<AttendanceData>(c, TableManager.kPATH_ATTENDANCE, (t, d, e) =>
        {
            c.CheckText(t.File.Path, t.LineOf(e, "STRING_INDEX"), d.STRING_INDEX, "STRING_INDEX");
            CheckItems(c, t.File, e, "REWARD", d.REWARD);
        });
        LintLobbyScript(c);
    }

    public const string kITEM_ATLAS = "atlas/Item.asset";

    /// <summary>The sprite names of the item atlas; null when the tree has no such atlas (nothing to check then).</summary>
    private static HashSet<string>? ItemIcons(LintContext c)
    {
        if (!c.Tree.Exists(kITEM_ATLAS)) return null;
        try
        {
            // The atlas is parsed as JSON despite its .asset extension.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(c.Tree.Full(kITEM_ATLAS)));
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var sprite in doc.RootElement.GetProperty("sprites").EnumerateArray())
                if (sprite.TryGetProperty("name", out var name) && name.GetString() is { } text) names.Add(text);
            return names;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Reached on malformed JSON, a missing "sprites", a value of the wrong kind or a
            // failed read. The fault is reported once, and the null keeps each item from being
            // reported for a missing icon too.
            c.Report.Error(kITEM_ATLAS, 1, "the item atlas cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Loads one table and runs the callback on each of its rows; when the load gives null, the
    /// callback never runs.
    /// </summary>
    private static void Check<T>(LintContext c, string tablePath, Action<TableRows<T>, T, int> check) where T : class
    {
        var table = TableRows<T>.Load(c, FileOf(tablePath));
        if (table == null) return;
        foreach (var (record, element) in table.Rows) check(table, record, element);
    }

    private static void CheckItems(LintContext c, JsonFile file, int element, string key, List<ItemQtyData> items)
    {
        // The key path is built from the list's own key: with REWARD, the second item is looked up
        // as REWARD[1].ITEM_DESC.
        for (int i = 0; i < items.Count; i++)
            c.CheckText(file.Path, file.LineOf(element, $"{key}[{i}].ITEM_DESC"), items[i].ITEM_DESC, "ITEM_DESC");
    }

    /// <summary>Lobby lines carry one character and one text box in the story script's own format.</summary>
    private static void LintLobbyScript(LintContext c)
    {
        var path = FileOf(TableManager.kPATH_LOBBY_SCRIPT);
        if (!c.Tree.Exists(path)) return;
        var file = JsonFile.Load(c.Tree.Full(path), path);
        if (!FileChecks.IsArrayOfObjects(file, c.Report, "row")) return;
        // One log serves all rows. Take empties it after each read, so a message is always tied to
        // the row just read, and disposal removes the sink from the global log.
        using var log = new ReaderLog();
        for (int i = 0; i < file.Elements.Count; i++)
        {
            if (file.Elements[i].Kind != JsonTokenType.StartObject) continue;
            // The row is wrapped as an array of one, so its record can only be read[0]. The label
            // must be passed on, because ReaderLog drops messages that lack it.
            var read = VNScriptReader.ReadStory(file.ElementAsArray(i), log.Label);
            foreach (var (key, text) in log.Take())
                c.Report.Error(path, file.LineOf(i, key), key == null ? text : $"{key}: {text}");
            // This exit comes after Take, so complaints about a row that yields no record are
            // still reported.
            if (read.Count == 0) continue;
            var line = read[0];
            // The file's own keys are asked, since the record holds CHARACTER as a list whichever
            // form was written.
            if (file.Elements[i].Has("CHARACTER[0]"))
                c.Report.Error(path, file.LineOf(i, "CHARACTER"), "CHARACTER of a lobby line is one object, not a list; the game skips the row");
            else if (line.CHARACTER.Count > 0)
                ScriptLint.CheckCharacter(c, path, file.LineOf(i, "CHARACTER"), line.CHARACTER[0]);
            // Speaker 1 is the player, whose own name is shown, so there is no text code to look
            // up.
            if (line.SCRIPT.NAME_CODE != 1)
                c.CheckText(path, file.LineOf(i, "SCRIPT.NAME_CODE"), line.SCRIPT.NAME_CODE, "speaker NAME_CODE");
            TextChecks.CheckTexts(c.Report, file, i, "SCRIPT", l => TextChecks.Column(line.SCRIPT, l), $"lobby line {line.INDEX}");
        }
    }
}
