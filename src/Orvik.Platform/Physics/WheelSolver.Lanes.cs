// Four tyres' spin sub-steps at once, one tyre a lane: the tyre solve's inner loop, written once for all lanes.
// Every lane gets the same single operations, in the same order, as the one-tyre form in docs/tyre-model.md
// (correctly rounded each: divisions, square roots), so a tyre comes out the same to the last bit alone or with others.
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Orvik.Platform.Physics;

internal sealed partial class WheelSolver
{
    struct TyreLanes
    {
        public const int Width = 4;

        // Per tyre, for the whole step.
        Vector128<float> _r, _inertia, _h, _mLong, _side, _load, _driveStep, _brakeStep, _damping, _coupling;
        Vector128<float> _extremumSlip, _es, _sideEs, _extremumValue, _asymptoteValue, _asymptoteSlip, _stiffness;
        Vector128<int> _steps;
        // Running through the sub-steps.
        public Vector128<float> Omega, Impulse, Slip, Limited;
        Vector128<float> _vLoc;

        public void Set(int lane, float r, float inertia, float h, float mLong, float omega, float vLoc, float side, float load, int steps,
            float driveStep, float brakeStep, float damping, float coupling,
            float extremumSlip, float es, float sideEs, float extremumValue, float asymptoteValue, float asymptoteSlip, float stiffness)
        {
            _r = _r.WithElement(lane, r);
            _inertia = _inertia.WithElement(lane, inertia);
            _h = _h.WithElement(lane, h);
            _mLong = _mLong.WithElement(lane, mLong);
            Omega = Omega.WithElement(lane, omega);
            _vLoc = _vLoc.WithElement(lane, vLoc);
            _side = _side.WithElement(lane, side);
            _load = _load.WithElement(lane, load);
            _steps = _steps.WithElement(lane, steps);
            _driveStep = _driveStep.WithElement(lane, driveStep);
            _brakeStep = _brakeStep.WithElement(lane, brakeStep);
            _damping = _damping.WithElement(lane, damping);
            _coupling = _coupling.WithElement(lane, coupling);
            _extremumSlip = _extremumSlip.WithElement(lane, extremumSlip);
            _es = _es.WithElement(lane, es);
            _sideEs = _sideEs.WithElement(lane, sideEs);
            _extremumValue = _extremumValue.WithElement(lane, extremumValue);
            _asymptoteValue = _asymptoteValue.WithElement(lane, asymptoteValue);
            _asymptoteSlip = _asymptoteSlip.WithElement(lane, asymptoteSlip);
            _stiffness = _stiffness.WithElement(lane, stiffness);
        }

        /// <summary>
        /// The sub-steps: drive, the slip against the curve (combined with the slide across), the force no more than
        /// brings the tyre to rolling, then brake and damping. A lane with fewer sub-steps stands still after its last.
        /// </summary>
        public void Run(int maxSteps)
        {
            var one = Vector128.Create(1f);
            var two = Vector128.Create(2f);
            var three = Vector128.Create(3f);
            var zero = Vector128<float>.Zero;
            var maxOmega = Vector128.Create(MaxOmega);
            var slipFloor = Vector128.Create(SlipFloor);
            var tiny = Vector128.Create(1e-9f);
            Vector128<float> omega = Omega, vLoc = _vLoc, impulse = zero, slip = zero, limited = zero;
            Vector128<float> r = _r, h = _h, inertia = _inertia, mLong = _mLong, side = _side, load = _load;
            Vector128<float> es = _es, ev = _extremumValue, av = _asymptoteValue, asym = _asymptoteSlip;
            for (int i = 0; i < maxSteps; i++)
            {
                var live = Vector128.LessThan(Vector128.Create(i), _steps).AsSingle();
                var o = omega + _driveStep;
                var over = Vector128.GreaterThan(Vector128.Abs(o), maxOmega);
                o = Vector128.ConditionalSelect(over, Vector128.Min(Vector128.Max(o, -maxOmega), maxOmega), o);
                limited |= over & live;
                var u = o * r - vLoc;
                var denom = Vector128.Max(Vector128.Abs(vLoc), slipFloor);
                var sl = u / denom;
                // The combined slip: along and across, each against its curve's peak slip.
                var x = sl / es;
                var y = side / denom / _sideEs;
                var rho = Vector128.Sqrt(x * x + y * y);
                var some = Vector128.GreaterThan(rho, tiny);
                var along = Vector128.ConditionalSelect(some, Vector128.Abs(x) / rho, one);
                rho = Vector128.ConditionalSelect(some, rho, zero);
                // The curve at rho times its peak slip: the rise, the fall to the asymptote, or the asymptote.
                var s = Vector128.Abs(rho * _extremumSlip);
                var t = s / es;
                var rise = ev * t * (two - t);
                var w = (s - es) / (asym - es);
                w = w * w * (three - two * w);
                var fall = ev + (av - ev) * w;
                var value = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(s, es), rise,
                    Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(s, asym), av, fall));
                var curve = value * along * _stiffness * load;
                // Never more than what brings the tyre to rolling without slip in this sub-step.
                var stop = Vector128.Abs(u) / _coupling / h;
                var f = Sign(u) * Vector128.Min(curve, stop);
                o -= f * r * h / inertia;
                var v = vLoc + f * h / mLong;
                var imp = impulse + f * h;
                o = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(Vector128.Abs(o), _brakeStep), zero, o - Sign(o) * _brakeStep);
                o /= _damping;
                omega = Vector128.ConditionalSelect(live, o, omega);
                vLoc = Vector128.ConditionalSelect(live, v, vLoc);
                impulse = Vector128.ConditionalSelect(live, imp, impulse);
                slip = Vector128.ConditionalSelect(live, sl, slip);
            }
            Omega = omega;
            Impulse = impulse;
            Slip = slip;
            Limited = limited;
        }

        /// <summary>-1, 0 or 1 by the sign, as a float: multiplying by it flips or zeroes exactly.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static Vector128<float> Sign(Vector128<float> a)
            => Vector128.ConditionalSelect(Vector128.GreaterThan(a, Vector128<float>.Zero), Vector128.Create(1f),
                Vector128.ConditionalSelect(Vector128.LessThan(a, Vector128<float>.Zero), Vector128.Create(-1f), Vector128<float>.Zero));
    }
}
