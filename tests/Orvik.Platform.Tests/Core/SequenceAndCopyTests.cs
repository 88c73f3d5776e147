// Timed sequences under time scales, template copies with remapped references, curves and rotations.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Platform.Tests;

/// <summary>
/// Exercises scene behaviour through small scenes built in code, along with the rotation and curve
/// maths. Sequence tests start SequenceProbe enumerators and drive them with RunFrame or RunFrames,
/// reading progress from the marks. Copy tests set fields on a template, call Instantiate and check
/// which references and records the copy shares. Transform tests change poses, parents and scales,
/// with reads placed between the changes on purpose, because a pose that was already read must
/// still follow later changes. Curve tests compare evaluated values with ones worked out by hand.
/// </summary>
public class SequenceTests
{
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]   // twice as fast: half the real time
    [InlineData(0.5f, 2.0)]
    public void A_wait_lasts_its_seconds_of_scaled_game_time(float scale, double realSecondsPerWait)
    {
        var scene = new Scene("Test");
        scene.Runtime.Time.TimeScale = scale;
        var s = scene.CreateObject("s").AddComponent<SequenceProbe>();
        // Starting a sequence runs it to its first yield, so "begin" is already marked before the
        // first frame.
        s.StartSequence(s.WaitTwice(1f));
        double realTime = 0;
        var marks = new List<(string, double)>();
        // The limit stops a stuck sequence from looping for ever. The slowest case, scale 0.5,
        // needs 2 × 2.0 = 4 seconds, which fits within 5.
        while (realTime < 5 && s.Marks.Count < 3)
        {
            int before = s.Marks.Count;
            scene.Runtime.RunFrame(0.01f);
            realTime += 0.01;
            // "begin" came before the loop, so the first entry here is "middle" and the second is
            // "end".
            if (s.Marks.Count > before) marks.Add((s.Marks[^1].what, realTime));
        }
        Assert.Equal(3, s.Marks.Count);
        Assert.Equal("begin", s.Marks[0].what);
        // A wait can end only on a frame, so the margin is one 0.01 frame plus a little for
        // rounding. At scale 2 a frame adds 0.02 of game time, so one second takes 50 frames, or
        // 0.5 real seconds.
        Assert.InRange(marks[0].Item2, realSecondsPerWait - 0.011, realSecondsPerWait + 0.011);
        Assert.InRange(marks[1].Item2, 2 * realSecondsPerWait - 0.011, 2 * realSecondsPerWait + 0.011);
        // Game time at each mark is one more second of scaled time.
        Assert.InRange(s.Marks[2].time - s.Marks[1].time, 0.99, 1.03);
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero_not_even_next_frame_waits()
    {
        var scene = new Scene("Test");
        var s = scene.CreateObject("s").AddComponent<SequenceProbe>();
        s.StartSequence(s.WaitTwice(0.5f));
        s.StartSequence(s.NextFrames(100));
        scene.Runtime.Time.TimeScale = 0f;
        // Both sequences have already run to their first yield, so this count is 2: one "begin"
        // and one "frame".
        int marks = s.Marks.Count;
        // That is 4 real seconds, far longer than the half-second wait, so a wait that counted
        // real time would be caught.
        scene.Runtime.RunFrames(200, 0.02f);
        Assert.Equal(marks, s.Marks.Count);

        scene.Runtime.Time.TimeScale = 1f;
        // 30 frames of 0.02 make 0.6 game seconds, enough to pass the first wait of 0.5 but not
        // the second.
        scene.Runtime.RunFrames(30, 0.02f);
        Assert.Contains(s.Marks, m => m.what == "middle");
        Assert.True(s.Marks.Count(m => m.what == "frame") > 20);
    }

    [Fact]
    public void Several_sequences_run_side_by_side_on_one_component_and_next_frame_resumes_once_per_frame()
    {
        var scene = new Scene("Test");
        var s = scene.CreateObject("s").AddComponent<SequenceProbe>();
        s.StartSequence(s.NextFrames(3));
        s.StartSequence(s.NextFrames(3));
        Assert.Equal(2, s.Marks.Count); // each ran to its first yield at once
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(4, s.Marks.Count);
        // For NextFrames the time slot is the frame number, so equal values mean both sequences
        // were resumed in the same frame.
        Assert.Equal(s.Marks[2].time, s.Marks[3].time);
        // The next frame brings the last two marks. One more resume is then needed for each
        // enumerator to run off its end, and the remaining frames leave room for it.
        scene.Runtime.RunFrames(5, 0.02f);
        Assert.Equal(6, s.Marks.Count);
        Assert.Equal(0, scene.Sequences.Count);
    }

    [Fact]
    public void A_sequence_of_a_destroyed_component_ends()
    {
        var scene = new Scene("Test");
        var s = scene.CreateObject("s").AddComponent<SequenceProbe>();
        var seq = s.StartSequence(s.WaitTwice(0.1f));
        scene.Destroy(s.GameObject);
        // 0.6 seconds outlasts both waits of 0.1, so a sequence still alive would have added
        // "middle" and "end".
        scene.Runtime.RunFrames(30, 0.02f);
        Assert.True(seq.IsFinished);
        Assert.Single(s.Marks);
    }
}

public class CopyTests
{
    [Fact]
    public void A_copy_gets_its_own_records_and_references_inside_point_into_the_copy()
    {
        var scene = new Scene("Test");
        var outside = scene.CreateObject("outside");
        var root = scene.CreateObject("car");
        var wheel = scene.CreateObject("wheel", root);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var rootProbe = root.AddComponent<Probe>();
        var wheelProbe = wheel.AddComponent<Probe>();
        rootProbe.other = wheel;
        rootProbe.otherProbe = wheelProbe;
        rootProbe.settings.target = wheelProbe;
        rootProbe.settings.speed = 9f;
        // Assigned after the component was added, so the copy must take the current array and not
        // the field's initial { 1, 2 }.
        rootProbe.numbers = new[] { 4, 5, 6 };
        // Points out of the tree being copied. Such a reference has no counterpart in the copy and
        // must be kept as it is.
        wheelProbe.other = outside;

        var copy = scene.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyProbe = copy.GetComponent<Probe>()!;
        var copyWheel = copy.Transform.Find("wheel")!.GameObject;

        Assert.NotSame(root, copy);
        Assert.Same(copyWheel, copyProbe.other);
        Assert.Same(copyWheel.GetComponent<Probe>(), copyProbe.otherProbe);
        Assert.Same(copyWheel.GetComponent<Probe>(), copyProbe.settings.target);
        Assert.Same(outside, copyWheel.GetComponent<Probe>()!.other); // outside stays outside
        Assert.NotSame(rootProbe.settings, copyProbe.settings);
        Assert.Equal(9f, copyProbe.settings.speed);
        Assert.NotSame(rootProbe.numbers, copyProbe.numbers);
        Assert.Equal(new[] { 4, 5, 6 }, copyProbe.numbers);
        // The copy's root stands at x = 10 and the wheel keeps its local offset (1, 0, 2), which
        // gives (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copyWheel.Transform.Position);

        copyProbe.settings.speed = 1f;
        Assert.Equal(9f, rootProbe.settings.speed);
    }

    [Fact]
    public void A_copy_wakes_only_after_it_is_complete()
    {
        var scene = new Scene("Test");
        var template = scene.CreateObject("t");
        template.AddComponent<WakeCheck>();
        // Set after AddComponent, so 7 can reach the copy only by being copied. If the copy woke
        // before its fields were filled in, OnCreate would see 0.
        template.GetComponent<WakeCheck>()!.value = 7;
        var copy = scene.Instantiate(template);
        Assert.Equal(7, copy.GetComponent<WakeCheck>()!.valueAtCreate);
    }

    sealed class WakeCheck : Component
    {
        public int value;
        /// <summary>
        /// Starts at -1 so that a component whose OnCreate never ran can be told from one that saw
        /// a value of 0.
        /// </summary>
        [RuntimeOnly] public int valueAtCreate = -1;
        protected internal override void OnCreate() => valueAtCreate = value;
    }

    [Fact]
    public void An_inactive_template_copies_inactive_and_sleeps()
    {
        var scene = new Scene("Test");
        var journal = new Journal();
        var template = scene.CreateObject("t");
        var p = template.AddComponent<Probe>();
        p.journal = journal;
        p.label = "copy";
        template.SetActive(false);
        // Deactivating the template wrote "copy.disable". The journal is copied with its lines, so
        // without this the copy's journal would not start empty.
        journal.Clear();
        var copy = scene.Instantiate(template);
        var copied = copy.GetComponent<Probe>()!.journal!; // records are copied too
        Assert.NotSame(journal, copied);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(copied.Lines);
        copy.SetActive(true);
        // No frame is run here, so create and enable come from the activation itself, and no start
        // or update is expected.
        Assert.Equal(new[] { "copy.create", "copy.enable" }, copied.Lines);
    }
}

public class TransformTests
{
    [Fact]
    public void Child_world_pose_follows_the_parent_and_survives_reparenting()
    {
        var scene = new Scene("Test");
        var parent = scene.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0); // facing +x
        var child = scene.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // 2 m ahead of the parent
        // The parent's quarter turn sends its +z to +x, so the local offset (0, 0, 2) becomes (2,
        // 0, 0) in the world and is added to x = 10.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        Assert.Contains(child, scene.RootObjects);
    }

    [Fact]
    public void A_move_anywhere_above_reaches_the_deepest_part_and_moves_its_version_on()
    {
        var scene = new Scene("Test");
        var car = scene.CreateObject("car");
        var wheels = scene.CreateObject("wheels", car);
        var wheel = scene.CreateObject("wheel", wheels);
        var dust = scene.CreateObject("dust", wheel);
        wheels.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 1.5f);
        dust.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        AssertNear(new Vector3(1, 0.2f, 1.5f), dust.Transform.Position);
        int seen = dust.Transform.Version;
        // Reading the version must not move it on, or callers could not use it to tell whether
        // anything changed.
        Assert.Equal(seen, dust.Transform.Version);

        // The car moves twice before anyone looks: the part is where the last move put it, and it has changed.
        car.Transform.Position = new Vector3(5, 0, 0);
        car.Transform.Position = new Vector3(10, 0, 0);
        Assert.NotEqual(seen, dust.Transform.Version);
        AssertNear(new Vector3(11, 0.2f, 1.5f), dust.Transform.Position);
        seen = dust.Transform.Version;

        // A turn in the middle of the chain, seen from below; the car itself did not change.
        int carSeen = car.Transform.Version;
        wheels.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        Assert.Equal(carSeen, car.Transform.Version);
        Assert.NotEqual(seen, dust.Transform.Version);
        // The turn maps the wheel's offset (1, 0, 1.5) to (1.5, 0, -1). With the car at x = 10
        // that gives 11.5 and -1, while the height stays 0.5 - 0.3 = 0.2.
        AssertNear(new Vector3(11.5f, 0.2f, -1f), dust.Transform.Position);
        AssertNear(Vector3.UnitX, dust.Transform.Forward);

        // A version read while its own change and then a parent's are pending still moves on with the parent's.
        dust.Transform.LocalPosition = Vector3.Zero;
        seen = dust.Transform.Version;
        car.Transform.Position = new Vector3(20, 0, 0);
        Assert.NotEqual(seen, dust.Transform.Version);
        // With its own offset now zero, the dust sits on the wheel: x is 20 + 1.5 and the height
        // is the 0.5 of the wheels object.
        AssertNear(new Vector3(21.5f, 0.5f, -1f), dust.Transform.Position);

        // Moved under another parent at the same place in the world: a change of parent is a change.
        var other = scene.CreateObject("other");
        other.Transform.Position = new Vector3(21.5f, 0.5f, -1f);
        seen = dust.Transform.Version;
        dust.Transform.SetParent(other.Transform, worldPositionStays: false);
        dust.Transform.LocalPosition = Vector3.Zero;
        Assert.NotEqual(seen, dust.Transform.Version);
        AssertNear(new Vector3(21.5f, 0.5f, -1f), dust.Transform.Position);
        // The dust has left the car's tree, so moving the car must no longer reach it.
        car.Transform.Position = Vector3.Zero;
        AssertNear(new Vector3(21.5f, 0.5f, -1f), dust.Transform.Position);
    }

    [Fact]
    public void Setting_pose_at_once_gives_the_very_values_of_setting_position_then_rotation_under_a_turned_scaled_parent()
    {
        var scene = new Scene("Test");
        var car = scene.CreateObject("car");
        car.Transform.SetPositionAndRotation(new Vector3(3, 1, -7), MathX.Euler(5, 30, -2));
        car.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var one = scene.CreateObject("one", car).Transform;
        var two = scene.CreateObject("two", car).Transform;
        var p = new Vector3(4.25f, 0.5f, -6.125f);
        var r = MathX.Euler(12, -40, 3);
        int before = one.Version;
        one.SetPositionAndRotation(p, r);
        two.Position = p;
        two.Rotation = r;
        // Exact equality, with no tolerance: the combined setter must arrive at the same
        // floating-point values as the two separate ones, so a reordering of its arithmetic can
        // break this test.
        Assert.Equal(two.LocalPosition, one.LocalPosition);
        Assert.Equal(two.LocalRotation, one.LocalRotation);
        Assert.Equal(two.LocalToWorldMatrix, one.LocalToWorldMatrix);
        Assert.NotEqual(before, one.Version);
    }

    [Fact]
    public void A_part_read_since_its_last_change_still_follows_moves_of_another_tree_it_joins_and_scales_above_it()
    {
        var scene = new Scene("Test");
        var car = scene.CreateObject("car");
        var body = scene.CreateObject("body", car);
        var mirror = scene.CreateObject("mirror", body);
        var trailer = scene.CreateObject("trailer");
        mirror.Transform.LocalPosition = new Vector3(1, 0, 0);
        trailer.Transform.Position = new Vector3(0, 0, 50);
        // Read everything clean, twice, so the next reads take the path for a tree where nothing changed.
        AssertNear(new Vector3(1, 0, 0), mirror.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), mirror.Transform.Position);
        AssertNear(new Vector3(0, 0, 50), trailer.Transform.Position);

        // A sibling branch changing moves the tree on; the clean part reads the same.
        var wheel = scene.CreateObject("wheel", car);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        AssertNear(new Vector3(1, 0, 0), mirror.Transform.Position);

        // The body moves to the trailer's tree: the mirror below it must now follow the trailer, not the car.
        body.Transform.SetParent(trailer.Transform, worldPositionStays: false);
        // The body has no offset of its own, so the mirror is its local x = 1 added to the
        // trailer's z = 50.
        AssertNear(new Vector3(1, 0, 50), mirror.Transform.Position);
        Assert.Same(trailer.Transform, mirror.Transform.Root);
        trailer.Transform.Position = new Vector3(0, 0, 60);
        AssertNear(new Vector3(1, 0, 60), mirror.Transform.Position);
        car.Transform.Position = new Vector3(100, 0, 0);
        AssertNear(new Vector3(1, 0, 60), mirror.Transform.Position);
        AssertNear(new Vector3(100, -1, 0), wheel.Transform.Position);

        // World scale is kept with the pose and follows a scale change two levels up.
        Assert.Equal(Vector3.One, mirror.Transform.LossyScale);
        trailer.Transform.LocalScale = new Vector3(2, 2, 2);
        body.Transform.LocalScale = new Vector3(1, 3, 1);
        // Scales multiply axis by axis down the chain: 2 × 1 for x and z, 2 × 3 for y. Nothing is
        // rotated here, so the result can be compared exactly.
        Assert.Equal(new Vector3(2, 6, 2), mirror.Transform.LossyScale);
        AssertNear(new Vector3(2, 0, 60), mirror.Transform.Position);

        // Back to a root of its own: it stops following the trailer.
        body.Transform.SetParent(null, worldPositionStays: true);
        trailer.Transform.Position = Vector3.Zero;
        // The mirror's local x is still 1, so a world x of 2 shows that detaching kept the body's
        // world scale as well as its position.
        AssertNear(new Vector3(2, 0, 60), mirror.Transform.Position);
        Assert.Same(body.Transform, mirror.Transform.Root);
    }

    [Fact]
    public void A_positive_angle_about_y_turns_right_and_about_x_tips_the_nose_down()
    {
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        // The sign follows the axis given last: about +y, going from +z to +x is positive, which
        // agrees with the turn to the right above.
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(89, 0, 0)]
    [InlineData(0, 359, 180)]
    public void Euler_angles_come_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Compares rotations and not the three angles, because different angles can describe one
        // rotation: 359 and -1 about y are the same turn.
        Assert.True(MathX.QuaternionAngle(q, back) < 0.05f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Find_walks_paths_including_inactive_children()
    {
        var scene = new Scene("Test");
        var canvas = scene.CreateObject("Canvas");
        var def = scene.CreateObject("Default", canvas);
        var stick = scene.CreateObject("JoystickM", def);
        stick.SetActive(false);
        // The path is relative to the transform it is called on, so "Canvas" is left out here,
        // whereas scene.Find starts from the root's name.
        Assert.Same(stick.Transform, canvas.Transform.Find("Default/JoystickM"));
        Assert.Null(canvas.Transform.Find("Default/Nope"));
        Assert.Null(scene.Find("Canvas/Default/JoystickM")); // scene finds only active ones
        Assert.Same(def, scene.Find("Canvas/Default"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class CurveTests
{
    [Fact]
    public void Hermite_between_keys_and_ends_held()
    {
        var c = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0f, c.Evaluate(-5));
        Assert.Equal(1f, c.Evaluate(5));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        // With flat tangents the curve from 0 to 1 is 3t² - 2t³. At t = 0.25 that is 0.1875 -
        // 0.03125 = 0.15625.
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 5); // smoothstep with flat tangents

        // Runs from value 0 at time 0 to value 4 at time 2, a slope of 2, so 0.5 gives 1 and 1.5
        // gives 3.
        var line = Curve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Keys_are_kept_sorted_and_a_duplicate_time_is_refused()
    {
        var c = new Curve();
        c.AddKey(2, 20);
        c.AddKey(0, 0);
        // A refused key is reported by -1 and not by an exception, so a caller has to check the
        // result to notice it.
        Assert.Equal(-1, c.AddKey(2, 99));
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.Time));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new Curve().Evaluate(3));
    }
}
