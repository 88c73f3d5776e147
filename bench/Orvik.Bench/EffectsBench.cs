// Damage and skid marks: Scene1's Sedan slides down the straight on locked wheels at 80 km/h, so that each of its
// four wheels lays a mark every frame, and takes a hit on its nose every 0.2 s, so that it is dented at every
// batch. The figures: what that allocates per frame (must be nothing) and what it costs per frame, measured as the
// difference to the same slide with marks and dents switched off.
using System.Diagnostics;
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Scenes;

namespace Orvik.Bench;

public static class EffectsBench
{
    public const string FigurePrefix = "effects.";

    sealed class Slide
    {
        public readonly Scene Scene;
        public readonly OrvikVehicleController Sedan;
        readonly Collision _hit = new();
        readonly bool _effects;
        int _frame;

        public Slide(bool effects, bool shake = false)
        {
            _effects = effects;
            var runtime = new Runtime();
            SceneFiles.Install(runtime);
            Scene = runtime.LoadSceneNow("Scene1");
            runtime.RunFrames(60);
            Sedan = Scene.FindObjectsOfType<OrvikVehicleController>().First(v => v.GameObject.Name == "Sedan");
            Sedan.EnterInVehicle(true);
            // The camera shake a hit starts is a timed sequence, which the engine allocates; it is measured apart.
            if (!shake) Sedan._cameras.cameraSettings.impactTremor = 0f;
            if (!effects)
            {
                Sedan.enableSkidMarksOnStart = false;
                Sedan.enableDamageOnStart = false;
            }
            var wall = Scene.Find("Crash Wall")!.GetComponent<BoxCollider>()!;
            _hit.Collider = wall;
            _hit.ThisCollider = Sedan.GetComponentInChildren<BoxCollider>()!;
            _hit.ContactList.Add(default);
        }

        /// <summary>Before each frame: keep sliding on locked wheels; every tenth frame (0.2 s) a hit on the nose.</summary>
        public void BeforeFrame()
        {
            var body = Sedan.Body!;
            if (body.Position.Z > 350f) body.Position = body.Position with { Z = -380f };
            body.Velocity = new Vector3(0f, body.Velocity.Y, 80f / 3.6f);
            body.AngularVelocity = Vector3.Zero;
            body.Rotation = Quaternion.Identity;
            var wheels = Sedan.WheelColliders;
            for (int i = 0; i < wheels.Count; i++) wheels[i].Omega = 0f;
            Sedan.handBrakeTrue = true;
            Sedan.verticalInput = 0f;
            if (_effects && _frame++ % 10 == 0)
            {
                var nose = Sedan.Transform.TransformPoint(new Vector3(0f, 0.5f, 2.25f));
                _hit.ContactList[0] = new ContactPoint { Point = nose, Normal = -Sedan.Transform.Forward, ThisCollider = _hit.ThisCollider, OtherCollider = _hit.Collider };
                _hit.RelativeVelocity = -Sedan.Transform.Forward * 6f;
                Sedan.VehicleCollisionBegin(_hit);
                Sedan.vehicleLife = Sedan._damage.damageSupported; // a hit every 0.2 s would wreck it within seconds
            }
        }

        public double Run(int frames)
        {
            for (int i = 0; i < frames; i++) { BeforeFrame(); Scene.Runtime.RunFrame(0.02f); }
            return frames;
        }
    }

    static double AllocPerFrame(Slide slide, int frames)
    {
        double best = double.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            slide.Run(frames);
            best = Math.Min(best, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return best;
    }

    public static void Quick(Action<string, double, string> report)
    {
        var on = new Slide(true);
        var off = new Slide(false);
        on.Run(240);
        off.Run(240);
        int dentsBefore = on.Sedan.DentCount;
        long marksBefore = on.Sedan.MarksLaid;

        // The scene itself (its UI and the player's surroundings) allocates a little each frame whatever the Sedan
        // does: the figure is what the marks and dents add to it.
        double on1 = AllocPerFrame(on, 600), off1 = AllocPerFrame(off, 600);
        report("effects.alloc_bytes_per_frame", Math.Max(0, on1 - off1), "B");
        report("effects.scene1_alloc_bytes_per_frame", on1, "B");

        // One hit with the camera shake it starts: what its timed sequence costs, per hit.
        var shaken = new Slide(true, shake: true);
        shaken.Run(240);
        double shakeOn = AllocPerFrame(shaken, 600);
        report("effects.hit_with_shake_alloc_bytes", Math.Max(0, shakeOn - on1) * 10, "B");

        // Interleaved windows, best of each, so that a burst of load elsewhere on the machine hits both alike.
        double bestOn = double.MaxValue, bestOff = double.MaxValue;
        const int frames = 600;
        for (int window = 0; window < 5; window++)
        {
            long t0 = Stopwatch.GetTimestamp();
            on.Run(frames);
            bestOn = Math.Min(bestOn, Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames);
            long t1 = Stopwatch.GetTimestamp();
            off.Run(frames);
            bestOff = Math.Min(bestOff, Stopwatch.GetElapsedTime(t1).TotalMicroseconds / frames);
        }
        report("effects.frame_us", Math.Max(0, bestOn - bestOff), "us");
        report("effects.scene1_frame_us", bestOn, "us");
        report("effects.dents_per_second", (on.Sedan.DentCount - dentsBefore) / ((1200 + 5 * frames) * 0.02), "1/s");
        report("effects.marks_per_frame", (double)(on.Sedan.MarksLaid - marksBefore) / (1200 + 5 * frames), "");
    }
}
