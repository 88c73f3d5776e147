// An AI script that drives its vehicle along a route of points itself, the way a careful driver would: it steers
// for a point ahead on the route that moves further out with speed (pure pursuit), plans its speed from the
// route's curvature and the tyres' grip so it has slowed before each bend, switches the low beam on when it takes
// the wheel, signals the bends that are real turns, and backs out with the hazard lights on when it is stuck.
// It watches the traffic on its way too (OrvikAIRouteDriver.Awareness.cs). Like any AI script it writes only the
// controller's AI requests and uses the AI commands.
using System.Globalization;
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game;

// It reads the traffic picture taken before the frame's calls and writes only its own car: drivers run across threads.
[IndependentFrame]
public sealed partial class OrvikAIRouteDriver : Component
{
    /// <summary>The route points, world positions, in driving order.</summary>
    public List<Vector3> positions = new();
    /// <summary>The route is a loop (the last point leads back to the first); otherwise the car stops at the end.</summary>
    public bool closedRoute = true;
    /// <summary>Speed to drive at where the route allows it, km/h.</summary>
    public float cruiseSpeedKMh = 60f;
    /// <summary>The steering aims this many seconds of travel ahead on the route.</summary>
    public float lookAheadSeconds = 0.4f;
    /// <summary>Shortest aim distance, metres (at walking pace).</summary>
    public float minLookAhead = 6f;
    /// <summary>Share of the tyres' sideways grip a bend may ask for.</summary>
    public float gripUse = 0.6f;
    /// <summary>Deceleration the speed plan brakes with before a bend, m/s².</summary>
    public float brakingDeceleration = 3.5f;
    /// <summary>Low beam on when the driver takes the wheel.</summary>
    public bool useLights = true;
    /// <summary>Signal the bends that turn by at least <see cref="turnSignalDegrees"/> within 60 m.</summary>
    public bool useBlinkers = true;
    public float turnSignalDegrees = 50f;
    /// <summary>The car keeps this far to the right of the route's points, metres (negative: to the left), so that a road's centre line serves as its route and oncoming traffic keeps its own side.</summary>
    public float laneOffset;
    /// <summary>Lying on its side or roof this long, the driver has the car put back on its wheels (after the vehicle's own flip-back delay), seconds.</summary>
    public float flipBackAfterSeconds = 3f;

    // ---- what the driver is doing, for tools and tests ----
    [RuntimeOnly] public float targetSpeedKMh;
    [RuntimeOnly] public float distanceFromRoute;
    [RuntimeOnly] public float laps;
    [RuntimeOnly] public bool reversing;
    /// <summary>Times the driver had its car put back on its wheels.</summary>
    [RuntimeOnly] public int flipBacks;

    const float Gravity = 9.81f;
    const float StopShort = 3f;           // an end of route is stopped at this far before the point
    const float RelocateDistance = 25f;   // further than this from the route: look for the nearest part again
    const float TurnWindow = 60f;
    const float TurnRoundLookAhead = 16f, TurnRoundKMh = 15f, TurnThrottle = 0.45f, RollBackPedal = 0.3f;
    const float StuckSeconds = 3f, BackOutSeconds = 2.5f;

    OrvikVehicleController? _v;
    // The usable route: unusable and repeated points left out, with the distance along it and the bend at each point.
    Vector3[] _p = Array.Empty<Vector3>();
    float[] _s = Array.Empty<float>();
    float[] _curvature = Array.Empty<float>();  // 1/m, signed: positive bends right
    float _length;
    int _n;
    List<Vector3>? _builtFrom;
    int _builtCount = -1;
    float _builtLane;

    int _segment;
    bool _located, _hadControl;
    float _along, _lastAlong;
    float _integral;
    float _stuckTime, _backOutTime, _overTime;
    int _signalSide;            // the blinker this driver put on: 1 right, -1 left, 0 none
    float _wheelBase = 2.6f;

    bool _warnedNoController, _warnedRoute, _warnedSpeed, _warnedSteer;

    protected override void OnStart()
    {
        _v = GetComponent<OrvikVehicleController>();
        if (_v is not null) _v.routeDriver = this;
        if (_v is { WheelColliders.Count: >= 4 } v)
        {
            var w = v.WheelColliders;
            Vector3 front = (w[0].Transform.Position + w[1].Transform.Position) * 0.5f;
            Vector3 rear = (w[2].Transform.Position + w[3].Transform.Position) * 0.5f;
            float wb = Vector3.Distance(front, rear);
            if (wb > 0.5f && float.IsFinite(wb)) _wheelBase = wb;
        }
    }

    protected override void OnUpdate()
    {
        var v = _v;
        if (v is null)
        {
            Warn(ref _warnedNoController, "The AI script 'OrvikAIRouteDriver' on '" + Name + "' finds no OrvikVehicleController on its object; it does nothing.");
            return;
        }
        var ai = v._AISettings;
        _pathCount = 0; // published again below once the car drives
        if (!ReferenceEquals(_builtFrom, positions) || (positions?.Count ?? 0) != _builtCount || laneOffset != _builtLane) BuildRoute();

        if (_n == 0)
        {
            // Nowhere to go: stop, then leave the car parked.
            ai._AIHorizontalInput = 0f;
            ai._AIVerticalInput = v.AIStopInput();
            ai.AIIsActive = v.KMh > 1f && ai._AIisInControl;
            return;
        }
        ai.AIIsActive = true;

        if (!ai._AIisInControl)
        {
            // The player or nobody has the wheel: start afresh from wherever the car is when it comes back.
            _hadControl = false;
            _located = false;
            _integral = 0f;
            _stuckTime = _backOutTime = _overTime = 0f;
            reversing = false;
            _signalSide = 0;
            ForgetTraffic();
            return;
        }
        if (!_hadControl)
        {
            _hadControl = true;
            if (useLights && !v.lowLightOn && !v.highLightOn) v.AIMainLights();
        }

        float maxSteer = ai.vehicleMaxSteerAngle;
        if (!(maxSteer > 0f) || !float.IsFinite(maxSteer))
        {
            Warn(ref _warnedSteer, "The vehicle '" + Name + "' has '_steeringWheel.maxAngle' " + maxSteer.ToString(CultureInfo.InvariantCulture) + " ('_AISettings.vehicleMaxSteerAngle'): it cannot steer, so its AI script 'OrvikAIRouteDriver' stops it.");
            Stop(v);
            return;
        }
        float cruise = cruiseSpeedKMh;
        if (!(cruise > 0f) || !float.IsFinite(cruise))
        {
            Warn(ref _warnedSpeed, "The AI script 'OrvikAIRouteDriver' on '" + Name + "' has 'cruiseSpeedKMh' " + cruise.ToString(CultureInfo.InvariantCulture) + ", not a speed above 0; the vehicle stops.");
            Stop(v);
            return;
        }

        float dt = Time.DeltaTime;
        if (Overturned(v, dt)) return;
        Vector3 own = Transform.Position;
        Locate(own);
        float speed = v.KMh / 3.6f;

        float look = MathF.Max(minLookAhead, speed * lookAheadSeconds);

        // ---- speed: the most that lets the car brake down to every bend ahead in time ----
        float mu = TyreGrip(v);
        float lateral = MathF.Max(0.5f, gripUse * mu * Gravity);
        float decel = brakingDeceleration > 0.1f && float.IsFinite(brakingDeceleration) ? brakingDeceleration : 3.5f;
        float cap = cruise / 3.6f;
        float horizon = cap * cap / (2f * decel) + look + 10f;
        float allowed = MathF.Min(cap, BendSpeed(CurvatureAt(_along), lateral));
        int i = NextPoint(_along);
        for (int k = 0; k < _n; k++)
        {
            if (!closedRoute && i + k >= _n) break;
            int j = (i + k) % _n;
            float ahead = Ahead(_s[j]);
            if (ahead > horizon) break;
            float vBend = BendSpeed(_curvature[j], lateral);
            if (!closedRoute && j == _n - 1) vBend = 0f; // the end of the road
            allowed = MathF.Min(allowed, MathF.Sqrt(vBend * vBend + 2f * decel * MathF.Max(0f, ahead - (vBend == 0f ? StopShort : 0f))));
            if (!closedRoute && j == _n - 1) break;
        }
        if (_n == 1)
        {
            float d = Vector3.Distance(own with { Y = 0f }, _p[0] with { Y = 0f });
            allowed = MathF.Min(allowed, MathF.Sqrt(2f * decel * MathF.Max(0f, d - StopShort)));
        }
        // Off the road: slow down to get back on it calmly.
        if (distanceFromRoute > 3f) allowed = MathF.Min(allowed, MathF.Max(4f, cap * 3f / distanceFromRoute));
        // What is on the way: others ahead, crossings, things standing in the path.
        allowed = MathF.Min(allowed, Aware(v, own, speed, look, allowed, decel, dt));
        targetSpeedKMh = allowed * 3.6f;

        // ---- steering: pure pursuit of the point one look-ahead down the route ----
        // Turned across or against the road (after a knock or a spin), it aims further down it: a turn at full lock
        // then reaches the aim, where a near one is circled round.
        Vector3 way = Flat(PointAt(_along + 1f) - PointAt(_along));
        Vector3 heading = Flat(Transform.Forward);
        if (way.LengthSquared() > 1e-6f && heading.LengthSquared() > 1e-6f
            && Vector3.Dot(Vector3.Normalize(way), Vector3.Normalize(heading)) < 0.35f)
        {
            look = MathF.Max(look, TurnRoundLookAhead);
            targetSpeedKMh = MathF.Min(targetSpeedKMh, TurnRoundKMh);
        }
        Vector3 aim = PointAt(_along + look);
        if (_passOffset != 0f)
        {
            // Passing something: aim beside the route by the pass offset there.
            Vector3 on = PointAt(_along + look + 1f) - aim;
            var side = new Vector3(on.Z, 0f, -on.X);
            if (side.LengthSquared() > 1e-8f) aim += Vector3.Normalize(side) * PassOffsetAt(look);
        }
        Vector3 local = Transform.InverseTransformDirection(aim - own);
        float aimDistance = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        float steer;
        if (aimDistance < 1e-3f) steer = 0f;
        else
        {
            float alpha = MathF.Atan2(local.X, local.Z);
            float delta = MathF.Abs(alpha) > MathF.PI / 2f
                ? MathF.Sign(alpha) * maxSteer
                : MathF.Atan(2f * _wheelBase * MathF.Sin(alpha) / MathF.Max(aimDistance, look * 0.5f)) * (180f / MathF.PI);
            steer = MathX.Clamp(delta / maxSteer, -1f, 1f);
        }

        float pedal = SpeedPedal(v, targetSpeedKMh, dt);
        // Full throttle at full lock spins a lively car round: a turn is driven out gently.
        if (MathF.Abs(steer) > 0.6f && pedal > TurnThrottle) pedal = TurnThrottle;

        // ---- backing off to pass something standing in the way ----
        bool backingOff = BackingOff(v, dt, ref pedal, ref steer);

        // ---- stuck against something (or off the road against scenery): back out, hazard lights on ----
        if (!reversing && !backingOff)
        {
            bool held = targetSpeedKMh > 8f || _heldOffRoad;
            _stuckTime = held && v.KMh < 2f && v.theEngineIsRunning ? _stuckTime + dt : 0f;
            if (_stuckTime > StuckSeconds)
            {
                reversing = true;
                _backOutTime = 0f;
                _integral = 0f;
                if (!v.alertOn) v.AIWarningLight();
            }
        }
        if (reversing)
        {
            _backOutTime += dt;
            pedal = -0.6f;
            steer = -steer;
            if (_backOutTime > BackOutSeconds)
            {
                reversing = false;
                _stuckTime = 0f;
                if (v.alertOn) v.AIWarningLight();
            }
        }

        if (useBlinkers && !reversing) Signal(v);

        ai._AIHorizontalInput = steer;
        ai._AIVerticalInput = pedal;
    }

    /// <summary>Throttle to reach the speed, coasting a little above it, the brake well above it; never a firm brake at walking pace.</summary>
    float SpeedPedal(OrvikVehicleController v, float target, float dt)
    {
        if (target < 1f) return v.AIStopInput();
        float error = target - v.KMh;
        float pedal = error * 0.12f + _integral;
        // The integral holds the speed up a slope; it builds only while the pedal is not at an end, so it never winds up.
        if (pedal > 0f && pedal < 1f) _integral = MathX.Clamp(_integral + error * 0.02f * dt, 0f, 0.6f);
        if (error > -BrakeMargin) pedal = MathX.Clamp(pedal, 0f, 1f);
        else pedal = MathX.Clamp((error + BrakeMargin * 0.5f) * 0.15f, -1f, 0f);
        // A firm pedal back at walking pace would ask the gearbox for reverse.
        if (pedal < 0f && v.KMh < 6f) pedal = MathF.Max(pedal, -0.05f);
        // Rolling backwards (after backing out, a spin or a knock), a pedal back would pick reverse and speed it up:
        // the pedal forward stops it and then drives on.
        if (v.Body is { } body && Vector3.Dot(body.Velocity, Transform.Forward) < -1f) pedal = MathF.Max(pedal, RollBackPedal);
        return pedal;
    }

    /// <summary>Faster than the plan by less than this, km/h, the driver only lifts off; beyond it, it brakes.</summary>
    const float BrakeMargin = 2.5f;

    /// <summary>The low-slip sideways grip of the main tyres, averaged: friction peak times stiffness.</summary>
    static float TyreGrip(OrvikVehicleController v)
    {
        var w = v.WheelColliders;
        int count = Math.Min(4, w.Count);
        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            var f = w[i].SidewaysFriction;
            sum += f.ExtremumValue * f.Stiffness;
        }
        float mu = count > 0 ? sum / count : 1f;
        return float.IsFinite(mu) ? MathX.Clamp(mu, 0.1f, 3f) : 1f;
    }

    static float BendSpeed(float curvature, float lateral)
    {
        float k = MathF.Abs(curvature);
        return k < 1e-4f ? 1000f : MathF.Sqrt(lateral / k);
    }

    /// <summary>The blinker on before a real turn, off again once it is behind (unless the steering cancelled it).</summary>
    void Signal(OrvikVehicleController v)
    {
        if (v.alertOn) return;
        float turn = 0f;
        int i = NextPoint(_along);
        for (int k = 0; k < _n; k++)
        {
            if (!closedRoute && i + k >= _n) break;
            int j = (i + k) % _n;
            if (Ahead(_s[j]) > TurnWindow) break;
            if (!closedRoute && (j == 0 || j == _n - 1)) continue;
            turn += TurnAngleAt(j);
        }
        float degrees = turn * (180f / MathF.PI);
        int side = degrees >= turnSignalDegrees ? 1 : degrees <= -turnSignalDegrees ? -1 : 0;
        bool on = _signalSide == 1 ? v.rightBlinkersOn : _signalSide == -1 && v.leftBlinkersOn;
        if (_signalSide != 0 && !on) _signalSide = 0; // cancelled by the steering on the way out of the turn
        if (side != 0 && _signalSide != side)
        {
            if (side == 1) v.AIFlashesRightAlert();
            else v.AIFlashesLeftAlert();
            _signalSide = side;
        }
        else if (side == 0 && _signalSide != 0 && MathF.Abs(degrees) < turnSignalDegrees * 0.3f)
        {
            if (_signalSide == 1) v.AIFlashesRightAlert();
            else v.AIFlashesLeftAlert();
            _signalSide = 0;
        }
    }

    /// <summary>On its side or roof and not going anywhere: after a while the car is put back on its wheels where it lies; meanwhile it waits.</summary>
    bool Overturned(OrvikVehicleController v, float dt)
    {
        bool over = Transform.Up.Y < 0.35f && MathF.Abs(v.KMh) < 10f;
        if (!over && !v.flippingBack)
        {
            _overTime = 0f;
            return false;
        }
        _overTime += dt;
        if (!v.flippingBack && _overTime > MathF.Max(0f, flipBackAfterSeconds) && v.FlipBack())
        {
            flipBacks++;
            _overTime = 0f;
            // Back on the wheels, it finds its way on from there.
            _located = false;
            _stuckTime = 0f;
            reversing = false;
            if (v.alertOn) v.AIWarningLight();
        }
        Stop(v);
        return true;
    }

    void Stop(OrvikVehicleController v)
    {
        _integral = 0f;
        v._AISettings._AIHorizontalInput = 0f;
        v._AISettings._AIVerticalInput = v.AIStopInput();
    }

    // =====================================================================================================
    // The route
    // =====================================================================================================

    void BuildRoute()
    {
        _builtFrom = positions;
        int count = positions?.Count ?? 0;
        _builtCount = count;
        var p = new Vector3[count];
        int n = 0;
        int bad = -1, repeated = -1;
        for (int i = 0; i < count; i++)
        {
            var q = positions![i];
            if (!MathX.IsFinite(q))
            {
                if (bad < 0) bad = i;
                continue;
            }
            if (n > 0 && Flat(q - p[n - 1]).LengthSquared() < 0.01f)
            {
                if (repeated < 0) repeated = i;
                continue;
            }
            p[n++] = q;
        }
        if (closedRoute && n > 1 && Flat(p[n - 1] - p[0]).LengthSquared() < 0.01f) n--; // the loop written closed
        _builtLane = laneOffset;
        if (laneOffset != 0f && float.IsFinite(laneOffset) && n > 1) Offset(p, n, laneOffset);
        if (bad >= 0 && !_warnedRoute)
        {
            _warnedRoute = true;
            Log.Warning("The AI script 'OrvikAIRouteDriver' on '" + Name + "' has 'positions[" + bad + "]' that is not a number; it is left out of the route.", this);
        }
        else if (repeated >= 0 && !_warnedRoute)
        {
            _warnedRoute = true;
            Log.Warning("The AI script 'OrvikAIRouteDriver' on '" + Name + "' has 'positions[" + repeated + "]' on top of the point before it; it is left out of the route.", this);
        }
        else if (count > 0 && n < 2 && !_warnedRoute)
        {
            _warnedRoute = true;
            Log.Warning("The AI script 'OrvikAIRouteDriver' on '" + Name + "' has 'positions' with " + n + " usable point(s), no route to follow; the vehicle drives to it and stops.", this);
        }

        _n = n;
        _p = p;
        _s = new float[n + 1];
        for (int i = 1; i <= n; i++)
        {
            if (i == n && !closedRoute) _s[i] = _s[i - 1];
            else _s[i] = _s[i - 1] + Flat(p[i % n] - p[i - 1]).Length();
        }
        _length = n > 1 ? _s[closedRoute ? n : n - 1] : 0f;
        _curvature = new float[n];
        for (int i = 0; i < n; i++) _curvature[i] = SignedCurvature(i);
        _segment = 0;
        _located = false;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>Moves every point sideways by the lane offset, along the bisector of its two segments, so the lane runs parallel to the line.</summary>
    void Offset(Vector3[] p, int n, float lane)
    {
        var moved = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            bool first = i == 0 && !closedRoute, last = i == n - 1 && !closedRoute;
            Vector3 a = first ? Vector3.Zero : Flat(p[i] - p[(i - 1 + n) % n]);
            Vector3 b = last ? Vector3.Zero : Flat(p[(i + 1) % n] - p[i]);
            if (a.LengthSquared() > 1e-8f) a = Vector3.Normalize(a);
            if (b.LengthSquared() > 1e-8f) b = Vector3.Normalize(b);
            Vector3 d = a + b;
            if (d.LengthSquared() < 1e-6f) d = b.LengthSquared() > 0f ? b : a; // a turn back on itself
            if (d.LengthSquared() < 1e-8f)
            {
                moved[i] = p[i];
                continue;
            }
            d = Vector3.Normalize(d);
            // Along the bisector the lane needs a little more to stay parallel; a sharp corner is capped at twice.
            float cos = MathF.Max(0.5f, Vector3.Dot(d, b.LengthSquared() > 0f ? b : a));
            moved[i] = p[i] + new Vector3(d.Z, 0f, -d.X) * (lane / cos);
        }
        Array.Copy(moved, p, n);
    }

    int Wrap(int i) => closedRoute ? ((i % _n) + _n) % _n : Math.Clamp(i, 0, _n - 1);

    /// <summary>Menger curvature through the point and its neighbours, signed by the way the route bends.</summary>
    float SignedCurvature(int i)
    {
        if (_n < 3 || (!closedRoute && (i == 0 || i == _n - 1))) return 0f;
        Vector3 a = Flat(_p[Wrap(i - 1)]), b = Flat(_p[i]), c = Flat(_p[Wrap(i + 1)]);
        Vector3 ab = b - a, bc = c - b, ca = a - c;
        float cross = ab.Z * bc.X - ab.X * bc.Z; // positive turning right (x right, z forward)
        float lengths = ab.Length() * bc.Length() * ca.Length();
        return lengths > 1e-6f ? 2f * cross / lengths : 0f;
    }

    /// <summary>Heading change at point i, radians, positive to the right.</summary>
    float TurnAngleAt(int i)
    {
        if (_n < 3) return 0f;
        Vector3 a = Flat(_p[i] - _p[Wrap(i - 1)]), b = Flat(_p[Wrap(i + 1)] - _p[i]);
        float cross = a.Z * b.X - a.X * b.Z;
        return MathF.Atan2(cross, Vector3.Dot(a, b));
    }

    /// <summary>Distance along the route from the car to a point at distance s, forward (wrapping on a loop).</summary>
    float Ahead(float s)
    {
        float d = s - _along;
        if (closedRoute && _length > 0f && d < 0f) d += _length;
        return d;
    }

    /// <summary>The way made along the route since the last frame, metres (negative going back), across the start of a loop.</summary>
    float AlongStep()
    {
        float step = _along - _lastAlong;
        if (closedRoute && _length > 0f)
        {
            if (step < -_length * 0.5f) step += _length;
            else if (step > _length * 0.5f) step -= _length;
        }
        return step;
    }

    int NextPoint(float along)
    {
        if (_n < 2) return 0;
        int i = _segment + 1;
        return closedRoute ? i % _n : Math.Min(i, _n - 1);
    }

    float CurvatureAt(float along)
    {
        if (_n < 3) return 0f;
        int i = _segment;
        float len = _s[i + 1] - _s[i];
        float t = len > 1e-6f ? MathX.Clamp01((along - _s[i]) / len) : 0f;
        return MathX.LerpUnclamped(_curvature[i], _curvature[Wrap(i + 1)], t);
    }

    /// <summary>The route's point at a distance along it (wrapped on a loop, held at the ends otherwise).</summary>
    Vector3 PointAt(float along)
    {
        if (_n == 1) return _p[0];
        if (closedRoute) along = MathX.Repeat(along, _length);
        else along = MathX.Clamp(along, 0f, _length);
        int i = _segment;
        // Walk from the car's segment: the aim is never far ahead.
        for (int k = 0; k < _n; k++)
        {
            int last = closedRoute ? _n : _n - 1;
            if (i >= last) i = 0;
            float s0 = _s[i], s1 = _s[i + 1];
            if (along >= s0 && along <= s1)
            {
                float t = s1 > s0 ? (along - s0) / (s1 - s0) : 0f;
                return Vector3.Lerp(_p[i], _p[Wrap(i + 1)], t);
            }
            i++;
        }
        return _p[closedRoute ? 0 : _n - 1];
    }

    /// <summary>Where the car is along the route: its nearest segment near the last one, or anywhere when lost.</summary>
    void Locate(Vector3 own)
    {
        if (_n == 1)
        {
            _segment = 0;
            _along = 0f;
            distanceFromRoute = Flat(own - _p[0]).Length();
            return;
        }
        int segments = closedRoute ? _n : _n - 1;
        float best = float.PositiveInfinity;
        int bestSeg = _segment;
        float bestAlong = _along;
        if (_located)
        {
            for (int k = -2; k <= 6; k++)
            {
                int i = closedRoute ? ((_segment + k) % segments + segments) % segments : Math.Clamp(_segment + k, 0, segments - 1);
                Consider(i);
            }
        }
        if (!_located || best > RelocateDistance)
            for (int i = 0; i < segments; i++) Consider(i);

        _segment = bestSeg;
        _lastAlong = _located ? _along : bestAlong;
        _along = bestAlong;
        distanceFromRoute = best;
        if (_located && closedRoute && _length > 0f)
        {
            // A pass over the start point counts a lap (backwards passes take one off).
            float step = _along - _lastAlong;
            if (step < -_length * 0.5f) laps += 1f;
            else if (step > _length * 0.5f) laps -= 1f;
        }
        _located = true;

        void Consider(int i)
        {
            Vector3 a = Flat(_p[i]), b = Flat(_p[Wrap(i + 1)]), q = Flat(own);
            Vector3 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? MathX.Clamp01(Vector3.Dot(q - a, ab) / len2) : 0f;
            float d = Vector3.Distance(q, a + ab * t);
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestAlong = _s[i] + (_s[i + 1] - _s[i]) * t;
            }
        }
    }

    void Warn(ref bool warned, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message, this);
    }
}
