/*
 * Builds a whole WAV file in memory: a 44-byte header, then the samples interleaved frame by
 * frame.
 */
namespace ContentTools.Sound;

/// <summary>16-bit PCM WAV files, the format of the game's effects and voices.</summary>
public static class Wav
{
    public static byte[] Encode(double[][] channels, int rate)
    {
        // The first channel sets the frame count, so a shorter one after it throws.
        int ch = channels.Length, frames = channels[0].Length;
        int dataBytes = frames * ch * 2;
        var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts what follows these first 8 bytes: 44 - 8 = 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(rate);
        w.Write(rate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++)
                w.Write((short)Math.Clamp(Math.Round(channels[c][i] * 32767), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
