using ContentTools.Sound.Synth;

namespace ContentTools.Sound;

/// <summary>A mono effect under construction, with the few gestures the effects are made of.</summary>
internal sealed class Clip
{
    public const int kRATE = 44100;
    public readonly double[] S;
    public readonly Rng Rng;

    public Clip(double seconds, ulong seed)
    {
        S = new double[(int)(seconds * kRATE)];
        Rng = new Rng(seed);
    }

    public int Length => S.Length;

    /// <summary>A bell-like tone: a few partials (ratio, level, decay seconds) on a pitch that may glide.</summary>
    public void Bell(double at, double hz, double level, double decay, params (double Ratio, double Level, double Decay)[] partials)
    {
        if (partials.Length == 0) partials = [(1, 1, 1), (2, 0.25, 0.4), (3.01, 0.1, 0.2)];
        int start = (int)(at * kRATE);
        int count = Math.Min(Length - start, (int)(decay * 6 * kRATE));
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)kRATE, y = 0;
            foreach (var (ratio, l, d) in partials) y += l * Math.Sin(Osc.kTAU * hz * ratio * t) * Math.Exp(-t / (d * decay));
            S[start + i] += level * y * Math.Min(1, t / 0.002);
        }
    }

    /// <summary>A sine whose pitch moves from one frequency to another, under an envelope.</summary>
    public void Glide(double at, double seconds, double fromHz, double toHz, double level, Func<double, double> env, double octaveLevel = 0.15)
    {
        int start = (int)(at * kRATE), count = Math.Min(Length - start, (int)(seconds * kRATE));
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double u = i / (double)count;
            double f = fromHz * Math.Pow(toHz / fromHz, u);
            phase += f / kRATE;
            S[start + i] += level * env(u) * (Osc.Sine(phase) + octaveLevel * Osc.Sine(2 * phase));
        }
    }

    /// <summary>Filtered noise; the band's centre may move (Hz from, Hz to) and the envelope runs over its length.</summary>
    public void Noise(double at, double seconds, double fromHz, double toHz, double q, double level, Func<double, double> env)
    {
        int start = (int)(at * kRATE), count = Math.Min(Length - start, (int)(seconds * kRATE));
        var f = Biquad.BandPass(kRATE, fromHz, q);
        for (int i = 0; i < count; i++)
        {
            double u = i / (double)count;
            if (fromHz != toHz && i % 64 == 0) f = Retune(f, fromHz * Math.Pow(toHz / fromHz, u), q);
            S[start + i] += level * env(u) * f.Process(Rng.Signed());
        }
    }

    // A new design keeps the old state's memory: filters are swapped every few samples while a band moves.
    private static Biquad Retune(Biquad old, double hz, double q)
    {
        var fresh = Biquad.BandPass(kRATE, hz, q);
        fresh.CopyStateFrom(old);
        return fresh;
    }

    /// <summary>A soft thump: a falling low sine, for knocks, steps and heartbeats.</summary>
    public void Thump(double at, double hz, double level, double decay)
    {
        int start = (int)(at * kRATE), count = Math.Min(Length - start, (int)(decay * 8 * kRATE));
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)kRATE;
            phase += (hz * (0.6 + 0.8 * Math.Exp(-t / 0.02))) / kRATE;
            S[start + i] += level * Osc.Sine(phase) * Env.Strike(t, 0.003, decay);
        }
    }

    public void LowPass(double hz)
    {
        var f = Biquad.LowPass(kRATE, hz);
        for (int i = 0; i < Length; i++) S[i] = f.Process(S[i]);
    }

    /// <summary>A small room, mono.</summary>
    public void Room(double wet, double size = 0.5)
    {
        var st = new Stereo(Length);
        Array.Copy(S, st.L, Length);
        Array.Copy(S, st.R, Length);
        Space.Reverb(st, wet, size, 0.45);
        for (int i = 0; i < Length; i++) S[i] = 0.5 * (st.L[i] + st.R[i]);
    }

    /// <summary>Short fades at both ends so no effect starts or stops with a click.</summary>
    public void Edges(double fadeIn = 0.002, double fadeOut = 0.02)
    {
        int a = (int)(fadeIn * kRATE), b = (int)(fadeOut * kRATE);
        for (int i = 0; i < a && i < Length; i++) S[i] *= i / (double)a;
        for (int i = 0; i < b && i < Length; i++) S[Length - 1 - i] *= i / (double)b;
    }

    /// <summary>Makes the clip repeat seamlessly: everything after <paramref name="loopSeconds"/> is folded onto its start.</summary>
    public double[] Loop(double loopSeconds)
    {
        int n = (int)(loopSeconds * kRATE);
        var r = new double[n];
        for (int i = 0; i < Length; i++) r[i % n] += S[i];
        return r;
    }
}
