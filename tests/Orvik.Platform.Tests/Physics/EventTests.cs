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

    /// <summary>Records what each begin call said, at the time of the call.</summary>
    sealed class BeginLog : Component
    {
        public readonly List<(string other, string self, float speed, int contacts, bool normalsUp)> Begins = new();
        public bool DestroyOtherOnBegin;
        protected internal override void OnCollisionBegin(Collision c)
        {
            bool up = true;
            for (int i = 0; i < c.ContactCount; i++)
                up &= c.GetContact(i).Normal.Y > 0.9f && c.GetContact(i).OtherCollider == c.Collider && c.GetContact(i).ThisCollider == c.ThisCollider;
            Begins.Add((c.Collider.Name, c.ThisCollider.Name, c.RelativeVelocity.Length(), c.ContactCount, up));
            if (DestroyOtherOnBegin) Scene.DestroyImmediate(c.Collider.GameObject);
        }
    }

    /// <summary>
    /// Pairs that end and begin again (on other colliders, at other speeds) each report their own contact, and the
    /// other side of a pair still gets its call when the first side's callback destroyed an object of the pair.
    /// </summary>
    [Fact]
    public void EachNewContactReportsItsOwnCollidersAndImpact()
    {
        var scene = new Scene("contacts");
        PhysicsScenes.FlatGround(scene).Name = "Ground";
        var block = scene.CreateObject("Block", new Vector3(20, 1, 0), Quaternion.Identity);
        block.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 4);
        var box = scene.CreateObject("Box", new Vector3(0, 1.5f, 0), Quaternion.Identity);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();
        var log = box.AddComponent<BeginLog>();
        PhysicsScenes.Steps(scene, 60);                                   // falls 1 m onto the ground
        rb.Position = new Vector3(20, 4.5f, 0);                           // 2 m above the block
        rb.Velocity = Vector3.Zero;
        PhysicsScenes.Steps(scene, 60);
        // A crate that breaks when hit: it destroys the box's object in its own begin call.
        var crate = scene.CreateObject("Crate", new Vector3(40, 0.5f, 0), Quaternion.Identity);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<BeginLog>().DestroyOtherOnBegin = true;
        rb.Position = new Vector3(40, 2.5f, 0);                           // 1 m above the crate
        rb.Velocity = Vector3.Zero;
        PhysicsScenes.Steps(scene, 60);

        Assert.Equal(3, log.Begins.Count);
        Assert.Equal(("Ground", "Box"), (log.Begins[0].other, log.Begins[0].self));
        Assert.Equal(("Block", "Box"), (log.Begins[1].other, log.Begins[1].self));
        Assert.Equal(("Crate", "Box"), (log.Begins[2].other, log.Begins[2].self));
        // Free fall from 1 m, 2 m and 1 m: about 4.4, 6.3 and 4.4 m/s.
        Assert.InRange(log.Begins[0].speed, 3.8f, 5f);
        Assert.InRange(log.Begins[1].speed, 5.6f, 6.9f);
        Assert.InRange(log.Begins[2].speed, 3.8f, 5f);
        Assert.All(log.Begins, b => Assert.True(b.contacts > 0 && b.normalsUp, $"{b.other}: {b.contacts} contacts, normals up {b.normalsUp}"));
        Assert.True(box.IsDestroyed);
    }

    /// <summary>Each begin as it was seen in the call: the contacts and the impact speed at that moment.</summary>
    sealed class WallHitLog : Component
    {
        public readonly List<(string other, Vector3 rel, List<ContactPoint> contacts)> Begins = new();
        protected internal override void OnCollisionBegin(Collision c)
            => Begins.Add((c.Collider.Name, c.RelativeVelocity, new List<ContactPoint>(c.Contacts)));
    }

    public static TheoryData<string> WallHitters => new() { "vehicle", "box" };

    /// <summary>
    /// A car or a crate driven into a static wall at 30 km/h: the begin comes with the contacts on the wall's face,
    /// not empty while the pair is only near, and with the impact speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallHitters))]
    public void HittingAStaticWallBeginsWithContactsOnItsFace(string hitter)
    {
        var scene = new Scene("wall");
        PhysicsScenes.FlatGround(scene).Name = "Ground";
        const float face = 12f;                                           // the wall's face toward the hitter, z
        var wall = scene.CreateObject("Wall", new Vector3(0, 0.5f, face + 0.5f), Quaternion.Identity);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 1);    // 1 m high: above the car's body bottom
        RigidBody rb;
        GameObject obj;
        if (hitter == "vehicle")
        {
            var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight(), 0));
            rb = car.Body; obj = car.Root;
        }
        else
        {
            obj = scene.CreateObject("Box", new Vector3(0, 0.5f, face - 2f), Quaternion.Identity);
            obj.AddComponent<BoxCollider>();
            rb = obj.AddComponent<RigidBody>();
            rb.Mass = 50f;
        }
        var log = obj.AddComponent<WallHitLog>();
        PhysicsScenes.Steps(scene, 50);                                   // settles
        const float speed = 30f / 3.6f;
        // Held at speed up to the hit, as a driver would: tyres and ground take nothing off the impact.
        for (int i = 0; i < 150 && !log.Begins.Exists(b => b.other == "Wall"); i++)
        {
            rb.Velocity = new Vector3(0, rb.Velocity.Y, speed);
            PhysicsScenes.Steps(scene, 1);
        }

        var hits = log.Begins.FindAll(b => b.other == "Wall");
        var hit = Assert.Single(hits);
        Assert.NotEmpty(hit.contacts);
        foreach (var c in hit.contacts)
        {
            Assert.True(MathF.Abs(c.Point.Z - face) < 0.1f && c.Point.Y > -0.05f && c.Point.Y < 1.05f, $"contact at {c.Point}: on the wall's face");
            Assert.True(c.Normal.Z < -0.9f, $"normal {c.Normal}: from the wall toward the {hitter}");
        }
        Assert.True(MathF.Abs(hit.rel.Z + speed) < 0.6f && MathF.Abs(hit.rel.X) < 0.3f, $"relative velocity {hit.rel}: the wall comes at the {hitter} at {speed:0.0} m/s");
        Assert.All(log.Begins, b => Assert.NotEmpty(b.contacts));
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
