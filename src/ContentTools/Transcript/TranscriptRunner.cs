/*
 * Plays a script frame by frame on a headless host and prints the entries the player gathered. Run
 * sets up logging and the host, has the texts read into records and hands them to Play, which
 * starts the player and loops until it finishes or a reason to stop turns up. Pick writes the
 * offered buttons and the answer into the latest entry, and Format turns entries into text at the
 * end. The frame count and the default-picked lines are not reset between runs, so each play needs
 * its own runner.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.Backends;

namespace ContentTools.Transcript;

/// <summary>
/// Plays a script headless through the real player, tapping like a reader: a tap finishes what is still running,
/// the next one advances; choices are picked from the list given, the first button otherwise.
/// </summary>
public sealed class TranscriptRunner(TranscriptOptions options, TextWriter output, TextWriter error)
{
    private const string kSCRIPT_TEMPLATE = "Transcript/Script";
    private const string kSELECT_TEMPLATE = "Transcript/Select";
    private const string kSELECT_SLOT_TEMPLATE = "Transcript/SelectSlot";
    private const float kFRAME = 1f / 60f;
    // A script plays to its end in far fewer frames; past this something keeps the play from ending.
    private const int kMAX_FRAMES = 1_000_000;

    private EngineHost? m_Host;
    private int m_Frames;
    // Lines whose choice was answered with the first button for want of a --pick.
    private readonly HashSet<int> m_DefaultPicked = new();

    public int Run(string scriptText, string? selectText)
    {
        bool consoleLog = Log.WriteToConsole;
        // Passes on warnings and errors only, and to the error writer, so they don't mix with the
        // transcript.
        Action<LogLevel, string> sink = (level, text) =>
        {
            if (level >= LogLevel.Warning) error.WriteLine($"[{(level == LogLevel.Error ? "error" : "warn")}] {text}");
        };
        Log.WriteToConsole = false;
        Log.AddSink(sink);
        EngineHost.ResetAll();
        var backend = new HeadlessBackend();
        m_Host = new EngineHost(backend);
        try
        {
            var (lines, choices) = TranscriptCommand.Read(options, scriptText, selectText);
            return Play(lines, choices);
        }
        finally
        {
            // Runs after a failed play too: the player goes before its host, and the console
            // setting returns to what it was on entry.
            if (TranscriptPlayer.HasInstance) TranscriptPlayer.Instance.DisposeObject();
            EngineHost.ResetAll();
            m_Host.Dispose();
            m_Host = null;
            Log.RemoveSink(sink);
            Log.WriteToConsole = consoleLog;
        }
    }

    private int Play(List<VNStoryData> lines, List<VNSelectData>? choices)
    {
        Templates.Register(kSCRIPT_TEMPLATE, parent => LayerTemplate.Build<TranscriptScript>(kSCRIPT_TEMPLATE, parent, 10).Root);
        var slotTemplate = new Template(kSELECT_SLOT_TEMPLATE, parent =>
        {
            var slot = new SceneObject("TranscriptSelectSlot", parent);
            slot.AddComponent<TranscriptSelectSlot>();
            return slot;
        });
        Templates.Register(kSELECT_TEMPLATE, parent =>
        {
            var (root, layer) = LayerTemplate.Build<TranscriptSelect>(kSELECT_TEMPLATE, parent, 20);
            layer.m_TemplateOfSlot = slotTemplate;
            return root;
        });

        // Must come before SetEpisodeData, so that the player gets lines with the name already in
        // them.
        if (options.Name != null) PutName(lines, options.Name, options.Language);

        var player = TranscriptPlayer.Instance;
        player.Language = options.Language;
        player.OnScriptEvent<TranscriptScript>(kSCRIPT_TEMPLATE);
        player.OnSelectEvent<TranscriptSelect>(kSELECT_TEMPLATE, choices);
        player.SetEpisodeData(lines);

        string? stopped = null;
        if (options.Resume is int resume)
        {
            output.WriteLine($"> resume at {resume}" + (options.Picked == null ? "" : $", picked {string.Join(",", options.Picked)}"));
            player.PlayFollowing(resume, options.Picked, TranscriptPlayer.kSCRIPT_TYPE.Script);
            // Each line shown adds an entry, so none after the start means the asked line was not
            // found.
            if (player.Entries.Count == 0) stopped = $"the script has no line {resume}";
        }
        else
        {
            player.Play(TranscriptPlayer.kSCRIPT_TYPE.Script);
            if (player.Entries.Count == 0) stopped = "the script has no line 1";
        }
        if (options.Auto) player.Auto = kAUTO.Fast;

        int pickCursor = 0;
        var skipsDone = new HashSet<int>();
        // Each pass does one thing, then looks at the state afresh. Picks and skips run no frame
        // themselves, so the frame limit does not count them; the default-pick check and skipsDone
        // keep those from repeating endlessly.
        while (stopped == null && !player.IsFinished)
        {
            if (m_Frames > kMAX_FRAMES) { stopped = $"no end after {kMAX_FRAMES} frames"; break; }
            var select = player.m_Select as TranscriptSelect;

            if (player.State == TranscriptPlayer.kSTATE.Select)
            {
                if (select?.Offered is { } offered)
                {
                    // Cleared so that one offer is answered once; the layer sets it again when it
                    // is next given buttons.
                    select.Offered = null;
                    stopped = Pick(player, offered, ref pickCursor);
                    continue;
                }
                // With no offer waiting, taps go on only while the player still allows direction;
                // otherwise the play ends here rather than at the frame limit.
                if (!player.IsEnableDirection()) { stopped = $"line {player.GetCurrentIndex()} offers a choice with no buttons"; break; }
                Tap();
                continue;
            }

            int current = player.GetCurrentIndex();
            // Add is false on a second visit, so a branch leading back to this line does not skip
            // again.
            if (options.SkipAt.Contains(current) && skipsDone.Add(current))
            {
                player.Skip();
                continue;
            }

            // With auto on, frames run without taps and the player moves on by itself.
            if (player.Auto != kAUTO.None) Frame();
            else Tap();
        }

        // Printed for a stopped play as well, so the transcript shows how far it came.
        foreach (var entry in player.Entries) output.WriteLine(Format(entry));
        if (stopped != null)
        {
            output.WriteLine($"end: stopped, {stopped}");
            error.WriteLine($"play: stopped, {stopped}");
            return TranscriptCommand.kEXIT_STOPPED;
        }
        output.WriteLine($"end: {player.FinishedEscape}");
        return TranscriptCommand.kEXIT_FINISHED;
    }

    internal static void PutName(List<VNStoryData> lines, string name, SystemLanguage language) =>
        StoryPreview.PutName(lines, name, language);

    /// <summary>Picks the next button of the list; a message when the play cannot go on.</summary>
    private string? Pick(TranscriptPlayer player, List<VNSelectData> offered, ref int pickCursor)
    {
        // Not null here, as Play stops before its loop when there are no entries.
        var entry = player.Current!;
        entry.Choices = offered.Select((c, k) => (k + 1, c.SELECT_INDEX, player.GetLineText(c.BUTTON_INDEX))).ToList();
        if (offered.Count == 0) return $"line {entry.Index} offers a choice with no buttons";

        // With picks 2,1 the third choice finds the cursor at 2, past the list, and takes button 1
        // by default.
        bool chosen = pickCursor < options.Picks.Count;
        int number = chosen ? options.Picks[pickCursor] : 1;
        pickCursor++;
        // A branch that leads back to its own question would be answered the same way for ever.
        if (!chosen && !m_DefaultPicked.Add(entry.Index))
            return $"line {entry.Index} offers its choice again with no --pick left; the play goes round";
        // Only the upper bound needs a check: the option parser refuses numbers below 1.
        if (number > offered.Count) return $"pick {number} at line {entry.Index}, which has {offered.Count} buttons";

        var choice = offered[number - 1];
        bool ok = player.Pick(choice);
        entry.Pick = $"pick {number}{(chosen ? "" : " (first by default)")}: #{choice.SELECT_INDEX}, branch from line {choice.BUTTON_INDEX + 1}"
            + (ok ? "" : " (no such line)");
        return null;
    }

    private static string Format(TranscriptEntry entry)
    {
        // A line break in the text is written as a visible \n, which keeps the text on one output
        // line.
        var text = entry.Text.Length == 0 ? "(no text)" : entry.Text.Replace("\r", "").Replace("\n", "\\n");
        var line = $"{entry.Index} | {entry.NameCode} | {text}";
        if (entry.Choices != null)
            line += " | choices: " + string.Join("; ", entry.Choices.Select(c => $"{c.Number}) #{c.SelectIndex} {(c.Label.Length == 0 ? "(no text)" : c.Label)}"));
        if (entry.Music.Length > 0) line += $" | music {entry.Music}";
        if (entry.Background.Length > 0) line += $" | bg {entry.Background}";
        if (entry.Escape != VNStoryData.kESCAPE.None) line += $" | escape {entry.Escape}";
        if (entry.BySkip) line += " | by skip";
        if (entry.Pick != null) line += "\n  > " + entry.Pick;
        return line;
    }

    private void Frame()
    {
        m_Host!.RunFrame(kFRAME);
        m_Frames++;
    }

    /// <summary>
    /// Press and release each get their own frame, so that the host sees both; a tap therefore adds
    /// two to the frame count.
    /// </summary>
    private void Tap()
    {
        var point = new Vector2(360, 640);
        Input.FeedPointer(point, true);
        Frame();
        Input.FeedPointer(point, false);
        Frame();
    }
}
