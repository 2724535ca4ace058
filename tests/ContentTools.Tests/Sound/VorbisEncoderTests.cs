/*
 * Checks the Vorbis encoder in two steps: its fast transform against the direct formula, then
 * whole files by encoding samples and reading them back through Decoded.Load. The second step
 * compares rate, channels, exact length and error, so it depends on a decoder independent of the
 * encoder.
 */
using Xunit;
using ContentTools.Sound.Vorbis;

namespace ContentTools.Tests.Sound;

public class VorbisEncoderTests
{
    [Fact]
    public void FastTransformMatchesItsDefinition()
    {
        // A fixed seed gives the same input on every run, so a failure can be repeated.
        var rng = new Random(7);
        var x = Enumerable.Range(0, 64).Select(_ => rng.NextDouble() * 2 - 1).ToArray();
        var fast = new double[32];
        var slow = new double[32];
        // A block of 64 samples gives 32 coefficients, and both methods fill an array supplied by
        // the caller. They must agree to nine decimals.
        new Mdct(64).Forward(x, fast);
        Mdct.ForwardDirect(x, slow);
        for (int k = 0; k < 32; k++) Assert.Equal(slow[k], fast[k], 9);
    }

    [Theory]
    [InlineData(1, 440.0, 0.5)]
    [InlineData(2, 220.0, 0.3)]
    [InlineData(2, 3000.0, 0.05)]
    public void ASineComesBackFromTheGamesDecoder(int channels, double hz, double amplitude)
    {
        const int rate = 44100;
        int length = rate * 2 + 123; // not a whole number of blocks: the end is trimmed by the last page
        var pcm = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            pcm[c] = new float[length];
            // Adding c shifts the second channel by one radian, so swapped or merged channels
            // would show up as noise.
            for (int i = 0; i < length; i++) pcm[c][i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + c));
        }
        var decoded = Decoded.Load(VorbisEncoder.Encode(pcm, rate), ".ogg");

        Assert.Equal(rate, decoded.Rate);
        Assert.Equal(channels, decoded.Channels);
        // 88,323 frames go in and the same number must come out, with no padding left from the
        // last block.
        Assert.Equal(length, decoded.Frames);
        for (int c = 0; c < channels; c++)
        {
            double signal = 0, noise = 0;
            for (int i = 0; i < length; i++)
            {
                double d = decoded.Interleaved[i * channels + c];
                // Sums the energy of the input and of the difference over the whole length, so a
                // shift in time counts as noise too.
                signal += pcm[c][i] * (double)pcm[c][i];
                noise += (d - pcm[c][i]) * (d - pcm[c][i]);
            }
            // The floor of 1e-20 avoids dividing by zero on a perfect match. 25 dB means that the
            // error has less than about 1/316 of the signal's energy.
            double snr = 10 * Math.Log10(signal / Math.Max(noise, 1e-20));
            Assert.True(snr > 25, $"channel {c}: {snr:0.0} dB signal to noise");
        }
    }

    [Fact]
    public void SilenceEncodesAndDecodesToSilence()
    {
        var pcm = new[] { new float[10000] };
        var decoded = Decoded.Load(VorbisEncoder.Encode(pcm, 22050), ".ogg");
        Assert.Equal(10000, decoded.Frames);
        // Exactly zero, not merely quiet: the encoder may not add any noise of its own to silence.
        Assert.Equal(0f, decoded.Peak);
    }
}
