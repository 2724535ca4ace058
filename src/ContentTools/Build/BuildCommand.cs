/*
 * Turns the arguments of the build command into BuildOptions and the build's outcome into an exit
 * code. Run reads every argument before it calls PackageBuilder.Build, so bad usage returns 2 with
 * nothing built. Progress goes to stdout; usage, warnings and errors go to stderr.
 */
using System.Globalization;

namespace ContentTools.Build;

/// <summary><c>build SRC OUT [--version V] [--key FILE]</c>: exit 0 when built, 1 on a build error, 2 on bad usage.</summary>
public static class BuildCommand
{
    public const string kUSAGE = "usage: ContentTools build SRC OUT [--version V] [--key FILE]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        int version = 1;
        string? keyFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--version":
                    // The bounds test must come first, since ++i then steps onto the value and
                    // keeps the loop from taking it as a positional. NumberStyles.None refuses
                    // signs and spaces, so "+2" and "-1" fail to parse; "0" parses and falls to
                    // the last test.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out version) || version <= 0)
                    {
                        stderr.WriteLine("build: --version takes a positive whole number");
                        stderr.WriteLine(kUSAGE);
                        return 2;
                    }
                    break;
                case "--key":
                    if (i + 1 >= args.Length)
                    {
                        stderr.WriteLine("build: --key takes a PEM private key file");
                        stderr.WriteLine(kUSAGE);
                        return 2;
                    }
                    keyFile = args[++i];
                    break;
                default:
                    // Only a double dash marks an option, so "-x" counts as a path.
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        stderr.WriteLine($"build: unknown option {args[i]}");
                        stderr.WriteLine(kUSAGE);
                        return 2;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        // Counted after the loop, so options may stand before, between or after SRC and OUT.
        if (positional.Count != 2)
        {
            stderr.WriteLine(kUSAGE);
            return 2;
        }
        var result = PackageBuilder.Build(new BuildOptions
        {
            Source = positional[0],
            Output = positional[1],
            Version = version,
            KeyFile = keyFile,
            Progress = stdout,
        });
        foreach (var w in result.Warnings) stderr.WriteLine("warning: " + w);
        foreach (var e in result.Errors) stderr.WriteLine("error: " + e);
        if (!result.Success) stderr.WriteLine($"build failed: {result.Errors.Count} error(s)");
        // Success means no errors, so warnings alone still give 0.
        return result.Success ? 0 : 1;
    }
}
