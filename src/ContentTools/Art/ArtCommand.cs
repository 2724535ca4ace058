namespace ContentTools.Art;

/// <summary><c>art OUT</c>: draws every picture of the demo content into the content tree OUT.</summary>
public static class ArtCommand
{
    public const string kUSAGE = "usage: ContentTools art OUT_DIR   (draws every picture of the art list into OUT_DIR)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine(kUSAGE);
            return 2;
        }
        var root = args[0];
        try
        {
            Directory.CreateDirectory(root);
            var written = ArtBook.Generate(root, output);
            long bytes = written.Sum(f => new FileInfo(Path.Combine(root, f)).Length);
            output.WriteLine($"art: {written.Count} files, {bytes / 1024.0 / 1024.0:0.0} MB in {Path.GetFullPath(root)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"art: cannot write to '{root}': {e.Message}");
            return 1;
        }
    }
}
