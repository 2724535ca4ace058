using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads a sound file's length from its headers without decoding it: WAV from its format and data chunks,
/// Ogg Vorbis from the sample rate and the last page's granule position. The length decides whether a clip
/// streams, and keeps a silent run's timing honest.
/// </summary>
public static class AudioInfo
{
    public static readonly string[] SupportedExtensions = [".ogg", ".wav", ".mp3"];

    public static bool IsSupported(string extension) =>
        Array.IndexOf(SupportedExtensions, extension.ToLowerInvariant()) >= 0;

    /// <summary>Length in seconds, or null when the headers do not tell (MP3, or a damaged file).</summary>
    public static double? TryReadLength(ReadOnlySpan<byte> data, string extension) =>
        extension.ToLowerInvariant() switch
        {
            ".wav" => WavLength(data),
            ".ogg" => OggLength(data),
            _ => null,
        };

    public static double? WavLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        uint byteRate = 0;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) return null;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) return null;
                // A file cut short still plays what it holds.
                long available = Math.Min(size, (long)d.Length - body);
                return available / (double)byteRate;
            }
            long next = body + (long)size + (size & 1);
            if (next > d.Length) return null;
            pos = (int)next;
        }
        return null;
    }

    public static double? OggLength(ReadOnlySpan<byte> d)
    {
        // First page: the Vorbis identification header carries the sample rate.
        if (d.Length < 28 || !d[..4].SequenceEqual("OggS"u8)) return null;
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 16 > d.Length) return null;
        if (d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(packet + 12, 4));
        if (rate == 0) return null;

        // Last page: its granule position is the number of samples in the stream.
        for (int i = d.Length - 27; i > 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8) || d[i + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
            if (granule <= 0) continue;
            return granule / (double)rate;
        }
        return null;
    }
}
