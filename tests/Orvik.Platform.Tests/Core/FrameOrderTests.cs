// The fixed moments: their order within a frame, physics steps per frame, and activation rules.
using Orvik.Platform;

namespace Orvik.Platform.Tests;

/// <summary>
/// Pins down when the runtime calls component hooks and systems. Each test builds a scene whose
/// probes write "label.hook" lines into a shared journal, drives it with frames of a chosen length,
/// and compares the journal with the expected order or counts. Small helper components act from
/// inside OnUpdate, to show what happens when something is enabled, destroyed or fails in the
/// middle of a frame. Expected step counts rest on a physics step of 0.02 s.
/// </summary>
public class FrameOrderTests
{
    /// <summary>
    /// Exceptions from hooks are rethrown, so an unexpected fault, or an assertion made inside a
    /// hook, fails the test instead of ending up in the log.
    /// </summary>
    static (Scene scene, Journal journal) NewScene(bool journalSystems = false)
    {
        var scene = new Scene("Test");
        scene.Runtime.RethrowComponentExceptions = true;
        var journal = new Journal();
        if (journalSystems) scene.AddSystem(new StepSystem(journal));
        return (scene, journal);
    }

    static Probe AddProbe(Scene scene, Journal journal, string label, GameObject? parent = null)
    {
        var go = scene.CreateObject(label, parent);
        var p = go.AddComponent<Probe>();
        // Set only after AddComponent, so an active object's create and enable calls go
        // unrecorded. Under an inactive parent those calls come later and do reach the journal.
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void A_frame_runs_start_then_steps_then_update_sequences_late_render_audio()
    {
        var (scene, journal) = NewScene(journalSystems: true);
        AddProbe(scene, journal, "a");

        scene.Runtime.RunFrame(0.04f); // two physics steps of 0.02
        Assert.Equal(new[]
        {
            "a.start", "a.fixed", "system.PhysicsStep", "a.fixed", "system.PhysicsStep",
            "a.update", "a.late", "system.Render", "system.Audio",
        }, journal.Lines);
    }

    [Theory]
    [InlineData(0.005f, 4, 1)]   // four short frames make one step, in the fourth
    [InlineData(0.02f, 3, 3)]
    [InlineData(0.05f, 2, 5)]    // 0.1 s: five steps, carried across frames
    [InlineData(1.0f, 1, 8)]     // a stall is capped at MaxStepsPerFrame
    public void Physics_steps_follow_the_accumulated_scaled_time(float frame, int frames, int expectedSteps)
    {
        var (scene, journal) = NewScene();
        AddProbe(scene, journal, "a");
        // Time left over is carried on: with frames of 0.05 s the first makes two steps and keeps
        // 0.01 s, which lifts the second to 0.06 s and three steps. Updates do not depend on this
        // and run once per frame.
        scene.Runtime.RunFrames(frames, frame);
        Assert.Equal(expectedSteps, journal.Lines.Count(l => l == "a.fixed"));
        Assert.Equal(frames, journal.Lines.Count(l => l == "a.update"));
    }

    [Fact]
    public void A_frame_shorter_than_the_step_runs_no_step_but_still_updates()
    {
        var (scene, journal) = NewScene();
        AddProbe(scene, journal, "a");
        scene.Runtime.RunFrame(0.01f);
        Assert.DoesNotContain("a.fixed", journal.Lines);
        Assert.Contains("a.update", journal.Lines);
        // The two halves now add up to one full step of 0.02 s.
        scene.Runtime.RunFrame(0.01f);
        Assert.Single(journal.Lines, "a.fixed");
    }

    [Fact]
    public void Time_scale_scales_the_steps_and_zero_stops_them()
    {
        var (scene, journal) = NewScene();
        AddProbe(scene, journal, "a");
        scene.Runtime.Time.TimeScale = 0f;
        scene.Runtime.RunFrames(10, 0.02f);
        Assert.DoesNotContain("a.fixed", journal.Lines);
        Assert.Equal(10, journal.Lines.Count(l => l == "a.update"));
        // Ten frames of 0.02 s at double speed are 0.4 s, or 20 steps. A higher count would mean
        // that time spent at scale zero had been saved up.
        scene.Runtime.Time.TimeScale = 2f;
        scene.Runtime.RunFrames(10, 0.02f);
        Assert.Equal(20, journal.Lines.Count(l => l == "a.fixed"));
    }

    [Fact]
    public void Create_and_enable_happen_on_adding_start_before_the_first_step_or_update()
    {
        var (scene, journal) = NewScene();
        var p = AddProbe(scene, journal, "a");
        // AddComponent woke it before the journal was set, so only what follows is seen.
        Assert.Empty(journal.Lines);
        scene.Runtime.RunFrame(0.02f);
        // Only the first two lines matter here: start has to come ahead of the fixed step, which
        // itself runs before update.
        Assert.Equal(new[] { "a.start", "a.fixed" }, journal.Lines.Take(2).ToArray());
        scene.Runtime.RunFrame(0.02f);
        Assert.Single(journal.Lines, "a.start");
        GC.KeepAlive(p);
    }

    [Fact]
    public void An_object_activated_later_gets_create_enable_and_start_before_its_first_update()
    {
        var (scene, journal) = NewScene();
        var parent = scene.CreateObject("parent");
        // Must happen before the child is added, or the child would be created at once and its
        // first calls missed by the journal.
        parent.SetActive(false);
        var child = AddProbe(scene, journal, "c", parent);
        scene.Runtime.RunFrames(3, 0.02f);
        Assert.Empty(journal.Lines); // inactive: not even created

        // Create and enable run inside this call, before any frame; start waits for the next
        // frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.create", "c.enable" }, journal.Lines);
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.fixed" }, journal.Lines.Take(4).ToArray());
        Assert.Contains("c.update", journal.Lines);
        GC.KeepAlive(child);
    }

    [Fact]
    public void A_component_enabled_during_update_starts_and_updates_from_the_next_frame()
    {
        var (scene, journal) = NewScene();
        var late = AddProbe(scene, journal, "late");
        late.Enabled = false;
        var trigger = scene.CreateObject("trigger").AddComponent<Enabler>();
        trigger.target = late;
        // Empties the journal after the setup, so that disabling the probe leaves no line in the
        // comparisons below.
        journal.Clear();

        scene.Runtime.RunFrame(0.02f);
        // The probe is enabled partway through the update phase, yet gets neither start nor update
        // nor even the late update of that frame.
        Assert.Equal(new[] { "late.enable" }, journal.Of("late"));
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(new[] { "late.enable", "late.start", "late.fixed", "late.update", "late.late" }, journal.Of("late"));
    }

    sealed class Enabler : Component
    {
        public Probe? target;
        protected internal override void OnUpdate()
        {
            // Acts only while the target is off, so the enable line appears once over both frames.
            if (target is not null && !target.Enabled) target.Enabled = true;
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_start()
    {
        var (scene, journal) = NewScene();
        var root = AddProbe(scene, journal, "root");
        var child = AddProbe(scene, journal, "child", root.GameObject);
        var grandchild = AddProbe(scene, journal, "grand", child.GameObject);
        scene.Runtime.RunFrame(0.02f);
        // Removes the start lines of the first frame, so that any start found at the end would be
        // a second one.
        journal.Clear();

        root.GameObject.SetActive(false);
        // Disabling runs from the parent down; destruction, tested further below, goes the other
        // way.
        Assert.Equal(new[] { "root.disable", "child.disable", "grand.disable" }, journal.Lines);
        Assert.False(grandchild.GameObject.ActiveInHierarchy);
        // The grandchild's own switch is untouched; only the state it inherits has changed. That
        // is what lets it return with the root.
        Assert.True(grandchild.GameObject.ActiveSelf);
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(3, journal.Lines.Count); // no calls while inactive

        journal.Clear();
        root.GameObject.SetActive(true);
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(new[] { "root.enable", "child.enable", "grand.enable" }, journal.Lines.Take(3).ToArray());
        Assert.DoesNotContain(journal.Lines, l => l.EndsWith(".start"));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_off_when_the_parent_comes_back()
    {
        var (scene, journal) = NewScene();
        var root = AddProbe(scene, journal, "root");
        var child = AddProbe(scene, journal, "child", root.GameObject);
        child.GameObject.SetActive(false);
        root.GameObject.SetActive(false);
        root.GameObject.SetActive(true);
        Assert.False(child.IsActiveAndEnabled);
        // The one line comes from the child's own switch-off. Turning the parent off and on adds
        // neither a second disable nor an enable.
        Assert.Equal(new[] { "child.disable" }, journal.Of("child"));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_calls_disable_then_destroy_children_first()
    {
        var (scene, journal) = NewScene();
        var root = AddProbe(scene, journal, "root");
        AddProbe(scene, journal, "child", root.GameObject);
        var killer = scene.CreateObject("killer").AddComponent<Killer>();
        killer.victim = root.GameObject;
        scene.Runtime.RunFrame(0.02f);

        // Everything of the frame ran, then the tree went.
        Assert.Contains("root.late", journal.Lines);
        // The last late update marks the end of the components' regular calls, so all that follows
        // it in the journal belongs to the destruction.
        int late = journal.Lines.FindLastIndex(l => l.EndsWith(".late"));
        Assert.Equal(new[] { "child.disable", "child.destroy", "root.disable", "root.destroy" }, journal.Lines.Skip(late + 1).ToArray());
        Assert.True(root.GameObject.IsDestroyed);
        Assert.Null(scene.Find("root"));
        Assert.Null(scene.Find("child"));
        // Another frame must add nothing to this count, as the destroyed probes get no more calls.
        int count = journal.Lines.Count;
        scene.Runtime.RunFrame(0.02f);
        Assert.Equal(count, journal.Lines.Count(l => !l.StartsWith("killer")));
    }

    sealed class Killer : Component
    {
        public GameObject? victim;
        protected internal override void OnUpdate()
        {
            // The field is cleared after the request, so later frames do not ask for the
            // destruction again.
            if (victim is null) return;
            Scene.Destroy(victim);
            // Reaches the test as a failure only because the scene rethrows exceptions from hooks.
            Assert.False(victim.IsDestroyed); // not yet
            victim = null;
        }
    }

    [Fact]
    public void A_destroyed_component_leaves_the_object_and_its_calls()
    {
        var (scene, journal) = NewScene();
        var p = AddProbe(scene, journal, "a");
        // Requested before the first frame, yet the component still gets its start and a complete
        // frame; disable and destroy come at the end of it.
        scene.Destroy(p);
        scene.Runtime.RunFrame(0.02f);
        // The component still refers to its object, but the object no longer lists it.
        Assert.Null(p.GameObject.GetComponent<Probe>());
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late", "a.disable", "a.destroy" }, journal.Lines);
    }

    [Fact]
    public void A_faulty_hook_is_logged_and_the_others_keep_running()
    {
        // Built without NewScene, because with rethrowing switched on the exception would leave
        // RunFrames instead of being logged.
        var scene = new Scene("Test");
        var journal = new Journal();
        scene.CreateObject("bad").AddComponent<Faulty>();
        AddProbe(scene, journal, "good");
        scene.Runtime.RunFrames(2, 0.02f);
        // Two updates show that the fault stops neither the rest of its own frame nor the next
        // one.
        Assert.Equal(2, journal.Lines.Count(l => l == "good.update"));
        Assert.Contains(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad (Faulty).OnUpdate failed"));
    }

    sealed class Faulty : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
