/*
 * Holds a fixed catalogue of sounds as recipes and turns it into files on disk, with an index of
 * them in SOUND.md. Build fills the list once, pairing each name and its relative paths with a
 * delegate that synthesises, levels and encodes; no audio is made until Generate calls those
 * delegates. Generate runs them in parallel, waits for the last, then writes files and index in
 * list order. Music takes a stereo Vorbis route and the other kinds a mono WAV route, both
 * levelled by Loudness.Normalise.
 */
using System.Text;
using ContentTools.Sound.Synth;
using ContentTools.Sound.Vorbis;

namespace ContentTools.Sound;

/// <summary>One generated sound: where it goes in the content tree and how to make its file's bytes.</summary>
public sealed record SoundEntry(string Kind, string Name, IReadOnlyList<string> Paths, string What, Func<SoundEntry, SoundFile> Make);

/// <summary>A finished file: its bytes and length in seconds.</summary>
public sealed record SoundFile(byte[] Bytes, double Seconds);

/// <summary>Every sound of the demo content and the list the writers read (SOUND.md).</summary>
public static class SoundBook
{
    /// <summary>
    /// Shared by music, effects and voices. Markdown states this level and the peak limit as typed
    /// text, so a change here needs the same change there.
    /// </summary>
    public const double kTARGET_LUFS = -16;
    /// <summary>
    /// Loudness.Normalise turns this into a linear ceiling: 10^(-1/20) is about 0.891 of full
    /// scale, while the -2 used for music gives about 0.794.
    /// </summary>
    public const double kPEAK_DB_EFFECT = -1;
    // Music keeps more headroom: the codec's noise rides on the peaks.
    public const double kPEAK_DB_MUSIC = -2;

    /// <summary>The interface sounds, by the names the game plays them by.</summary>
    public static readonly string[] InterfaceNames =
        ["JOIN", "CONFIRM", "CANCEL", "REWARD", "PURCHASE", "SHOP", "EPISODE", "EPISODE_INTO", "CHOICE", "LOCKED",
         "CHOICE_SUCCESS", "GALLERY", "LOVE", "DOWN", "DATE_INTO", "CHA_LOVE", "TOASTSTING"];

    /// <summary>
    /// Runs once, when the class is initialised, and stores only descriptions and delegates. The
    /// order (music, interface, story, voice) is also the order of the log and of the rows within
    /// each SOUND.md section.
    /// </summary>
    public static IReadOnlyList<SoundEntry> All { get; } = Build();

    private static List<SoundEntry> Build()
    {
        var list = new List<SoundEntry>
        {
            MusicEntry("TITLE", ["app/Sounds/BGM/TITLE.ogg"], "title screen: dreamy F major, pad and piano arpeggios, a music-box tune", Music.Title),
            MusicEntry("LOBBY", ["bgm/LOBBY.ogg"], "lobby: light C major with plucks, flute and a soft beat", Music.Lobby),
            MusicEntry("calm", ["bgm/calm.ogg"], "story mood, calm: slow D major pad and a few piano notes", Music.Calm),
            MusicEntry("tender", ["bgm/tender.ogg"], "story mood, tender: strings and a music box, E-flat major", Music.Tender),
            MusicEntry("tense", ["bgm/tense.ogg"], "story mood, tense: pulsing low A minor, a heartbeat, a cold bell", Music.Tense),
            MusicEntry("bright", ["bgm/bright.ogg"], "story mood, happy: bright G major with plucks, flute and a light beat", Music.Bright),
        };

        (string Name, string What, Func<double[]> Make)[] ui =
        [
            ("JOIN", "welcome: a rising four-note music-box arpeggio", Sfx.Join),
            ("CONFIRM", "button confirm: two soft rising bell notes", Sfx.Confirm),
            ("CANCEL", "button cancel: two soft falling bell notes", Sfx.Cancel),
            ("REWARD", "reward received: bright arpeggio with sparkles", Sfx.Reward),
            ("PURCHASE", "purchase done: two coin-like bells and sparkles", Sfx.Purchase),
            ("SHOP", "shop opens: a shop-door ding-dong", Sfx.Shop),
            ("EPISODE", "episode picked: a soft swish and a chime", Sfx.Episode),
            ("EPISODE_INTO", "episode title card: a swelling chord and bells", Sfx.EpisodeInto),
            ("CHOICE", "choice tapped: a short soft pluck", Sfx.Choice),
            ("LOCKED", "locked: two muted low knocks", Sfx.Locked),
            ("CHOICE_SUCCESS", "choice unlocked or bought: a rising major triad with sparkles", Sfx.ChoiceSuccess),
            ("GALLERY", "illustration collected: a soft shutter and a chime", Sfx.Gallery),
            ("LOVE", "favor up: two warm rising notes and a shimmer", Sfx.Love),
            ("DOWN", "favor down: a soft falling glide", Sfx.Down),
            ("DATE_INTO", "special date title card: a harp glissando upwards", Sfx.DateInto),
            ("CHA_LOVE", "a character's heart: a heartbeat, then chimes", Sfx.ChaLove),
            ("TOASTSTING", "pop-up or toast appears: a soft pop and chime", Sfx.ToastSting),
        ];
        // Each interface sound is made once and its bytes written to two places: JOIN goes to
        // sfx/JOIN.wav and app/Sounds/SFX/JOIN.wav. The table above repeats the names in
        // InterfaceNames, which is not read here, so adding or renaming a sound means editing
        // both.
        foreach (var (name, what, make) in ui)
            list.Add(EffectEntry("interface", name, [$"sfx/{name}.wav", $"app/Sounds/SFX/{name}.wav"], what, make));

        (string Name, string What, Func<double[]> Make)[] story =
        [
            ("door", "a door: latch, creaking hinge, closing thud", Sfx.Door),
            ("knock", "three knocks on a wooden door", Sfx.Knock),
            ("footsteps", "six footsteps on a wooden floor", Sfx.Footsteps),
            ("phone_buzz", "a phone vibrating twice", Sfx.PhoneBuzz),
            ("message", "a message arrives: two-note notification", Sfx.Message),
            ("rain", "steady rain (repeats seamlessly)", Sfx.Rain),
            ("thunder", "a thunderclap rolling away", Sfx.Thunder),
            ("wind", "wind rising and falling (repeats seamlessly)", Sfx.Wind),
            ("waves", "sea waves on a shore (repeats seamlessly)", Sfx.Waves),
            ("birds", "small birds chirping", Sfx.Birds),
            ("chime", "a wind chime", Sfx.Chime),
            ("bell", "a distant bell, struck twice", Sfx.Bell),
            ("page", "a page turning", Sfx.Page),
            ("heartbeat", "a heartbeat, two beats", Sfx.Heartbeat),
            ("camera", "a camera shutter", Sfx.Camera),
            ("sparkle", "magic sparkles", Sfx.SparkleSound),
            ("whoosh", "a quick whoosh", Sfx.Whoosh),
            ("glass", "two glasses clinking", Sfx.Glass),
        ];
        // Story sounds share the sfx/ folder with the interface sounds, so a name must be unique
        // across both tables, and differ by more than case for file systems that ignore it;
        // otherwise the later entry overwrites the earlier file.
        foreach (var (name, what, make) in story)
            list.Add(EffectEntry("story", name, [$"sfx/{name}.wav"], what, make));

        // Makes one entry for each pairing of a cast member with a word, so a new word adds a line
        // for every character.
        foreach (var (code, cast) in Voices.Cast)
            foreach (var (word, info) in Voices.Words)
            {
                // Code 2 with the word "ah" gives v2_ah, the form a script uses and the one
                // Markdown quotes as its example.
                string name = $"v{code}_{word}";
                // The delegate runs long after this loop has ended. It still speaks the right line
                // because foreach gives each pass its own code and word to capture.
                list.Add(EffectEntry("voice", name, [$"voice/{name}.wav"], $"character {code} ({cast.Who}): {info.Meaning}", () => Voices.Say(code, word)));
            }
        return list;
    }

    private static SoundEntry MusicEntry(string name, string[] paths, string what, Func<Song> song) =>
        new("music", name, paths, what, e =>
        {
            // The song is built and rendered inside the delegate, so each call works on its own
            // buffers. Render returns exactly one loop, with the tails already folded in, so the
            // length reported below is the loop length.
            var buf = song().Render(Music.kRATE);
            double[][] ch = [buf.L, buf.R];
            // Scales buf.L and buf.R in place, since ch only refers to them, with one gain for
            // both so the stereo balance holds. It must come before the conversion to float, which
            // copies the samples.
            Loudness.Normalise(ch, Music.kRATE, kTARGET_LUFS, kPEAK_DB_MUSIC);
            var pcm = ch.Select(c => c.Select(v => (float)v).ToArray()).ToArray();
            return new SoundFile(VorbisEncoder.Encode(pcm, Music.kRATE, serial: Serial(e.Name), looped: true), buf.Length / (double)Music.kRATE);
        });

    private static SoundEntry EffectEntry(string kind, string name, string[] paths, string what, Func<double[]> make) =>
        new(kind, name, paths, what, _ =>
        {
            // Wraps the clip as a single channel. Normalise then overwrites that very array, so
            // make has to return a fresh one on each call, not a shared or cached one.
            double[][] ch = [make()];
            Loudness.Normalise(ch, Clip.kRATE, kTARGET_LUFS, kPEAK_DB_EFFECT);
            return new SoundFile(Wav.Encode(ch, Clip.kRATE), ch[0].Length / (double)Clip.kRATE);
        });

    // A stream serial from the name: stable across runs, different between tracks.
    private static uint Serial(string name)
    {
        // A 32-bit FNV-1a hash, taken over UTF-16 characters rather than bytes. The multiplication
        // relies on uint overflow wrapping round, so it must not run in a checked context.
        // string.GetHashCode would not do, as it varies from one process to the next.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>Makes every sound (in parallel: each is independent and seeded) and writes them under <paramref name="root"/>.</summary>
    public static List<(SoundEntry Entry, SoundFile File)> Generate(string root, TextWriter? log = null)
    {
        // Each worker writes only the slot of its own index, so no lock is needed and the results
        // keep list order whichever finishes first. All finished files stay in memory until
        // written.
        var made = new SoundFile[All.Count];
        // Returns only when every sound is done and throws if one failed, so a failing recipe
        // stops the run before any file is written.
        Parallel.For(0, All.Count, i => made[i] = All[i].Make(All[i]));
        var result = new List<(SoundEntry, SoundFile)>();
        for (int i = 0; i < All.Count; i++)
        {
            foreach (var rel in All[i].Paths)
            {
                // Paths in the list are relative and use forward slashes. Missing folders are
                // created on the way, and an existing file is replaced.
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, made[i].Bytes);
            }
            // Logs one line per sound under its first path only, even where the bytes went to two
            // files.
            log?.WriteLine($"  {All[i].Paths[0],-32} {made[i].Seconds,6:0.00} s {made[i].Bytes.Length / 1024.0,8:0.0} KB");
            result.Add((All[i], made[i]));
        }
        // Written last, so the index is only replaced after all the sound files are in place.
        File.WriteAllText(Path.Combine(root, "SOUND.md"), Markdown(result));
        return result;
    }

    /// <summary>
    /// Builds the index from the finished files, because the lengths are known only after
    /// synthesis. Entries are picked by their Kind string, so one whose kind matches none of the
    /// four sections would be written to disk but missing here.
    /// </summary>
    public static string Markdown(IReadOnlyList<(SoundEntry Entry, SoundFile File)> made)
    {
        var sb = new StringBuilder();
        sb.Append("# Sounds of the demo content\n\n");
        sb.Append("Made by `dotnet run --project src/ContentTools -- sound content` (src/ContentTools/Sound): a small\n");
        sb.Append("synthesiser, the same bytes on every run. The output is committed; run the command again after\n");
        sb.Append("changing the generator. Music is Ogg Vorbis (44.1 kHz stereo, each track a seamless loop of whole\n");
        sb.Append("bars); effects and voices are 16-bit WAV (44.1 kHz mono). Everything is levelled to -16 LUFS with\n");
        sb.Append("peaks under -1 dBFS; short knocks, steps and clicks come out a few LU quieter, held by the peak.\n");
        sb.Append("In a script, name a sound without folder and extension: `\"BGM\": \"calm\"`,\n");
        sb.Append("`\"SFX\": \"door\"`, `\"VOICE\": \"v2_ah\"`.\n\n");
        Section(sb, made, "music", "Music (bgm/; TITLE is the application's own: app/, copy into src/Game/Resources)");
        Section(sb, made, "interface", "Interface sounds (sfx/, and app/Sounds/SFX for the application's own copy)");
        Section(sb, made, "story", "Story sounds (sfx/)");
        Section(sb, made, "voice", "Voice lines (voice/): wordless hums and vowels, a pitch for each character code");
        return sb.ToString();
    }

    private static void Section(StringBuilder sb, IReadOnlyList<(SoundEntry Entry, SoundFile File)> made, string kind, string title)
    {
        sb.Append("## ").Append(title).Append("\n\n| name | length | what it is |\n|---|---|---|\n");
        // The invariant culture keeps the decimal point the same on every machine, so the index
        // does not change with the system language.
        foreach (var (e, f) in made.Where(m => m.Entry.Kind == kind))
            sb.Append($"| `{e.Name}` | {f.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s | {e.What} |\n");
        sb.Append('\n');
    }
}
