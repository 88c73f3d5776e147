// Engine, gearbox and torque: starting, stalling and stopping the engine, engine speed and sound pitch,
// the automatic and manual gearbox, and the drive torque that reaches each driven wheel every physics step.
using System.Collections;
using Orvik.Platform;
using Orvik.Game.PendingPhysics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    // Drive state.
    internal float mediumRPM;
    internal float lastKnownTorque;
    internal float rpmTorqueFactor;
    internal bool changinGearsAuto;

    /// <summary>Mean rotation speed of the wheels on the ground, and each wheel's own rpm.</summary>
    void DiscoverAverageRpm() { }

    /// <summary>A manual-gearbox engine dies at too low an engine speed.</summary>
    void EngineStallCheck() { }

    /// <summary>A stopped engine starts when the driver accelerates.</summary>
    void EngineStartWhenAccelerating() { }

    /// <summary>Shifts up and down by speed and throttle.</summary>
    void AutomaticGears() { }

    /// <summary>Engine-sound pitch from speed within the gear, and the engine speed read off it.</summary>
    void VehicleRPMFunction() { }

    /// <summary>Drive torque to the driven wheels.</summary>
    void ApplyTorque() { }

    /// <summary>Torque for one wheel collider.</summary>
    public float VehicleTorque(WheelCollider wheelCollider, float torqueInfluence) => 0f;

    /// <summary>Starts (after the start delay) or stops the engine; a timed sequence.</summary>
    public IEnumerator StartEngineSequence(bool startEngine)
    {
        if (startEngine)
        {
            youCanCall = false;
            yield return Wait.ForSeconds(_vehicleSettings.delayToStartTheEngine);
            youCanCall = true;
            _vehicleSettings.delayToStartTheEngine = previousDelayStartEngine;
            theEngineIsRunning = currentFuelLiters > 0f;
        }
        else
        {
            enableEngineSound = false;
            youCanCall = false;
            theEngineIsRunning = false;
            yield return Wait.ForSeconds(_vehicleSettings.delayToStartTheEngine * 0.8f);
            youCanCall = true;
            _vehicleSettings.delayToStartTheEngine = previousDelayStartEngine;
        }
    }

    /// <summary>A manual gear change; a timed sequence.</summary>
    public IEnumerator ChangeGears(int gear)
    {
        yield break;
    }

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

        static Curve[] DefaultGearCurves()
        {
            var curves = new Curve[12];
            curves[0] = new Curve(new Keyframe(0, 1.4f), new Keyframe(30, 0.75f, -0.04f, -0.04f), new Keyframe(55, 0));
            for (int k = 1; k < 12; k++)
            {
                float b = 20f * (k - 1);
                curves[k] = new Curve(new Keyframe(-40 + b, 0), new Keyframe(b, 0.15f, 0.01f, 0.01f),
                    new Keyframe(40 + b, 1, 0.01f, 0.01f), new Keyframe(50 + b, 1, -0.01f, -0.01f), new Keyframe(75 + b, 0));
            }
            return curves;
        }
    }
}
