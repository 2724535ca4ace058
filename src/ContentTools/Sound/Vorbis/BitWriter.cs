namespace ContentTools.Sound.Vorbis;

/// <summary>Vorbis packs values least significant bit first, filling each byte from its low end.</summary>
internal sealed class BitWriter
{
    private readonly List<byte> m_Bytes = new(4096);
    private ulong m_Acc;
    private int m_AccBits;

    public void Write(uint value, int bits)
    {
        if (bits == 0) return;
        ulong masked = bits == 32 ? value : value & ((1u << bits) - 1);
        m_Acc |= masked << m_AccBits;
        m_AccBits += bits;
        while (m_AccBits >= 8)
        {
            m_Bytes.Add((byte)m_Acc);
            m_Acc >>= 8;
            m_AccBits -= 8;
        }
    }

    public void WriteBit(bool bit) => Write(bit ? 1u : 0u, 1);

    /// <summary>A Huffman code word goes out from its root end: the decoder walks the tree one bit at a time.</summary>
    public void WriteCode(uint code, int length)
    {
        for (int i = length - 1; i >= 0; i--) Write((code >> i) & 1, 1);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) Write(b, 8);
    }

    public byte[] ToArray()
    {
        var result = new byte[m_Bytes.Count + (m_AccBits > 0 ? 1 : 0)];
        m_Bytes.CopyTo(result);
        if (m_AccBits > 0) result[^1] = (byte)m_Acc;
        return result;
    }
}
