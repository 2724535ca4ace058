namespace ContentTools.Art;

/// <summary><c>art OUT</c>: draws every picture of the demo content into the content tree OUT.</summary>
public static class ArtCommand
{
    public const string kUSAGE = "usage: ContentTools art OUT_DIR   (draws every picture of the art list into OUT_DIR)";

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        GeneratorCommand.Run("art", kUSAGE, args, output, error, root =>
        {
            var written = ArtBook.Generate(root, output);
            long bytes = written.Sum(f => new FileInfo(Path.Combine(root, f)).Length);
            return $"{written.Count} files, {bytes / 1024.0 / 1024.0:0.0} MB";
        });
}
