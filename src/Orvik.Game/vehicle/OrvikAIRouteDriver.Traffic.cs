// What the route drivers of a scene see of each other and of what stands about: every vehicle, the player on foot,
// loose things and the fixed obstacles, as boxes on the ground with their velocity and, for the route drivers,
// the line each means to drive and the speed it means to go. The picture is taken once per frame, before any
// car looks, and kept in a grid over the ground, so a car's look costs the same with ten cars or a thousand. A
// driver reads only this picture and writes only its own state: what it decides does not hang on the order the
// cars run in, nor on threads.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikAIRouteDriver
{
    internal enum ThingKind : byte { Car, Walker, Loose, Fixed }

    /// <summary>One thing on the ground as the drivers see it: a box, how it moves and where it means to go.</summary>
    internal struct Thing
    {
        public Vector2 P, F;            // centre on the ground, heading (unit)
        public float HalfLength, HalfWidth;
        public Vector2 V;               // velocity on the ground, m/s
        public float Bottom, Top;       // world heights of its body
        public Vector2 Min, Max;        // round its box and the line ahead of it
        public int X0, Z0, X1, Z1;      // the grid cells it covers
        public ThingKind Kind;
        public bool Player;             // the player on foot, or a car the player drives
        public bool Yields;             // a route driver that gives way by the same rules as the one looking
        public bool Waiting;            // a route driver held by traffic: it goes again by itself
        public int PathStart, PathCount; // the centre line it means to drive, every PathStep metres from its centre
        public float Intent;            // the speed it means to drive at, m/s
        public OrvikVehicleController? Vehicle;
    }

    /// <summary>A vehicle's body seen from above in its own space.</summary>
    internal struct Footprint
    {
        public Vector2 Centre;          // x right, y forward
        public float HalfLength, HalfWidth, Bottom, Top;

        /// <summary>The box round the vehicle's solid colliders (wheels are rays), in the vehicle's own space.</summary>
        public static Footprint Of(OrvikVehicleController v)
        {
            var root = v.Transform;
            var inverse = root.WorldToLocalMatrix;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var box in v.GameObject.GetComponentsInChildren<BoxCollider>())
            {
                if (box.IsTrigger) continue;
                var m = box.Transform.LocalToWorldMatrix * inverse;
                Vector3 h = box.Size * 0.5f;
                for (int c = 0; c < 8; c++)
                {
                    var corner = box.Center + new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z);
                    var p = Vector3.Transform(corner, m);
                    lo = Vector3.Min(lo, p);
                    hi = Vector3.Max(hi, p);
                }
            }
            if (!(hi.X > lo.X) || !MathX.IsFinite(lo) || !MathX.IsFinite(hi))
                return new Footprint { Centre = Vector2.Zero, HalfLength = 2.2f, HalfWidth = 0.9f, Bottom = 0.3f, Top = 1.5f };
            return new Footprint
            {
                Centre = new Vector2((lo.X + hi.X) * 0.5f, (lo.Z + hi.Z) * 0.5f),
                HalfLength = (hi.Z - lo.Z) * 0.5f,
                HalfWidth = (hi.X - lo.X) * 0.5f,
                Bottom = lo.Y,
                Top = hi.Y,
            };
        }
    }

    /// <summary>The scene's traffic picture, taken at the start of every frame.</summary>
    internal sealed class Traffic : ISceneSystem
    {
        public const float Cell = 16f;
        public const float PathStep = 2f;
        const int Buckets = 4096;               // a power of two
        const float LargestFixed = 150f;        // bigger than this is ground or the world's edge, not an obstacle
        const float WalkerPathSeconds = 3f;     // how far ahead a walker or a car nobody routes is expected to go

        readonly Scene _scene;
        OrvikSceneController? _controller;
        bool _scanned;

        public Thing[] Things = new Thing[64];
        public int Count;
        public Vector2[] Paths = new Vector2[1024];
        int _pathCount;
        Thing[] _fixed = Array.Empty<Thing>();

        // Grid: a bucket per cell (hashed), chained entries; an entry >= 0 is a moving thing, < 0 a fixed one (~i).
        readonly int[] _head = new int[Buckets];
        readonly int[] _fixedHead = new int[Buckets];
        int[] _next = new int[256], _item = new int[256];
        int _entries;
        int[] _fixedNext = Array.Empty<int>(), _fixedItem = Array.Empty<int>();

        // What is known of each vehicle of the scene controller's list, refreshed when the list changes.
        GameObject?[] _cars = Array.Empty<GameObject?>();
        OrvikVehicleController?[] _carControllers = Array.Empty<OrvikVehicleController?>();
        Footprint[] _carShapes = Array.Empty<Footprint>();
        OrvikAIRouteDriver?[] _carDrivers = Array.Empty<OrvikAIRouteDriver?>();
        int _carCount;
        RigidBody?[] _loose = Array.Empty<RigidBody?>();
        Collider[][] _looseColliders = Array.Empty<Collider[]>();

        Traffic(Scene scene)
        {
            _scene = scene;
            Array.Fill(_head, -1);
            Array.Fill(_fixedHead, -1);
        }

        public static Traffic Of(Scene scene) => scene.GetService(static s => new Traffic(s));

        public int Order => -200; // before the physics world's own frame work

        public void Run(Scene scene, FramePhase phase, float dt)
        {
            if (phase == FramePhase.FrameBegin) Take();
        }

        /// <summary>Loose things and fixed obstacles, found again whenever the vehicles change.</summary>
        void Scan()
        {
            _scanned = true;
            _controller = _scene.FindObjectOfType<OrvikSceneController>();
            var fixedThings = new List<Thing>();
            var looseBodies = new List<RigidBody>();
            var looseColliders = new List<List<Collider>>();
            foreach (var c in _scene.FindObjectsOfType<Collider>())
            {
                if (c.IsTrigger || !c.Enabled || !c.GameObject.ActiveInHierarchy || c is TerrainCollider or MeshCollider or WheelCollider) continue;
                // Vehicles and the walker are taken from their own lists, whether their bodies are made yet or not.
                if (c.GetComponentInParent<OrvikVehicleController>() is not null) continue;
                if (_controller?.player is { } walker && (c.GameObject == walker || c.Transform.IsChildOf(walker.Transform))) continue;
                var rb = c.AttachedRigidBody;
                if (rb is not null)
                {
                    int at = looseBodies.IndexOf(rb);
                    if (at < 0)
                    {
                        looseBodies.Add(rb);
                        looseColliders.Add(new List<Collider>());
                        at = looseBodies.Count - 1;
                    }
                    looseColliders[at].Add(c);
                    continue;
                }
                if (FixedThing(c) is Thing t) fixedThings.Add(t);
            }
            _fixed = fixedThings.ToArray();
            _loose = looseBodies.ToArray();
            _looseColliders = new Collider[looseColliders.Count][];
            for (int i = 0; i < looseColliders.Count; i++) _looseColliders[i] = looseColliders[i].ToArray();

            Array.Fill(_fixedHead, -1);
            int entries = 0;
            for (int i = 0; i < _fixed.Length; i++) entries += (_fixed[i].X1 - _fixed[i].X0 + 1) * (_fixed[i].Z1 - _fixed[i].Z0 + 1);
            _fixedNext = new int[entries];
            _fixedItem = new int[entries];
            int e = 0;
            for (int i = 0; i < _fixed.Length; i++)
            {
                ref var t = ref _fixed[i];
                for (int x = t.X0; x <= t.X1; x++)
                    for (int z = t.Z0; z <= t.Z1; z++)
                    {
                        int b = Bucket(x, z);
                        _fixedItem[e] = ~i;
                        _fixedNext[e] = _fixedHead[b];
                        _fixedHead[b] = e++;
                    }
            }
        }

        /// <summary>A fixed collider as a box on the ground: its own axes where it is upright, else its world box.</summary>
        static Thing? FixedThing(Collider c)
        {
            Vector2 p, f;
            float hl, hw, bottom, top;
            if (c is BoxCollider box)
            {
                var m = box.Transform.LocalToWorldMatrix;
                Vector3 centre = Vector3.Transform(box.Center, m);
                Vector3 axis = Vector3.TransformNormal(Vector3.UnitZ, m);
                f = new Vector2(axis.X, axis.Z);
                if (f.LengthSquared() < 1e-8f) f = Vector2.UnitY;
                f = Vector2.Normalize(f);
                var r = new Vector2(f.Y, -f.X);
                p = new Vector2(centre.X, centre.Z);
                hl = hw = 0f;
                bottom = float.MaxValue;
                top = float.MinValue;
                Vector3 h = box.Size * 0.5f;
                for (int k = 0; k < 8; k++)
                {
                    var w = Vector3.Transform(box.Center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), m);
                    var d = new Vector2(w.X, w.Z) - p;
                    hl = MathF.Max(hl, MathF.Abs(Vector2.Dot(d, f)));
                    hw = MathF.Max(hw, MathF.Abs(Vector2.Dot(d, r)));
                    bottom = MathF.Min(bottom, w.Y);
                    top = MathF.Max(top, w.Y);
                }
            }
            else
            {
                var b = c.Bounds;
                p = new Vector2(b.Center.X, b.Center.Z);
                f = Vector2.UnitY;
                hl = b.Extents.Z;
                hw = b.Extents.X;
                bottom = b.Min.Y;
                top = b.Max.Y;
            }
            if (!float.IsFinite(p.X + p.Y + hl + hw + bottom + top) || hl > LargestFixed || hw > LargestFixed) return null;
            var t = new Thing { P = p, F = f, HalfLength = hl, HalfWidth = hw, Bottom = bottom, Top = top, Kind = ThingKind.Fixed, PathStart = 0, PathCount = 0 };
            Enclose(ref t, hl + hw);
            Cells(ref t);
            return t;
        }

        /// <summary>The picture of this moment: every moving thing, its line ahead, and the grid over them.</summary>
        void Take()
        {
            if (!_scanned) Scan();
            var list = _controller is { IsDestroyed: false } sc ? sc.vehicles : null;
            if (list is not null && Changed(list))
            {
                Remember(list);
                Scan();
            }
            Count = 0;
            _pathCount = 0;
            for (int i = 0; i < _carCount; i++)
            {
                var v = _carControllers[i];
                if (v is null || v.IsDestroyed || !v.GameObject.ActiveInHierarchy) continue;
                AddCar(v, _carShapes[i], _carDrivers[i]);
            }
            if (_controller is { IsDestroyed: false, player: { } walker } && walker.ActiveInHierarchy) AddWalker(walker);
            for (int i = 0; i < _loose.Length; i++)
            {
                var rb = _loose[i];
                if (rb is null || rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy) continue;
                AddLoose(rb, _looseColliders[i]);
            }

            Array.Fill(_head, -1);
            _entries = 0;
            for (int i = 0; i < Count; i++)
            {
                ref var t = ref Things[i];
                for (int x = t.X0; x <= t.X1; x++)
                    for (int z = t.Z0; z <= t.Z1; z++)
                    {
                        if (_entries == _next.Length)
                        {
                            Array.Resize(ref _next, _entries * 2);
                            Array.Resize(ref _item, _entries * 2);
                        }
                        int b = Bucket(x, z);
                        _item[_entries] = i;
                        _next[_entries] = _head[b];
                        _head[b] = _entries++;
                    }
            }
        }

        bool Changed(List<GameObject> list)
        {
            if (list.Count != _carCount) return true;
            for (int i = 0; i < list.Count; i++)
                if (!ReferenceEquals(list[i], _cars[i])) return true;
            for (int i = 0; i < _carCount; i++)
                if (_carControllers[i] is { } v && !ReferenceEquals(_carDrivers[i], v.routeDriver)) return true;
            return false;
        }

        void Remember(List<GameObject> list)
        {
            _carCount = list.Count;
            _cars = new GameObject?[_carCount];
            _carControllers = new OrvikVehicleController?[_carCount];
            _carShapes = new Footprint[_carCount];
            _carDrivers = new OrvikAIRouteDriver?[_carCount];
            for (int i = 0; i < _carCount; i++)
            {
                _cars[i] = list[i];
                var v = list[i]?.GetComponent<OrvikVehicleController>();
                _carControllers[i] = v;
                if (v is null) continue;
                _carShapes[i] = Footprint.Of(v);
                _carDrivers[i] = v.routeDriver;
            }
        }

        ref Thing Next()
        {
            if (Count == Things.Length) Array.Resize(ref Things, Count * 2);
            ref var t = ref Things[Count++];
            t = default;
            return ref t;
        }

        void AddCar(OrvikVehicleController v, in Footprint shape, OrvikAIRouteDriver? driver)
        {
            var tr = v.Transform;
            Vector3 pos = tr.Position;
            Vector3 fwd = tr.Forward;
            var f = new Vector2(fwd.X, fwd.Z);
            f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
            var r = new Vector2(f.Y, -f.X);
            int index = Count;
            ref var t = ref Next();
            t.Kind = ThingKind.Car;
            t.Vehicle = v;
            t.P = new Vector2(pos.X, pos.Z) + r * shape.Centre.X + f * shape.Centre.Y;
            t.F = f;
            t.HalfLength = shape.HalfLength;
            t.HalfWidth = shape.HalfWidth;
            t.Bottom = pos.Y + shape.Bottom;
            t.Top = pos.Y + shape.Top;
            var vel = v.orvik_Rigidbody?.Velocity ?? Vector3.Zero;
            t.V = MathX.IsFinite(vel) ? new Vector2(vel.X, vel.Z) : Vector2.Zero;
            t.Player = v._vehicleState == OrvikVehicleController.ControlState.isPlayer;
            float reach = shape.HalfLength + shape.HalfWidth;
            Enclose(ref t, reach);
            if (driver is { _pathCount: >= 2 } d && !t.Player && v._AISettings._AIisInControl && d.Enabled)
            {
                d._thing = index;
                t.Yields = d.watchTraffic;
                t.Waiting = d._waiting;
                t.Intent = d._intent;
                t.PathStart = _pathCount;
                t.PathCount = d._pathCount;
                for (int k = 0; k < d._pathCount; k++) AddPathPoint(d._path[k], ref t, reach);
            }
            else
            {
                if (driver is not null) driver._thing = index;
                t.Intent = t.V.Length();
                Straight(ref t, reach);
            }
            Cells(ref t);
        }

        void AddWalker(GameObject walker)
        {
            Vector3 pos = walker.Transform.Position;
            var body = walker.GetComponent<RigidBody>();
            Vector3 vel = body?.Velocity ?? Vector3.Zero;
            ref var t = ref Next();
            t.Kind = ThingKind.Walker;
            t.Player = true;
            t.P = new Vector2(pos.X, pos.Z);
            t.F = Vector2.UnitY;
            t.HalfLength = t.HalfWidth = 0.4f;
            var cap = walker.GetComponent<Collider>();
            if (cap is not null)
            {
                var b = cap.Bounds;
                t.P = new Vector2(b.Center.X, b.Center.Z);
                t.HalfLength = b.Extents.Z;
                t.HalfWidth = b.Extents.X;
                t.Bottom = b.Min.Y;
                t.Top = b.Max.Y;
            }
            else
            {
                t.Bottom = pos.Y - 1f;
                t.Top = pos.Y + 1f;
            }
            t.V = MathX.IsFinite(vel) ? new Vector2(vel.X, vel.Z) : Vector2.Zero;
            t.Intent = t.V.Length();
            Enclose(ref t, t.HalfLength + t.HalfWidth);
            Straight(ref t, t.HalfLength + t.HalfWidth);
            Cells(ref t);
        }

        void AddLoose(RigidBody rb, Collider[] colliders)
        {
            if (colliders.Length == 0) return;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var c in colliders)
            {
                var b = c.Bounds;
                lo = Vector3.Min(lo, b.Min);
                hi = Vector3.Max(hi, b.Max);
            }
            if (!MathX.IsFinite(lo) || !MathX.IsFinite(hi)) return;
            ref var t = ref Next();
            t.Kind = ThingKind.Loose;
            t.P = new Vector2((lo.X + hi.X) * 0.5f, (lo.Z + hi.Z) * 0.5f);
            t.F = Vector2.UnitY;
            t.HalfLength = (hi.Z - lo.Z) * 0.5f;
            t.HalfWidth = (hi.X - lo.X) * 0.5f;
            t.Bottom = lo.Y;
            t.Top = hi.Y;
            var vel = rb.Velocity;
            t.V = MathX.IsFinite(vel) ? new Vector2(vel.X, vel.Z) : Vector2.Zero;
            Enclose(ref t, t.HalfLength + t.HalfWidth);
            Cells(ref t);
        }

        /// <summary>Something nobody routes goes on straight as it moves, for a few seconds (standing: nowhere).</summary>
        void Straight(ref Thing t, float reach)
        {
            float speed = t.V.Length();
            t.PathStart = _pathCount;
            if (speed < 0.7f) return;
            var dir = t.V / speed;
            int n = Math.Min(32, 1 + (int)MathF.Ceiling(speed * WalkerPathSeconds / PathStep));
            t.PathCount = n;
            for (int k = 0; k < n; k++) AddPathPoint(t.P + dir * (k * PathStep), ref t, reach);
        }

        void AddPathPoint(Vector2 q, ref Thing t, float reach)
        {
            if (_pathCount == Paths.Length) Array.Resize(ref Paths, _pathCount * 2);
            Paths[_pathCount++] = q;
            t.Min = Vector2.Min(t.Min, q - new Vector2(reach));
            t.Max = Vector2.Max(t.Max, q + new Vector2(reach));
        }

        static void Enclose(ref Thing t, float reach)
        {
            t.Min = t.P - new Vector2(reach);
            t.Max = t.P + new Vector2(reach);
        }

        static void Cells(ref Thing t)
        {
            t.X0 = CellOf(t.Min.X);
            t.Z0 = CellOf(t.Min.Y);
            t.X1 = Math.Max(t.X0, Math.Min(t.X0 + 15, CellOf(t.Max.X)));
            t.Z1 = Math.Max(t.Z0, Math.Min(t.Z0 + 15, CellOf(t.Max.Y)));
        }

        public static int CellOf(float x) => (int)MathF.Floor(Math.Clamp(x, -1e6f, 1e6f) / Cell);

        static int Bucket(int x, int z) => (int)(((uint)x * 73856093u ^ (uint)z * 19349663u) & (Buckets - 1));

        /// <summary>
        /// Calls <paramref name="look"/> once for every thing whose cells meet the box (moving ones by index, fixed
        /// ones by ~index); reads only, so drivers may look at the same time.
        /// </summary>
        public void Visit<T>(Vector2 min, Vector2 max, ref T look) where T : struct, ILook
        {
            int qx0 = CellOf(min.X), qz0 = CellOf(min.Y);
            int qx1 = Math.Min(qx0 + 15, CellOf(max.X)), qz1 = Math.Min(qz0 + 15, CellOf(max.Y));
            for (int x = qx0; x <= qx1; x++)
                for (int z = qz0; z <= qz1; z++)
                {
                    int b = Bucket(x, z);
                    for (int e = _head[b]; e >= 0; e = _next[e])
                    {
                        int i = _item[e];
                        ref var t = ref Things[i];
                        if (Once(ref t, x, z, qx0, qz0)) look.See(ref t, i);
                    }
                    for (int e = _fixedHead[b]; e >= 0; e = _fixedNext[e])
                    {
                        int i = ~_fixedItem[e];
                        ref var t = ref _fixed[i];
                        if (Once(ref t, x, z, qx0, qz0)) look.See(ref t, ~i);
                    }
                }
        }

        // A thing spans several cells and a bucket may hold other cells' things: each is seen in one cell only.
        static bool Once(ref Thing t, int x, int z, int qx0, int qz0)
            => x >= t.X0 && x <= t.X1 && z >= t.Z0 && z <= t.Z1 && x == Math.Max(t.X0, qx0) && z == Math.Max(t.Z0, qz0);
    }

    internal interface ILook
    {
        void See(ref Thing t, int index);
    }
}
