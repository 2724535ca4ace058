using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A video as a numbered frame sequence: "0001.jpg", "0002.jpg" … (JPEG or PNG) beside a "clip.json"
/// <code>{ "fps": 24, "width": 720, "height": 1280, "audio": "track.ogg", "loop": false, "frames": 48 }</code>
/// where everything but the frames is optional ("frames" lets a store that cannot list its entries skip
/// probing). Frames are decoded on demand by <see cref="VideoPlayer"/>; the clip itself holds only names.
/// A number missing from the sequence is a hole the player covers with the frame before it; numbers missing at
/// the end are dropped, so a clip cut short ends at its last frame. A clip with no
/// clip.json or no frames loads as an empty clip (logged) that ends as soon as it is played, so whatever
/// waits for its end goes on.
/// </summary>
public sealed class VideoClip
{
    public const string InfoEntry = "clip.json";
    public const float DefaultFrameRate = 24f;
    public const float MaxFrameRate = 240f;
    /// <summary>A slower rate is a fault in clip.json: four frames at 0.001 fps would hold the screen for an hour.</summary>
    public const float MinFrameRate = 1f;
    /// <summary>Ten minutes at 24 fps and then some; a bigger number is a fault in the numbering.</summary>
    public const int MaxFrames = 20_000;
    /// <summary>Missing numbers in a row after which a store that cannot list is taken to have no more frames.</summary>
    public const int MaxProbedHole = 48;

    private static readonly string[] s_FrameExtensions = [".jpg", ".png", ".jpeg"];

    private readonly string?[] m_Frames;
    private readonly HashSet<int> m_ReportedFrames = new();

    public string Name { get; }
    public float FrameRate { get; }
    /// <summary>Picture size from clip.json; 0 when it does not say (the first frame decides then).</summary>
    public int Width { get; }
    public int Height { get; }
    public bool Loop { get; }
    /// <summary>The sound track's entry name, or null for a silent clip.</summary>
    public string? AudioEntry { get; }
    public IVideoFrameStore? Store { get; }

    public int FrameCount => m_Frames.Length;
    /// <summary>Seconds from the first frame to the end of the last one.</summary>
    public float Length => m_Frames.Length / FrameRate;
    public bool IsEmpty => m_Frames.Length == 0;

    private VideoClip(string name, IVideoFrameStore? store, string?[] frames, float fps, int width, int height, bool loop, string? audio)
    {
        Name = name;
        Store = store;
        m_Frames = frames;
        FrameRate = fps;
        Width = width;
        Height = height;
        Loop = loop;
        AudioEntry = audio;
    }

    /// <summary>A clip with no frames: it ends as soon as it plays.</summary>
    public static VideoClip Empty(string name) => new(name, null, [], DefaultFrameRate, 0, 0, false, null);

    /// <summary>
    /// The clip in the resource folder at <paramref name="path"/> (relative to <see cref="Application.DataPath"/>,
    /// as the other resources are named: "Video/intro"). Never null: a missing or broken clip is empty.
    /// </summary>
    public static VideoClip Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("video: no clip path given");
            return Empty("");
        }
        var folder = Resources.SafeCombine(Application.DataPath, path);
        if (folder == null) return Empty(path);
        var store = new FolderVideoFrameStore(folder, path);
        if (!store.Exists)
        {
            Log.Error($"video '{path}': no clip folder; it ends at once");
            return Empty(path);
        }
        return FromStore(store);
    }

    /// <summary>The clip whose files <paramref name="store"/> holds. Never null: a broken clip is empty.</summary>
    public static VideoClip FromStore(IVideoFrameStore store)
    {
        var name = store.Name;
        var infoBytes = store.Read(InfoEntry);
        if (infoBytes == null)
        {
            Log.Error($"video '{name}': no {InfoEntry}; it ends at once");
            return Empty(name);
        }
        if (!TryParseInfo(name, infoBytes, out var info)) return Empty(name);

        var frames = FindFrames(store, info.Frames);
        if (frames.Length == 0)
        {
            Log.Error($"video '{name}': no frames (numbered .jpg or .png files); it ends at once");
            return Empty(name);
        }
        string? audio = info.Audio;
        if (audio != null && !store.Contains(audio))
        {
            Log.Warning($"video '{name}': its sound track '{audio}' is missing; it plays silently");
            audio = null;
        }
        return new VideoClip(name, store, frames, info.Fps, info.Width, info.Height, info.Loop, audio);
    }

    /// <summary>The entry name of a frame; null for a hole in the numbering or an index outside the clip.</summary>
    public string? FrameEntry(int index) => (uint)index < (uint)m_Frames.Length ? m_Frames[index] : null;

    /// <summary>The encoded bytes of a frame; null when it is missing or unreadable.</summary>
    public byte[]? ReadFrame(int index)
    {
        var entry = FrameEntry(index);
        if (entry == null || Store == null) return null;
        try { return Store.Read(entry); }
        catch (Exception e)
        {
            Log.Error($"video '{Name}': frame '{entry}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>True the first time a frame is reported bad, so a looping clip logs each fault once.</summary>
    internal bool FirstReportOf(int index)
    {
        lock (m_ReportedFrames) return m_ReportedFrames.Add(index);
    }

    /// <summary>The sound track as a clip; null for a silent clip or a track that will not load (logged).</summary>
    public AudioClip? LoadAudio()
    {
        if (AudioEntry == null || Store == null) return null;
        var bytes = Store.Read(AudioEntry);
        if (bytes == null)
        {
            Log.Warning($"video '{Name}': its sound track '{AudioEntry}' could not be read; it plays silently");
            return null;
        }
        return AudioClip.FromBytes($"{Name}/{Path.GetFileNameWithoutExtension(AudioEntry)}", bytes, Path.GetExtension(AudioEntry));
    }

    public override string ToString() => $"{Name} ({FrameCount} frames at {FrameRate:0.##} fps)";

    // clip.json --------------------------------------------------------------------------------------

    private struct Info
    {
        public float Fps;
        public int Width, Height, Frames;
        public bool Loop;
        public string? Audio;
    }

    private static bool TryParseInfo(string name, byte[] bytes, out Info info)
    {
        info = new Info { Fps = DefaultFrameRate };
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"video '{name}': {InfoEntry} is not valid JSON ({e.Message}); it ends at once");
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"video '{name}': {InfoEntry} is not an object; it ends at once");
                return false;
            }
            if (root.TryGetProperty("fps", out var fps))
            {
                if (fps.ValueKind == JsonValueKind.Number && fps.TryGetSingle(out var f) && f >= MinFrameRate && f <= MaxFrameRate) info.Fps = f;
                else Log.Warning($"video '{name}': fps {fps.GetRawText()} is not a usable frame rate; {DefaultFrameRate} is used");
            }
            info.Width = ReadSize(name, root, "width");
            info.Height = ReadSize(name, root, "height");
            if (root.TryGetProperty("loop", out var loop))
            {
                if (loop.ValueKind is JsonValueKind.True or JsonValueKind.False) info.Loop = loop.GetBoolean();
                else Log.Warning($"video '{name}': loop {loop.GetRawText()} is not true or false; the clip plays once");
            }
            if (root.TryGetProperty("audio", out var audio) && audio.ValueKind != JsonValueKind.Null)
            {
                var track = audio.ValueKind == JsonValueKind.String ? audio.GetString() : null;
                if (string.IsNullOrEmpty(track) || track.IndexOfAny(['/', '\\']) >= 0 || track == "..")
                    Log.Warning($"video '{name}': audio {audio.GetRawText()} is not a file name beside the frames; it plays silently");
                else info.Audio = track;
            }
            if (root.TryGetProperty("frames", out var frames))
            {
                if (frames.ValueKind == JsonValueKind.Number && frames.TryGetInt32(out var n) && n > 0) info.Frames = Math.Min(n, MaxFrames);
                else Log.Warning($"video '{name}': frames {frames.GetRawText()} is not a count; the frames are looked up");
            }
        }
        return true;
    }

    private static int ReadSize(string name, JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n > 0 && n <= 16384) return n;
        Log.Warning($"video '{name}': {key} {v.GetRawText()} is not a size; the first frame's size is used");
        return 0;
    }

    // Frames -----------------------------------------------------------------------------------------

    private static string?[] FindFrames(IVideoFrameStore store, int declaredCount)
    {
        var listed = store.List();
        if (listed != null) return FromListing(store.Name, listed, declaredCount);

        // A store that cannot list is probed by name: "0001.jpg" (or "0000.jpg" for a sequence counted from 0).
        int first = ProbeFrame(store, 0) != null ? 0 : 1;
        if (declaredCount > 0)
        {
            var frames = new string?[declaredCount];
            for (int i = 0; i < declaredCount; i++) frames[i] = ProbeFrame(store, first + i);
            return TrimMissingEnd(store.Name, frames, declaredCount);
        }
        // Holes are looked past as a listing would show them; a long run of missing numbers is the end.
        var found = new List<string?>();
        for (int n = first, misses = 0; found.Count < MaxFrames && misses <= MaxProbedHole; n++)
        {
            var entry = ProbeFrame(store, n);
            misses = entry == null ? misses + 1 : 0;
            found.Add(entry);
        }
        return TrimMissingEnd(store.Name, found.ToArray(), 0);
    }

    private static string? ProbeFrame(IVideoFrameStore store, int number)
    {
        var stem = number.ToString("D4", CultureInfo.InvariantCulture);
        foreach (var ext in s_FrameExtensions)
            if (store.Contains(stem + ext)) return stem + ext;
        return null;
    }

    private static string?[] FromListing(string name, IEnumerable<string> entries, int declaredCount)
    {
        var byNumber = new Dictionary<int, string>();
        foreach (var entry in entries)
        {
            var ext = Path.GetExtension(entry);
            if (!s_FrameExtensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var stem = Path.GetFileNameWithoutExtension(entry);
            if (stem.Length == 0 || stem.Length > 9 || !stem.All(char.IsAsciiDigit)) continue;
            int number = int.Parse(stem, CultureInfo.InvariantCulture);
            // Two files for one number ("0003.jpg" and "0003.png"): the first name in order wins, so the
            // choice does not depend on how the folder happens to list.
            if (!byNumber.TryGetValue(number, out var had) || string.CompareOrdinal(entry, had) < 0) byNumber[number] = entry;
        }
        if (byNumber.Count == 0) return [];
        int min = byNumber.Keys.Min(), max = byNumber.Keys.Max();
        // Numbering starts at 0 or 1; the numbers before a later first file are holes like any other, so
        // the picture starts when the numbers say it does.
        int start = Math.Min(min, 1);
        long count = declaredCount > 0 ? declaredCount : (long)max - start + 1;
        if (count > MaxFrames)
        {
            Log.Warning($"video '{name}': frames run to number {max}; only the first {MaxFrames} are played");
            count = MaxFrames;
        }
        var frames = new string?[count];
        for (int i = 0; i < count; i++) frames[i] = byNumber.GetValueOrDefault(start + i);
        return TrimMissingEnd(name, frames, declaredCount);
    }

    // Holes inside the clip keep its timing, but a clip cut short (clip.json counting frames that never came)
    // ends at its last frame rather than holding that frame for the rest of the count.
    private static string?[] TrimMissingEnd(string name, string?[] frames, int declaredCount)
    {
        int last = frames.Length - 1;
        while (last >= 0 && frames[last] == null) last--;
        if (last == frames.Length - 1) return frames;
        if (last >= 0 && declaredCount > 0)
            Log.Warning($"video '{name}': clip.json counts {declaredCount} frames but they stop after {last + 1}; the clip ends there");
        return frames[..(last + 1)];
    }
}
