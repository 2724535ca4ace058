namespace ContentTools.Sound.Vorbis;

/// <summary>Lays packets out in Ogg pages (one logical stream), with the page checksum the container asks for.</summary>
internal sealed class OggWriter
{
    private const int kPAGE_TARGET = 4096;

    private readonly MemoryStream m_Out = new();
    private readonly uint m_Serial;
    private uint m_Sequence;
    private readonly List<byte> m_Body = new();
    private readonly List<byte> m_Lacing = new();
    private bool m_PageContinues;   // the page opens with the tail of a packet from the page before
    private bool m_First = true;
    private long m_Granule = -1;    // -1: no packet ends on the page yet

    private static readonly uint[] s_Crc = BuildCrc();

    public OggWriter(uint serial) => m_Serial = serial;

    /// <summary>Adds one packet; <paramref name="granule"/> is the stream position once it is decoded.</summary>
    public void AddPacket(byte[] packet, long granule, bool flushAfter = false)
    {
        // A full page goes out only when more follows, so the last page always carries the end-of-stream mark
        // and the final position (decoders read the length from it).
        if (m_Body.Count >= kPAGE_TARGET) EmitPage(continuedAfter: false, last: false);
        int offset = 0;
        while (true)
        {
            int remaining = packet.Length - offset;
            int room = 255 - m_Lacing.Count;
            int segments = remaining / 255 + 1; // a packet ends on a segment shorter than 255, maybe empty
            if (segments <= room)
            {
                for (int i = 0; i < segments - 1; i++) m_Lacing.Add(255);
                m_Lacing.Add((byte)(remaining % 255));
                m_Body.AddRange(new ArraySegment<byte>(packet, offset, remaining));
                m_Granule = granule;
                break;
            }
            // Fill the page with whole 255-byte segments and carry on on the next one.
            for (int i = 0; i < room; i++) m_Lacing.Add(255);
            m_Body.AddRange(new ArraySegment<byte>(packet, offset, room * 255));
            offset += room * 255;
            EmitPage(continuedAfter: true, last: false);
        }
        if (flushAfter) EmitPage(continuedAfter: false, last: false);
    }

    public byte[] Finish()
    {
        EmitPage(continuedAfter: false, last: true);
        return m_Out.ToArray();
    }

    private void EmitPage(bool continuedAfter, bool last)
    {
        if (m_Lacing.Count == 0 && !last) return;
        var header = new byte[27 + m_Lacing.Count];
        "OggS"u8.CopyTo(header);
        header[4] = 0;
        header[5] = (byte)((m_PageContinues ? 1 : 0) | (m_First ? 2 : 0) | (last ? 4 : 0));
        BitConverter.TryWriteBytes(header.AsSpan(6), m_Granule);
        BitConverter.TryWriteBytes(header.AsSpan(14), m_Serial);
        BitConverter.TryWriteBytes(header.AsSpan(18), m_Sequence++);
        header[26] = (byte)m_Lacing.Count;
        for (int i = 0; i < m_Lacing.Count; i++) header[27 + i] = m_Lacing[i];
        var body = m_Body.ToArray();
        uint crc = Crc(0, header);
        crc = Crc(crc, body);
        BitConverter.TryWriteBytes(header.AsSpan(22), crc);
        m_Out.Write(header);
        m_Out.Write(body);
        m_Body.Clear();
        m_Lacing.Clear();
        m_First = false;
        m_PageContinues = continuedAfter;
        m_Granule = -1;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = (crc << 8) ^ s_Crc[((crc >> 24) ^ b) & 0xFF];
        return crc;
    }

    private static uint[] BuildCrc()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }
}
