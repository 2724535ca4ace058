/*
 * Measures how loud a clip sounds and scales it in place with one gain for all channels. Lufs
 * filters a copy of each channel, averages its power over overlapping blocks and drops the quiet
 * ones; Normalise combines that figure with the sample peak. Channels must be equally long, as the
 * first sets the length.
 */
namespace ContentTools.Sound.Synth;

/// <summary>Integrated loudness after the broadcast recommendation (K-weighting, 400 ms gated blocks) and the gain that meets a target.</summary>
internal static class Loudness
{
    public static double Lufs(double[][] channels, double rate)
    {
        int n = channels[0].Length;
        var weighted = channels.Select(c =>
        {
            var shelf = Biquad.HighShelf(rate, 1681.974450955533, 3.999843853973347, 0.7071752369554196);
            var hp = Biquad.HighPass(rate, 38.13547087602444, 0.5003270373238773);
            var w = new double[n];
            for (int i = 0; i < n; i++) w[i] = hp.Process(shelf.Process(c[i]));
            return w;
        }).ToArray();

        int block = (int)(0.4 * rate), hop = block / 4;
        var powers = new List<double>();
        if (n < block) powers.Add(MeanSquare(weighted, 0, n));
        else
            for (int s = 0; s + block <= n; s += hop) powers.Add(MeanSquare(weighted, s, block));

        var gated = powers.Where(p => Level(p) > -70).ToList();
        if (gated.Count == 0) return -120;
        // Averages power, not decibels. Blocks at -20 and -50 average about -23, so the gate sits
        // near -33, the quiet block drops out and the result is -20.
        double relative = Level(gated.Average()) - 10;
        var kept = gated.Where(p => Level(p) > relative).ToList();
        return Level((kept.Count > 0 ? kept : gated).Average());
    }

    private static double MeanSquare(double[][] w, int start, int count)
    {
        double sum = 0;
        foreach (var c in w)
        {
            double s = 0;
            for (int i = start; i < start + count; i++) s += c[i] * c[i];
            sum += s / Math.Max(1, count);
        }
        return sum;
    }

    private static double Level(double power) => -0.691 + 10 * Math.Log10(Math.Max(power, 1e-20));

    public static double Peak(double[][] channels) => channels.Max(c => c.Length == 0 ? 0 : c.Max(Math.Abs));

    /// <summary>Scales to the target loudness, or less where the peak would pass <paramref name="peakDb"/>.</summary>
    public static void Normalise(double[][] channels, double rate, double targetLufs, double peakDb)
    {
        double lufs = Lufs(channels, rate), peak = Peak(channels);
        if (peak <= 0) return;
        // The smaller gain wins. At -22 LUFS with peak 0.5, a target of -16 asks for 1.995, but a
        // -1 dB ceiling allows 1.782, leaving the clip near -17.
        double gain = Math.Min(Math.Pow(10, (targetLufs - lufs) / 20), Math.Pow(10, peakDb / 20) / peak);
        foreach (var c in channels)
            for (int i = 0; i < c.Length; i++) c[i] *= gain;
    }
}
