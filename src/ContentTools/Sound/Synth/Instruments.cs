namespace ContentTools.Sound.Synth;

/// <summary>One note: where it starts and how long it is held (seconds), its pitch, loudness and place.</summary>
internal readonly record struct Note(double Start, double Length, double Midi, double Velocity, double Pan);

internal delegate void Instrument(Stereo buf, double rate, Note note);

/// <summary>The band: every instrument writes one note into a stereo buffer, with its own release tail.</summary>
internal static class Instruments
{
    private static void Render(Stereo buf, double rate, Note n, double tail, Func<double, double> sample)
    {
        int start = (int)Math.Round(n.Start * rate);
        int count = (int)((n.Length + tail) * rate);
        for (int i = 0; i < count; i++) buf.Add(start + i, sample(i / rate) * n.Velocity, n.Pan);
    }

    /// <summary>Soft electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    public static void EPiano(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        Render(buf, rate, n, 1.2, t =>
        {
            double index = 1.1 * Math.Exp(-t / 0.35) + 0.12;
            double env = Env.Strike(t, 0.004, 1.1) * Release(t, n.Length, 0.25);
            double y = Math.Sin(Osc.kTAU * f * t + index * Math.Sin(Osc.kTAU * f * t));
            y += 0.12 * Math.Sin(Osc.kTAU * 2 * f * t) * Math.Exp(-t / 0.25);
            return 0.32 * env * y;
        });
    }

    /// <summary>Warm pad: three slightly detuned soft saws under a low-pass, slow to swell and to fade.</summary>
    public static void Pad(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        int harmonics = Math.Clamp((int)(5000 / f), 1, 10);
        var lp = Biquad.LowPass(rate, 700 + 500 * n.Velocity, 0.6);
        Render(buf, rate, n, 1.6, t =>
        {
            double env = Env.Adsr(t, n.Length, 0.9, 0.6, 0.8, 1.5);
            if (env <= 0) return lp.Process(0);
            double y = Osc.SoftSaw(f * t, harmonics) + Osc.SoftSaw(f * 1.004 * t + 0.3, harmonics) + Osc.SoftSaw(f * 0.996 * t + 0.6, harmonics);
            return lp.Process(0.12 * env * y);
        });
    }

    /// <summary>Plucked string (a Karplus-Strong delay line), softened.</summary>
    public static void Pluck(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        int len = Math.Max(2, (int)Math.Round(rate / f));
        var line = new double[len];
        var rng = new Rng((ulong)(n.Midi * 1000 + n.Start * 7919) + 11);
        double prev = 0;
        for (int i = 0; i < len; i++)
        {
            double x = rng.Signed();
            prev = prev * 0.55 + x * 0.45; // a darker burst gives a rounder pluck
            line[i] = prev;
        }
        int pos = 0;
        double last = 0;
        Render(buf, rate, n, 1.0, t =>
        {
            double y = line[pos];
            int next = pos + 1 == len ? 0 : pos + 1;
            double v = 0.996 * 0.5 * (line[pos] + line[next]);
            line[pos] = v;
            pos = next;
            last = last * 0.3 + y * 0.7;
            return 0.5 * last * Release(t, n.Length, 0.3) * Math.Min(1, t / 0.003); // a pick, not a click
        });
    }

    /// <summary>Music box: a clear tone with a few bright overtones that die away first.</summary>
    public static void MusicBox(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        Render(buf, rate, n, 2.0, t =>
        {
            double y = Math.Sin(Osc.kTAU * f * t) * Env.Strike(t, 0.002, 1.4)
                + 0.25 * Math.Sin(Osc.kTAU * 3.0 * f * t) * Env.Strike(t, 0.002, 0.35)
                + 0.08 * Math.Sin(Osc.kTAU * 5.43 * f * t) * Env.Strike(t, 0.002, 0.12);
            return 0.22 * y * Release(t, n.Length + 1.0, 0.6);
        });
    }

    /// <summary>Round bass: a sine with a touch of its octave.</summary>
    public static void Bass(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        Render(buf, rate, n, 0.3, t =>
        {
            double env = Env.Adsr(t, n.Length, 0.012, 0.25, 0.7, 0.15);
            double y = Math.Sin(Osc.kTAU * f * t) + 0.25 * Math.Sin(Osc.kTAU * 2 * f * t) + 0.06 * Osc.Triangle(3 * f * t);
            return 0.45 * env * y;
        });
    }

    /// <summary>String section: detuned soft saws with a slow vibrato.</summary>
    public static void Strings(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        int harmonics = Math.Clamp((int)(6000 / f), 1, 8);
        var lp = Biquad.LowPass(rate, 2200, 0.7);
        double phaseA = 0, phaseB = 0.5;
        Render(buf, rate, n, 1.0, t =>
        {
            double vib = 1 + 0.004 * Math.Sin(Osc.kTAU * 5 * t) * Math.Min(1, t / 0.6);
            phaseA += f * vib / rate;
            phaseB += f * 1.003 * vib / rate;
            double env = Env.Adsr(t, n.Length, 0.4, 0.3, 0.85, 0.8);
            return lp.Process(0.13 * env * (Osc.SoftSaw(phaseA, harmonics) + Osc.SoftSaw(phaseB, harmonics)));
        });
    }

    /// <summary>Breathy flute for melodies.</summary>
    public static void Flute(Stereo buf, double rate, Note n)
    {
        double f = Osc.MidiToHz(n.Midi);
        var breath = Biquad.BandPass(rate, f * 2, 2);
        var rng = new Rng((ulong)(n.Midi * 131 + n.Start * 1000) + 3);
        double phase = 0;
        Render(buf, rate, n, 0.4, t =>
        {
            double vib = 1 + 0.005 * Math.Sin(Osc.kTAU * 5.2 * t) * Math.Min(1, Math.Max(0, t - 0.15) / 0.4);
            phase += f * vib / rate;
            double env = Env.Adsr(t, n.Length, 0.07, 0.1, 0.85, 0.25);
            double y = Osc.Sine(phase) + 0.1 * Osc.Sine(2 * phase) + 0.03 * Osc.Sine(3 * phase);
            return 0.3 * env * (y + 0.5 * breath.Process(rng.Signed() * 0.3));
        });
    }

    /// <summary>A soft, low kick: a falling sine thump.</summary>
    public static void Kick(Stereo buf, double rate, Note n)
    {
        double phase = 0;
        Render(buf, rate, n, 0.35, t =>
        {
            double f = 45 + 60 * Math.Exp(-t / 0.03);
            phase += f / rate;
            return 0.7 * Osc.Sine(phase) * Env.Strike(t, 0.002, 0.12);
        });
    }

    /// <summary>A brushed shaker: a short burst of high noise.</summary>
    public static void Shaker(Stereo buf, double rate, Note n)
    {
        var hp = Biquad.HighPass(rate, 6500, 0.7);
        var rng = new Rng((ulong)(n.Start * 48000) + 5);
        Render(buf, rate, n, 0.12, t => 0.22 * hp.Process(rng.Signed()) * Env.Strike(t, 0.006, 0.035));
    }

    private static double Release(double t, double held, double release) =>
        t <= held ? 1 : Math.Exp(-(t - held) / release);
}
