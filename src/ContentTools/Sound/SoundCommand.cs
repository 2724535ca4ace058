/*
 * Passes the command's arguments to GeneratorCommand.Run with a callback that generates the whole
 * book under the given root and returns a one-line summary.
 */
namespace ContentTools.Sound;

/// <summary><c>sound OUT</c>: synthesises every sound of the demo content into the content tree OUT.</summary>
public static class SoundCommand
{
    public const string kUSAGE = "usage: ContentTools sound OUT_DIR   (synthesises the music, effects and voices of the sound list into OUT_DIR)";

    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        GeneratorCommand.Run("sound", kUSAGE, args, output, error, root =>
        {
            var made = SoundBook.Generate(root, output);
            // Counts bytes written, so a sound with two paths counts twice; the cast to long keeps
            // the product and sum from overflowing int.
            long bytes = made.Sum(m => (long)m.File.Bytes.Length * m.Entry.Paths.Count);
            int files = made.Sum(m => m.Entry.Paths.Count);
            return $"{made.Count} sounds in {files} files, {bytes / 1024.0 / 1024.0:0.0} MB";
        });
}
