// Collision and trigger callbacks reach the components of both objects, in pairs.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

public class EventTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public Vector3 FirstRelativeVelocity;
        public Vector3 FirstNormal;
        protected internal override void OnCollisionBegin(Collision c)
        {
            if (Events.Count == 0) { FirstRelativeVelocity = c.RelativeVelocity; FirstNormal = c.ContactCount > 0 ? c.GetContact(0).Normal : default; }
            Events.Add("begin " + c.Collider.Name);
        }
        protected internal override void OnCollisionContinue(Collision c) => Events.Add("continue " + c.Collider.Name);
        protected internal override void OnCollisionEnd(Collision c) => Events.Add("end " + c.Collider.Name);
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void BeginAndEndCollisionEventsPairUpOnBothObjects()
    {
        var scene = new Scene("bounce");
        var ground = PhysicsScenes.FlatGround(scene);
        ground.Name = "Ground";
        var groundRec = ground.AddComponent<Recorder>();
        var box = scene.CreateObject("Box", new Vector3(0, 2, 0), Quaternion.Identity);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();
        var rec = box.AddComponent<Recorder>();
        PhysicsScenes.Steps(scene, 60);
        rb.Velocity = new Vector3(0, 6, 0);          // leaves the ground, lands again
        PhysicsScenes.Steps(scene, 150);
        rb.Velocity = new Vector3(0, 6, 0);
        PhysicsScenes.Steps(scene, 20);               // in the air now

        var begins = rec.Events.Count(e => e == "begin Ground");
        var ends = rec.Events.Count(e => e == "end Ground");
        Assert.Equal(2, begins);
        Assert.Equal(2, ends);
        Assert.Equal(begins, groundRec.Events.Count(e => e == "begin Box"));
        Assert.Equal(ends, groundRec.Events.Count(e => e == "end Box"));
        // Strictly alternating: begin, continues, end.
        string? last = null;
        foreach (var e in rec.Events.Where(e => !e.StartsWith("continue")))
        {
            Assert.NotEqual(last, e);
            last = e;
        }
        Assert.StartsWith("begin", rec.Events[0]);
        Assert.Contains("continue Ground", rec.Events);
        // The ground came up at the falling box; its normal points from the ground toward the box.
        Assert.True(rec.FirstRelativeVelocity.Y > 3f, $"relative velocity {rec.FirstRelativeVelocity}");
        Assert.True(rec.FirstNormal.Y > 0.9f, $"normal {rec.FirstNormal}");
    }

    [Fact]
    public void TriggerReportsOneEntryAndOneExitPerBody()
    {
        var scene = new Scene("trigger");
        var zone = scene.CreateObject("Zone", new Vector3(0, 0, 0), Quaternion.Identity);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(4, 1, 4);
        zc.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        var bodies = new List<Recorder>();
        for (int i = 0; i < 2; i++)
        {
            var b = scene.CreateObject("Body" + i, new Vector3(i * 1.5f - 0.75f, 3 + i, 0), Quaternion.Identity);
            b.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            b.AddComponent<RigidBody>();
            bodies.Add(b.AddComponent<Recorder>());
        }
        PhysicsScenes.Steps(scene, 100);      // both fall right through: a trigger pushes nothing
        Assert.All(bodies, r => Assert.True(r.Transform.Position.Y < -3f));
        Assert.Equal(1, zoneRec.Events.Count(e => e == "enter Body0"));
        Assert.Equal(1, zoneRec.Events.Count(e => e == "enter Body1"));
        Assert.Equal(1, zoneRec.Events.Count(e => e == "exit Body0"));
        Assert.Equal(1, zoneRec.Events.Count(e => e == "exit Body1"));
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, bodies[0].Events);
        Assert.DoesNotContain(zoneRec.Events, e => e.StartsWith("begin"));
    }
}
