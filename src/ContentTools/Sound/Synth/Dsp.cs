namespace ContentTools.Sound.Synth;

/// <summary>Seeded noise: every run of the generator draws the same numbers.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong m_State = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong Next()
    {
        m_State ^= m_State << 13;
        m_State ^= m_State >> 7;
        m_State ^= m_State << 17;
        return m_State;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => Unit() * 2 - 1;
}

internal static class Osc
{
    public const double kTAU = Math.PI * 2;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Sine(double phase) => Math.Sin(kTAU * phase);

    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>A saw built from its first harmonics only, so it stays round and never aliases.</summary>
    public static double SoftSaw(double phase, int harmonics)
    {
        double s = 0;
        for (int k = 1; k <= harmonics; k++) s += Math.Sin(kTAU * phase * k) / k * (1.0 - (k - 1.0) / (harmonics + 1));
        return s * 0.6;
    }
}

internal static class Env
{
    /// <summary>Attack, decay to sustain, hold until <paramref name="gate"/>, release; seconds throughout.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * (t - a) / d;
        else level = s;
        if (t <= gate) return level;
        double atGate = Adsr(gate, gate, a, d, s, r);
        double k = (t - gate) / r;
        return k >= 1 ? 0 : atGate * (1 - k) * (1 - k);
    }

    /// <summary>A soft rise and exponential fall, the shape of a struck or plucked note.</summary>
    public static double Strike(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? Math.Sin(Math.PI / 2 * t / attack) : Math.Exp(-(t - attack) / decay);
}

/// <summary>A second-order filter (the common cookbook designs), one sample at a time.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(double rate, double hz, double q = 0.7071) => Make(rate, hz, q, 0);
    public static Biquad HighPass(double rate, double hz, double q = 0.7071) => Make(rate, hz, q, 1);
    public static Biquad BandPass(double rate, double hz, double q) => Make(rate, hz, q, 2);

    public static Biquad HighShelf(double rate, double hz, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = Osc.kTAU * hz / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cs + sq;
        return new Biquad
        {
            b0 = a * ((a + 1) + (a - 1) * cs + sq) / a0,
            b1 = -2 * a * ((a - 1) + (a + 1) * cs) / a0,
            b2 = a * ((a + 1) + (a - 1) * cs - sq) / a0,
            a1 = 2 * ((a - 1) - (a + 1) * cs) / a0,
            a2 = ((a + 1) - (a - 1) * cs - sq) / a0,
        };
    }

    private static Biquad Make(double rate, double hz, double q, int kind)
    {
        hz = Math.Clamp(hz, 10, rate * 0.45);
        double w = Osc.kTAU * hz / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        var f = new Biquad { a1 = -2 * cs / a0, a2 = (1 - alpha) / a0 };
        switch (kind)
        {
            case 0: f.b0 = (1 - cs) / 2 / a0; f.b1 = (1 - cs) / a0; f.b2 = f.b0; break;
            case 1: f.b0 = (1 + cs) / 2 / a0; f.b1 = -(1 + cs) / a0; f.b2 = f.b0; break;
            default: f.b0 = alpha / a0; f.b1 = 0; f.b2 = -alpha / a0; break;
        }
        return f;
    }

    public void CopyStateFrom(Biquad other)
    {
        z1 = other.z1;
        z2 = other.z2;
    }

    public double Process(double x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>A stereo pair of sample buffers.</summary>
internal sealed class Stereo(int length)
{
    public readonly double[] L = new double[length];
    public readonly double[] R = new double[length];
    public int Length => L.Length;

    /// <summary>Adds a mono sample with an equal-power pan (-1 left … 1 right).</summary>
    public void Add(int i, double v, double pan)
    {
        if ((uint)i >= (uint)L.Length) return;
        double a = (pan + 1) * Math.PI / 4;
        L[i] += v * Math.Cos(a);
        R[i] += v * Math.Sin(a);
    }

    public void Mix(Stereo other, double gain)
    {
        int n = Math.Min(Length, other.Length);
        for (int i = 0; i < n; i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    /// <summary>Folds everything past <paramref name="loop"/> back onto the start, so the track repeats without a seam.</summary>
    public Stereo FoldTo(int loop)
    {
        var r = new Stereo(loop);
        for (int i = 0; i < Length; i++)
        {
            r.L[i % loop] += L[i];
            r.R[i % loop] += R[i];
        }
        return r;
    }
}
