using System.Numerics;
using System.Text.Json;

namespace Engine.Backends;

public enum ReplayEventKind { PointerDown, PointerUp, PointerMove, Key, Back, Text }

/// <summary>
/// One recorded action. <see cref="Position"/> is in reference pixels with the origin at the top-left, as
/// people read coordinates off a screenshot; it becomes a canvas point (origin bottom-left) when played.
/// </summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, Vector2 Position = default, Key Key = Key.None, string Text = "");

/// <summary>
/// A list of timed input events read from JSON, played into <see cref="Input"/> frame by frame so that a real
/// window can be driven by a test. The file is an array of objects:
/// <code>
/// [ { "frame": 30, "type": "down", "x": 360, "y": 1100 },
///   { "frame": 32, "type": "up",   "x": 360, "y": 1100 },
///   { "frame": 40, "type": "key",  "key": "Enter" },
///   { "frame": 50, "type": "back" },
///   { "frame": 60, "type": "text", "text": "안녕" } ]
/// </code>
/// Frame 1 is the first frame the game runs. "move" moves the pointer (held or not). Broken entries are
/// reported and skipped; a file that is not a JSON array gives no replay.
/// </summary>
public sealed class InputReplay
{
    private readonly ReplayEvent[] _events;
    private int _next;
    private bool _drivesPointer;
    private bool _pointerDown;
    private Vector2 _pointerTopLeft;

    public IReadOnlyList<ReplayEvent> Events => _events;
    /// <summary>Every event has been played.</summary>
    public bool Finished => _next >= _events.Length;
    public int LastFrame => _events.Length == 0 ? 0 : _events[^1].Frame;

    public InputReplay(IEnumerable<ReplayEvent> events)
    {
        // Stable by frame: events of one frame keep the order the file gives them.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public static InputReplay? Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"input replay '{path}' could not be read: {e.Message}");
            return null;
        }
        return Parse(json, path);
    }

    public static InputReplay? Parse(string json, string source = "input replay")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message})");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{source}: expected a JSON array of events");
                return null;
            }
            var events = new List<ReplayEvent>();
            int index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                var e = ParseEvent(item, out var problem);
                if (e is { } ok) events.Add(ok);
                else Log.Warning($"{source}: event {index} skipped: {problem}");
                index++;
            }
            return new InputReplay(events);
        }
    }

    private static ReplayEvent? ParseEvent(JsonElement item, out string problem)
    {
        problem = "";
        if (item.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
        if (!item.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int frame) || frame < 1)
        {
            problem = "\"frame\" must be a whole number from 1";
            return null;
        }
        if (!item.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            problem = "\"type\" is missing";
            return null;
        }
        string type = t.GetString()!.ToLowerInvariant();
        switch (type)
        {
            case "down":
            case "up":
            case "move":
                if (!TryNumber(item, "x", out float x) || !TryNumber(item, "y", out float y))
                {
                    problem = $"\"{type}\" needs numbers \"x\" and \"y\"";
                    return null;
                }
                var kind = type == "down" ? ReplayEventKind.PointerDown : type == "up" ? ReplayEventKind.PointerUp : ReplayEventKind.PointerMove;
                return new ReplayEvent(frame, kind, new Vector2(x, y));
            case "key":
                if (!item.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String ||
                    !Enum.TryParse<Key>(k.GetString(), ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                {
                    problem = $"\"key\" must name a key ({string.Join(", ", Enum.GetNames<Key>().Skip(1))})";
                    return null;
                }
                return new ReplayEvent(frame, ReplayEventKind.Key, Key: key);
            case "back":
                return new ReplayEvent(frame, ReplayEventKind.Back);
            case "text":
                if (!item.TryGetProperty("text", out var s) || s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
                {
                    problem = "\"text\" needs a non-empty string \"text\"";
                    return null;
                }
                return new ReplayEvent(frame, ReplayEventKind.Text, Text: s.GetString()!);
            default:
                problem = $"unknown type \"{type}\" (down, up, move, key, back, text)";
                return null;
        }
    }

    private static bool TryNumber(JsonElement item, string name, out float value)
    {
        value = 0;
        if (!item.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
        value = (float)d;
        return true;
    }

    /// <summary>
    /// Feeds the events of this frame (and any the run skipped past). Called after the backend has read the
    /// real devices, so the replay wins; once it has touched the pointer it keeps feeding its own pointer.
    /// </summary>
    public void Apply(int frame, int canvasHeight)
    {
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case ReplayEventKind.PointerDown: _drivesPointer = true; _pointerDown = true; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.PointerUp: _drivesPointer = true; _pointerDown = false; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.PointerMove: _drivesPointer = true; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.Key: Input.FeedKeyPress(e.Key); break;
                case ReplayEventKind.Back: Input.FeedBack(); break;
                case ReplayEventKind.Text: Input.FeedText(e.Text); break;
            }
        }
        if (_drivesPointer) Input.FeedPointer(ToCanvas(_pointerTopLeft, canvasHeight), _pointerDown);
    }

    /// <summary>Top-left reference pixels → canvas pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToCanvas(Vector2 topLeft, int canvasHeight) => new(topLeft.X, canvasHeight - topLeft.Y);
}
