using BenchmarkDotNet.Attributes;
using Brindle;
using Engine;

/// <summary>
/// Painting a face into a full-height body picture, which every character of every line does: the copy of
/// the body's pixels dominates, the face loop is small.
/// </summary>
[MemoryDiagnoser]
public class CharacterFaceBenchmarks
{
    private Texture2D m_Body = null!;
    private Texture2D m_Face = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Body = new Texture2D(720, 1280, Enumerable.Repeat(new Color32(200, 150, 120, 255), 720 * 1280).ToArray(), "body");
        var face = new Color32[300 * 300];
        // A round face: opaque inside, clear outside, as the art comes.
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 300; x++)
            {
                int dx = x - 150, dy = y - 150;
                face[y * 300 + x] = dx * dx + dy * dy < 140 * 140 ? new Color32(230, 190, 170, 255) : default;
            }
        m_Face = new Texture2D(300, 300, face, "face");
    }

    [Benchmark]
    public int PaintFace()
    {
        var painted = UIBaseCharacterSlot.PaintFace(m_Body, m_Face, 0, -260);
        return painted.Width;
    }
}
