// Gearbox: the gear curves and speed table, the automatic gearbox with its timed shifts, the manual gear change
// and the pull each gear gives. The engine file reads the gear from here to set the engine pitch and the torque.
using System.Collections;
using Orvik.Platform;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal bool changinGearsAuto;

    public bool AutoShiftRunning => changinGearsAuto;

    /// <summary>Torque curve of a forward gear (1..); reverse and neutral use the first gear's curve.</summary>
    Curve GearCurve(int gear)
    {
        var curves = _vehicleTorque.gearsArray;
        return curves[Math.Clamp(gear - 1, 0, curves.Length - 1)];
    }

    /// <summary>Entry of a per-gear speed table for a gear; reverse and neutral read the first entry.</summary>
    static int GearTableEntry(int[] table, int gear) => table[Math.Clamp(gear - 1, 0, table.Length - 1)];

    /// <summary>Top speed in km/h of the current gear (the first gear's for reverse and neutral).</summary>
    float CurrentGearTopSpeed => _vehicleTorque.speedOfGear * GearTableEntry(_vehicleTorque.maxVelocityGears, currentGear);

    /// <summary>Shifts up and down by speed, wheel speed and pedal.</summary>
    internal void AutomaticGears()
    {
        float v = verticalInput, s = KMh, m = mediumRPM;
        var t = _vehicleTorque;

        if (currentGear == 0)
        {
            if (m >= 0f && m < 5f) currentGear = 1;
            else if (m > -5f && m < 0f) currentGear = -1;
        }
        if (MathF.Abs(v) < 0.1f)
        {
            if (m < -0.3f) currentGear = -1;
            if (m >= 0f && currentGear <= 1) currentGear = 1;
        }

        // Touch pedals are analogue and light; a keyboard key must be held firmly before it means reverse.
        float a;
        bool keyboard = false;
        if (_vehicleState == ControlState.isAI) a = 0.05f;
        else if (_sceneController is { } sc && sc.selectControls != OrvikSceneController.ControlType.windows) a = 0.2f;
        else
        {
            a = 0.8f;
            keyboard = true;
        }
        float back = MathF.Abs(MathX.Clamp(v, -1f, 0f));
        if (keyboard)
        {
            if (back > 0.8f && ((s < 5f && m < 1f) || m < -2f)) currentGear = -1;
        }
        else if (back > a && (s < 5f || m < -2f)) currentGear = -1;

        if (MathX.Clamp(v, 0f, 1f) > a)
        {
            if (s < 5f) currentGear = 1;
            else if (m > 2f && currentGear <= 1) currentGear = 1;
        }
        if (currentGear < 1) return;

        float up = t.speedOfGear * GearTableEntry(t.idealVelocityGears, currentGear) + 17.5f * t.speedOfGear;
        float down = t.speedOfGear * GearTableEntry(t.idealVelocityGears, currentGear) - 20f * t.speedOfGear;
        if (s > up && currentGear < t.numberOfGears && !changinGearsAuto)
            TimeAutoGears(currentGear + 1, t.gearShiftTime, 1.5f);
        else if (currentGear > 1 && s < down && !changinGearsAuto)
            TimeAutoGears(currentGear - 1, 0.5f * t.gearShiftTime, 0f);

        // Under throttle the up-shift is asked for again every frame until the new gear is in.
        if (v > 0.1f && s > up && currentGear < t.numberOfGears)
            TimeAutoGears(currentGear + 1, t.gearShiftTime, 0f);
    }

    /// <summary>
    /// An automatic shift: torque keeps flowing, a little reduced, while the gear goes in; then, after the waiting
    /// time, the gearbox is free again. Each call is a timed sequence of its own; several may run at once.
    /// </summary>
    void TimeAutoGears(int gear, float changeGearTime, float waitingTime)
    {
        changinGearsAuto = true;
        lastKnownTorque *= 0.8f;

        // Under throttle a shift is asked for on every frame until the gear is in, so the running shifts live in
        // a reused list, timed exactly as sequences are, and one sequence of the vehicle's own advances them.
        var time = Time;
        if (autoShiftCount == autoShifts.Length) Array.Resize(ref autoShifts, autoShifts.Length * 2);
        autoShifts[autoShiftCount++] = new AutoShift
        {
            Gear = gear,
            WaitingTime = waitingTime,
            ResumeAt = time.GameTime + SequenceWait(changeGearTime),
            ResumeFrame = time.FrameCount + 1,
        };
        StartAutoShifts();
    }

    /// <summary>
    /// The one sequence that advances the automatic shifts (and a flip-back). Started with the vehicle, so that its
    /// first shift, in the middle of a drive, makes nothing new; with no shift running it only looks and waits for
    /// the next frame.
    /// </summary>
    void StartAutoShifts()
    {
        if (autoShiftRunner is null || autoShiftRunner.IsFinished) autoShiftRunner = StartSequence(AdvanceAutoShifts());
    }

    struct AutoShift
    {
        public int Gear;
        public float WaitingTime;
        public double ResumeAt;
        public long ResumeFrame;
        public bool GearIsIn;
    }

    AutoShift[] autoShifts = new AutoShift[32]; // a shift under throttle at 60 frames a second asks 25 times
    int autoShiftCount;
    Sequence? autoShiftRunner;

    /// <summary>A wait as a sequence takes it: never negative, nothing for a value that is not a number.</summary>
    static float SequenceWait(float seconds) => float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;

    /// <summary>Resumes, in the order they were started, the automatic shifts whose wait is over.</summary>
    IEnumerator AdvanceAutoShifts()
    {
        while (true)
        {
            var time = Time;
            int kept = 0;
            for (int i = 0; i < autoShiftCount; i++)
            {
                ref var shift = ref autoShifts[i];
                bool due = time.GameTime + 1e-5 >= shift.ResumeAt && time.FrameCount >= shift.ResumeFrame;
                if (due && !shift.GearIsIn)
                {
                    currentGear = shift.Gear;
                    shift.GearIsIn = true;
                    shift.ResumeAt = time.GameTime + SequenceWait(shift.WaitingTime);
                    shift.ResumeFrame = time.FrameCount + 1;
                }
                else if (due)
                {
                    changinGearsAuto = false;
                    continue;
                }
                autoShifts[kept++] = shift;
            }
            autoShiftCount = kept;
            FlipBackWhenDue(time);
            yield return null;
        }
    }

    /// <summary>A manual gear change; a timed sequence. No drive torque while the clutch is out.</summary>
    public IEnumerator ChangeGears(int gear)
    {
        changinGears = true;
        lastKnownTorque *= gear == 1 ? 1.2f : 0.8f;
        yield return Wait.ForSeconds(_vehicleTorque.gearShiftTime);
        changinGears = false;
        currentGear = gear;
    }

    /// <summary>Higher gears pull a little less: 1 in first gear, down by the given step per gear, never below 0.3.</summary>
    internal static float GearTorqueFactor(float decreaseTorqueByGear, int gear)
        => MathX.Clamp(1f + decreaseTorqueByGear - decreaseTorqueByGear * Math.Abs(gear), 0.3f, 1f);

    /// <summary>The gears and what they pull: speed tables, curves and shift time, with the engine's torque scale.</summary>
    public sealed class TorqueAdjustmentClass
    {
        public int maxVelocityKMh = 200;
        public int numberOfGears = 7;
        public float gearShiftTime = 0.4f;
        public float speedOfGear = 1.3f;
        public float decreaseTorqueByGear = 0.05f;
        public float rpmAffectsTheTorque = 4f;
        public Curve[] gearsArray = DefaultGearCurves();
        public int[] minVelocityGears = { 0, 15, 35, 55, 75, 95, 115, 135, 155, 175, 195, 215 };
        public int[] idealVelocityGears = { 20, 40, 60, 80, 100, 120, 140, 160, 180, 200, 220, 240 };
        public int[] maxVelocityGears = { 45, 65, 85, 105, 125, 145, 165, 185, 205, 225, 245, 265 };
        public float engineTorque = 1f;
        public float speedEngineTorque = 0.75f;
        /// <summary>Traction control: 0 is off; above 0, a driven wheel's torque is held to this share of what its tyre can put down.</summary>
        [Limits(0, 100)] public float tractionControl;

        /// <summary>First gear pulls hardest from standstill; each higher gear is the same hump moved 20 units up.</summary>
        internal static Curve[] DefaultGearCurves()
        {
            var curves = new Curve[12];
            curves[0] = new Curve(new Keyframe(0, 1.4f, 0, 0), new Keyframe(30, 0.75f, -0.04f, -0.04f), new Keyframe(55, 0, 0, 0));
            for (int k = 1; k < 12; k++)
            {
                float b = 20f * (k - 1);
                curves[k] = new Curve(new Keyframe(-40 + b, 0, 0, 0), new Keyframe(b, 0.15f, 0.01f, 0.01f),
                    new Keyframe(40 + b, 1, 0.01f, 0.01f), new Keyframe(50 + b, 1, -0.01f, -0.01f), new Keyframe(75 + b, 0, 0, 0));
            }
            return curves;
        }
    }
}
