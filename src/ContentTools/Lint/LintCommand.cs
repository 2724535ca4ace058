/*
 * Checks the arguments, runs ContentLinter with the game's console log switched off, and turns the
 * report into printed lines and an exit code. Findings go to output, while the summary and usage
 * errors go to error, so output holds nothing but findings.
 */
using Engine;

namespace ContentTools.Lint;

/// <summary>"lint CONTENT_DIR [--strict]": prints every finding as "path:line: error|warning: text".</summary>
public static class LintCommand
{
    public const int kEXIT_CLEAN = 0;
    public const int kEXIT_FAULTS = 1;
    /// <summary>
    /// Also returned when the folder doesn't exist or can't be read, so a run that checked nothing
    /// differs from one that found faults.
    /// </summary>
    public const int kEXIT_USAGE = 2;
    public const string kUSAGE = "usage: ContentTools lint CONTENT_DIR [--strict]   (--strict: warnings fail too)";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? root = null;
        bool strict = false;
        foreach (var arg in args)
        {
            // The flag may stand before or after the folder; a second folder is rejected as
            // unexpected.
            if (arg == "--strict") strict = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal) || root != null)
            {
                error.WriteLine($"lint: unexpected argument '{arg}'");
                error.WriteLine(kUSAGE);
                return kEXIT_USAGE;
            }
            else root = arg;
        }
        if (root == null)
        {
            error.WriteLine("lint: no content folder given");
            error.WriteLine(kUSAGE);
            return kEXIT_USAGE;
        }
        if (!Directory.Exists(root))
        {
            error.WriteLine($"lint: '{root}' is not a folder");
            return kEXIT_USAGE;
        }

        LintReport report;
        // The game's readers log what they find as well; the linter reports it with lines, so the log stays quiet.
        bool console = Log.WriteToConsole;
        // The setting is static and outlives this call, so the finally block puts the caller's
        // value back even when linting throws.
        Log.WriteToConsole = false;
        try { report = ContentLinter.Lint(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"lint: cannot read '{root}': {e.Message}");
            return kEXIT_USAGE;
        }
        finally { Log.WriteToConsole = console; }

        foreach (var message in report.Sorted()) output.WriteLine(message.Format(root));
        error.WriteLine($"lint: {report.ErrorCount} error(s), {report.WarningCount} warning(s)");
        if (report.ErrorCount > 0) return kEXIT_FAULTS;
        // Reached only without errors: two warnings give 0 normally and 1 with --strict.
        return strict && report.WarningCount > 0 ? kEXIT_FAULTS : kEXIT_CLEAN;
    }
}
