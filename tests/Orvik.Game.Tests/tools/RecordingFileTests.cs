// Recording files: what is written reads back to the same frames, bit for bit; a bad file is refused with one line
// naming the file and the problem, and Drive exits with code 2 on it; Drive's replay of a good one is the same twice.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Takes a small recording through writing, parsing and Drive itself. Sample builds it, Lines turns
/// it into text lines, and Spoil breaks one thing in those lines for the tests of refusal. RunDrive
/// calls Drive's Main in this process with the console redirected. The console belongs to the whole
/// process, so the class sits in a named collection, whose tests xUnit does not run in parallel
/// with one another.
/// </summary>
[Collection("console")]
public class RecordingFileTests
{
    static InputRecording Sample()
    {
        // The first frame fills the fields that the round trip compares, with values such as 1/3
        // and -3e-7 that lose bits if too few digits are written. The second leaves most of them
        // at their defaults, so empty lists are covered too.
        var rec = new InputRecording { Scene = "Scene1", Seed = -12345 };
        var a = new RecordedFrame { DeltaTime = 0.016666668f, ScreenSize = new Vector2(1280, 720), MousePosition = new Vector2(640.5f, 0.1f), MouseDelta = new Vector2(-3e-7f, 2f), Scroll = 1.25f };
        a.Keys.AddRange([Key.W, Key.Space, Key.Mouse0]);
        a.Pointers.Add(new Pointer(3, new Vector2(10.3f, 99.9f), true));
        a.Pads[1] = GamepadState.Idle with { Buttons = 5, LeftX = 0.1f, RightTrigger = 1f / 3f };
        a.Overrides.Add(("Mouse X", 0.7f));
        rec.Frames.Add(a);
        rec.Frames.Add(new RecordedFrame { DeltaTime = 1f / 7f, ScreenSize = new Vector2(800, 600) });
        return rec;
    }

    static string[] Lines(InputRecording rec)
    {
        var w = new StringWriter();
        rec.Write(w);
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void A_written_recording_reads_back_to_the_same_frames()
    {
        var rec = Sample();
        var back = InputRecording.Parse(Lines(rec), "x.rec");
        Assert.Equal(("Scene1", -12345, 2), (back.Scene, back.Seed, back.Frames.Count));
        for (int i = 0; i < 2; i++)
        {
            var (f, g) = (rec.Frames[i], back.Frames[i]);
            // Comparing the bits is stricter than comparing the floats, which would take 0 and -0
            // as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(f.DeltaTime), BitConverter.SingleToInt32Bits(g.DeltaTime));
            Assert.Equal(f.ScreenSize, g.ScreenSize);
            Assert.Equal(f.Keys, g.Keys);
            Assert.Equal(f.MousePosition, g.MousePosition);
            Assert.Equal(f.MouseDelta, g.MouseDelta);
            Assert.Equal(f.Scroll, g.Scroll);
            Assert.Equal(f.Pointers, g.Pointers);
            Assert.Equal(f.Pads, g.Pads);
            Assert.Equal(f.Overrides, g.Overrides);
        }
    }

    /// <summary>
    /// The first string picks a case in Spoil. A name without a case there would leave the file
    /// good, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        // what is done to a good file, what the message says
        { "truncated", "cut short" },
        { "version", "format version 2, but this build reads version 1 only" },
        { "frame time", "the frame time \"fast\" is not a number" },
        { "not a recording", "not a recording" },
        { "key", "\"Warp\" is not a key name" },
        { "negative time", "is negative" },
        { "no end", "\"end\" expected" },
    };

    static string[] Spoil(string how)
    {
        var lines = Lines(Sample()).ToList();
        switch (how)
        {
            case "truncated": lines.RemoveRange(lines.Count - 2, 2); break;
            case "version": lines[0] = "orvik-recording 2"; break;
            case "frame time": lines[4] = "f fast 1280 720"; break;
            case "not a recording": lines[0] = "{ \"scene\": \"Scene1\" }"; break;
            case "key": lines[5] = "f 0.1 800 600 k=W,Warp"; break;
            // The text is a proper number, so it passes the check that "fast" fails and is refused
            // for its sign, with another message.
            case "negative time": lines[5] = "f -0.1 800 600"; break;
            // The number of lines stays the same, but a third frame stands where the end mark is
            // due. That tells this case from "truncated", where the lines run out.
            case "no end": lines[^1] = "f 0.1 800 600"; break;
        }
        return lines.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_is_refused_naming_the_file_and_the_problem_and_Drive_exits_with_2(string how, string says)
    {
        var e = Assert.Throws<RecordingException>(() => InputRecording.Parse(Spoil(how), "drive.rec"));
        Assert.Contains(says, e.Message);
        Assert.StartsWith("drive.rec: ", e.Message);

        string file = Path.Combine(Path.GetTempPath(), $"orvik-bad-{Guid.NewGuid():N}.rec");
        File.WriteAllLines(file, Spoil(how));
        try
        {
            var (code, output, error) = RunDrive("--replay", file);
            Assert.Equal(2, code);
            // Nothing may reach the standard output, not even the table's header, so the file has
            // to be refused before the replay starts writing.
            Assert.Equal("", output);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(file, lines[0]);
            Assert.Contains(says, lines[0]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    static (int, string, string) RunDrive(params string[] args)
    {
        // The old writers are kept and put back in the finally block, so a Main that throws does
        // not leave later tests writing into these buffers.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            int code = Orvik.Drive.Program.Main(args);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Drive_replays_a_recording_the_same_each_time_and_refuses_it_for_another_scene()
    {
        // Two seconds in Scene1: the engine started, the throttle, a turn, at uneven frame times.
        var rec = new InputRecording { Scene = "Scene1", Seed = 99 };
        // Frame times run from 16.7 ms to 28.7 ms in a cycle of seven. The remainders add up to 17
        // * 21 = 357, so the recording lasts 120 / 60 + 357 * 0.002 = 2.71 s. T is held in frames
        // 11 to 13 and W from frame 61 on.
        for (int i = 0; i < 120; i++)
        {
            var f = new RecordedFrame { DeltaTime = 1f / 60f + (i % 7) * 0.002f, ScreenSize = new Vector2(1280, 720) };
            if (i is > 10 and < 14) f.Keys.Add(Key.T); // into the nearest car
            if (i > 60) f.Keys.Add(Key.W);
            rec.Frames.Add(f);
        }
        string file = Path.Combine(Path.GetTempPath(), $"orvik-{Guid.NewGuid():N}.rec");
        rec.Save(file);
        try
        {
            var (code1, out1, err1) = RunDrive("--replay", file, "--rate", "5");
            Assert.True(code1 == 0, err1);
            var (code2, out2, _) = RunDrive("--replay", file, "--rate", "5");
            Assert.Equal(0, code2);
            // The two outputs are compared as whole texts, so a difference in any printed digit of
            // any row fails the test.
            Assert.Equal(out1, out2);
            var rows = out1.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Orvik.Drive.ReplaySession.Header, rows[0].TrimEnd('\r'));
            Assert.True(rows.Length >= 10, out1);
            // Split with a limit of 2 cuts off the first column, which leaves the scene's name at
            // the start of the rest.
            Assert.StartsWith("Scene1,", rows[^1].Split(',', 2)[1]);

            var (code3, out3, err3) = RunDrive("--replay", file, "--scene", "FrmAna");
            Assert.Equal(2, code3);
            Assert.Equal("", out3);
            Assert.Contains("the recording is of scene \"Scene1\", not \"FrmAna\"", err3);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
