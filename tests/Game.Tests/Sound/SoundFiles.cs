using System.Buffers.Binary;
using System.Text;

namespace Game.Tests.Sound;

/// <summary>Smallest real sound files of a given length, enough for the engine to read their length.</summary>
public static class SoundFiles
{
    /// <summary>A mono 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        int data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>
    /// The two Ogg pages that tell a Vorbis stream's length: the identification header (sample rate) and a
    /// last page whose granule position is the sample count. Not playable, but its length reads right.
    /// </summary>
    public static byte[] Ogg(float seconds, int rate = 44100)
    {
        var ms = new MemoryStream();
        void Page(long granule, byte[] packet)
        {
            var h = new byte[27];
            Encoding.ASCII.GetBytes("OggS").CopyTo(h, 0);
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            h[26] = 1;
            ms.Write(h);
            ms.WriteByte((byte)packet.Length);
            ms.Write(packet);
        }
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(0, id);
        Page((long)(seconds * rate), new byte[4]);
        return ms.ToArray();
    }
}
