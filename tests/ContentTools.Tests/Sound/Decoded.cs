/*
 * Turns encoded sound bytes into managed samples, so that tests can measure what a player would
 * hear.
 */
using Xunit;
using Raylib_cs;

namespace ContentTools.Tests.Sound;

/// <summary>Decodes a sound file with the same native decoder the game plays it with.</summary>
internal static unsafe class Decoded
{
    /// <summary>
    /// Samples of all channels alternate: frame i of channel c is at i * Channels + c.
    /// </summary>
    public sealed record Pcm(int Rate, int Channels, float[] Interleaved)
    {
        public int Frames => Interleaved.Length / Channels;
        /// <summary>
        /// Max throws on an empty sequence, hence the separate zero.
        /// </summary>
        public float Peak => Interleaved.Length == 0 ? 0 : Interleaved.Max(MathF.Abs);
    }

    public static Pcm Load(byte[] data, string extension)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWaveFromMemory(extension, data);
        Assert.True(Raylib.IsWaveValid(wave), $"the {extension} data does not decode");
        try
        {
            var samples = Raylib.LoadWaveSamples(wave);
            // The count is per channel, so 100 stereo frames need 200 floats.
            var result = new float[wave.SampleCount * wave.Channels];
            // Copied before the native buffer is released on the next line.
            new ReadOnlySpan<float>(samples, result.Length).CopyTo(result);
            Raylib.UnloadWaveSamples(samples);
            return new Pcm((int)wave.SampleRate, (int)wave.Channels, result);
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
