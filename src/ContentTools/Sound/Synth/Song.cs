namespace ContentTools.Sound.Synth;

/// <summary>
/// A tiny sequencer: notes placed in beats for instruments, rendered over a loop of whole bars with the tails
/// folded back to the start, then chorus and room and loudness.
/// </summary>
internal sealed class Song(double bpm, int bars, int beatsPerBar = 4)
{
    public readonly double Bpm = bpm;
    public readonly int Bars = bars;
    public readonly int BeatsPerBar = beatsPerBar;
    private readonly List<(Instrument Instrument, Note Note)> m_Notes = new();

    public double SecondsPerBeat => 60.0 / Bpm;
    public double Seconds => Bars * BeatsPerBar * SecondsPerBeat;

    public double Reverb = 0.3;
    public double ReverbSize = 0.8;
    public double Chorus = 0.25;

    public void Add(Instrument instrument, double beat, double beats, double midi, double velocity = 0.8, double pan = 0) =>
        m_Notes.Add((instrument, new Note(beat * SecondsPerBeat, beats * SecondsPerBeat, midi, velocity, pan)));

    public void Chord(Instrument instrument, double beat, double beats, IEnumerable<int> notes, double velocity = 0.7, double spread = 0.5)
    {
        var list = notes.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            double pan = list.Count == 1 ? 0 : spread * (2.0 * i / (list.Count - 1) - 1);
            Add(instrument, beat, beats, list[i], velocity, pan);
        }
    }

    public Stereo Render(int rate)
    {
        int loop = (int)Math.Round(Seconds * rate);
        var buf = new Stereo(loop + 4 * rate);
        foreach (var (instrument, note) in m_Notes) instrument(buf, rate, note);
        // Tails first wrap into the loop, so the chorus and room see the steady state and wrap as well.
        var folded = buf.FoldTo(loop);
        int pre = rate / 10;
        var wide = Wrapped(folded, b => Space.Chorus(b, rate, Chorus, origin: pre, period: loop), pre);
        var room = new Stereo(loop + 5 * rate);
        for (int i = 0; i < loop; i++) { room.L[i] = wide.L[i]; room.R[i] = wide.R[i]; }
        Space.Reverb(room, Reverb, ReverbSize);
        for (int i = 0; i < loop; i++) { room.L[i] -= wide.L[i]; room.R[i] -= wide.R[i]; } // keep the wet part only
        var wet = room.FoldTo(loop);
        wide.Mix(wet, 1);
        return wide;
    }

    /// <summary>Runs a delay effect over the loop as if it had been playing before, so its start matches its end.</summary>
    private static Stereo Wrapped(Stereo loop, Action<Stereo> effect, int pre)
    {
        int n = loop.Length;
        var b = new Stereo(n + pre);
        for (int i = 0; i < n + pre; i++)
        {
            int src = (i - pre + n) % n;
            b.L[i] = loop.L[src];
            b.R[i] = loop.R[src];
        }
        effect(b);
        var r = new Stereo(n);
        for (int i = 0; i < n; i++) { r.L[i] = b.L[i + pre]; r.R[i] = b.R[i + pre]; }
        return r;
    }
}

/// <summary>Chord spelling in semitones above a root.</summary>
internal static class Harmony
{
    public static readonly int[] Major = [0, 4, 7];
    public static readonly int[] Minor = [0, 3, 7];
    public static readonly int[] Maj7 = [0, 4, 7, 11];
    public static readonly int[] Min7 = [0, 3, 7, 10];
    public static readonly int[] Dom7 = [0, 4, 7, 10];
    public static readonly int[] Sus2 = [0, 2, 7];
    public static readonly int[] Sus4 = [0, 5, 7];
    public static readonly int[] Add9 = [0, 4, 7, 14];
    public static readonly int[] MinAdd9 = [0, 3, 7, 14];

    public static int[] Of(int root, int[] shape) => shape.Select(s => root + s).ToArray();

    /// <summary>The chord's tones folded into one octave starting at <paramref name="low"/>, sorted.</summary>
    public static int[] InRange(int[] chord, int low) =>
        chord.Select(n => low + ((n - low) % 12 + 12) % 12).Distinct().OrderBy(n => n).ToArray();
}
