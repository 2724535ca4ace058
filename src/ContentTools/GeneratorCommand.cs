namespace ContentTools;

/// <summary>
/// The shape every content generator command shares: one output folder, made if missing; a summary line on
/// success; a write failure reported with the folder (exit 1); anything else on the command line is a usage
/// error (exit 2).
/// </summary>
internal static class GeneratorCommand
{
    public static int Run(string name, string usage, string[] args, TextWriter output, TextWriter error, Func<string, string> generate)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine(usage);
            return 2;
        }
        var root = args[0];
        try
        {
            Directory.CreateDirectory(root);
            output.WriteLine($"{name}: {generate(root)} in {Path.GetFullPath(root)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{name}: cannot write to '{root}': {e.Message}");
            return 1;
        }
    }
}
