namespace ContentTools.Sound.Synth;

/// <summary>Room and width: a small Schroeder-Moorer reverb and a slow two-voice chorus.</summary>
internal static class Space
{
    private static readonly int[] s_Combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] s_Allpasses = [556, 441, 341, 225];

    /// <summary>Adds a soft hall to the buffer; <paramref name="size"/> 0..1 sets the length of the tail.</summary>
    public static void Reverb(Stereo buf, double wet, double size = 0.8, double damp = 0.35)
    {
        var l = Tail(buf.L, buf.R, 0, size, damp);
        var r = Tail(buf.L, buf.R, 23, size, damp);
        for (int i = 0; i < buf.Length; i++)
        {
            buf.L[i] += l[i] * wet;
            buf.R[i] += r[i] * wet;
        }
    }

    private static double[] Tail(double[] inL, double[] inR, int spread, double size, double damp)
    {
        int n = inL.Length;
        var outp = new double[n];
        double feedback = 0.7 + 0.28 * size;
        foreach (var baseLen in s_Combs)
        {
            int len = baseLen + spread;
            var line = new double[len];
            int pos = 0;
            double store = 0;
            for (int i = 0; i < n; i++)
            {
                double y = line[pos];
                store = y * (1 - damp) + store * damp;
                line[pos] = (inL[i] + inR[i]) * 0.015 + store * feedback;
                if (++pos == len) pos = 0;
                outp[i] += y;
            }
        }
        foreach (var baseLen in s_Allpasses)
        {
            int len = baseLen + spread;
            var line = new double[len];
            int pos = 0;
            for (int i = 0; i < n; i++)
            {
                double b = line[pos];
                double x = outp[i];
                line[pos] = x + b * 0.5;
                outp[i] = b - x;
                if (++pos == len) pos = 0;
            }
        }
        return outp;
    }

    /// <summary>Two slowly moving short delays, one per side: width and a little shimmer.</summary>
    /// <remarks>With <paramref name="period"/> set, the sweep makes whole cycles over that many samples counted
    /// from <paramref name="origin"/>, so a looped track meets its own start with the same delay.</remarks>
    public static void Chorus(Stereo buf, double rate, double mix = 0.35, double depthMs = 2.5, double hz = 0.25, int origin = 0, int period = 0)
    {
        int n = buf.Length;
        if (period > 0) hz = Math.Max(1, Math.Round(hz * period / rate)) * rate / period;
        var srcL = (double[])buf.L.Clone();
        var srcR = (double[])buf.R.Clone();
        double baseDelay = 0.014 * rate, depth = depthMs / 1000 * rate;
        for (int i = 0; i < n; i++)
        {
            double t = (period > 0 ? ((i - origin) % period + period) % period : i) / rate;
            double dl = baseDelay + depth * Math.Sin(Osc.kTAU * hz * t);
            double dr = baseDelay + depth * Math.Sin(Osc.kTAU * hz * t + Math.PI / 2);
            buf.L[i] = srcL[i] * (1 - mix) + Tap(srcR, i - dl) * mix;
            buf.R[i] = srcR[i] * (1 - mix) + Tap(srcL, i - dr) * mix;
        }
    }

    private static double Tap(double[] x, double at)
    {
        if (at < 0) return 0;
        int i = (int)at;
        double f = at - i;
        double a = x[i], b = i + 1 < x.Length ? x[i + 1] : 0;
        return a + (b - a) * f;
    }
}
