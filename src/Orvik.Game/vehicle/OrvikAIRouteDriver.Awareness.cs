// The route driver watching the road: along the line it will drive (bends included) it looks as far as it needs to
// stop, follows what goes ahead of it at a time gap, stops for what stands, gives way where its line crosses
// another's to whoever gets there first, and, held for a while by something that does not move, backs off and
// drives round it. It waits for the player on foot, and never takes the way of the player's car.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikAIRouteDriver
{
    /// <summary>Slow, stop and give way for what is in the car's path; off, the car drives into anything.</summary>
    public bool watchTraffic = true;
    /// <summary>Time gap kept to a car ahead, seconds.</summary>
    public float followTimeGap = 1.5f;
    /// <summary>Gap left to what stands ahead, metres (more to a person).</summary>
    public float standstillGap = 3f;
    /// <summary>Held this long by something that does not move, the car backs off and drives round it, seconds.</summary>
    public float passAfterSeconds = 3f;
    /// <summary>Furthest the car swings aside of its lane to drive round something, metres: what the road leaves beside the lane.</summary>
    public float maxPassOffset = 4.5f;
    /// <summary>Toot at the player on foot standing in the way.</summary>
    public bool useHorn = true;

    // ---- what the driver sees, for tools and tests ----
    /// <summary>Gap from the front to what limits the car in its path, metres (infinity: nothing).</summary>
    [RuntimeOnly] public float aheadGap = float.PositiveInfinity;
    /// <summary>The car holds back for another whose line crosses its own.</summary>
    [RuntimeOnly] public bool givingWay;
    /// <summary>The car drives round something standing in its path.</summary>
    [RuntimeOnly] public bool passing;
    /// <summary>Held by something standing in its path that it does not drive round (the player on foot, no room).</summary>
    [RuntimeOnly] public bool waitingForPath;

    const int MaxSamples = 48;
    const float LaneMargin = 0.35f;      // beside the car's own width
    const float PassLookMargin = 0.7f;
    const float WalkerMargin = 0.6f;
    const float CrossMargin = 0.6f;
    const float BlendDistance = 6f;      // the look starts at the car and joins the route over this at least
    const float GiveWayBuffer = 1f;      // seconds between one car clearing a crossing and the next reaching it
    const float PassRoom = 7f;           // gap backed off to before steering round, metres (more for a long car)
    const float PassClearance = 1.1f;    // beside what is passed, the car's own half width besides
    const float PassSpeed = 15f / 3.6f;
    const float PassRampOut = 10f;
    const float HardDeceleration = 6f;
    const float OffRoad = 3f;            // this far from its line the car is off its road
    const float HornAfterSeconds = 2f, HornEverySeconds = 8f;
    // Below walking pace an AI pedal brakes only lightly (a firm one asks for reverse): the car rolls about this
    // far from there to a stop, so its stops are planned this much short.
    const float CreepDistance = 3f;

    // Published for the others (read through the traffic picture of the next frame).
    internal readonly Vector2[] _path = new Vector2[MaxSamples];
    internal int _pathCount;
    internal float _intent;
    internal bool _waiting;
    internal int _thing = -1;

    Traffic? _traffic;
    Footprint _shape;
    bool _haveShape;
    float _blockedFor, _hornWait;
    bool _heldOffRoad;
    bool _backOff;
    float _backOffTime, _backOffLeft, _backOffLimit;
    // The pass: how far aside, how far ahead until what is passed is behind, and where the swing aside is complete
    // (ahead of the car) over how long a swing, metres.
    float _passOffset, _passLeft, _passIn, _passRamp = 1f, _passRampOut = PassRampOut;
    int _passTries;
    int _passSide;

    /// <summary>What one look found.</summary>
    struct Findings
    {
        public float LaneCap, Gap, LeadSpeed, Lateral, LateralExtent, AlongExtent;
        public ThingKind Kind;
        public bool Hit, Player, Waiting, Yields, Oncoming;
        public float GiveWayCap;
        public bool GiveWay;
    }

    struct Look : ILook
    {
        public OrvikAIRouteDriver Driver;
        public Findings Found;
        public void See(ref Thing t, int index) => Driver.SeeThing(ref t, index, ref Found);
    }

    // The look's working values, set before a visit (one driver looks at a time on its own thread).
    Vector2 _lookMin, _lookMax;
    int _lookCount;
    float _lookBottom, _lookTop, _lookTravelled;

    void ForgetTraffic()
    {
        _pathCount = 0;
        _intent = 0f;
        _waiting = false;
        _blockedFor = _hornWait = 0f;
        _heldOffRoad = false;
        _backOff = false;
        _passOffset = 0f;
        _passTries = 0;
        givingWay = passing = waitingForPath = false;
        aheadGap = float.PositiveInfinity;
    }

    /// <summary>
    /// Samples the line the car will drive and, when it watches traffic, the highest speed at which it can still
    /// keep its gap to everything on that line, m/s. Also publishes the line and the speed it means to go.
    /// </summary>
    float Aware(OrvikVehicleController v, Vector3 own, float speed, float aimDistance, float routeAllowed, float decel, float dt)
    {
        if (!_haveShape)
        {
            _shape = Footprint.Of(v);
            _haveShape = true;
        }
        Vector3 fwd3 = Transform.Forward;
        var f = new Vector2(fwd3.X, fwd3.Z);
        f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
        var r = new Vector2(f.Y, -f.X);
        var centre = new Vector2(own.X, own.Z) + r * _shape.Centre.X + f * _shape.Centre.Y;
        float hl = _shape.HalfLength, hw = _shape.HalfWidth;
        float gap = MathF.Max(standstillGap, 0f);
        float horizon = hl + gap + speed * MathF.Max(followTimeGap, 0f) + speed * speed / (2f * decel) + 8f;
        horizon = MathX.Clamp(horizon, 16f, (MaxSamples - 1) * Traffic.PathStep);
        int n = Math.Min(MaxSamples, (int)MathF.Ceiling(horizon / Traffic.PathStep) + 1);
        SampleLine(centre, n, MathF.Max(BlendDistance, aimDistance + 2f));

        if (_passOffset != 0f)
        {
            // By the way made along the route, not the distance driven: a wide swing aside is no way forward.
            float moved = AlongStep();
            _passLeft -= moved;
            _passIn -= moved;
            if (_passLeft < -_passRampOut)
            {
                _passOffset = 0f;
                _passTries = 0;
            }
        }
        passing = _passOffset != 0f;

        if (!watchTraffic)
        {
            _intent = routeAllowed;
            _waiting = false;
            aheadGap = float.PositiveInfinity;
            givingWay = waitingForPath = false;
            return float.PositiveInfinity;
        }

        var traffic = _traffic ??= Traffic.Of(Scene);
        Vector2 lo = _path[0], hi = _path[0];
        for (int k = 1; k < n; k++)
        {
            lo = Vector2.Min(lo, _path[k]);
            hi = Vector2.Max(hi, _path[k]);
        }
        var pad = new Vector2(hw + WalkerMargin + CrossMargin);
        _lookMin = lo - pad;
        _lookMax = hi + pad;
        _lookCount = n;
        float y = own.Y;
        _lookBottom = y + _shape.Bottom;
        _lookTop = y + _shape.Top;
        _lookTravelled = 0f;
        if (_thing >= 0 && _thing < traffic.Count && ReferenceEquals(traffic.Things[_thing].Vehicle, v))
            _lookTravelled = Vector2.Distance(centre, traffic.Things[_thing].P);
        var look = new Look { Driver = this };
        look.Found.LaneCap = look.Found.GiveWayCap = float.PositiveInfinity;
        look.Found.Gap = float.PositiveInfinity;
        traffic.Visit(_lookMin, _lookMax, ref look);
        var found = look.Found;

        aheadGap = found.Hit ? found.Gap : float.PositiveInfinity;
        givingWay = found.GiveWay && found.GiveWayCap < MathF.Min(routeAllowed, found.LaneCap);
        _intent = MathF.Min(routeAllowed, found.LaneCap);
        _waiting = givingWay || (found.Hit && found.LaneCap < routeAllowed && found.Kind is ThingKind.Car or ThingKind.Walker && (found.LeadSpeed > 0.5f || found.Waiting || found.Player));

        // Held by something that stands and does not mean to go: after a while, drive round it; a person, wait. A
        // car that waits for traffic goes again by itself, unless it faces this one: then both keep right round.
        bool standing = found.Hit && found.LeadSpeed < 0.3f && found.Gap < gap + CreepDistance + 4f && v.KMh < 2f && !givingWay && routeAllowed > 2f
            && !(found.Kind == ThingKind.Car && found.Yields && found.Waiting && !found.Oncoming);
        // Knocked off its road against a wall or a tree, it does not drive round it out there: it backs out and
        // turns for its road (the stuck routine).
        _heldOffRoad = standing && distanceFromRoute > OffRoad && found.Kind is ThingKind.Fixed or ThingKind.Loose;
        if (_heldOffRoad) standing = false;
        waitingForPath = standing && found.Kind == ThingKind.Walker;
        // Someone standing in the road is given a short toot after a while, and now and then again.
        if (waitingForPath && useHorn)
        {
            _hornWait += dt;
            if (_hornWait > HornAfterSeconds)
            {
                v.AIHornInput();
                _hornWait = HornAfterSeconds - HornEverySeconds;
            }
        }
        else _hornWait = 0f;
        // _blockedFor counts the time held; below 0 it is a wait after a pass that could not be made.
        if (standing && found.Kind != ThingKind.Walker && !_backOff) _blockedFor += dt;
        else if (_blockedFor < 0f) _blockedFor = MathF.Min(0f, _blockedFor + dt);
        else if (!standing) _blockedFor = 0f;
        if (_blockedFor > passAfterSeconds) StartPass(found, hw, hl);
        if (_blockedFor < 0f && standing) waitingForPath = true;

        float limit = MathF.Min(found.LaneCap, found.GiveWayCap);
        // Round something at a walking pace, until past it.
        if (_passOffset != 0f && _passLeft > 0f) limit = MathF.Min(limit, PassSpeed);
        return limit;
    }

    /// <summary>The line ahead from the car's centre, every PathStep metres: the route, joined smoothly from where the car is, moved aside while passing.</summary>
    void SampleLine(Vector2 centre, int n, float blendDistance)
    {
        int i = _segment;
        int last = closedRoute ? _n : _n - 1;
        Vector2 offset = default;
        for (int k = 0; k < n; k++)
        {
            float ahead = k * Traffic.PathStep;
            float s = _along + ahead;
            Vector2 point, tangent;
            if (_n < 2)
            {
                var d = new Vector2(_p[0].X, _p[0].Z) - centre;
                tangent = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitY;
                point = centre + tangent * MathF.Min(ahead, d.Length());
            }
            else
            {
                if (closedRoute) s = MathX.Repeat(s, _length);
                else s = MathX.Clamp(s, 0f, _length);
                // Walk forward from the car's segment (wrapping on a loop).
                for (int guard = 0; guard <= _n; guard++)
                {
                    if (i >= last) i = closedRoute ? 0 : last - 1;
                    if (s >= _s[i] && s <= _s[i + 1]) break;
                    if (!closedRoute && s >= _s[last]) { i = last - 1; break; }
                    i++;
                }
                var a = new Vector2(_p[i].X, _p[i].Z);
                var b = new Vector2(_p[Wrap(i + 1)].X, _p[Wrap(i + 1)].Z);
                float len = _s[i + 1] - _s[i];
                float t = len > 1e-6f ? MathX.Clamp01((s - _s[i]) / len) : 0f;
                point = Vector2.Lerp(a, b, t);
                var ab = b - a;
                tangent = ab.LengthSquared() > 1e-8f ? Vector2.Normalize(ab) : Vector2.UnitY;
            }
            point += new Vector2(tangent.Y, -tangent.X) * PassOffsetAt(ahead);
            if (k == 0) offset = centre - point;
            // From where the car is onto its line over about the steering's aim distance, as the car will go.
            point += offset * MathF.Max(0f, 1f - ahead / blendDistance);
            _path[k] = k == 0 ? centre : point;
        }
        _pathCount = n;
    }

    /// <summary>How far aside of the route the car drives at this far ahead while it passes something, metres (+ right).</summary>
    float PassOffsetAt(float ahead)
    {
        if (_passOffset == 0f) return 0f;
        // Swung aside over a distance a car can steer, then held until past, then back.
        float swing = ahead >= _passIn ? 1f : MathF.Max(0f, 1f - (_passIn - ahead) / _passRamp);
        if (ahead <= _passLeft) return _passOffset * swing;
        return _passOffset * swing * MathF.Max(0f, 1f - (ahead - _passLeft) / _passRampOut);
    }

    /// <summary>The highest speed that still stops, at the deceleration planned and with the time gap, before a gap closes on something going at lead speed.</summary>
    float SafeSpeed(float gap, float lead)
    {
        float b = brakingDeceleration > 0.1f && float.IsFinite(brakingDeceleration) ? brakingDeceleration : 3.5f;
        float bt = b * MathF.Max(0f, followTimeGap);
        if (gap <= 0f) return 0f;
        return MathF.Max(0f, -bt + MathF.Sqrt(bt * bt + lead * lead + 2f * b * gap));
    }

    /// <summary>One thing near the car's line: in the way (follow or stop), or crossing it (give way or go).</summary>
    void SeeThing(ref Thing t, int index, ref Findings found)
    {
        if (index >= 0 && ReferenceEquals(t.Vehicle, _v)) return;
        if (t.Top < _lookBottom + 0.05f || t.Bottom > _lookTop) return;
        if (t.Max.X < _lookMin.X || t.Min.X > _lookMax.X || t.Max.Y < _lookMin.Y || t.Min.Y > _lookMax.Y) return;

        float hl = _shape.HalfLength, hw = _shape.HalfWidth;
        // Swinging round something the car lags its line: a wider berth, or it stops short and tries again.
        float width = hw + (t.Kind == ThingKind.Walker ? WalkerMargin : _passOffset != 0f ? PassLookMargin : LaneMargin);
        int n = _lookCount;
        int k0 = Math.Max(1, (int)(hl / Traffic.PathStep));
        float reach = t.HalfLength + t.HalfWidth + width;
        float prev = float.PositiveInfinity;
        for (int k = k0 - 1; k < n; k++)
        {
            var p = _path[k];
            float d;
            if (MathF.Abs(p.X - t.P.X) > reach || MathF.Abs(p.Y - t.P.Y) > reach) d = reach;
            else d = BoxDistance(p, ref t) - width;
            if (d < 0f && k >= k0)
            {
                float s = k * Traffic.PathStep;
                if (prev > 0f && float.IsFinite(prev)) s -= Traffic.PathStep * (-d / (prev - d));
                float gap = MathF.Max(0f, s - hl);
                var tangent = _path[k] - _path[k - 1];
                tangent = tangent.LengthSquared() > 1e-8f ? Vector2.Normalize(tangent) : Vector2.UnitY;
                float lead = Vector2.Dot(t.V, tangent);
                float gapLeft = gap - (t.Kind == ThingKind.Walker ? standstillGap + 1.5f : standstillGap) - CreepDistance
                    + MathF.Min(0f, lead) * MathF.Max(0f, followTimeGap);
                float cap = SafeSpeed(gapLeft, MathF.Max(0f, lead));
                if (cap < found.LaneCap || (cap == found.LaneCap && gap < found.Gap))
                {
                    var right = new Vector2(tangent.Y, -tangent.X);
                    var tr = new Vector2(t.F.Y, -t.F.X);
                    found.LaneCap = cap;
                    found.Hit = true;
                    found.Gap = gap;
                    found.LeadSpeed = MathF.Max(0f, lead);
                    found.Kind = t.Kind;
                    found.Player = t.Player;
                    found.Waiting = t.Waiting;
                    found.Yields = t.Yields;
                    // From the route's own line: the path may already be aside of it.
                    found.Lateral = Vector2.Dot(t.P - _path[k], right) + PassOffsetAt(k * Traffic.PathStep);
                    found.LateralExtent = MathF.Abs(t.HalfLength * Vector2.Dot(t.F, right)) + MathF.Abs(t.HalfWidth * Vector2.Dot(tr, right));
                    found.AlongExtent = MathF.Abs(t.HalfLength * Vector2.Dot(t.F, tangent)) + MathF.Abs(t.HalfWidth * Vector2.Dot(tr, tangent));
                    found.Oncoming = t.Kind == ThingKind.Car && Vector2.Dot(t.F, tangent) < -0.5f;
                }
                return;
            }
            prev = d;
        }
        if (t.PathCount >= 2 && index >= 0) Crossing(ref t, index, ref found);
    }

    /// <summary>Distance from a point to a thing's box on the ground (0 inside).</summary>
    static float BoxDistance(Vector2 p, ref Thing t)
    {
        var d = p - t.P;
        float along = MathF.Abs(Vector2.Dot(d, t.F)) - t.HalfLength;
        float across = MathF.Abs(d.X * t.F.Y - d.Y * t.F.X) - t.HalfWidth;
        float ox = MathF.Max(along, 0f), oy = MathF.Max(across, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(along, across), 0f);
    }

    /// <summary>
    /// Where the other's line crosses this car's, the one that gets there second gives way. Both cars work it out
    /// from the same picture with the same sums, so they agree on who goes; a tie goes to the one first in the
    /// scene's list, and between two that stand, the list decides alone, so two never wait for each other.
    /// </summary>
    void Crossing(ref Thing t, int index, ref Findings found)
    {
        var traffic = _traffic!;
        if (_thing < 0 || _thing >= traffic.Count) return;
        ref var me = ref traffic.Things[_thing];
        if (!ReferenceEquals(me.Vehicle, _v) || me.PathCount < 2) return;
        var paths = traffic.Paths;
        float rc = me.HalfWidth + t.HalfWidth + CrossMargin;
        if (!FirstConflict(paths, me.PathStart, me.PathCount, t.PathStart, t.PathCount, rc, out int ka, out int kb)) return;

        var ta = Tangent(paths, me.PathStart, me.PathCount, ka);
        var tb = Tangent(paths, t.PathStart, t.PathCount, kb);
        float cos = Vector2.Dot(ta, tb);
        if (MathF.Abs(cos) > 0.82f) return; // running along: the lane look deals with it
        float sin = MathF.Abs(ta.X * tb.Y - ta.Y * tb.X);
        float zone = MathF.Min(12f, 2f * rc / MathF.Max(sin, 0.3f));

        var a = new Side(ka * Traffic.PathStep, zone, me.HalfLength, me.V.Length(), me.Intent, _thing);
        var b = new Side(kb * Traffic.PathStep, zone, t.HalfLength, t.V.Length(), t.Intent, index);
        if (!(a.TimeIn < b.TimeOut + GiveWayBuffer && b.TimeIn < a.TimeOut + GiveWayBuffer)) return;
        bool yield = t.Yields ? !Side.GoesFirst(a, b) : a.Enter > 0.5f;
        if (!yield) return;
        float gap = a.Enter - _lookTravelled - 1f - CreepDistance;
        float cap = SafeSpeed(gap, 0f);
        if (cap < found.GiveWayCap)
        {
            found.GiveWayCap = cap;
            found.GiveWay = true;
        }
    }

    /// <summary>One car's way to a crossing: how far its front is from it, how long until it is in and out.</summary>
    readonly struct Side
    {
        public readonly float Enter, Speed, TimeIn, TimeOut;
        public readonly bool Committed;
        public readonly int Id;

        public Side(float centreToZone, float zone, float halfLength, float speed, float intent, int id)
        {
            Enter = MathF.Max(0f, centreToZone - halfLength);
            float exit = centreToZone + zone + halfLength;
            Speed = speed;
            Id = id;
            float u = MathF.Max(speed, MathF.Min(intent, 3f));
            TimeIn = Enter <= 0f ? 0f : u > 0.2f ? Enter / u : float.PositiveInfinity;
            TimeOut = u > 0.2f ? exit / u : float.PositiveInfinity;
            Committed = Enter <= 0.5f || (speed > 1f && Enter < speed * speed / (2f * HardDeceleration));
        }

        /// <summary>Whether a goes before b; always the opposite of b before a.</summary>
        public static bool GoesFirst(in Side a, in Side b)
        {
            if (a.Committed != b.Committed) return a.Committed;
            if (a.Speed < 0.5f && b.Speed < 0.5f) return a.Id < b.Id;
            if (MathF.Abs(a.TimeIn - b.TimeIn) > 0.3f) return a.TimeIn < b.TimeIn;
            return a.Id < b.Id;
        }
    }

    /// <summary>The first sample on each line that comes within the distance of the other line (the same pair of answers from either side).</summary>
    static bool FirstConflict(Vector2[] paths, int a0, int an, int b0, int bn, float distance, out int ka, out int kb)
    {
        ka = kb = int.MaxValue;
        float d2 = distance * distance;
        const int Chunk = 8;
        for (int c = 0; c < bn; c += Chunk)
        {
            int end = Math.Min(bn, c + Chunk);
            Vector2 lo = paths[b0 + c], hi = lo;
            for (int m = c + 1; m < end; m++)
            {
                lo = Vector2.Min(lo, paths[b0 + m]);
                hi = Vector2.Max(hi, paths[b0 + m]);
            }
            lo -= new Vector2(distance);
            hi += new Vector2(distance);
            for (int k = 0; k < an; k++)
            {
                var p = paths[a0 + k];
                if (p.X < lo.X || p.X > hi.X || p.Y < lo.Y || p.Y > hi.Y) continue;
                for (int m = c; m < end; m++)
                {
                    if (Vector2.DistanceSquared(p, paths[b0 + m]) >= d2) continue;
                    if (k < ka) ka = k;
                    if (m < kb) kb = m;
                }
            }
        }
        return ka != int.MaxValue;
    }

    static Vector2 Tangent(Vector2[] paths, int start, int count, int k)
    {
        int i = Math.Min(k, count - 2);
        var d = paths[start + i + 1] - paths[start + i];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>Round what holds the car: aside by enough to clear it, on the side it leaves free, after backing off if too close.</summary>
    void StartPass(in Findings found, float hw, float hl)
    {
        _blockedFor = 0f;
        if (_passTries >= 3)
        {
            // Tried and held again each time: wait a good while before another go.
            _passTries = 0;
            _passOffset = 0f;
            _blockedFor = -10f;
            return;
        }
        _passTries++;
        float need = found.LateralExtent + hw + PassClearance;
        // Keep right of a car coming the other way; otherwise pass on the side it leaves wider.
        int side = found.Oncoming ? 1 : found.Lateral > 0.2f ? -1 : found.Lateral < -0.2f ? 1 : -1;
        float offset = found.Lateral + side * need;
        float most = float.IsFinite(maxPassOffset) ? MathF.Max(0f, maxPassOffset) : 4.5f;
        if (MathF.Abs(offset) > most)
        {
            side = -side;
            offset = found.Lateral + side * need;
        }
        if (MathF.Abs(offset) > most)
        {
            _passOffset = 0f;
            _blockedFor = -10f;
            return;
        }
        _passSide = side;
        _passOffset = offset;
        _passLeft = found.Gap + hl + 2f * found.AlongExtent + hl + 3f;
        // A wider swing needs a longer run at it; backed off far enough to have it before what is passed.
        _passRamp = MathX.Clamp(2.5f * MathF.Abs(offset), 6f, 18f);
        _passRampOut = MathF.Max(PassRampOut, 2.2f * MathF.Abs(offset));
        _passIn = _passRamp;
        float room = MathF.Max(MathF.Max(PassRoom, 2f * hl + 2f), _passRamp + 1f);
        if (found.Gap < room)
        {
            _backOff = true;
            _backOffTime = 0f;
            _backOffLeft = room - found.Gap;
            _backOffLimit = MathF.Max(4f, 1.5f + _backOffLeft / 1.1f);
        }
    }

    /// <summary>Backing off before a pass: straight back, the nose turning toward the side it will pass, until there is room or something is behind.</summary>
    bool BackingOff(OrvikVehicleController v, float dt, ref float pedal, ref float steer)
    {
        if (!_backOff) return false;
        _backOffTime += dt;
        // (Going back adds to the way round: the pass is counted by the way made along the route.)
        _backOffLeft -= v.KMh / 3.6f * dt;
        if (_backOffLeft <= 0f || _backOffTime > _backOffLimit || !BehindClear())
        {
            // The swing aside starts from where the car now stands.
            _backOff = false;
            _passIn = _passRamp;
            return false;
        }
        // Gently: a firm pedal backwards runs away.
        pedal = v.KMh < 5f ? -0.3f : 0f;
        steer = -_passSide * 0.25f;
        return true;
    }

    /// <summary>Nothing within a metre and a half behind the car.</summary>
    bool BehindClear()
    {
        var traffic = _traffic;
        if (traffic is null) return true;
        Vector3 fwd3 = Transform.Forward;
        var f = new Vector2(fwd3.X, fwd3.Z);
        f = f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
        var behind = _path[0] - f * (_shape.HalfLength + 0.75f);
        var look = new BackLook { Point = behind, Width = _shape.HalfWidth + 0.75f, Bottom = _lookBottom, Top = _lookTop, Vehicle = _v };
        traffic.Visit(behind - new Vector2(look.Width + 1f), behind + new Vector2(look.Width + 1f), ref look);
        return !look.Blocked;
    }

    struct BackLook : ILook
    {
        public Vector2 Point;
        public float Width, Bottom, Top;
        public OrvikVehicleController? Vehicle;
        public bool Blocked;

        public void See(ref Thing t, int index)
        {
            if (index >= 0 && ReferenceEquals(t.Vehicle, Vehicle)) return;
            if (t.Top < Bottom + 0.05f || t.Bottom > Top) return;
            if (BoxDistance(Point, ref t) < Width) Blocked = true;
        }
    }
}
