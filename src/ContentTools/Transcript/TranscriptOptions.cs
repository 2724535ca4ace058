namespace ContentTools.Transcript;

/// <summary>What to play and how: the command line of "play", checked before anything runs.</summary>
public sealed class TranscriptOptions
{
    public const string kUSAGE =
        "usage: ContentTools play SCRIPT.json [--select SELECT.json] [--lang English] [--pick 2,1,…] [--auto]\n"
        + "                         [--skip-at 12,40] [--resume INDEX [--picked 3,7]] [--name NAME]";

    /// <summary>The languages a script has a column for.</summary>
    public static readonly SystemLanguage[] kLANGUAGES =
    [
        SystemLanguage.Korean, SystemLanguage.English, SystemLanguage.German, SystemLanguage.French,
        SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Indonesian, SystemLanguage.Turkish,
    ];

    private static readonly string[] kVALUE_OPTIONS = ["--select", "--lang", "--pick", "--skip-at", "--resume", "--picked", "--name"];

    public string ScriptPath = string.Empty;
    public string? SelectPath;
    public SystemLanguage Language = SystemLanguage.English;
    /// <summary>Button positions to pick, 1 = the first button offered, one per choice in order of play.</summary>
    public List<int> Picks = new();
    public bool Auto;
    /// <summary>Lines on which a skip is asked for, once each, when they are shown.</summary>
    public HashSet<int> SkipAt = new();
    /// <summary>Resume at this line instead of playing from the start.</summary>
    public int? Resume;
    /// <summary>SELECT_INDEX of each choice picked before the resumed line.</summary>
    public List<int>? Picked;
    /// <summary>The reader's name, put into every "{0}" of the played language as the story screen does.</summary>
    public string? Name;

    /// <summary>Reads the arguments after "play"; null with a message when they are not usable.</summary>
    public static TranscriptOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new TranscriptOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (options.ScriptPath.Length > 0) { error = $"more than one script given: '{options.ScriptPath}' and '{arg}'"; return null; }
                options.ScriptPath = arg;
                continue;
            }
            if (arg == "--auto") { options.Auto = true; continue; }
            if (Array.IndexOf(kVALUE_OPTIONS, arg) < 0) { error = $"unknown option '{arg}'"; return null; }
            if (i + 1 >= args.Count) { error = $"option {arg} needs a value"; return null; }
            var value = args[++i];
            switch (arg)
            {
                case "--select":
                    options.SelectPath = value;
                    break;
                case "--lang":
                    if (!TryParseLanguage(value, out options.Language))
                    {
                        error = $"unknown language '{value}'; one of {string.Join(", ", kLANGUAGES)}";
                        return null;
                    }
                    break;
                case "--pick":
                    if (!TryParseList(value, 1, out options.Picks)) { error = $"--pick takes button numbers from 1, like 2,1; got '{value}'"; return null; }
                    break;
                case "--skip-at":
                    if (!TryParseList(value, 1, out var skips)) { error = $"--skip-at takes line numbers, like 12,40; got '{value}'"; return null; }
                    options.SkipAt = skips.ToHashSet();
                    break;
                case "--resume":
                    if (!int.TryParse(value, out var resume) || resume < 1) { error = $"--resume takes a line number; got '{value}'"; return null; }
                    options.Resume = resume;
                    break;
                case "--picked":
                    if (!TryParseList(value, int.MinValue, out var picked)) { error = $"--picked takes SELECT_INDEX values, like 3,7; got '{value}'"; return null; }
                    options.Picked = picked;
                    break;
                case "--name":
                    if (string.IsNullOrWhiteSpace(value)) { error = "--name takes the reader's name"; return null; }
                    options.Name = value;
                    break;
            }
        }
        if (options.ScriptPath.Length == 0) { error = "no script given"; return null; }
        if (options.Picked != null && options.Resume == null) { error = "--picked needs --resume"; return null; }
        return options;
    }

    private static bool TryParseLanguage(string value, out SystemLanguage language)
    {
        foreach (var candidate in kLANGUAGES)
        {
            if (!string.Equals(candidate.ToString(), value, StringComparison.OrdinalIgnoreCase)) continue;
            language = candidate;
            return true;
        }
        language = SystemLanguage.English;
        return false;
    }

    private static bool TryParseList(string value, int minimum, out List<int> list)
    {
        list = new List<int>();
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, out var n) || n < minimum) return false;
            list.Add(n);
        }
        return list.Count > 0;
    }
}
