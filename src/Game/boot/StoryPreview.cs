using Brindle;
using Engine;

/// <summary>
/// Plays one story script without a lobby or content packages: either in a start scene of its own (no server),
/// or inside the running game, over whatever is on screen. The story layers come from the story templates and
/// the script, with real taps and choices.
/// Pictures come from the application's resources. A names table beside the script ("demo_STRING.json" next
/// to "demo.json") gives the speakers' names, and a choice table beside it ("demo_SELECT.json") is used when
/// none is named. At the end a card says so and offers to leave; the back key leaves at any time.
/// </summary>
public static class StoryPreview
{
    public const string kSELECT_SUFFIX = "_SELECT";
    public const string kNAMES_SUFFIX = "_STRING";
    public const string kDEMO_SCRIPT = "Scripts/Story/demo";
    /// <summary>A tour of every story layer and effect, for checking them by eye.</summary>
    public const string kLAYERS_SCRIPT = "Scripts/Story/layers";
    public const string kTEXT_NOT_LOADED = "The story could not be loaded";
    public const string kSERVER_TEXT_PATH = "Scripts/STRING_SERVER";

    /// <summary>
    /// Builds the scene and starts the play. <paramref name="scriptPath"/> is a file, or a resource path like
    /// "Scripts/Story/demo"; <paramref name="language"/> a language name ("Korean"), the game's current language
    /// when absent. False (logged, with a card saying so) when the script gives no line to play. With no title
    /// to go back to, leaving the story closes the application.
    /// </summary>
    public static bool Start(string scriptPath, string? selectPath = null, string? language = null)
    {
        GameBoot.BuildStartScene();
        return Play(scriptPath, selectPath, language, Application.Quit, UIStoryPreview.kTEXT_CLOSE, askBeforeLeaving: false);
    }

    /// <summary>
    /// Pushes the story layers and the end card into the running scene and starts the play. Leaving (the end
    /// card's button, or the back key, asked first when <paramref name="askBeforeLeaving"/>) runs
    /// <paramref name="onLeave"/>, which is expected to call <see cref="Stop"/>. A play still running is stopped first.
    /// </summary>
    public static bool Play(string scriptPath, string? selectPath, string? language, Action onLeave, string leaveCaption, bool askBeforeLeaving)
    {
        if (IsPlaying) Stop();
        StoryTemplates.RegisterScript<StoryPreviewScript>();
        StoryTemplates.RegisterSelect<UIBaseSelect, StoryPreviewSelectSlot>();
        StoryTemplates.RegisterPreview();
        // With content packages at hand (a loose content tree given by --content), a content script shows the
        // content's own pictures and speaker names; otherwise the application's resources stand in.
        bool fromPackages = ResourceManager.BundleSource is FolderBundleObjectSource { IsSourceTree: true } tree
            ? tree.IsLoaded("scripts")
            : BundleManager.HasInstance && BundleManager.Instance.IsLoaded("scripts");
        VNTools.ResourcePath = fromPackages ? VNTools.kRESOURCE_PATH.AseetBundle : VNTools.kRESOURCE_PATH.ResourcesFolder;

        var game = GameManager.Instance;
        var player = StoryPreviewPlayer.Instance;
        player.Language = ParseLanguage(language);
        var lines = ReadScript(scriptPath, out string? scriptFile);
        if (!string.IsNullOrEmpty(PlayerName)) PutName(lines, PlayerName, player.Language);
        var choices = ReadChoices(selectPath, scriptPath, scriptFile);
        LoadNames(scriptPath, scriptFile, player.Language);
        if (fromPackages) LoadServerTexts(player.Language);

        player.OnBackgroundEvent<UIBaseBackground>(Constants.kPREFAB_UI_STORY_BACKGROUND);
        player.OnCharacterEvent<UICharacter>(Constants.kPREFAB_UI_STORY_CHARACTER);
        UICharacterSlot.IsTyping = static () => StoryPreviewPlayer.HasInstance && StoryPreviewPlayer.Instance.GetIsScriptDirection();
        player.OnIllustEvent<UIBaseIllust>(Constants.kPREFAB_UI_STORY_ILLUST);
        player.OnScreenEffectEvent<UIBaseScreenEffect>(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT);
        player.OnScriptEvent<StoryPreviewScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        player.OnSelectEvent<UIBaseSelect>(Constants.kPREFAB_UI_STORY_SELECT, choices);
        var card = game.Push<UIStoryPreview>(StoryTemplates.kPREVIEW_TEMPLATE);
        card?.SetLeave(onLeave, leaveCaption, askBeforeLeaving);

        if (lines.Count == 0)
        {
            SDebug.LogError($"story preview: '{scriptPath}' gives no line to play");
            player.ShowEnd(kTEXT_NOT_LOADED, scriptPath);
            return false;
        }
        player.SetEpisodeData(lines);
        player.Auto = kAUTO.None;
        player.Play(StoryPreviewPlayer.kSCRIPT_TYPE.Script);
        SDebug.Log($"story preview: playing '{scriptPath}' ({lines.Count} lines, {choices?.Count ?? 0} choices) in {player.Language}");
        return true;
    }

    /// <summary>The reader's name for the lines' "{0}"; none leaves "{0}" as written.</summary>
    public static string? PlayerName;

    /// <summary>
    /// Puts the reader's name into every "{0}" of the played language and, in Korean, fixes the particles written
    /// after it ("{0}(이)가"), as the story screen does with the player's name.
    /// </summary>
    public static void PutName(List<VNStoryData> lines, string name, SystemLanguage language)
    {
        foreach (var line in lines)
        {
            var text = line.SCRIPT.GetScript(language);
            if (!text.Contains("{0}", StringComparison.Ordinal)) continue;
            text = text.Replace("{0}", name, StringComparison.Ordinal);
            if (language == SystemLanguage.Korean) text = Josa.Instance.Replace(text);
            line.SCRIPT.SetScript(language, text);
        }
    }

    /// <summary>Whether a play's layers are up.</summary>
    public static bool IsPlaying => StoryPreviewPlayer.HasInstance || (GameManager.HasInstance && GameManager.Instance.HasKey<UIStoryPreview>());

    /// <summary>Takes the story layers and the end card away; the rest of the scene stays as it was.</summary>
    public static void Stop()
    {
        // The player pops the layers it pushed and goes with them; the next play starts from a fresh one.
        if (StoryPreviewPlayer.HasInstance) StoryPreviewPlayer.Instance.DisposeObject();
        if (GameManager.HasInstance) GameManager.Instance.Pop<UIStoryPreview>();
    }

    private static SystemLanguage ParseLanguage(string? language)
    {
        var name = string.IsNullOrWhiteSpace(language) ? LocalizationSettings.Instance.GetCurrentLanguage() : language.Trim();
        if (Enum.TryParse<SystemLanguage>(name, true, out var parsed) && Enum.IsDefined(parsed) && parsed != SystemLanguage.Unknown)
            return parsed;
        SDebug.LogWarning($"story preview: no language '{name}'; the story is shown in English");
        return SystemLanguage.English;
    }

    /// <summary>The script's lines; none (logged) when it cannot be found or read.</summary>
    private static List<VNStoryData> ReadScript(string path, out string? file)
    {
        var text = ReadText(path, out file);
        if (text == null)
        {
            SDebug.LogError($"story preview: no script at '{path}' (neither a file nor a resource)");
            return new List<VNStoryData>();
        }
        return VNScriptReader.ReadStory(text, file ?? path);
    }

    /// <summary>The named choice table, else the one beside the script, else none.</summary>
    private static List<VNSelectData>? ReadChoices(string? selectPath, string scriptPath, string? scriptFile)
    {
        if (selectPath != null)
        {
            var named = ReadText(selectPath, out var file);
            if (named != null) return VNScriptReader.ReadSelect(named, file ?? selectPath);
            SDebug.LogError($"story preview: no choice table at '{selectPath}'; the story plays without choices");
            return null;
        }
        var beside = ReadBeside(scriptPath, scriptFile, kSELECT_SUFFIX, out var besideName);
        return beside == null ? null : VNScriptReader.ReadSelect(beside, besideName);
    }

    /// <summary>Puts the speakers' names from the table beside the script among the local texts, in the play's language.</summary>
    private static void LoadNames(string scriptPath, string? scriptFile, SystemLanguage language)
    {
        var json = ReadBeside(scriptPath, scriptFile, kNAMES_SUFFIX, out var name);
        if (json == null) return;
        // Read apart and then copied over: a second play brings the same codes again, which the reader refuses
        // to add to a map that already has them.
        var names = new Dictionary<int, string>();
        TextTableReader.Load(json, name, language.ToString().ToUpperInvariant(), names);
        var texts = TextManager.Instance.m_DicLocalText;
        foreach (var (code, text) in names) texts[code] = text;
    }

    /// <summary>The content's server texts (speaker names among them) in the play's language.</summary>
    private static void LoadServerTexts(SystemLanguage language)
    {
        var json = ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, kSERVER_TEXT_PATH);
        if (json == null)
        {
            SDebug.LogWarning($"story preview: the content has no {kSERVER_TEXT_PATH}; speakers are shown without names");
            return;
        }
        var texts = new Dictionary<int, string>();
        TextTableReader.Load(json, kSERVER_TEXT_PATH, language.ToString().ToUpperInvariant(), texts);
        var bundle = TextManager.Instance.m_DicBundleText;
        bundle.Clear();
        foreach (var (code, text) in texts) bundle[code] = text;
    }

    private static string? ReadBeside(string scriptPath, string? scriptFile, string suffix, out string name)
    {
        if (scriptFile != null)
        {
            var dir = Path.GetDirectoryName(scriptFile) ?? ".";
            name = Path.Combine(dir, Path.GetFileNameWithoutExtension(scriptFile) + suffix + ".json");
            return File.Exists(name) ? ReadFile(name) : null;
        }
        name = scriptPath + suffix;
        // Quietly: a script without a table beside it is normal.
        return Engine.Resources.Resolve(name, [".json"]) == null ? null : Engine.Resources.LoadText(name);
    }

    /// <summary>A file's text when <paramref name="path"/> names a file, else the resource's; null when neither exists.</summary>
    private static string? ReadText(string path, out string? file)
    {
        file = null;
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (File.Exists(path))
        {
            file = path;
            return ReadFile(path);
        }
        if (Engine.Resources.Resolve(path, [".json"]) != null) return Engine.Resources.LoadText(path);
        // A content path ("Scripts/Story/ep01") read from the loaded packages.
        return ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, path);
    }

    private static string? ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogError($"story preview: '{path}' cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// The script player of the preview: real taps, no sound, no server. The text is the play's language; the end
/// of the episode shows the end card and holds every further tap.
/// </summary>
public sealed class StoryPreviewPlayer : VNScriptManager<StoryPreviewPlayer>
{
    public SystemLanguage Language = SystemLanguage.English;
    public bool IsFinished;
    public VNStoryData.kESCAPE FinishedEscape;

    public override void UpdateApplicationFocus(bool active) { }

    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp)
    {
        if (IsFinished) return;
        IsFinished = true;
        FinishedEscape = escapeType;
        ShowEnd(StoryTemplates.kTEXT_THE_END);
    }

    public void ShowEnd(string title, string detail = "")
    {
        var card = GameManager.Instance.GetObject<UIStoryPreview>();
        if (card == null) SDebug.LogWarning($"story preview: no end card layer for '{title}'");
        else card.ShowEnd(title, detail);
    }

    // The preview loads no sound packages: music and effects named by the script are left out.
    public override void PlayBGM(VNSoundData data) { }
    public override void PlayEffect(VNSoundData data) { }
    public override void UpdateToNext() { }

    public override bool OnTouchIgnore() => IsFinished || GameManager.Instance.IsActivePopup();

    protected override string GetText(VNScriptData data) => data.GetScript(Language);
}

/// <summary>The text box in the preview's language.</summary>
public sealed class StoryPreviewScript : UIBaseScript
{
    protected override string GetText() =>
        m_Data == null || !StoryPreviewPlayer.HasInstance ? string.Empty : m_Data.GetScript(StoryPreviewPlayer.Instance.Language);
}

/// <summary>A choice button showing its label line in the preview's language.</summary>
public sealed class StoryPreviewSelectSlot : StorySelectSlot
{
    protected override string GetButtonText(VNSelectData data) =>
        StoryPreviewPlayer.HasInstance ? StoryPreviewPlayer.Instance.GetText(data.BUTTON_INDEX) : string.Empty;
}
