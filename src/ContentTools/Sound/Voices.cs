using ContentTools.Sound.Synth;

namespace ContentTools.Sound;

/// <summary>
/// Wordless voice lines: a hummed or sung vowel from a harmonic source shaped by vowel formants, with a pitch
/// of its own for each character of the cast (codes 2 to 6) and a melody for each word.
/// </summary>
internal static class Voices
{
    /// <summary>Speaking pitch (Hz), formant scale (shorter throats sit higher), breathiness.</summary>
    public static readonly IReadOnlyDictionary<int, (double Pitch, double Formants, double Breath, string Who)> Cast =
        new Dictionary<int, (double, double, double, string)>
        {
            [2] = (245, 1.16, 0.05, "warm-hearted girl"),
            [3] = (128, 1.0, 0.03, "calm young man"),
            [4] = (290, 1.2, 0.04, "sporty girl, bright"),
            [5] = (225, 1.14, 0.12, "quiet girl, soft and breathy"),
            [6] = (104, 0.96, 0.06, "the hidden one, low"),
        };

    /// <summary>Word: vowel formants (Hz, bandwidth) and a pitch contour (multiplier over the line's time).</summary>
    public static readonly IReadOnlyDictionary<string, (string Meaning, double Seconds, (double F, double B)[] Formants, Func<double, double> Contour, bool Closed)> Words =
        new Dictionary<string, (string, double, (double, double)[], Func<double, double>, bool)>
        {
            ["ah"] = ("\"ah\": bright, pleased surprise (rises, then settles)", 0.6,
                [(730, 90), (1090, 110), (2440, 160)], u => 1 + 0.18 * Math.Sin(Math.PI * Math.Min(1, u * 1.6)) - 0.08 * u, false),
            ["hm"] = ("\"hm\": a closed-mouth hum, thinking (up and down)", 0.75,
                [(260, 60), (1900, 200), (2700, 250)], u => 1 + 0.1 * Math.Sin(Math.PI * u) - 0.05 * u, true),
            ["oh"] = ("\"oh\": surprise or realisation (falls, then lifts)", 0.65,
                [(500, 80), (850, 100), (2400, 160)], u => 1.12 - 0.25 * u + 0.2 * u * u, false),
        };

    public static double[] Say(int code, string word)
    {
        var (pitch, formantScale, breath, _) = Cast[code];
        var (_, seconds, formants, contour, closed) = Words[word];
        int n = (int)(seconds * Clip.kRATE);
        var s = new double[n];
        var rng = new Rng((ulong)(code * 97 + word.Length * 13 + word[0]));
        var breathFilter = Biquad.BandPass(Clip.kRATE, formants[1].F * formantScale, 1.2);
        double phase = 0;
        int harmonics = (int)(6000 / pitch);
        var amp = new double[harmonics + 1];
        for (int i = 0; i < n; i++)
        {
            double u = i / (double)n, t = i / (double)Clip.kRATE;
            double f0 = pitch * contour(u) * (1 + 0.006 * Math.Sin(Osc.kTAU * 5.5 * t));
            phase += f0 / Clip.kRATE;
            if (i % 32 == 0)
                for (int k = 1; k <= harmonics; k++) amp[k] = Source(k) * Response(k * f0, formants, formantScale, closed);
            double y = 0;
            for (int k = 1; k <= harmonics; k++)
                if (k * f0 < 8000) y += amp[k] * Math.Sin(Osc.kTAU * k * phase);
            double env = Math.Min(1, u / 0.12) * Math.Pow(Math.Min(1, (1 - u) / 0.35), 1.5);
            y += breath * 3 * breathFilter.Process(rng.Signed()) * (closed ? 0.3 : 1);
            s[i] = 0.3 * env * y;
        }
        return s;
    }

    // The voiced source falls about 10 dB an octave: a soft voice, not a buzz.
    private static double Source(int k) => Math.Pow(k, -1.6);

    private static double Response(double hz, (double F, double B)[] formants, double scale, bool closed)
    {
        double r = closed ? 0.25 : 0.05;
        for (int i = 0; i < formants.Length; i++)
        {
            double f = formants[i].F * scale, b = formants[i].B * scale;
            double level = i == 0 ? 1 : closed ? 0.08 : 0.5 / i;
            double x = (hz - f) / (b / 2);
            r += level / (1 + x * x);
        }
        return r;
    }
}
