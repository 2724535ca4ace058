using System.Text.Json;
using ContentTools.Lint;
using ContentTools.Transcript;
using Xunit;

namespace ContentTools.Tests;

/// <summary>
/// The demo game's own content in content/: it lints clean, and every story unit of its direction sequence plays
/// to its end in every language, down every button of its first choice, with names that end in a vowel, in a
/// consonant and in ㄹ — no line left with a "{0}" or an unresolved particle.
/// </summary>
public class DemoContentTests
{
    private static readonly string? s_Content = FindContent();

    private static string? FindContent()
    {
        var root = typeof(DemoContentTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "RepositoryRoot")?.Value;
        var content = root == null ? null : Path.Combine(root, "content");
        return content != null && Directory.Exists(Path.Combine(content, "Scripts")) ? content : null;
    }

    public static TheoryData<string> Units()
    {
        var data = new TheoryData<string>();
        if (s_Content == null) return data;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_Content, "Scripts", "DIRECTION_SEQ.json")));
        foreach (var row in doc.RootElement.EnumerateArray())
            data.Add(row.GetProperty("DIRECTION_FILE").GetString()!);
        return data;
    }

    [SkippableFact]
    public void The_demo_content_lints_without_errors()
    {
        Skip.If(s_Content == null, "no content/ tree beside the solution");
        var report = ContentLinter.Lint(s_Content);
        Assert.True(report.ErrorCount == 0, string.Join("\n", report.Sorted().Where(m => m.Severity == LintSeverity.Error).Take(20)));
    }

    [SkippableTheory]
    [MemberData(nameof(Units))]
    public void Every_unit_plays_to_its_end_in_every_language(string unit)
    {
        Skip.If(s_Content == null, "no content/ tree beside the solution");
        var script = Path.Combine(s_Content, "Scripts", "Story", unit + ".json");
        var select = Path.Combine(s_Content, "Scripts", "SELECT.json");
        var failures = new List<string>();
        foreach (var language in TranscriptOptions.kLANGUAGES)
        {
            string[] names = language == SystemLanguage.Korean ? ["민준", "수지", "하늘"] : ["Alex"];
            foreach (var name in names)
            {
                foreach (var pick in new[] { "1", "2" })
                {
                    var output = new StringWriter();
                    var error = new StringWriter();
                    int code = TranscriptCommand.Run([script, "--select", select, "--lang", language.ToString(), "--name", name, "--pick", pick], output, error);
                    var text = output.ToString();
                    if (code != 0) failures.Add($"{language} {name} pick {pick}: exit {code}: {error.ToString().Trim()}");
                    else if (text.Contains("{0}", StringComparison.Ordinal)) failures.Add($"{language} {name} pick {pick}: a line still says {{0}}");
                    else if (language == SystemLanguage.Korean && System.Text.RegularExpressions.Regex.IsMatch(text, @"\((으|이|을|은|과|아)\)|을\(를\)|이\(가\)|은\(는\)|과\(와\)"))
                        failures.Add($"{language} {name} pick {pick}: an unresolved particle");
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }
}
