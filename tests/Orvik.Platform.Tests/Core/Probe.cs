// A component that writes every fixed moment it meets into a shared journal, for order tests.
using System.Collections;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests;

/// <summary>
/// Supplies the recording helpers that tests use to check when things happen. Probe and StepSystem
/// write lines into a Journal handed to them, so callbacks from several components and from scene
/// phases land in one list in the order they occurred. SequenceProbe keeps its own list of marks
/// instead, filled by its enumerators as they are resumed. Probe's public fields also give copy
/// tests references, an array and a nested record to inspect.
/// </summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    /// <summary>
    /// The dot ends the label, so asking for "p" does not also return lines of "p2".
    /// </summary>
    public List<string> Of(string who) => Lines.Where(l => l.StartsWith(who + ".")).ToList();
    public void Clear() => Lines.Clear();
}

public class Probe : Component
{
    public Journal? journal;
    public string label = "p";
    public GameObject? other;
    public Probe? otherProbe;
    public int[] numbers = { 1, 2 };
    public Settings settings = new();

    public sealed class Settings
    {
        public float speed = 5f;
        public Probe? target;
    }

    /// <summary>
    /// With no journal set the callback leaves no trace, so whatever happens before a test assigns
    /// one goes unrecorded.
    /// </summary>
    void Add(string what) => journal?.Add($"{label}.{what}");
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate() => Add("update");
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnFixedStep() => Add("fixed");
    protected internal override void OnDestroy() => Add("destroy");
    protected internal override void OnCollisionBegin(Collision collision) => Add("collision");
}

public sealed class StepSystem : ISceneSystem
{
    readonly Journal _journal;
    public StepSystem(Journal journal) => _journal = journal;
    public int Order => 0;
    public void Run(Scene scene, FramePhase phase, float dt)
    {
        // Other phases are dropped to keep them out of the expected order.
        if (phase is FramePhase.PhysicsStep or FramePhase.Render or FramePhase.Audio) _journal.Add($"system.{phase}");
    }
}

public sealed class SequenceProbe : Component
{
    public readonly List<(string what, double time)> Marks = new();

    public IEnumerator WaitTwice(float seconds)
    {
        Marks.Add(("begin", Time.GameTime));
        yield return Wait.ForSeconds(seconds);
        Marks.Add(("middle", Time.GameTime));
        yield return Wait.ForSeconds(seconds);
        Marks.Add(("end", Time.GameTime));
    }

    public IEnumerator NextFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The time slot holds a frame number here, not seconds as in WaitTwice.
            Marks.Add(("frame", Time.FrameCount));
            yield return null;
        }
    }
}
