/*
 * Plays back a timed text script as an input source. Parsing checks the whole text up front and
 * yields an instance whose events are sorted by time. Input then calls Poll as each frame begins,
 * which applies the events that have fallen due and writes the result into the frame. Held keys,
 * axis values, the pointer and the quit state carry over from poll to poll, while taps, mouse
 * movement and typed text go only into the frame that reaches them.
 */
using System.Globalization;
using System.Numerics;

namespace Duskhall.Engine;

/// <summary>A line of a script that does not parse: its number and the reason.</summary>
public sealed class ScriptParseException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Input from a plain text script, one event a line ("at 2.5 tap E", "at 3.0 mouse 120 -15",
/// "at 3.5 axis Vertical 1", "at 9.0 quit"); '#' starts a comment. Times are unscaled seconds
/// from the start of the run.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Kind { Down, Up, Tap, Mouse, Axis, Pointer, Type, Quit }

    /// <summary>
    /// Name carries the axis name or the text to type. A and B are the two numbers of a mouse or
    /// pointer line; an axis line uses A alone.
    /// </summary>
    private readonly record struct Event(double At, Kind Kind, KeyCode Key, string Name, float A, float B, int Line);

    private readonly List<Event> _events;
    /// <summary>
    /// Index of the first event not yet applied. It only moves forward, so changing StartTime
    /// during a run never replays earlier events.
    /// </summary>
    private int _next;
    private readonly HashSet<KeyCode> _held = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private Vector2 _pointer;

    /// <summary>Set once the script's quit line has been reached.</summary>
    public bool QuitReached { get; private set; }

    /// <summary>Time offset: events are measured from this unscaled time.</summary>
    public double StartTime { get; set; }

    /// <summary>
    /// Expects events in ascending time, because Poll stops at the first one that is not due.
    /// </summary>
    private ScriptedInput(List<Event> events) { _events = events; }

    /// <summary>
    /// Throws at the first bad line, so a script is accepted whole or not at all. Blank and comment
    /// lines still count towards the reported line number.
    /// </summary>
    public static ScriptedInput Parse(string text)
    {
        var events = new List<Event>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            // The cut comes before the split into words, so a '#' ends the line even inside the
            // text of a 'type' event.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            if (w[0] != "at") throw new ScriptParseException(lineNo, $"expected 'at <seconds>', found '{w[0]}'");
            if (w.Length < 3) throw new ScriptParseException(lineNo, "expected 'at <seconds> <event>'");
            if (!double.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
                throw new ScriptParseException(lineNo, $"'{w[1]}' is not a time in seconds");
            string verb = w[2];
            Event e;
            switch (verb)
            {
                case "down": case "up": case "tap":
                    Expect(w, 4, lineNo, $"'{verb}' takes one key name");
                    if (!KeyNames.TryParse(w[3], out var key)) throw new ScriptParseException(lineNo, $"'{w[3]}' is not a key name");
                    e = new Event(at, verb == "down" ? Kind.Down : verb == "up" ? Kind.Up : Kind.Tap, key, "", 0, 0, lineNo);
                    break;
                case "mouse": case "pointer":
                    Expect(w, 5, lineNo, $"'{verb}' takes two numbers");
                    e = new Event(at, verb == "mouse" ? Kind.Mouse : Kind.Pointer, KeyCode.None, "", Num(w[3], lineNo), Num(w[4], lineNo), lineNo);
                    break;
                case "axis":
                    Expect(w, 5, lineNo, "'axis' takes a name and a value (names with a space: Mouse_X)");
                    // Words are split at whitespace, so an axis name with a space is written with
                    // an underscore: Mouse_X becomes "Mouse X", the name Input uses.
                    string name = w[3].Replace('_', ' ');
                    e = new Event(at, Kind.Axis, KeyCode.None, name, Num(w[4], lineNo), 0, lineNo);
                    break;
                case "type":
                    Expect(w, 4, lineNo, "'type' takes one word of text");
                    e = new Event(at, Kind.Type, KeyCode.None, w[3], 0, 0, lineNo);
                    break;
                case "quit":
                    Expect(w, 3, lineNo, "'quit' takes nothing");
                    e = new Event(at, Kind.Quit, KeyCode.None, "", 0, 0, lineNo);
                    break;
                default:
                    throw new ScriptParseException(lineNo, $"unknown event '{verb}'");
            }
            events.Add(e);
        }
        // Stable by time: lines at the same time keep their order.
        var ordered = events.Select((ev, idx) => (ev, idx)).OrderBy(p => p.ev.At).ThenBy(p => p.idx).Select(p => p.ev).ToList();
        return new ScriptedInput(ordered);
    }

    /// <summary>Reads a script file: a regular file of at most a few MB (a FIFO or device is refused, see <see cref="SafeFile"/>).</summary>
    public static ScriptedInput Load(string path) => Parse(SafeFile.ReadAllText(path));

    /// <summary>
    /// The count includes "at", the time and the verb, so "at 2.5 tap E" has 4 words.
    /// </summary>
    private static void Expect(string[] w, int count, int line, string message)
    {
        if (w.Length != count) throw new ScriptParseException(line, message);
    }

    private static float Num(string s, int line)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptParseException(line, $"'{s}' is not a number");
        return v;
    }

    /// <summary>
    /// True once the last event has been applied; keys and axes set by the script stay in force
    /// after that.
    /// </summary>
    public bool Finished => _next >= _events.Count;

    public void Poll(InputFrame frame, GameTime time)
    {
        // With StartTime 10, an event at 2.5 fires on the first poll whose unscaled time reaches
        // 12.5.
        double now = time.UnscaledTimeD - StartTime;
        Vector2 mouse = Vector2.Zero;
        // A long frame applies all events that fell due in it. A 'down' and 'up' of one key within
        // the same poll cancel out and the game sees no press, whereas a 'tap' still registers.
        // The 1e-9 absorbs rounding in the subtraction.
        while (_next < _events.Count && _events[_next].At <= now + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case Kind.Down: _held.Add(e.Key); break;
                case Kind.Up: _held.Remove(e.Key); break;
                // Not added to the held set: Input counts a pressed key as held for that one frame
                // and reports its release on the next.
                case Kind.Tap: frame.Press(e.Key); break;
                case Kind.Mouse: mouse += new Vector2(e.A, e.B); break;
                // Stays at this value until a later line sets the same axis, so a script ends a
                // push with a value of 0.
                case Kind.Axis: _axes[e.Name] = e.A; break;
                case Kind.Pointer: _pointer = new Vector2(e.A, e.B); break;
                case Kind.Type: foreach (char c in e.Name) frame.Type(c); break;
                case Kind.Quit: QuitReached = true; frame.Quit = true; break;
            }
        }
        // Input clears the frame before each poll, so lasting state has to be written again every
        // time.
        foreach (var k in _held) frame.Hold(k);
        foreach (var (name, v) in _axes) frame.AddAxis(name, v);
        // Script mouse lines are look-axis deltas, not pixels.
        if (mouse != Vector2.Zero) { frame.AddAxis(Input.MouseX, mouse.X); frame.AddAxis(Input.MouseY, mouse.Y); }
        frame.PointerPosition = _pointer;
        if (QuitReached) frame.Quit = true;
    }
}
