namespace Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: preferences, window state, screenshots and
/// cached content all go through here, so a crash or a full disk mid-write keeps the previous file intact.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the disk
    /// and renames it over the target (creating the folder if needed). Throws the usual
    /// <see cref="IOException"/> / <see cref="UnauthorizedAccessException"/> on failure, after removing the
    /// temporary file.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A name of its own per write: two writers of the same file must not share (and tear) one temporary file.
        var tmp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power cut leaves an empty file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the write's own error is the one to report */ }
    }
}
