using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client.Headless;

/// <summary>What a host does for a step of an input script. Coordinates are logical pixels.</summary>
public interface IScriptTarget
{
    void KeyDown(DesktopKey key);
    void KeyUp(DesktopKey key);
    void Text(char c);
    void PointerDown(int x, int y);
    void PointerDrag(int x, int y);
    void PointerUp(int x, int y);
    /// <summary>Saves the frame just painted.</summary>
    void Screenshot(string path);
    void Quit();
}

/// <summary>A script line that could not be read.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A plain-text input script, one step a line: <c>wait MS</c>, <c>key NAME</c>, <c>keydown NAME</c>,
/// <c>keyup NAME</c>, <c>tap X Y</c>, <c>drag X1 Y1 X2 Y2 MS</c>, <c>type TEXT</c>, <c>chat TEXT</c>,
/// <c>screenshot FILE</c>, <c>quit</c>. Blank lines and lines starting with <c>#</c> are skipped. The script is compiled into timed
/// events; the host asks for the events that are due before each frame (input) and after painting it
/// (screenshots and quit), so both hosts drive the client exactly alike.
/// </summary>
public sealed class InputScript
{
    /// <summary>How long <c>key</c>, <c>tap</c> and each typed character hold their key or pointer down.</summary>
    public const int HoldMs = 40;

    /// <summary>Spacing of the pointer positions of a drag.</summary>
    public const int DragStepMs = 16;

    /// <summary>How long a <c>chat</c> step waits for the map to take keys (a map still loading, a dialog) before it gives up.</summary>
    public const int ChatOpenWaitMs = 10_000;

    /// <summary>How long its Enter waits for the chat line's one-send-a-second rule.</summary>
    public const int ChatSendWaitMs = 2_000;

    public enum Kind { KeyDown, KeyUp, Text, PointerDown, PointerDrag, PointerUp, Screenshot, Quit, ChatOpen }

    /// <param name="Chat">Part of a <c>chat</c> step: only delivered while the chat line is open, so the text never
    /// reaches the map's keys.</param>
    public readonly record struct Event(long AtMs, Kind Kind, DesktopKey Key = DesktopKey.None, int X = 0, int Y = 0, char Char = '\0', string? Path = null,
        bool Chat = false)
    {
        public bool AfterPaint => Kind is Kind.Screenshot or Kind.Quit;
    }

    private readonly List<Event> _events;
    private int _next;

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Script time at which the last event happens.</summary>
    public long EndMs { get; }

    public bool Finished => _next >= _events.Count;

    private InputScript(List<Event> events, long end)
    {
        _events = events;
        EndMs = end;
    }

    public static InputScript Load(string file) => Parse(File.ReadAllText(file), Path.GetDirectoryName(Path.GetFullPath(file)));

    /// <summary>Compiles a script; relative screenshot paths are taken from <paramref name="baseDir"/> when given.</summary>
    public static InputScript Parse(string text, string? baseDir = null)
    {
        var ev = new List<Event>();
        long t = 0;
        int lineNo = 0;
        foreach (var raw in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOf(' ', StringComparison.Ordinal);
            var cmd = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..];
            var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (cmd)
            {
                case "wait":
                    t += Num(args, 0, lineNo, min: 0);
                    Expect(args, 1, lineNo, cmd);
                    break;
                case "key":
                {
                    Expect(args, 1, lineNo, cmd);
                    var k = KeyArg(args[0], lineNo);
                    ev.Add(new Event(t, Kind.KeyDown, k));
                    ev.Add(new Event(t + HoldMs, Kind.KeyUp, k));
                    t += HoldMs;
                    break;
                }
                case "keydown":
                    Expect(args, 1, lineNo, cmd);
                    ev.Add(new Event(t, Kind.KeyDown, KeyArg(args[0], lineNo)));
                    break;
                case "keyup":
                    Expect(args, 1, lineNo, cmd);
                    ev.Add(new Event(t, Kind.KeyUp, KeyArg(args[0], lineNo)));
                    break;
                case "tap":
                {
                    Expect(args, 2, lineNo, cmd);
                    int x = Num(args, 0, lineNo), y = Num(args, 1, lineNo);
                    ev.Add(new Event(t, Kind.PointerDown, X: x, Y: y));
                    ev.Add(new Event(t + HoldMs, Kind.PointerUp, X: x, Y: y));
                    t += HoldMs;
                    break;
                }
                case "drag":
                {
                    Expect(args, 5, lineNo, cmd);
                    int x1 = Num(args, 0, lineNo), y1 = Num(args, 1, lineNo), x2 = Num(args, 2, lineNo), y2 = Num(args, 3, lineNo);
                    int ms = Num(args, 4, lineNo, min: 1);
                    ev.Add(new Event(t, Kind.PointerDown, X: x1, Y: y1));
                    for (int s = DragStepMs; s < ms; s += DragStepMs)
                    {
                        ev.Add(new Event(t + s, Kind.PointerDrag, X: x1 + (x2 - x1) * s / ms, Y: y1 + (y2 - y1) * s / ms));
                    }
                    ev.Add(new Event(t + ms, Kind.PointerDrag, X: x2, Y: y2));
                    ev.Add(new Event(t + ms, Kind.PointerUp, X: x2, Y: y2));
                    t += ms;
                    break;
                }
                case "type":
                    if (rest.Length == 0) throw new ScriptException($"line {lineNo}: type needs a text");
                    foreach (char c in rest.Normalize(System.Text.NormalizationForm.FormC))
                    {
                        bool physical = MyKeyMap.TryKeyForChar(c, out var k, out bool shift);
                        if (physical && shift) ev.Add(new Event(t, Kind.KeyDown, DesktopKey.LeftShift));
                        if (physical) ev.Add(new Event(t, Kind.KeyDown, k));
                        ev.Add(new Event(t, Kind.Text, Char: c));
                        if (physical) ev.Add(new Event(t + HoldMs / 2, Kind.KeyUp, k));
                        if (physical && shift) ev.Add(new Event(t + HoldMs / 2, Kind.KeyUp, DesktopKey.LeftShift));
                        t += HoldMs;
                    }
                    break;
                case "chat":
                {
                    var said = rest.Trim().Normalize(System.Text.NormalizationForm.FormC);
                    if (said.Length == 0) throw new ScriptException($"line {lineNo}: chat needs a text");
                    ev.Add(new Event(t, Kind.ChatOpen, Path: said, X: lineNo));
                    t += HoldMs;
                    // text only, as an input method delivers it: no key of the map is pressed on the way
                    foreach (char c in said)
                    {
                        ev.Add(new Event(t, Kind.Text, Char: c, Chat: true));
                        t += HoldMs;
                    }
                    ev.Add(new Event(t, Kind.KeyDown, DesktopKey.Enter, Chat: true));
                    ev.Add(new Event(t + HoldMs, Kind.KeyUp, DesktopKey.Enter, Chat: true));
                    t += HoldMs;
                    break;
                }
                case "screenshot":
                    if (rest.Trim().Length == 0) throw new ScriptException($"line {lineNo}: screenshot needs a file");
                    var p = rest.Trim();
                    if (baseDir != null && !Path.IsPathRooted(p)) p = Path.Combine(baseDir, p);
                    ev.Add(new Event(t, Kind.Screenshot, Path: p));
                    break;
                case "quit":
                    Expect(args, 0, lineNo, cmd);
                    ev.Add(new Event(t, Kind.Quit));
                    break;
                default:
                    throw new ScriptException($"line {lineNo}: unknown step \"{cmd}\"");
            }
        }
        // stable: events at the same time keep their script order
        var ordered = ev.Select((e, i) => (e, i)).OrderBy(p => p.e.AtMs).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(ordered, t);
    }

    private static void Expect(string[] args, int n, int line, string cmd)
    {
        if (args.Length != n) throw new ScriptException($"line {line}: {cmd} takes {n} argument(s)");
    }

    private static int Num(string[] args, int i, int line, int min = int.MinValue)
    {
        if (i >= args.Length || !int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ScriptException($"line {line}: expected a number");
        return v;
    }

    private static DesktopKey KeyArg(string name, int line) =>
        MyKeyMap.TryParse(name, out var k) ? k : throw new ScriptException($"line {line}: unknown key \"{name}\"");

    /// <summary>
    /// Runs the input events due by <paramref name="nowMs"/> (script time), before a frame. A late frame (a loaded
    /// machine) does not get a burst: at most one typed character a frame, and a key is never released in the frame
    /// it was pressed in, so the game's ticks see every press as a player's would; what is held back follows in the
    /// next frames, in order.
    /// </summary>
    public void RunInput(long nowMs, IScriptTarget target)
    {
        bool typed = false, pointerDown = false, pointer = false;
        _pressedThisFrame.Clear();
        while (_next < _events.Count && _events[_next].AtMs <= nowMs && !_events[_next].AfterPaint)
        {
            var e = _events[_next];
            if (e.Kind == Kind.KeyUp && _pressedThisFrame.Contains(e.Key)) return;
            if (e.Kind == Kind.ChatOpen || e.Chat)
            {
                if (e.Kind == Kind.Text && typed || e.Kind != Kind.KeyUp && pointer) return;
                var go = ChatStep(e, nowMs);
                if (go == ChatGo.Hold) return;
                _next++;
                if (go == ChatGo.Skip) continue;
                if (e.Kind == Kind.ChatOpen) continue;
                Apply(e, target);
                if (e.Kind == Kind.KeyDown) _pressedThisFrame.Add(e.Key);
                if (e.Kind == Kind.Text) typed = true;
                continue;
            }
            if (e.Kind == Kind.Text && typed) return;
            if (e.Kind == Kind.PointerUp && pointerDown) return;
            // text lands at once, a tap only in the next tick: text after a tap waits, or it would go to the field
            // the tap is leaving
            if (e.Kind is Kind.Text or Kind.KeyDown && pointer) return;
            _next++;
            Apply(e, target);
            if (e.Kind == Kind.KeyDown) _pressedThisFrame.Add(e.Key);
            if (e.Kind == Kind.Text) typed = true;
            pointerDown |= e.Kind == Kind.PointerDown;
            pointer |= e.Kind is Kind.PointerDown or Kind.PointerUp or Kind.PointerDrag;
        }
    }

    private readonly HashSet<DesktopKey> _pressedThisFrame = [];

    private enum ChatGo { Run, Hold, Skip }

    /// <summary>How often a chat step is typed again when something closed the line under it (a map change).</summary>
    public const int ChatRetries = 3;

    /// <summary>The chat step being typed could not open the line: the rest of that step is dropped.</summary>
    private bool _chatLost;

    /// <summary>The step's Enter went down (its release follows; a dropped press has none).</summary>
    private bool _chatEnterHeld;

    /// <summary>The event that opens the chat step being typed, and how often it was typed again.</summary>
    private int _chatStart = -1, _chatTries;

    /// <summary>Script time at which the step first tried to open the line (-1: not trying).</summary>
    private long _chatOpenSince = -1;

    /// <summary>Script time at which the step's Enter first waited for the one-send-a-second rule (-1: not waiting).</summary>
    private long _chatSendSince = -1;

    /// <summary>What becomes of an event of a <c>chat</c> step due now.</summary>
    private ChatGo ChatStep(Event e, long nowMs)
    {
        if (e.Kind == Kind.ChatOpen)
        {
            if (_next != _chatStart)
            {
                _chatStart = _next;
                _chatTries = 0;
            }
            _chatLost = false;
            if (_chatOpenSince < 0) _chatOpenSince = nowMs;
            if (ScriptChat.Open())
            {
                _chatOpenSince = -1;
                return ChatGo.Run;
            }
            if (nowMs - _chatOpenSince < ChatOpenWaitMs) return ChatGo.Hold;
            _chatOpenSince = -1;
            _chatLost = true;
            Log.Warn("script line " + e.X + ": the chat line could not be opened (the map took no keys for " + ChatOpenWaitMs / 1000 + " s); \"" + e.Path + "\" not sent");
            return ChatGo.Skip;
        }
        if (e.Kind == Kind.KeyUp)
        {
            bool held = _chatEnterHeld;
            _chatEnterHeld = false;
            return held ? ChatGo.Run : ChatGo.Skip;
        }
        if (_chatLost) return ChatGo.Skip;
        if (!ScriptChat.IsOpen)
        {
            // something closed the line while the step typed (a map change, a dialog): its text must not play the
            // map's keys, so the step starts again once the map takes keys
            if (_chatTries < ChatRetries && _chatStart >= 0)
            {
                _chatTries++;
                _next = _chatStart;
                Log.Info("script: the chat line closed while a chat step was typed; typing it again");
                return ChatGo.Hold;
            }
            _chatLost = true;
            Log.Warn("script: the chat line kept closing while a chat step was typed; the rest of it was dropped");
            return ChatGo.Skip;
        }
        if (e.Kind == Kind.KeyDown)
        {
            if (_chatSendSince < 0) _chatSendSince = nowMs;
            if (ScriptChat.SendHeldBack && nowMs - _chatSendSince < ChatSendWaitMs) return ChatGo.Hold;
            _chatSendSince = -1;
            _chatEnterHeld = true;
        }
        return ChatGo.Run;
    }

    /// <summary>Runs the screenshots and quits due by <paramref name="nowMs"/>, after the frame was painted.</summary>
    public void RunAfterPaint(long nowMs, IScriptTarget target)
    {
        while (_next < _events.Count && _events[_next].AtMs <= nowMs && _events[_next].AfterPaint)
        {
            Apply(_events[_next++], target);
        }
    }

    private static void Apply(Event e, IScriptTarget t)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown: t.KeyDown(e.Key); break;
            case Kind.KeyUp: t.KeyUp(e.Key); break;
            case Kind.Text: t.Text(e.Char); break;
            case Kind.PointerDown: t.PointerDown(e.X, e.Y); break;
            case Kind.PointerDrag: t.PointerDrag(e.X, e.Y); break;
            case Kind.PointerUp: t.PointerUp(e.X, e.Y); break;
            case Kind.Screenshot:
                try
                {
                    t.Screenshot(e.Path!);
                }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException)
                {
                    // a file another program holds, a full disk: the run goes on without this picture
                    Log.Warn("screenshot " + e.Path + " not saved: " + x.Message);
                }
                break;
            case Kind.Quit: t.Quit(); break;
            case Kind.ChatOpen: break;
        }
    }
}
