using System.Globalization;
using System.Text.Json;
using Brindle;

namespace ContentTools.Lint;

/// <summary>What the direction sequence says about a script: how the game's end-of-episode handling treats it.</summary>
internal enum ScriptUse { Unnamed, Prologue, Other }

/// <summary>
/// One story script: every line as the game's reader gets it, numbered 1, 2, 3…, with the pictures, sounds and
/// texts it names present, and with choices, branch tags and ESCAPE lines that the player can actually follow.
/// </summary>
internal sealed class ScriptLint
{
    private sealed record Line(VNStoryData Data, int Element, bool IsObject)
    {
        public int Tag => Data.SCRIPT.SELECT_TYPE;
    }

    private readonly LintContext m_Context;
    private readonly LintReport m_Report;
    private readonly JsonFile m_File;
    private readonly ChoiceTable m_Choices;
    private readonly ScriptUse m_Use;
    private readonly List<Line> m_Lines = new();
    private readonly Dictionary<int, int> m_PositionOfIndex = new();

    private ScriptLint(LintContext context, JsonFile file, ChoiceTable choices, ScriptUse use)
    {
        m_Context = context;
        m_Report = context.Report;
        m_File = file;
        m_Choices = choices;
        m_Use = use;
    }

    public static void Lint(LintContext context, string path, ChoiceTable choices, ScriptUse use)
    {
        var file = JsonFile.Load(context.Tree.Full(path), path);
        if (!FileChecks.IsArrayOfObjects(file, context.Report, "line")) return;
        var lint = new ScriptLint(context, file, choices, use);
        lint.Read();
        lint.CheckNumbers();
        foreach (var line in lint.m_Lines)
            if (line.IsObject) lint.CheckLine(line);
        lint.CheckChoices();
        lint.CheckEscapes();
    }

    private int LineOf(Line line, string? key = null) => m_File.LineOf(line.Element, key);

    private static string Number(int index) => index.ToString(CultureInfo.InvariantCulture);

    private void Read()
    {
        using var log = new ReaderLog();
        for (int i = 0; i < m_File.Elements.Count; i++)
        {
            if (m_File.Elements[i].Kind != JsonTokenType.StartObject)
            {
                // The game keeps the place of a broken line with a blank one, so the numbering still counts it.
                m_Lines.Add(new Line(new VNStoryData(), i, false));
                continue;
            }
            var read = VNScriptReader.ReadStory(m_File.ElementAsArray(i), log.Label);
            foreach (var (key, text) in log.Take())
                m_Report.Error(m_File.Path, m_File.LineOf(i, key), key == null ? text : $"{key}: {text}");
            var line = new Line(read.Count > 0 ? read[0] : new VNStoryData(), i, true);
            m_Lines.Add(line);
            m_PositionOfIndex.TryAdd(line.Data.INDEX, m_Lines.Count - 1);
        }
    }

    /// <summary>
    /// The player steps from INDEX n to n + 1 and the game also reaches line n as element n − 1, so the numbers
    /// must run 1, 2, 3… in file order. After a fault the count goes on from the number found, or from the file
    /// position when that fits, so one stray line gives one message.
    /// </summary>
    private void CheckNumbers()
    {
        int expected = 1;
        for (int p = 0; p < m_Lines.Count; p++)
        {
            var line = m_Lines[p];
            if (!line.IsObject) { expected++; continue; }
            int index = line.Data.INDEX;
            // A number that fits its place in the file is right again, whatever came before it.
            bool fits = index == expected || index == p + 1;
            if (!m_File.Elements[line.Element].Has("INDEX"))
                m_Report.Error(m_File.Path, LineOf(line), $"line has no INDEX; expected {expected}");
            else if (!fits)
                m_Report.Error(m_File.Path, LineOf(line, "INDEX"),
                    $"INDEX is {index}, expected {expected}: line numbers run 1, 2, 3… in file order");
            expected = index > 0 ? index + 1 : expected + 1;
        }
    }

    private void CheckLine(Line line)
    {
        var d = line.Data;
        var path = m_File.Path;
        var c = m_Context;
        c.CheckAsset(path, LineOf(line, "BG.IMAGE_NAME"), AssetFolder.Background, d.BG.IMAGE_NAME, AssetFolder.kPICTURE);
        c.CheckAsset(path, LineOf(line, "SCREEN_EFFECT.IMAGE_NAME"), AssetFolder.ScreenEffect, d.SCREEN_EFFECT.IMAGE_NAME, AssetFolder.kPICTURE);
        for (int i = 0; i < d.ILLUST.Count; i++)
        {
            var illust = d.ILLUST[i];
            if (!Enum.IsDefined(illust.TYPE))
            {
                m_Report.Error(path, LineOf(line, $"ILLUST[{i}].TYPE"), $"illustration TYPE {(int)illust.TYPE} is not 0 (picture), 1 (cut scene) or 2 (video)");
                continue;
            }
            var extension = illust.TYPE == VNIllustData.kTYPE.Video ? AssetFolder.kVIDEO : AssetFolder.kPICTURE;
            c.CheckAsset(path, LineOf(line, $"ILLUST[{i}].IMAGE_NAME"), AssetFolder.Illust, illust.IMAGE_NAME, extension);
        }
        for (int i = 0; i < d.CHARACTER.Count; i++)
            CheckCharacter(c, path, LineOf(line, $"CHARACTER[{i}]"), d.CHARACTER[i]);
        // "1" is the order to fade out, not a name.
        if (d.SOUND.BGM != "1") c.CheckAsset(path, LineOf(line, "SOUND.BGM"), AssetFolder.Music, d.SOUND.BGM, AssetFolder.kMUSIC);
        if (d.SOUND.SFX != "1") c.CheckAsset(path, LineOf(line, "SOUND.SFX"), AssetFolder.Effect, d.SOUND.SFX, AssetFolder.kSOUND);
        c.CheckAsset(path, LineOf(line, "SOUND.VOICE"), AssetFolder.Voice, d.SOUND.VOICE, AssetFolder.kSOUND);
        // 1 is the player, whose own name is shown.
        if (d.SCRIPT.NAME_CODE != 1) c.CheckText(path, LineOf(line, "SCRIPT.NAME_CODE"), d.SCRIPT.NAME_CODE, "speaker NAME_CODE");
        TextChecks.CheckTexts(m_Report, m_File, line.Element, "SCRIPT", l => TextChecks.Column(d.SCRIPT, l), $"line {Number(d.INDEX)}");
        if (!Enum.IsDefined(d.ESCAPE))
            m_Report.Error(path, LineOf(line, "ESCAPE"), $"ESCAPE {(int)d.ESCAPE} is not 0 (none), 1 (prologue) or 2 (failure)");
    }

    /// <summary>The body picture is needed; without the face picture the plain body is shown, which is rarely meant.</summary>
    public static void CheckCharacter(LintContext c, string path, int line, VNCharacterData character)
    {
        if (character.CODE == 0)
        {
            c.Report.Error(path, line, "character has no CODE");
            return;
        }
        var folder = $"Char_{Number(character.CODE)}/";
        c.CheckAsset(path, line, AssetFolder.Character, folder + "body_" + Number(character.BODY), AssetFolder.kPICTURE);
        c.CheckAsset(path, line, AssetFolder.Character, folder + "face_" + Number(character.FACE), AssetFolder.kPICTURE, required: false);
    }

    private int? PositionOf(int index) => m_PositionOfIndex.TryGetValue(index, out var p) ? p : null;

    /// <summary>
    /// The layout the player walks: the offering line, then per button its label line (INDEX = BUTTON_INDEX) and its
    /// branch, all with the branch's own non-zero tag, then the common continuation with tag 0.
    /// </summary>
    private void CheckChoices()
    {
        var path = m_File.Path;
        var covered = new bool[m_Lines.Count];
        var tablePath = m_Choices.File?.Path ?? ContentTree.kSELECT;
        for (int p = 0; p < m_Lines.Count; p++)
        {
            var offer = m_Lines[p];
            int group = offer.Data.SELECT.GROUP_CODE;
            if (!offer.IsObject || group == 0) continue;
            m_Choices.Offered.Add(group);
            var buttons = m_Choices.Group(group);
            int offerIndex = offer.Data.INDEX;
            if (buttons.Count == 0)
            {
                m_Report.Error(path, LineOf(offer, "SELECT.GROUP_CODE"), $"choice group {group} has no buttons in {tablePath}");
                continue;
            }
            if (offer.Data.ESCAPE != VNStoryData.kESCAPE.None)
                m_Report.Error(path, LineOf(offer, "ESCAPE"), $"line {offerIndex} offers choice group {group} and also ends the play (ESCAPE); no branch can follow");

            // The branches run from the offering line to the first line with tag 0.
            int end = p + 1;
            if (offer.Tag == 0)
                while (end < m_Lines.Count && m_Lines[end].Tag != 0) end++;

            var labelOfTag = new Dictionary<int, (int Position, VNSelectData Button)>();
            var labels = new HashSet<int>();
            foreach (var button in buttons)
            {
                var b = button.Data;
                int tableLine = m_Choices.LineOf(button, "BUTTON_INDEX");
                var found = PositionOf(b.BUTTON_INDEX);
                if (found is not int labelPos)
                {
                    m_Report.Error(tablePath, tableLine, $"BUTTON_INDEX {b.BUTTON_INDEX} of choice group {group} names no line of {path}");
                    continue;
                }
                if (labelPos <= p)
                {
                    m_Report.Error(tablePath, tableLine,
                        $"BUTTON_INDEX {b.BUTTON_INDEX} of choice group {group} is not after line {offerIndex} of {path}, which offers it");
                    continue;
                }
                if (!labels.Add(labelPos))
                {
                    m_Report.Error(tablePath, tableLine, $"BUTTON_INDEX {b.BUTTON_INDEX} is the label of another button of choice group {group} too");
                    continue;
                }
                var label = m_Lines[labelPos];
                var next = PositionOf(b.BUTTON_INDEX + 1);
                if (next is not int nextPos)
                {
                    m_Report.Error(path, LineOf(label), $"the branch of button {b.SELECT_INDEX} (choice group {group}) starts at line {b.BUTTON_INDEX + 1}, which does not exist");
                }
                else if (offer.Tag == 0 && label.Tag != 0 && m_Lines[nextPos].Tag != 0 && m_Lines[nextPos].Tag != label.Tag)
                {
                    m_Report.Error(path, LineOf(label),
                        $"the branch of button {b.SELECT_INDEX} (choice group {group}) is empty: line {b.BUTTON_INDEX + 1} already carries SELECT_TYPE {m_Lines[nextPos].Tag}; picking it plays another branch");
                }
                if (offer.Tag != 0) continue; // a choice inside a branch follows that branch's tag
                if (label.Tag == 0)
                {
                    m_Report.Error(path, LineOf(label, "SCRIPT.SELECT_TYPE"),
                        $"line {b.BUTTON_INDEX} is the label of button {b.SELECT_INDEX} (choice group {group}) but has SELECT_TYPE 0; a label carries its branch's tag");
                    continue;
                }
                if (labelOfTag.TryGetValue(label.Tag, out var other))
                {
                    m_Report.Error(path, LineOf(label, "SCRIPT.SELECT_TYPE"),
                        $"line {b.BUTTON_INDEX} carries SELECT_TYPE {label.Tag}, the tag of button {other.Button.SELECT_INDEX}'s branch too; the two branches run together");
                    continue;
                }
                labelOfTag[label.Tag] = (labelPos, b);
                if (labelPos >= end)
                    m_Report.Warning(path, LineOf(label),
                        $"label of button {b.SELECT_INDEX} (choice group {group}) comes after the common continuation at line {LineIndexAt(end)}");
            }

            if (offer.Tag != 0) continue;
            for (int q = p + 1; q < end; q++)
            {
                covered[q] = true;
                var line = m_Lines[q];
                if (!labelOfTag.TryGetValue(line.Tag, out var label))
                {
                    if (q == p + 1 || m_Lines[q - 1].Tag != line.Tag)
                        m_Report.Warning(path, LineOf(line, "SCRIPT.SELECT_TYPE"),
                            $"SELECT_TYPE {line.Tag} matches no button of choice group {group} (line {offerIndex}); these lines are never played");
                }
                else if (q < label.Position && (q == p + 1 || m_Lines[q - 1].Tag != line.Tag))
                {
                    m_Report.Warning(path, LineOf(line, "SCRIPT.SELECT_TYPE"),
                        $"line {line.Data.INDEX} comes before the label of its branch (line {label.Button.BUTTON_INDEX}); it is never played");
                }
            }
        }

        for (int q = 0; q < m_Lines.Count; q++)
        {
            var line = m_Lines[q];
            if (!line.IsObject || line.Tag == 0 || covered[q]) continue;
            if (q > 0 && !covered[q - 1] && m_Lines[q - 1].Tag == line.Tag) continue;
            m_Report.Error(path, LineOf(line, "SCRIPT.SELECT_TYPE"),
                $"line {line.Data.INDEX} has SELECT_TYPE {line.Tag} but no choice leads to it; a branch needs a line that offers it");
        }
    }

    private string LineIndexAt(int position) =>
        position < m_Lines.Count ? Number(m_Lines[position].Data.INDEX) : "the end";

    /// <summary>
    /// An ESCAPE ends the play on the next advance, so a line right after it in the same run (same tag) is never
    /// shown; only the prologue passes over its prologue escapes.
    /// </summary>
    private void CheckEscapes()
    {
        var path = m_File.Path;
        for (int p = 0; p < m_Lines.Count; p++)
        {
            var line = m_Lines[p];
            var escape = line.Data.ESCAPE;
            if (!line.IsObject || escape == VNStoryData.kESCAPE.None || !Enum.IsDefined(escape)) continue;
            bool passedOver = escape == VNStoryData.kESCAPE.Prologue && m_Use == ScriptUse.Prologue;
            if (escape == VNStoryData.kESCAPE.Prologue && m_Use == ScriptUse.Other)
                m_Report.Warning(path, LineOf(line, "ESCAPE"),
                    $"line {line.Data.INDEX} has a prologue ESCAPE, but no prologue unit plays this script; it ends the episode like any ESCAPE");
            if (passedOver || p + 1 >= m_Lines.Count) continue;
            var next = m_Lines[p + 1];
            if (next.Tag == line.Tag && line.Data.SELECT.GROUP_CODE == 0)
                m_Report.Warning(path, LineOf(line, "ESCAPE"),
                    $"line {line.Data.INDEX} ends the play (ESCAPE), so line {next.Data.INDEX} after it is never played");
        }
    }
}
