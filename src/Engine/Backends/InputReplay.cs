using System.Globalization;
using System.Numerics;

namespace Engine.Backends;

public enum ReplayEventKind { PointerDown, PointerUp, PointerMove, Key, Back, Text, Wheel }

/// <summary>
/// One recorded action. <see cref="Position"/> is in reference pixels with the origin at the top-left, as
/// people read coordinates off a screenshot; it becomes a canvas point (origin bottom-left) when played.
/// </summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, Vector2 Position = default, Key Key = Key.None, string Text = "", float Amount = 0f);

/// <summary>
/// A list of timed input events, played into <see cref="Input"/> frame by frame so that a real window can be
/// driven by a test. The file is plain text, one event per line, "#" starts a comment:
/// <code>
/// # frame  event  arguments
///   30     down   360 1100      pointer goes down at x 360, y 1100 (top-left origin)
///   32     up     360 1100
///   35     tap    100 200       down on this frame, up on the next
///   36     move   120 220
///   40     key    Enter
///   50     back                 Escape / the mouse's back button
///   60     text   안녕 하세요     everything after "text " is typed
///   70     wheel  -1
/// </code>
/// Frame 1 is the first frame the game runs. A file with any malformed line is refused as a whole, each
/// problem reported with its line number: half a replay would drive the game somewhere nobody meant.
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

    public static readonly string[] EventNames = ["down", "up", "tap", "move", "key", "back", "text", "wheel"];

    public InputReplay(IEnumerable<ReplayEvent> events)
    {
        // Stable by frame: events of one frame keep the order the file gives them.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    /// <summary>Reads a replay file; null (with log lines saying why) when it is missing or malformed.</summary>
    public static InputReplay? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"input replay file '{path}' does not exist");
            return null;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"input replay '{path}' could not be read: {e.Message}");
            return null;
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Parses replay text. Every malformed line is logged as "source:line: problem" (and added to
    /// <paramref name="errors"/> when given); any problem gives null.
    /// </summary>
    public static InputReplay? Parse(string text, string source = "input replay", List<string>? errors = null)
    {
        var events = new List<ReplayEvent>();
        int failures = 0;
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine.TrimEnd('\r');
            if (lineNumber == 1) line = line.TrimStart('\uFEFF');
            var problem = ParseLine(line, events);
            if (problem == null) continue;
            failures++;
            var message = $"{source}:{lineNumber}: {problem}";
            errors?.Add(message);
            Log.Error(message);
        }
        if (failures > 0)
        {
            Log.Error($"{source}: {failures} malformed line{(failures == 1 ? "" : "s")}; the replay is not used");
            return null;
        }
        return new InputReplay(events);
    }

    /// <summary>Adds the line's events; returns what is wrong with it, or null.</summary>
    private static string? ParseLine(string line, List<ReplayEvent> events)
    {
        var body = line.TrimStart();
        // A comment needs "#" at the start of the line so that typed text may contain one.
        if (body.Length == 0 || body[0] == '#') return null;

        var (frameWord, afterFrame) = NextWord(body);
        if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return $"expected a frame number from 1 at the start, got '{frameWord}'";
        var (name, rest) = NextWord(afterFrame);
        if (name.Length == 0) return $"frame {frame} has no event ({string.Join(", ", EventNames)})";

        switch (name.ToLowerInvariant())
        {
            case "down":
            case "up":
            case "tap":
            case "move":
            {
                var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (args.Length != 2 || !TryNumber(args[0], out float x) || !TryNumber(args[1], out float y))
                    return $"'{name}' needs two numbers x y (reference pixels from the top-left), got '{rest.Trim()}'";
                var p = new Vector2(x, y);
                switch (name.ToLowerInvariant())
                {
                    case "down": events.Add(new ReplayEvent(frame, ReplayEventKind.PointerDown, p)); break;
                    case "up": events.Add(new ReplayEvent(frame, ReplayEventKind.PointerUp, p)); break;
                    case "move": events.Add(new ReplayEvent(frame, ReplayEventKind.PointerMove, p)); break;
                    default:
                        events.Add(new ReplayEvent(frame, ReplayEventKind.PointerDown, p));
                        events.Add(new ReplayEvent(frame + 1, ReplayEventKind.PointerUp, p));
                        break;
                }
                return null;
            }
            case "key":
            {
                var keyName = rest.Trim();
                if (!Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) ||
                    keyName.Length == 0 || char.IsDigit(keyName[0]))
                    return $"'key' needs a key name ({string.Join(", ", Enum.GetNames<Key>().Skip(1))}), got '{keyName}'";
                events.Add(new ReplayEvent(frame, ReplayEventKind.Key, Key: key));
                return null;
            }
            case "back":
                if (rest.Trim().Length > 0) return $"'back' takes nothing after it, got '{rest.Trim()}'";
                events.Add(new ReplayEvent(frame, ReplayEventKind.Back));
                return null;
            case "text":
            {
                // One separating space; the rest is typed as it stands, spaces included.
                var typed = rest.Length > 0 && rest[0] == ' ' ? rest[1..] : rest;
                if (typed.Length == 0) return "'text' needs something to type after it";
                events.Add(new ReplayEvent(frame, ReplayEventKind.Text, Text: typed));
                return null;
            }
            case "wheel":
                if (!TryNumber(rest.Trim(), out float amount))
                    return $"'wheel' needs one number (positive scrolls up), got '{rest.Trim()}'";
                events.Add(new ReplayEvent(frame, ReplayEventKind.Wheel, Amount: amount));
                return null;
            default:
                return $"unknown event '{name}' ({string.Join(", ", EventNames)})";
        }
    }

    private static (string Word, string Remainder) NextWord(string s)
    {
        s = s.TrimStart(' ', '\t');
        int end = 0;
        while (end < s.Length && s[end] != ' ' && s[end] != '\t') end++;
        return (s[..end], s[end..]);
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Feeds the events of this frame (and any the run skipped past). Called after the backend has read the
    /// real devices, so the replay wins; once it has touched the pointer it keeps feeding its own pointer.
    /// A press and a release on one frame are spread over two frames, as a finger would make them.
    /// </summary>
    public void Apply(int frame, int canvasHeight)
    {
        bool pressChanged = false;
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next];
            bool isPress = e.Kind is ReplayEventKind.PointerDown or ReplayEventKind.PointerUp;
            // The frame samples the pointer once: a second press change waits a frame so both are seen.
            if (isPress && pressChanged && (e.Kind == ReplayEventKind.PointerDown) != _pointerDown) break;
            _next++;
            if (isPress && (e.Kind == ReplayEventKind.PointerDown) != _pointerDown) pressChanged = true;
            switch (e.Kind)
            {
                case ReplayEventKind.PointerDown: _drivesPointer = true; _pointerDown = true; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.PointerUp: _drivesPointer = true; _pointerDown = false; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.PointerMove: _drivesPointer = true; _pointerTopLeft = e.Position; break;
                case ReplayEventKind.Key: Input.FeedKeyPress(e.Key); break;
                case ReplayEventKind.Back: Input.FeedBack(); break;
                case ReplayEventKind.Text: Input.FeedText(e.Text); break;
                case ReplayEventKind.Wheel: Input.FeedWheel(e.Amount); break;
            }
        }
        if (_drivesPointer) Input.FeedPointer(ToCanvas(_pointerTopLeft, canvasHeight), _pointerDown);
    }

    /// <summary>Top-left reference pixels → canvas pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToCanvas(Vector2 topLeft, int canvasHeight) => new(topLeft.X, canvasHeight - topLeft.Y);
}
