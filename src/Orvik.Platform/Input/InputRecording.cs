// A recorded run: the scene it began in, the run's random seed, and every frame's raw input and frame time, as a
// small text file (docs/recording-format.md). Played back into the same build it gives the same run, bit for bit:
// the frame times and analogue values are written in the shortest form that reads back to the same float.
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Orvik.Platform;

/// <summary>A recording that cannot be played: the file and what is wrong with it, in one line.</summary>
public sealed class RecordingException(string file, string problem) : Exception($"{file}: {problem}")
{
    /// <summary>
    /// Kept apart from the message so that a caller can show the path and the problem separately; a
    /// problem raised while parsing already carries its line number.
    /// </summary>
    public string File { get; } = file;
    public string Problem { get; } = problem;
}

/// <summary>One frame's raw input as the sources left it, and the frame's length.</summary>
public sealed class RecordedFrame
{
    /// <summary>
    /// Seconds or whatever unit the runtime's frames use: it is handed back to the runtime
    /// unchanged on replay. Parsing accepts 0 but rejects a negative length.
    /// </summary>
    public float DeltaTime;
    public Vector2 ScreenSize;
    public List<Key> Keys = new();
    public Vector2 MousePosition, MouseDelta;
    public float Scroll;
    public List<Pointer> Pointers = new();
    /// <summary>
    /// Has one slot per gamepad index, connected or not, because Input.CopyRaw and Input.ApplyRaw
    /// both go through all MaxGamepads slots. A slot left at its default counts as unplugged.
    /// </summary>
    public GamepadState[] Pads = new GamepadState[Input.MaxGamepads];
    public List<(string Axis, float Value)> Overrides = new();
}

public sealed class InputRecording
{
    /// <summary>
    /// Write puts this number in the first line and Parse accepts no other, so a change to the line
    /// layout needs a new number to keep older files from being misread.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Magic = "orvik-recording";

    public string Scene = "";
    public int Seed;
    /// <summary>
    /// In playing order: InputRecorder appends at the end and InputReplay walks the list by index.
    /// </summary>
    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>
    /// Numbers are written and read with this culture whatever the machine's own is. A decimal
    /// comma would turn 1.5 into "1,5", which the comma-separated inputs would split into two
    /// values.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    static string F(float v) => v.ToString("R", C);

    public void Write(TextWriter w)
    {
        // These four lines come in the order in which Parse asks for them. The frame count is
        // written ahead of the frames so that the reader knows how many to expect.
        w.WriteLine($"{Magic} {FormatVersion}");
        w.WriteLine($"scene {Scene}");
        w.WriteLine(string.Create(C, $"seed {Seed}"));
        w.WriteLine(string.Create(C, $"frames {Frames.Count}"));
        var b = new StringBuilder();
        foreach (var f in Frames)
        {
            b.Clear();
            // Frame time and screen size stand in each frame line by position; the inputs after
            // them are tagged with a letter and left out when empty or zero, which ParseFrame
            // reads back as the defaults. A 0.016 frame at 1280 by 720 with only W held becomes "f
            // 0.016 1280 720 k=W".
            b.Append("f ").Append(F(f.DeltaTime)).Append(' ').Append(F(f.ScreenSize.X)).Append(' ').Append(F(f.ScreenSize.Y));
            if (f.Keys.Count > 0)
            {
                b.Append(" k=");
                for (int i = 0; i < f.Keys.Count; i++) b.Append(i > 0 ? "," : "").Append(f.Keys[i].ToString());
            }
            if (f.MousePosition != Vector2.Zero) b.Append(" m=").Append(F(f.MousePosition.X)).Append(',').Append(F(f.MousePosition.Y));
            if (f.MouseDelta != Vector2.Zero) b.Append(" d=").Append(F(f.MouseDelta.X)).Append(',').Append(F(f.MouseDelta.Y));
            if (f.Scroll != 0f) b.Append(" s=").Append(F(f.Scroll));
            // Each pointer gets its own p= entry, so several may stand in one line; ParseFrame
            // adds them in the same order.
            foreach (var p in f.Pointers)
                b.Append(" p=").Append(p.Id.ToString(C)).Append(',').Append(F(p.Position.X)).Append(',').Append(F(p.Position.Y)).Append(',').Append(p.Down ? '1' : '0');
            for (int i = 0; i < f.Pads.Length; i++)
            {
                var g = f.Pads[i];
                // An unplugged pad is skipped; on reading, its slot stays at the default, which is
                // also not connected.
                if (!g.Connected) continue;
                b.Append(" g=").Append(i.ToString(C)).Append(',').Append(g.Buttons.ToString(C));
                b.Append(',').Append(F(g.LeftX)).Append(',').Append(F(g.LeftY)).Append(',').Append(F(g.RightX)).Append(',').Append(F(g.RightY));
                b.Append(',').Append(F(g.LeftTrigger)).Append(',').Append(F(g.RightTrigger));
            }
            // Spaces separate the inputs of a line, so one inside an axis name would cut the entry
            // in two: "Mouse X" goes out as "Mouse_X", and ParseFrame turns the underscore back
            // into a space.
            foreach (var (axis, value) in f.Overrides) b.Append(" o=").Append(axis.Replace(' ', '_')).Append(',').Append(F(value));
            w.WriteLine(b.ToString());
        }
        // Parse insists on this closing line, so a file that stops right after its last frame is
        // still recognised as cut short.
        w.WriteLine("end");
    }

    public void Save(string path)
    {
        // Replaces an existing file. Disposing the writer flushes it, so the text is complete on
        // disk only once this method has returned.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Write(w);
    }

    /// <summary>Reads a recording; anything wrong is a <see cref="RecordingException"/> naming the file, the line and the problem.</summary>
    public static InputRecording Load(string path)
    {
        string[] lines;
        try
        {
            lines = System.IO.File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Failures to open or read the file become the same exception as a malformed
            // recording, so callers have one type to catch; exceptions outside the filter pass
            // through.
            throw new RecordingException(path, $"the file cannot be read ({e.Message})");
        }
        return Parse(lines, path);
    }

    public static InputRecording Parse(IReadOnlyList<string> lines, string file)
    {
        // Index of the next line to read. Since Next advances it, it equals the 1-based number of
        // the line just returned, which is what the error messages need.
        int n = 0;
        string Next(string what)
        {
            if (n >= lines.Count) throw new RecordingException(file, $"the file ends before its {what} (it is cut short)");
            return lines[n++];
        }
        var head = Next("first line").Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new RecordingException(file, $"line 1: not a recording (it should begin \"{Magic} {FormatVersion}\")");
        if (!int.TryParse(head[1], NumberStyles.None, C, out int version) || version != FormatVersion)
            throw new RecordingException(file, $"line 1: format version {head[1]}, but this build reads version {FormatVersion} only");
        // Arguments are evaluated left to right, so Next has already advanced n when it is passed
        // on: for the second line of the file, Field receives 2. Swapping the two would report the
        // wrong line.
        var rec = new InputRecording { Scene = Field(Next("scene line"), "scene", file, n) };
        if (rec.Scene.Length == 0) throw new RecordingException(file, $"line {n}: the scene name is empty");
        if (!int.TryParse(Field(Next("seed line"), "seed", file, n), NumberStyles.AllowLeadingSign, C, out rec.Seed))
            throw new RecordingException(file, $"line {n}: the seed is not a whole number");
        // NumberStyles.None admits digits only, so a signed count such as -1 is refused here. A
        // count of 0 is valid and makes the end line follow directly.
        if (!int.TryParse(Field(Next("frame count"), "frames", file, n), NumberStyles.None, C, out int count))
            throw new RecordingException(file, $"line {n}: the frame count is not a whole number");
        for (int i = 0; i < count; i++)
        {
            string line = Next($"frame {i + 1} of {count}");
            rec.Frames.Add(ParseFrame(line, file, n));
        }
        // Too many frame lines for the stated count also end up here, as the surplus line is not
        // "end". Lines after the end line are not looked at.
        if (Next("end line") != "end") throw new RecordingException(file, $"line {n}: \"end\" expected after {count} frames");
        return rec;
    }

    static string Field(string line, string name, string file, int n)
    {
        // The bare name without a value passes too and yields an empty string, which the callers
        // reject with a more exact message. "seed 42" gives "42"; the rest of the line is kept
        // whole, so a scene name may contain spaces.
        if (!line.StartsWith(name + " ", StringComparison.Ordinal) && line != name)
            throw new RecordingException(file, $"line {n}: \"{name} ...\" expected, found \"{Clip(line)}\"");
        return line.Length > name.Length ? line[(name.Length + 1)..] : "";
    }

    /// <summary>
    /// Keeps error messages to a readable single line: a text of 50 characters is shown as its
    /// first 40 and three dots.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;

    static RecordedFrame ParseFrame(string line, string file, int n)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Four parts are the least a frame can have: the "f" tag, frame time, width and height.
        // Runs of spaces count as one separator.
        if (parts.Length < 4 || parts[0] != "f") throw new RecordingException(file, $"line {n}: a frame line \"f DT WIDTH HEIGHT ...\" expected, found \"{Clip(line)}\"");
        var f = new RecordedFrame
        {
            DeltaTime = Number(parts[1], "frame time", file, n),
            ScreenSize = new Vector2(Number(parts[2], "screen width", file, n), Number(parts[3], "screen height", file, n)),
        };
        if (f.DeltaTime < 0f) throw new RecordingException(file, $"line {n}: the frame time {parts[1]} is negative");
        for (int i = 4; i < parts.Length; i++)
        {
            var p = parts[i];
            int eq = p.IndexOf('=');
            // The equals sign must be the second character, so a tag is exactly one letter and
            // p[2..] below cannot run past the end; "k=" leaves an empty value for the case to
            // judge.
            if (eq != 1) throw new RecordingException(file, $"line {n}: \"{Clip(p)}\" is not an input (k=, m=, d=, s=, p=, g= or o=)");
            var v = p[2..].Split(',');
            switch (p[0])
            {
                case 'k':
                    foreach (var k in v)
                    {
                        // Enum.TryParse also takes numerals, and IsDefined lets through those that
                        // match a member, so the int check is what confines the file to names.
                        // Case matters, and an empty name fails.
                        if (!Enum.TryParse<Key>(k, false, out var key) || !Enum.IsDefined(key) || int.TryParse(k, out _))
                            throw new RecordingException(file, $"line {n}: \"{Clip(k)}\" is not a key name");
                        f.Keys.Add(key);
                    }
                    break;
                case 'm': f.MousePosition = Pair(v, "mouse position", file, n); break;
                case 'd': f.MouseDelta = Pair(v, "mouse motion", file, n); break;
                case 's': f.Scroll = Number(One(v, "scroll", file, n), "scroll", file, n); break;
                case 'p':
                    if (v.Length != 4 || !int.TryParse(v[0], NumberStyles.AllowLeadingSign, C, out int id) || v[3] is not ("0" or "1"))
                        throw new RecordingException(file, $"line {n}: a pointer is p=ID,X,Y,DOWN, not \"{Clip(p)}\"");
                    f.Pointers.Add(new Pointer(id, new Vector2(Number(v[1], "pointer x", file, n), Number(v[2], "pointer y", file, n)), v[3] == "1"));
                    break;
                case 'g':
                    // Eight fields: index, buttons and six analogue values. The index is parsed
                    // without a sign, so only its upper bound needs checking before it is used on
                    // Pads.
                    if (v.Length != 8 || !int.TryParse(v[0], NumberStyles.None, C, out int pad) || pad >= Input.MaxGamepads || !uint.TryParse(v[1], NumberStyles.None, C, out uint buttons))
                        throw new RecordingException(file, $"line {n}: a gamepad is g=INDEX,BUTTONS,LX,LY,RX,RY,LT,RT, not \"{Clip(p)}\"");
                    f.Pads[pad] = new GamepadState
                    {
                        Connected = true, Buttons = buttons,
                        LeftX = Number(v[2], "gamepad axis", file, n), LeftY = Number(v[3], "gamepad axis", file, n),
                        RightX = Number(v[4], "gamepad axis", file, n), RightY = Number(v[5], "gamepad axis", file, n),
                        LeftTrigger = Number(v[6], "gamepad axis", file, n), RightTrigger = Number(v[7], "gamepad axis", file, n),
                    };
                    break;
                case 'o':
                    if (v.Length != 2 || v[0].Length == 0) throw new RecordingException(file, $"line {n}: an axis value is o=AXIS,VALUE, not \"{Clip(p)}\"");
                    f.Overrides.Add((v[0].Replace('_', ' '), Number(v[1], "axis value", file, n)));
                    break;
                default:
                    throw new RecordingException(file, $"line {n}: \"{Clip(p)}\" is not an input (k=, m=, d=, s=, p=, g= or o=)");
            }
        }
        return f;
    }

    static string One(string[] v, string what, string file, int n)
        => v.Length == 1 ? v[0] : throw new RecordingException(file, $"line {n}: the {what} is one number");

    static Vector2 Pair(string[] v, string what, string file, int n)
    {
        if (v.Length != 2) throw new RecordingException(file, $"line {n}: the {what} is two numbers X,Y");
        return new Vector2(Number(v[0], what, file, n), Number(v[1], what, file, n));
    }

    static float Number(string text, string what, string file, int n)
    {
        // The Float style allows exponents, which the writer produces for very small or large
        // values, such as 1E-05. The finite check turns away NaN, infinity and numbers too large
        // for a float, which parse as infinity.
        if (!float.TryParse(text, NumberStyles.Float, C, out float v) || !float.IsFinite(v))
            throw new RecordingException(file, $"line {n}: the {what} \"{Clip(text)}\" is not a number");
        return v;
    }
}

/// <summary>Writes each frame's raw input and frame time into a recording as the frames run.</summary>
public sealed class InputRecorder
{
    readonly Runtime _runtime;
    public InputRecording Recording { get; }

    public InputRecorder(Runtime runtime, InputRecording recording)
    {
        _runtime = runtime;
        Recording = recording;
        // Latching is raised after the sources were polled but before BeginFrame zeroes the mouse
        // motion and scroll and drops lifted touches, so the copy still holds them. The
        // subscription lasts until Stop.
        runtime.Input.Latching += Take;
    }

    public void Stop() => _runtime.Input.Latching -= Take;

    void Take(Input input, float dt)
    {
        // A new object for each frame is essential: CopyRaw clears and refills the lists it is
        // given, so a shared one would overwrite the frames already recorded.
        var f = new RecordedFrame { DeltaTime = dt };
        input.CopyRaw(f);
        Recording.Frames.Add(f);
    }
}

/// <summary>Feeds a recording's frames into the input, one per frame; <see cref="NextDeltaTime"/> is the frame's length.</summary>
public sealed class InputReplay : IInputSource
{
    readonly InputRecording _recording;
    /// <summary>
    /// Index of the frame the next poll plays; it equals the frame count once the replay is
    /// finished, and only Poll moves it.
    /// </summary>
    int _next;

    public InputReplay(InputRecording recording) => _recording = recording;

    public bool Finished => _next >= _recording.Frames.Count;
    public int FrameIndex => _next;

    /// <summary>The length of the frame the next poll plays.</summary>
    public float NextDeltaTime => Finished ? 0f : _recording.Frames[_next].DeltaTime;

    public void Poll(Input input, float unscaledDt)
    {
        // After the last frame the input is left alone, so keys held in that frame remain held
        // until something else writes them.
        if (Finished) return;
        // ApplyRaw replaces the whole raw state, so writes by sources polled earlier in the frame
        // are lost, while those polled later land on top. The frame time passed in is ignored:
        // whoever runs the frames must use NextDeltaTime to keep the recorded timing.
        input.ApplyRaw(_recording.Frames[_next++]);
    }

    /// <summary>Runs every recorded frame; the callback sees each after it ran.</summary>
    public void RunAll(Runtime runtime, Action<int>? afterFrame = null)
    {
        runtime.Input.AddSource(this);
        try
        {
            while (!Finished)
            {
                // Taken before the frame runs, because Poll advances _next during it; the callback
                // thus gets the index of the frame just played. The loop ends only because each
                // run frame polls this source.
                int i = _next;
                runtime.RunFrame(NextDeltaTime);
                afterFrame?.Invoke(i);
            }
        }
        finally
        {
            // Runs even when a frame or the callback throws, so that the replay does not go on
            // overwriting live input.
            runtime.Input.RemoveSource(this);
        }
    }
}
