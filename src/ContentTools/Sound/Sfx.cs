/*
 * Synthesises each effect as an array of mono samples. A method makes a Clip with a fixed length
 * and seed, adds bells, glides, thumps and noise on top of each other at times in seconds, then
 * filters the sum and passes it through Done, or through LoopDone for sounds that repeat. LowPass
 * and Room work on what is already in the clip, so a layer added after them would stay unfiltered
 * and dry. Random timing and noise draw on the clip's one Rng, so adding or moving a random layer
 * changes those that follow.
 */
using ContentTools.Sound.Synth;

namespace ContentTools.Sound;

/// <summary>The effects: the interface's named sounds and the story's sounds of places and things.</summary>
internal static class Sfx
{
    private static double Hz(double midi) => Osc.MidiToHz(midi);
    /// <summary>
    /// The attack is a fraction of the sound's length, not seconds, and must be above zero because
    /// the first sample would otherwise be 0 / 0. Down uses 0.05 over 0.6 s, so the rise ends after
    /// 0.03 s, at 0.95 squared, about 0.9.
    /// </summary>
    private static Func<double, double> Hump(double attack) => u => Math.Min(1, u / attack) * (1 - u) * (1 - u);
    /// <summary>
    /// Zero at both ends and full in the middle, so layers shaped by it enter and leave without a
    /// click.
    /// </summary>
    private static readonly Func<double, double> s_Swell = u => Math.Sin(Math.PI * u);

    public static double[] Confirm()
    {
        // The clip length cuts the bells: the second could ring for 0.35 * 6 = 2.1 s but has only
        // 0.38 s left, and the fade in Done smooths the cut.
        var c = new Clip(0.45, 1);
        c.Bell(0, Hz(88), 0.5, 0.25);
        c.Bell(0.07, Hz(93), 0.55, 0.35);
        c.Room(0.2);
        return Done(c);
    }

    public static double[] Cancel()
    {
        var c = new Clip(0.45, 2);
        // Falls five semitones where Confirm rises five, and the low-pass dulls it further.
        c.Bell(0, Hz(84), 0.45, 0.22);
        c.Bell(0.08, Hz(79), 0.5, 0.3);
        c.LowPass(5000);
        c.Room(0.2);
        return Done(c);
    }

    public static double[] Join()
    {
        var c = new Clip(1.3, 3);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) c.Bell(i * 0.09, Hz(notes[i]), 0.4, 0.6);
        c.Room(0.3, 0.7);
        return Done(c);
    }

    public static double[] Reward()
    {
        var c = new Clip(1.5, 4);
        int[] notes = [76, 79, 83, 88, 91];
        for (int i = 0; i < notes.Length; i++) c.Bell(i * 0.07, Hz(notes[i]), 0.35, 0.5);
        // The sparkles start between 0.3 and 1.1 s, just after the last note of the run at 0.28 s.
        Sparkle(c, 0.3, 0.8, 10, 0.12);
        c.Room(0.3, 0.7);
        return Done(c);
    }

    public static double[] Purchase()
    {
        var c = new Clip(1.0, 5);
        // Partials at 2.76 and 5.4 are not whole multiples of the pitch, which gives a metallic
        // ring. Their decays scale the main one: 0.3 * 0.25 makes the second fade with a constant
        // of 0.075 s.
        c.Bell(0, Hz(95), 0.4, 0.25, (1, 1, 1), (2.76, 0.3, 0.3), (5.4, 0.1, 0.15));
        c.Bell(0.09, Hz(100), 0.45, 0.45, (1, 1, 1), (2.76, 0.3, 0.3), (5.4, 0.1, 0.15));
        Sparkle(c, 0.12, 0.6, 8, 0.1);
        c.Room(0.25);
        return Done(c);
    }

    public static double[] Shop()
    {
        var c = new Clip(1.4, 6);
        c.Bell(0, Hz(88), 0.45, 0.5, (1, 1, 1), (2.0, 0.4, 0.5), (4.1, 0.15, 0.2));
        c.Bell(0.22, Hz(84), 0.45, 0.6, (1, 1, 1), (2.0, 0.4, 0.5), (4.1, 0.15, 0.2));
        c.Room(0.3, 0.6);
        return Done(c);
    }

    public static double[] Episode()
    {
        var c = new Clip(0.9, 7);
        // The swell peaks at 0.175 s, so the bell below enters at the top of the rush.
        c.Noise(0, 0.35, 800, 3000, 1.2, 0.5, s_Swell);
        c.Bell(0.18, Hz(86), 0.4, 0.4);
        c.Room(0.25);
        return Done(c);
    }

    public static double[] EpisodeInto()
    {
        var c = new Clip(2.2, 8);
        // Equal start and end pitches make Glide a steady tone. The envelope peaks at 35% of 1.6
        // s, which is 0.56 s, between the two bells.
        foreach (var (n, i) in new[] { 65, 69, 72, 76 }.Select((n, i) => (n, i)))
            c.Glide(0, 1.6, Hz(n), Hz(n), 0.12, u => Math.Min(1, u / 0.35) * (1 - u), 0.3);
        c.Bell(0.45, Hz(84), 0.35, 0.8);
        c.Bell(0.6, Hz(88), 0.3, 0.8);
        c.Room(0.4, 0.8);
        return Done(c);
    }

    public static double[] Choice()
    {
        var c = new Clip(0.35, 9);
        c.Bell(0, Hz(81), 0.5, 0.12, (1, 1, 1), (2, 0.2, 0.5));
        c.Noise(0, 0.02, 3000, 3000, 1, 0.2, u => 1 - u);
        c.Room(0.15);
        return Done(c);
    }

    public static double[] Locked()
    {
        var c = new Clip(0.45, 10);
        c.Thump(0, 140, 0.6, 0.05);
        c.Thump(0.12, 120, 0.6, 0.06);
        c.Noise(0, 0.05, 1200, 1200, 2, 0.25, u => 1 - u);
        c.Noise(0.12, 0.05, 1000, 1000, 2, 0.25, u => 1 - u);
        c.LowPass(2500);
        return Done(c);
    }

    public static double[] ChoiceSuccess()
    {
        var c = new Clip(1.2, 11);
        c.Bell(0, Hz(79), 0.4, 0.4);
        c.Bell(0.08, Hz(83), 0.4, 0.4);
        c.Bell(0.16, Hz(86), 0.45, 0.6);
        Sparkle(c, 0.2, 0.7, 8, 0.1);
        c.Room(0.3, 0.6);
        return Done(c);
    }

    public static double[] Gallery()
    {
        var c = new Clip(1.0, 12);
        // The second click ends at 0.13 s, so the first bell takes over almost without a gap.
        Shutter(c, 0);
        c.Bell(0.12, Hz(84), 0.35, 0.5);
        c.Bell(0.2, Hz(91), 0.3, 0.5);
        c.Room(0.25);
        return Done(c);
    }

    public static double[] Love()
    {
        var c = new Clip(1.2, 13);
        c.Bell(0, Hz(76), 0.4, 0.5, (1, 1, 1), (2, 0.3, 0.4));
        c.Bell(0.14, Hz(81), 0.45, 0.7, (1, 1, 1), (2, 0.3, 0.4));
        Sparkle(c, 0.2, 0.7, 6, 0.08);
        c.Room(0.35, 0.7);
        return Done(c);
    }

    public static double[] Down()
    {
        var c = new Clip(0.8, 14);
        c.Glide(0, 0.6, Hz(74), Hz(62), 0.4, Hump(0.05));
        c.LowPass(3000);
        c.Room(0.25);
        return Done(c);
    }

    public static double[] DateInto()
    {
        var c = new Clip(2.3, 15);
        int[] harp = [60, 64, 67, 71, 72, 76, 79, 83, 84, 88];
        for (int i = 0; i < harp.Length; i++) c.Bell(i * 0.06, Hz(harp[i]), 0.22, 0.9, (1, 1, 1), (2, 0.35, 0.4), (3, 0.1, 0.2));
        c.Bell(0.75, Hz(91), 0.3, 1.0);
        c.Room(0.45, 0.85);
        return Done(c);
    }

    public static double[] ChaLove()
    {
        var c = new Clip(1.5, 16);
        c.Thump(0, 70, 0.6, 0.09);
        c.Thump(0.2, 60, 0.45, 0.1);
        c.Bell(0.4, Hz(81), 0.35, 0.6);
        c.Bell(0.5, Hz(85), 0.3, 0.7);
        Sparkle(c, 0.45, 0.8, 8, 0.08);
        c.Room(0.3, 0.6);
        return Done(c);
    }

    public static double[] ToastSting()
    {
        var c = new Clip(0.6, 17);
        // A 60 ms upward chirp that overlaps the start of the bell.
        c.Glide(0, 0.06, 500, 1200, 0.3, u => Math.Sin(Math.PI * u));
        c.Bell(0.04, Hz(91), 0.3, 0.3);
        c.Room(0.2);
        return Done(c);
    }

    // Story sounds.

    public static double[] Door()
    {
        var c = new Clip(1.8, 21);
        c.Noise(0, 0.04, 2500, 2500, 3, 0.5, u => 1 - u);         // latch
        c.Thump(0.02, 300, 0.15, 0.02);
        // The high q narrows the noise until it sounds pitched. The three creaks overlap by 0.08
        // s, each higher than the last, and end at 0.89 s, before the slam at 1.0 s.
        for (int k = 0; k < 3; k++) c.Noise(0.15 + k * 0.22, 0.3, 420 + 60 * k, 520 + 90 * k, 18, 0.5, s_Swell); // hinge creak
        c.Thump(1.0, 85, 0.6, 0.12);                               // the door meets its frame
        c.Noise(1.0, 0.1, 400, 300, 1, 0.3, u => 1 - u);
        c.LowPass(6000);
        c.Room(0.3, 0.5);
        return Done(c);
    }

    public static double[] Knock()
    {
        var c = new Clip(1.3, 22);
        foreach (var at in new[] { 0.0, 0.22, 0.44 })
        {
            c.Thump(at, 180, 0.6, 0.035);
            c.Noise(at, 0.04, 900, 700, 2, 0.35, u => 1 - u);
        }
        c.LowPass(3500);
        c.Room(0.25, 0.4);
        return Done(c);
    }

    public static double[] Footsteps()
    {
        var c = new Clip(3.0, 23);
        for (int k = 0; k < 6; k++)
        {
            // Jitter keeps the steps from sounding mechanical. The 0.05 s lead leaves room for a
            // negative jitter on the first step, since a start before zero would index outside the
            // array.
            double at = 0.05 + k * 0.45 + c.Rng.Signed() * 0.02;
            c.Thump(at, 95, 0.45, 0.03);
            c.Noise(at, 0.06, 1400, 900, 1.5, 0.25, u => 1 - u);
            c.Noise(at + 0.07, 0.05, 2200, 1500, 1.5, 0.12, u => 1 - u);
        }
        c.LowPass(5000);
        c.Room(0.2, 0.4);
        return Done(c);
    }

    public static double[] PhoneBuzz()
    {
        var c = new Clip(1.7, 24);
        foreach (var at in new[] { 0.0, 0.85 })
        {
            // This writes to the samples directly, without the clamping that Clip's own methods
            // do, so each start plus 0.55 s must fit in the clip: the later burst ends at 1.4 s of
            // 1.7.
            int start = (int)(at * Clip.kRATE), count = (int)(0.55 * Clip.kRATE);
            for (int i = 0; i < count; i++)
            {
                double t = i / (double)Clip.kRATE;
                // A 20 ms rise and a 30 ms fall frame each burst, while the last factor shakes the
                // level between 0.6 and 1.0, 24 times a second.
                double env = Math.Min(1, t / 0.02) * Math.Min(1, (0.55 - t) / 0.03) * (0.8 + 0.2 * Math.Sin(Osc.kTAU * 24 * t));
                // The oscillators take phase in cycles, so 150 * t is a 150 Hz tone.
                c.S[start + i] += 0.35 * env * (Osc.Sine(150 * t) + 0.4 * Osc.Sine(300 * t) + 0.2 * Osc.Triangle(450 * t));
            }
        }
        c.LowPass(1800);
        return Done(c);
    }

    public static double[] Message()
    {
        var c = new Clip(0.8, 25);
        c.Bell(0, Hz(83), 0.4, 0.25, (1, 1, 1), (2, 0.2, 0.4));
        c.Bell(0.12, Hz(90), 0.4, 0.4, (1, 1, 1), (2, 0.2, 0.4));
        c.Room(0.2);
        return Done(c);
    }

    public static double[] Rain()
    {
        const double loop = 8;
        // The extra second past the loop point is folded onto the start by Loop, so the returned
        // array is 8 s long.
        var c = new Clip(loop + 1, 26);
        c.Noise(0, loop + 1, 1800, 1800, 0.4, 0.35, _ => 1);
        c.Noise(0, loop + 1, 500, 500, 0.6, 0.2, _ => 1);
        for (int k = 0; k < 500; k++)
        {
            // Drops start before the loop point, and one that rings past it (up to 0.036 s)
            // continues at the start of the loop.
            double at = c.Rng.Unit() * loop;
            c.Bell(at, 2500 + c.Rng.Unit() * 3500, 0.02 + c.Rng.Unit() * 0.04, 0.006, (1, 1, 1));
        }
        c.LowPass(7000);
        return LoopDone(c, loop);
    }

    public static double[] Thunder()
    {
        var c = new Clip(4.5, 27);
        c.Noise(0, 0.25, 2500, 900, 0.8, 0.5, u => 1 - u);
        // The rumble rises over the first 5% (about 0.2 s) and decays to about 3% by its end. The
        // sine term swings the level between 0.4 and 1.0 roughly three times, like rolling
        // thunder.
        c.Noise(0.05, 4.3, 120, 50, 0.7, 1.2, u => Math.Min(1, u / 0.05) * Math.Exp(-3.5 * u) * (0.7 + 0.3 * Math.Sin(19 * u)));
        c.Noise(0.1, 3, 300, 150, 0.7, 0.5, u => Math.Min(1, u / 0.1) * Math.Exp(-4 * u));
        c.LowPass(3000);
        c.Room(0.35, 0.9);
        return Done(c, 0.01, 0.3);
    }

    public static double[] Wind()
    {
        const double loop = 6;
        var c = new Clip(loop + 0.5, 28);
        c.Noise(0, 3.25, 300, 900, 3, 0.6, s_Swell);
        // The second gust runs to 6.5 s, so its last half second is folded under the rise of the
        // first, and the loop point falls inside a crossover.
        c.Noise(3.0, 3.5, 900, 400, 3, 0.6, s_Swell);
        c.Noise(0, loop + 0.5, 500, 500, 0.8, 0.12, _ => 1);
        return LoopDone(c, loop);
    }

    public static double[] Waves()
    {
        const double loop = 8;
        var c = new Clip(loop + 0.5, 29);
        // Squaring the sine keeps the level low for longer near the ends, so the waves break apart
        // more clearly than Wind's gusts. The second one runs 0.5 s past the loop point and folds
        // under the first.
        c.Noise(0, 4.2, 400, 1500, 0.5, 0.7, u => Math.Pow(Math.Sin(Math.PI * u), 2));
        c.Noise(4.0, 4.5, 350, 1300, 0.5, 0.6, u => Math.Pow(Math.Sin(Math.PI * u), 2));
        c.Noise(0, loop + 0.5, 250, 250, 0.7, 0.1, _ => 1);
        c.LowPass(5000);
        return LoopDone(c, loop);
    }

    public static double[] Birds()
    {
        var c = new Clip(3.2, 30);
        double at = 0.05;
        // A call begins before 2.8 s and has at most four chirps, the last ending 0.34 s later, so
        // the latest possible end is 3.14 s, inside the 3.2 s clip.
        while (at < 2.8)
        {
            double f = 2800 + c.Rng.Unit() * 1600;
            int n = 2 + (int)(c.Rng.Unit() * 3);
            for (int k = 0; k < n; k++) c.Glide(at + k * 0.09, 0.07, f, f * (1.3 + c.Rng.Unit() * 0.3), 0.25, s_Swell, 0.05);
            at += 0.3 + c.Rng.Unit() * 0.6;
        }
        c.Room(0.3, 0.6);
        return Done(c);
    }

    public static double[] Chime()
    {
        var c = new Clip(3.5, 31);
        int[] notes = [84, 86, 88, 91, 93, 96];
        // Nine strikes pick from six notes with repeats allowed, each up to 0.08 s late on a 0.18
        // s grid, so their order is kept.
        for (int k = 0; k < 9; k++)
            c.Bell(k * 0.18 + c.Rng.Unit() * 0.08, Hz(notes[(int)(c.Rng.Unit() * notes.Length)]), 0.2, 0.9, (1, 1, 1), (2.76, 0.25, 0.4), (5.4, 0.08, 0.2));
        c.Room(0.35, 0.8);
        return Done(c);
    }

    public static double[] Bell()
    {
        var c = new Clip(4.0, 32);
        // The half-pitch partial lasts longest, with a decay constant of 1.2 * 1.5 = 1.8 s. The
        // second strike is still sounding when the clip ends, hence the longer fade-out of 0.3 s.
        foreach (var at in new[] { 0.0, 1.2 })
            c.Bell(at, 330, 0.45, 1.5, (0.5, 0.6, 1.2), (1, 1, 1), (1.19, 0.4, 0.7), (1.56, 0.3, 0.5), (2.0, 0.25, 0.4), (2.74, 0.12, 0.25));
        c.Room(0.35, 0.85);
        return Done(c, 0.002, 0.3);
    }

    public static double[] Page()
    {
        var c = new Clip(0.7, 33);
        // The inner sine flutters the level between half and full about nine times, which breaks
        // the sweep into a rustle.
        c.Noise(0, 0.45, 1500, 5000, 0.9, 0.55, u => Math.Sin(Math.PI * u) * (0.75 + 0.25 * Math.Sin(60 * u)));
        c.Noise(0.38, 0.08, 2000, 2000, 1, 0.25, u => 1 - u);
        c.Room(0.15);
        return Done(c);
    }

    public static double[] Heartbeat()
    {
        var c = new Clip(2.0, 34);
        foreach (var at in new[] { 0.0, 1.0 })
        {
            c.Thump(at, 55, 0.8, 0.08);
            c.Thump(at + 0.24, 48, 0.6, 0.1);
        }
        c.LowPass(400);
        return Done(c);
    }

    public static double[] Camera()
    {
        var c = new Clip(0.5, 35);
        Shutter(c, 0);
        return Done(c);
    }

    public static double[] SparkleSound()
    {
        var c = new Clip(1.6, 36);
        Sparkle(c, 0, 1.1, 16, 0.14);
        c.Room(0.35, 0.7);
        return Done(c);
    }

    public static double[] Whoosh()
    {
        var c = new Clip(1.0, 37);
        // Cubing the sine gathers the sound around the midpoint, 0.425 s, as the band sweeps
        // upwards.
        c.Noise(0, 0.85, 300, 2500, 1.5, 0.8, u => Math.Pow(Math.Sin(Math.PI * u), 3));
        return Done(c);
    }

    public static double[] Glass()
    {
        var c = new Clip(1.6, 38);
        // Two close pitches 20 ms apart are heard as one uneven clink rather than two notes.
        foreach (var (at, f) in new[] { (0.0, 2100.0), (0.02, 2450.0) })
            c.Bell(at, f, 0.3, 0.5, (1, 1, 1), (2.32, 0.4, 0.6), (4.25, 0.2, 0.3));
        c.Room(0.2);
        return Done(c);
    }

    /// <summary>
    /// Scatters short pings of 3000 to 7000 Hz at random times from the given start, at half to
    /// full level. Start times stay inside the window but the ringing runs on for up to 0.48 s, so
    /// the clip needs room after it. Three draws are made per ping, in the order time, pitch,
    /// level.
    /// </summary>
    private static void Sparkle(Clip c, double from, double seconds, int count, double level)
    {
        for (int k = 0; k < count; k++)
            c.Bell(from + c.Rng.Unit() * seconds, 3000 + c.Rng.Unit() * 4000, level * (0.5 + c.Rng.Unit() * 0.5), 0.08, (1, 1, 1));
    }

    /// <summary>
    /// Two clicks 90 ms apart, the second lower and with softer noise, as a shutter opens and
    /// closes.
    /// </summary>
    private static void Shutter(Clip c, double at)
    {
        c.Noise(at, 0.03, 3500, 3500, 1.5, 0.6, u => 1 - u);
        c.Thump(at, 400, 0.2, 0.01);
        c.Noise(at + 0.09, 0.04, 2500, 2500, 1.5, 0.5, u => 1 - u);
        c.Thump(at + 0.09, 300, 0.2, 0.012);
    }

    /// <summary>
    /// Must come last, because Room and the filters can leave sound at the ends that the fades have
    /// to bring to zero. Returns the clip's own array, not a copy.
    /// </summary>
    private static double[] Done(Clip c, double fadeIn = 0.002, double fadeOut = 0.03)
    {
        c.Edges(fadeIn, fadeOut);
        return c.S;
    }

    /// <summary>
    /// Skips the fades on purpose of the loop: bringing the ends to zero would make a dip at every
    /// repeat. Unlike Done, it returns a new array, as long as the loop rather than the clip.
    /// </summary>
    private static double[] LoopDone(Clip c, double loop) => c.Loop(loop);
}
