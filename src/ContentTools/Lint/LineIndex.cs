/*
 * Notes where each line starts in one pass, then finds lines by binary search.
 */
namespace ContentTools.Lint;

/// <summary>Byte offset to 1-based line number for one file.</summary>
internal sealed class LineIndex
{
    private readonly List<int> m_Starts = new() { 0 };

    public LineIndex(ReadOnlySpan<byte> text)
    {
        for (int i = 0; i < text.Length; i++)
            if (text[i] == (byte)'\n') m_Starts.Add(i + 1);
    }

    public int LineOf(long offset)
    {
        int i = m_Starts.BinarySearch((int)Math.Clamp(offset, 0, int.MaxValue));
        return i >= 0 ? i + 1 : ~i;
    }
}
