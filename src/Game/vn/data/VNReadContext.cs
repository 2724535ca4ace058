using System.Text.Json;
using Engine;

namespace Brindle;

/// <summary>
/// Where the script reader is, so that a fault names the file, the element and the key. One per file read; the
/// path is only put together when something is reported.
/// </summary>
internal sealed class VNReadContext
{
    public string File = string.Empty;
    public int Element;
    public int Problems;

    // The nested record being read ("BG", "CHARACTER" with its list position); records nest one level deep.
    private string? m_Parent;
    private int m_ParentIndex = -1;

    public VNReadContext(string file) { File = file; }

    public void Enter(string parent, int index = -1) { m_Parent = parent; m_ParentIndex = index; }

    public void Leave() { m_Parent = null; m_ParentIndex = -1; }

    public string PathOf(string key)
    {
        if (m_Parent == null) return key;
        return m_ParentIndex < 0 ? $"{m_Parent}.{key}" : $"{m_Parent}[{m_ParentIndex}].{key}";
    }

    /// <summary>A value of the wrong kind: reported, skipped, the field keeps its default.</summary>
    public void WrongType(ref Utf8JsonReader reader, string key, string expected)
    {
        Warn(key, $"expected {expected}, found {ContentJson.Describe(reader.TokenType)}; default kept");
        reader.Skip();
    }

    public void Warn(string key, string message)
    {
        Problems++;
        Log.Warning($"script '{File}': element {Element}, key '{PathOf(key)}': {message}");
    }

    public void WarnElement(string message)
    {
        Problems++;
        Log.Warning($"script '{File}': element {Element}: {message}");
    }

    public void Error(string message)
    {
        Problems++;
        Log.Error($"script '{File}': {message}");
    }
}
