/*
 * Composes six looping pieces by placing notes and chords into a Song, four beats to a bar. Each
 * public method walks the bars, takes the bar's chord from a table that repeats by modulo, and
 * builds the accompaniment from it; all but Tense then call Tune for a melody over the same table.
 * The first chord of that table also sets the melody's scale, so reordering it can change the key
 * of the tune. Each melody has its own Rng with a constant seed, so one piece's draws do not
 * disturb another's.
 */
using ContentTools.Sound.Synth;
using static ContentTools.Sound.Synth.Harmony;

namespace ContentTools.Sound;

/// <summary>The demo game's music: the title, the lobby and the story moods, each a loop of whole bars.</summary>
internal static class Music
{
    public const int kRATE = 44100;

    /// <summary>Dreamy F major: pad and piano arpeggios, a music-box tune in the second half.</summary>
    public static Song Title()
    {
        var s = new Song(76, 16) { Reverb = 0.38, ReverbSize = 0.88 };
        // Eight chords over 16 bars: the progression is heard twice, first without the tune and
        // then with it.
        int[][] chords = [Of(53, Maj7), Of(57, Min7), Of(58, Maj7), Of(60, Sus4), Of(53, Maj7), Of(50, Min7), Of(58, Maj7), Of(60, Dom7)];
        var rng = new Rng(101);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            s.Chord(Instruments.Pad, b, 4, InRange(c, 53), 0.55);
            s.Add(Instruments.Bass, b, 3.5, c[0] - 12, 0.6);
            var arp = InRange(c, 65);
            // The integer division i / 4 shifts the second half of the bar by one step. With four
            // arpeggio notes the indexes run 0, 2, 0, 2, then 1, 3, 1, 3, so the notes skipped at
            // first are reached too.
            for (int i = 0; i < 8; i++) s.Add(Instruments.EPiano, b + i * 0.5, 0.5, arp[(i * 2 + (i / 4)) % arp.Length] + (i >= 4 ? 0 : 0), 0.32 + 0.06 * (i % 2 == 0 ? 1 : 0), -0.3 + 0.1 * i);
        }
        Tune(s, Instruments.MusicBox, rng, chords, 8, 8, [(0, 1.5), (1.5, 0.5), (2, 2)], 72, 86, 0.55);
        return s;
    }

    /// <summary>Light C major with a gentle beat: plucks, bass, flute; the lobby plays it on every return.</summary>
    public static Song Lobby()
    {
        var s = new Song(96, 16) { Reverb = 0.22, ReverbSize = 0.6, Chorus = 0.2 };
        int[][] chords = [Of(60, Add9), Of(57, Min7), Of(53, Maj7), Of(55, Sus4)];
        var rng = new Rng(202);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            var arp = InRange(c, 60);
            for (int i = 0; i < 8; i++) s.Add(Instruments.Pluck, b + i * 0.5, 0.5, arp[(i * 3) % arp.Length] + (i % 4 == 3 ? 12 : 0), 0.5, i % 2 == 0 ? -0.35 : 0.35);
            s.Add(Instruments.Bass, b, 1.5, c[0] - 12, 0.6);
            // Seven semitones above the first bass note, a fifth, placed off the beat to push
            // towards the next bar.
            s.Add(Instruments.Bass, b + 2.5, 1.0, c[0] - 12 + 7, 0.45);
            s.Add(Instruments.Kick, b, 0.2, 0, 0.5);
            s.Add(Instruments.Kick, b + 2, 0.2, 0, 0.4);
            for (int i = 0; i < 8; i++) s.Add(Instruments.Shaker, b + i * 0.5, 0.1, 0, i % 2 == 1 ? 0.5 : 0.3, 0.25);
            s.Chord(Instruments.Pad, b, 4, InRange(c, 55), 0.3);
        }
        // Starting at bar 4 leaves the first pass through the four chords as an introduction
        // without melody.
        Tune(s, Instruments.Flute, rng, chords, 4, 12, [(0, 1), (1, 0.5), (1.5, 0.5), (2, 1.5), (3.5, 0.5)], 67, 81, 0.55);
        return s;
    }

    /// <summary>Calm, D major at a walk: long pad chords and a few piano notes.</summary>
    public static Song Calm()
    {
        var s = new Song(70, 12) { Reverb = 0.4, ReverbSize = 0.85 };
        int[][] chords = [Of(50, Maj7), Of(55, Maj7), Of(59, Min7), Of(57, Sus2)];
        var rng = new Rng(303);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            s.Chord(Instruments.Pad, b, 4, InRange(c, 50), 0.6);
            s.Add(Instruments.Bass, b, 4, c[0] - 12, 0.45);
            var tones = InRange(c, 62);
            s.Add(Instruments.EPiano, b, 1, tones[0], 0.35, -0.2);
            // The modulo falls back to the first tone when only two are in range; the next line
            // still needs at least two.
            s.Add(Instruments.EPiano, b + 1.5, 1, tones[2 % tones.Length], 0.3, 0.2);
            s.Add(Instruments.EPiano, b + 3, 1, tones[1], 0.28, 0);
        }
        Tune(s, Instruments.EPiano, rng, chords, 4, 8, [(0, 2), (2, 1), (3, 1)], 69, 81, 0.4);
        return s;
    }

    /// <summary>Tender, E-flat major: strings and a music-box melody over a slow piano.</summary>
    public static Song Tender()
    {
        var s = new Song(66, 12) { Reverb = 0.42, ReverbSize = 0.9, Chorus = 0.3 };
        int[][] chords = [Of(51, Maj7), Of(48, Min7), Of(56, Maj7), Of(58, Sus4)];
        var rng = new Rng(404);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            s.Chord(Instruments.Strings, b, 4, InRange(c, 55), 0.55);
            s.Add(Instruments.Bass, b, 4, c[0] - 12, 0.4);
            var arp = InRange(c, 63);
            for (int i = 0; i < 4; i++) s.Add(Instruments.EPiano, b + i, 1, arp[i % arp.Length], 0.25, 0.3 - 0.2 * i);
        }
        Tune(s, Instruments.MusicBox, rng, chords, 0, 12, [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1)], 75, 87, 0.5);
        return s;
    }

    /// <summary>Tense, A minor: a pulsing low ostinato, a heartbeat and a cold high bell.</summary>
    public static Song Tense()
    {
        var s = new Song(100, 16) { Reverb = 0.3, ReverbSize = 0.75, Chorus = 0.15 };
        int[][] chords = [Of(45, Minor), Of(41, Major), Of(50, Minor), Of(52, Sus4)];
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            // The last eighth note of the bar rises a fifth, which breaks the repeated note just
            // before the chord changes.
            for (int i = 0; i < 8; i++) s.Add(Instruments.Bass, b + i * 0.5, 0.35, c[0] - 12 + (i == 7 ? 7 : 0), i % 4 == 0 ? 0.7 : 0.5);
            s.Chord(Instruments.Strings, b, 4, InRange(c, 57).Append(c[0] + 13).ToArray(), 0.45); // the minor ninth keeps it uneasy
            s.Add(Instruments.Kick, b, 0.2, 0, 0.55);
            s.Add(Instruments.Kick, b + 0.4, 0.2, 0, 0.35);
            s.Add(Instruments.Kick, b + 2, 0.2, 0, 0.55);
            s.Add(Instruments.Kick, b + 2.4, 0.2, 0, 0.35);
            // The same minor ninth as in the strings, two octaves higher (13 + 24 = 37). With four
            // chords and odd bars only, it sounds over the second and fourth chords alone.
            if (bar % 2 == 1) s.Add(Instruments.MusicBox, b + 3, 1, c[0] + 36 + 1, 0.35, 0.5);
        }
        return s;
    }

    /// <summary>Bright G major for happy scenes: plucks, flute and a light beat.</summary>
    public static Song Bright()
    {
        var s = new Song(112, 16) { Reverb = 0.2, ReverbSize = 0.6, Chorus = 0.2 };
        int[][] chords = [Of(55, Add9), Of(50, Major), Of(52, Min7), Of(48, Maj7)];
        var rng = new Rng(505);
        for (int bar = 0; bar < s.Bars; bar++)
        {
            var c = chords[bar % chords.Length];
            double b = bar * 4;
            var arp = InRange(c, 62);
            // The term i / 3 moves the pattern on after every three notes: with four arpeggio
            // notes the indexes run 0, 2, 0, 3, 1, 3, 2, 0.
            for (int i = 0; i < 8; i++) s.Add(Instruments.Pluck, b + i * 0.5, 0.5, arp[(i * 2 + i / 3) % arp.Length], 0.5, i % 2 == 0 ? -0.4 : 0.4);
            s.Add(Instruments.Bass, b, 0.9, c[0] - 12, 0.6);
            s.Add(Instruments.Bass, b + 1.5, 0.5, c[0] - 12, 0.45);
            s.Add(Instruments.Bass, b + 2, 0.9, c[0] - 12 + 7, 0.55);
            s.Add(Instruments.Kick, b, 0.2, 0, 0.5);
            s.Add(Instruments.Kick, b + 2, 0.2, 0, 0.45);
            for (int i = 0; i < 8; i++) s.Add(Instruments.Shaker, b + i * 0.5, 0.1, 0, i % 2 == 1 ? 0.55 : 0.3, -0.2);
        }
        Tune(s, Instruments.Flute, rng, chords, 0, 16, [(0, 0.5), (0.5, 0.5), (1, 1), (2, 0.5), (2.5, 1.5)], 71, 86, 0.5);
        return s;
    }

    /// <summary>
    /// A melody over the chords: strong beats land on chord tones, the rest on scale tones, moving mostly by
    /// step; the last note of every fourth bar returns to the chord's root for a phrase ending.
    /// </summary>
    private static void Tune(Song s, Instrument inst, Rng rng, int[][] chords, int fromBar, int bars, (double At, double Length)[] rhythm, int low, int high, double velocity)
    {
        // The walk begins in the middle of the range, at 79 for 72 to 86, and carries on across
        // bars so that phrases join up.
        int current = (low + high) / 2;
        for (int bar = fromBar; bar < fromBar + bars && bar < s.Bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var scale = ScaleOf(chords[0][0]);
            for (int k = 0; k < rhythm.Length; k++)
            {
                var (at, length) = rhythm[k];
                // Offsets 0 and 2 are strong; 1, 1.5 or 3.5 are weak.
                bool strong = at % 2 == 0;
                // Candidates are all notes from low to high inclusive that fit the beat, in any
                // octave. The ranges passed in span at least twelve semitones, so every pitch
                // class occurs and First below has something to take; a narrower range could leave
                // the pool empty and make it throw.
                var pool = Enumerable.Range(low, high - low + 1)
                    .Where(n => strong ? chord.Any(c => (n - c) % 12 == 0) : scale.Contains(((n % 12) + 12) % 12))
                    .ToList();
                // Applies in bars 3, 7, 11 and so on, counted from the start of the song rather
                // than from fromBar. If the range held no root, the current note would be
                // repeated.
                if (bar % 4 == 3 && k == rhythm.Length - 1) pool = pool.Where(n => (n - chord[0]) % 12 == 0).DefaultIfEmpty(current).ToList();
                // The lowest cost wins: distance in semitones, plus 2.5 for repeating the note,
                // plus a random amount up to 3. From 79, staying costs 2.5 and moving to 81 costs
                // 2 before the random part, so steps are favoured but small leaps remain possible.
                // One number is drawn per candidate, so changing a range or chord alters the later
                // notes as well.
                var near = pool.OrderBy(n => Math.Abs(n - current) + (n == current ? 2.5 : 0) + rng.Unit() * 3).First();
                current = near;
                s.Add(inst, bar * 4 + at, length * 0.95, near, velocity * (strong ? 1 : 0.85), 0.1);
            }
        }
    }

    /// <summary>
    /// Major scale as pitch classes: tonic 53 gives 5, 7, 9, 10, 0, 2, 4. The tonic must not be
    /// negative, as its remainders would then miss the 0 to 11 values that Tune looks up.
    /// </summary>
    private static HashSet<int> ScaleOf(int tonic) => [.. new[] { 0, 2, 4, 5, 7, 9, 11 }.Select(d => (tonic + d) % 12)];
}
