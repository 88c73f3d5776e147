// Engine and drive torque: starting, stalling and stopping the engine, engine speed and sound pitch, and the
// drive torque that reaches each driven wheel every physics step (the gears live in the gearbox file).
// There is no crankshaft: the engine-sound pitch follows the speed within the gear's range and the engine
// speed is read off it; the drive torque is the gear's curve of speed scaled by the vehicle's mass.
using System.Collections;
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    // Drive state.
    internal float mediumRPM;
    internal float lastKnownTorque;
    internal float rpmTorqueFactor;

    public float MeanWheelRpm => mediumRPM;

    /// <summary>Mean rotation speed of the wheels on the ground, and each wheel's own rpm.</summary>
    internal void DiscoverAverageRpm()
    {
        var w = _wheels;
        float sum = 0f;
        sum += ReadWheelRpm(w.rightFrontWheel, wheelFDIsGrounded);
        sum += ReadWheelRpm(w.leftFrontWheel, wheelFEIsGrounded);
        sum += ReadWheelRpm(w.rightRearWheel, wheelTDIsGrounded);
        sum += ReadWheelRpm(w.leftRearWheel, wheelTEIsGrounded);
        var extra = w.extraWheels;
        for (int i = 0; i < extra.Length; i++)
        {
            var wc = extra[i].wheelCollider;
            sum += ReadWheelRpm(extra[i], wc is not null && wc.IsGrounded);
        }

        // No wheel on the ground gives 0, not a division by zero (an extra wheel may land between the step and now).
        float mean = groundedWheels > 0 ? sum / groundedWheels : 0f;
        if (!float.IsFinite(mean) || MathF.Abs(mean) < 0.01f) mean = 0f;
        mediumRPM = mean;
    }

    static float ReadWheelRpm(WheelClass wheel, bool grounded)
    {
        if (wheel.wheelCollider is not { } wc) return 0f;
        wheel.wheelColliderRPM = wc.Rpm;
        return grounded ? wheel.wheelColliderRPM : 0f;
    }

    bool AllMainWheelsGrounded => wheelFDIsGrounded && wheelFEIsGrounded && wheelTDIsGrounded && wheelTEIsGrounded;

    /// <summary>A manual-gearbox engine dies when floored at idle in a gear that gives no pull, or rolling back.</summary>
    internal void EngineStallCheck()
    {
        if (currentGear <= 0 || !AllMainWheelsGrounded) return;
        float a = GearCurve(currentGear).Evaluate(KMh / _vehicleTorque.speedOfGear);
        bool dies = MathX.Clamp01(verticalInput) > 0.5f
            && _vehicleSettings.vehicleRPMValue < 1.2f * _vehicleSettings.minVehicleRPM
            && (MathF.Abs(a) < 0.03f || mediumRPM < -15f / averageWheelRadius);
        if (!dies) return;

        // The jolt of a dying engine pitches the body forward.
        orvik_Rigidbody?.AddTorque(Transform.Right * orvik_Rigidbody.Mass * 0.5f, ForceMode.Impulse);
        previousDelayStartEngine = _vehicleSettings.delayToStartTheEngine;
        _vehicleSettings.delayToStartTheEngine = 2f;
        StartSequence(StartEngineSequence(false));
    }

    /// <summary>A stopped engine starts when the driver accelerates.</summary>
    internal void EngineStartWhenAccelerating()
    {
        float threshold = _vehicleState == ControlState.isAI ? 0.05f : 0.5f;
        if (MathF.Abs(verticalInput) <= threshold || theEngineIsRunning || !_vehicleSettings.turnOnWhenAccelerating
            || !youCanCall || currentFuelLiters <= 0f) return;

        enableEngineSound = true;
        if (_sounds.engineSound is not null)
        {
            if (engineSoundAUD is { } engine) engine.Pitch = 0.5f;
            pitchAUDforRPM = 0.7f; // cranking
        }
        if (_sounds.engineStartSound is { } startClip)
        {
            // The engine catches a little before the starter clip ends.
            previousDelayStartEngine = _vehicleSettings.delayToStartTheEngine;
            float length = startClip.Length;
            _vehicleSettings.delayToStartTheEngine = MathF.Abs(length - 0.3f * length);
            if (engineSoundAUD is { } engine) engine.Volume = 0f;
            engineStartSoundAUD?.PlayOneShot(startClip);
        }
        StartSequence(StartEngineSequence(true));
    }

    /// <summary>The driver's engine key or button: stops a running engine, or cranks a stopped one with fuel in the tank.</summary>
    public void EngineCommand()
    {
        if (theEngineIsRunning)
        {
            StartSequence(StartEngineSequence(false));
            return;
        }
        if (!(currentFuelLiters > 0f)) return;
        enableEngineSound = true;
        if (_sounds.engineSound is not null && engineSoundAUD is { } engine)
        {
            engine.Pitch = 0.5f;
            pitchAUDforRPM = 0.7f; // cranking
        }
        if (_sounds.engineStartSound is { } startClip && engineStartSoundAUD is { } starter)
        {
            // Unlike a start by the pedal, the engine catches only as the starter clip ends.
            previousDelayStartEngine = _vehicleSettings.delayToStartTheEngine;
            _vehicleSettings.delayToStartTheEngine = MathF.Abs(startClip.Length - 0.1f);
            if (engineSoundAUD is { } running) running.Volume = 0f;
            starter.PlayOneShot(startClip);
        }
        StartSequence(StartEngineSequence(true));
    }

    /// <summary>Engine-sound pitch from speed within the gear, and the engine speed read off it.</summary>
    internal void VehicleRPMFunction()
    {
        float dt = Time.DeltaTime;
        float soundSpeed = _sounds.speedOfEngineSound;
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;
        if (!theEngineIsRunning || !driven)
        {
            if (enableEngineSound) pitchAUDforRPM = 0.7f; // cranking
            else
            {
                pitchAUDforRPM = 0f;
                _vehicleSettings.vehicleRPMValue = MathX.Lerp(_vehicleSettings.vehicleRPMValue, 0f, 10f * dt);
            }
            rpmTorqueFactor = 0f;
            return;
        }

        float top = CurrentGearTopSpeed;
        float s = MathX.Clamp(MathF.Max(KMh, SpinningTreadKmh()), 0.1f, top);
        float target;
        if (!handBrakeTrue && currentGear != 0) target = s / top * soundSpeed;
        else
        {
            // Free revving: the pedal alone sets the pitch.
            float u = automaticGears ? MathF.Abs(verticalInput) : MathX.Clamp01(verticalInput);
            target = u * soundSpeed * 0.8f + 0.85f;
        }
        target = MathX.Clamp(target, 0.85f, soundSpeed);
        // With an engine loop the pitch moves on from where the loop aims, never below idle (EngineSound).
        float from = _sounds.engineSound is not null && engineSoundAUD is not null
            ? MathX.Clamp(pitchAUDforRPM, 0.85f, soundSpeed) : pitchAUDforRPM;
        pitchAUDforRPM = MathX.MoveTowards(from, target, 3f * dt);

        // Rev limiter: a cut that drops the pitch and half the built-up torque.
        if (pitchAUDforRPM > 0.95f * soundSpeed && MathF.Abs(verticalInput) > 0.25f)
        {
            pitchAUDforRPM = 0.85f * soundSpeed;
            lastKnownTorque *= 0.5f;
        }
        _vehicleSettings.vehicleRPMValue = _vehicleSettings.rpmCurve.Evaluate(pitchAUDforRPM);

        // Launch boost: revving against the hand brake or in neutral stores extra torque for the getaway.
        float boost = _vehicleTorque.rpmAffectsTheTorque;
        if (boost > 0.25f)
        {
            bool revving = MathF.Abs(verticalInput) > 0.9f && (handBrakeTrue || currentGear == 0);
            rpmTorqueFactor = revving
                ? MathX.Lerp(rpmTorqueFactor, boost, 2.5f * dt)
                : MathX.Lerp(rpmTorqueFactor, 0f, 1.5f * dt);
        }
        else rpmTorqueFactor = 0f;
    }

    /// <summary>
    /// The speed the driven tyres turn at, in km/h, where they spin well past the car: the engine is geared to them,
    /// not to the car, so it revs with a spinning tyre (the rev counter read idle at 15 km/h while the rear tyres ran
    /// at 60). Within a tyre's working slip the car's own speed stands, so the gear's range keeps its meaning. 0 when
    /// no driven tyre spins.
    /// </summary>
    float SpinningTreadKmh()
    {
        var w = _wheels;
        float sum = 0f;
        int n = 0;
        AddTread(w.rightFrontWheel, ref sum, ref n);
        AddTread(w.leftFrontWheel, ref sum, ref n);
        AddTread(w.rightRearWheel, ref sum, ref n);
        AddTread(w.leftRearWheel, ref sum, ref n);
        for (int i = 0; i < w.extraWheels.Length; i++) AddTread(w.extraWheels[i], ref sum, ref n);
        if (n == 0) return 0f;
        float tread = sum / n;
        float working = 0.15f * KMh + 3f;
        return tread > KMh + working ? tread - working : 0f;
    }

    static void AddTread(WheelClass wheel, ref float sum, ref int n)
    {
        if (!wheel.wheelDrive || wheel.wheelCollider is not { } wc) return;
        sum += MathF.Abs(wheel.wheelColliderRPM) * wc.Radius * (2f * MathF.PI / 60f * 3.6f);
        n++;
    }

    /// <summary>Drive torque to the driven wheels, a little more to the outer side in a turn.</summary>
    internal void ApplyTorque()
    {
        var w = _wheels;
        if (!theEngineIsRunning || _vehicleState == ControlState.isNull)
        {
            ZeroMotorTorque(w.rightFrontWheel);
            ZeroMotorTorque(w.leftFrontWheel);
            ZeroMotorTorque(w.rightRearWheel);
            ZeroMotorTorque(w.leftRearWheel);
            for (int i = 0; i < w.extraWheels.Length; i++) ZeroMotorTorque(w.extraWheels[i]);
            return;
        }

        float h = volantDir_horizontalInput;
        float steer = MathF.Abs(finalAngleDegress / 60f);
        float d = w.differentialInfluence;
        float right = 1f + d * MathF.Abs(MathX.Clamp(h, -1f, 0f)) * 0.2f * steer;
        float left = 1f + d * MathF.Abs(MathX.Clamp(h, 0f, 1f)) * 0.2f * steer;

        int n = 4 + w.extraWheels.Length;
        if (_smoothedAtCall.Length != n) _smoothedAtCall = new float[n];
        DriveWheel(w.rightFrontWheel, right, 0);
        DriveWheel(w.leftFrontWheel, left, 1);
        DriveWheel(w.rightRearWheel, right, 2);
        DriveWheel(w.leftRearWheel, left, 3);
        for (int i = 0; i < w.extraWheels.Length; i++)
        {
            var extra = w.extraWheels[i];
            DriveWheel(extra, extra.wheelPosition == WheelClass.WheelPosition.Right ? right : left, 4 + i);
        }
        // The smoothed torque advances once per driven wheel, so each wheel was handed a later value than the one
        // before it (1.5 % more on the left rear than on the right rear of the Sedan at full throttle: a symmetric
        // car pulled to one side). Every driven wheel ends the step on the value the last one got.
        EvenOut(w.rightFrontWheel, 0);
        EvenOut(w.leftFrontWheel, 1);
        EvenOut(w.rightRearWheel, 2);
        EvenOut(w.leftRearWheel, 3);
        for (int i = 0; i < w.extraWheels.Length; i++) EvenOut(w.extraWheels[i], 4 + i);

        float grip = _vehicleTorque.tractionControl;
        if (grip > 0f)
        {
            HoldToGrip(w.rightFrontWheel, grip);
            HoldToGrip(w.leftFrontWheel, grip);
            HoldToGrip(w.rightRearWheel, grip);
            HoldToGrip(w.leftRearWheel, grip);
            for (int i = 0; i < w.extraWheels.Length; i++) HoldToGrip(w.extraWheels[i], grip);
        }
    }

    /// <summary>
    /// Traction control: a driven wheel on the ground gets no more torque than this share of what its tyre can put
    /// down under its load now, at the peak of its forward curve; a tyre already spinning past the peak gets less than
    /// it grips with there, so it comes back. Without it the torque only spun the tyre up past its grip to its
    /// sliding friction: on dirt the Sedan's rear tyres ran at 60 km/h with the car at 15 to 30.
    /// </summary>
    void HoldToGrip(WheelClass wheel, float share)
    {
        if (!wheel.wheelDrive || wheel.wheelCollider is not { } wc || wc.MotorTorque == 0f || !wc.GetGroundHit(out tempWheelHit)) return;
        var curve = wc.ForwardFriction;
        float slip = MathF.Abs(tempWheelHit.ForwardSlip);
        float grip = slip > curve.ExtremumSlip ? SpinningBack * curve.Evaluate(slip) : share * curve.ExtremumValue;
        float most = grip * curve.Stiffness * MathF.Max(tempWheelHit.Force, 0f) * wc.Radius;
        wc.MotorTorque = MathX.Clamp(wc.MotorTorque, -most, most);
    }

    /// <summary>Share of its grip a tyre spinning past its peak is driven with, so that it slows back to the peak.</summary>
    const float SpinningBack = 0.8f;

    float[] _smoothedAtCall = Array.Empty<float>();

    void EvenOut(WheelClass wheel, int slot)
    {
        if (!wheel.wheelDrive || wheel.wheelCollider is not { } wc) return;
        float at = _smoothedAtCall[slot];
        if (at != 0f && wc.MotorTorque != 0f) wc.MotorTorque *= lastKnownTorque / at;
    }

    static void ZeroMotorTorque(WheelClass wheel)
    {
        if (wheel.wheelDrive && wheel.wheelCollider is { } wc) wc.MotorTorque = 0f;
    }

    void DriveWheel(WheelClass wheel, float sideFactor, int slot)
    {
        if (!wheel.wheelDrive || wheel.wheelCollider is not { } wc) return;
        wc.MotorTorque = sideFactor * VehicleTorque(wc, wheel.torqueFactor);
        _smoothedAtCall[slot] = lastKnownTorque;
    }

    /// <summary>Torque for one wheel collider; also advances the smoothed torque, once per driven wheel.</summary>
    public float VehicleTorque(WheelCollider wheelCollider, float torqueInfluence)
    {
        float rpm = MathF.Abs(wheelCollider.Rpm);
        float radius = wheelCollider.Radius;
        if (MathF.Abs(verticalInput) < 0.05f || KMh > _vehicleTorque.maxVelocityKMh || rpm * radius > 99999f
            || (KMh < 0.5f && rpm > 25f / radius) || !theEngineIsRunning || handBrakeTrue || isBraking
            || changinGears || currentGear == 0 || OverRevs(rpm * radius))
            return 0f;

        var t = _vehicleTorque;
        float x = KMh / t.speedOfGear;
        float m = t.engineTorque * _vehicleSettings.vehicleMass;
        float target;
        if (currentGear > 0) target = GearCurve(currentGear).Evaluate(x) * m * MathX.Clamp01(verticalInput);
        else if (automaticGears) target = GearCurve(1).Evaluate(x) * m * 0.8f * MathX.Clamp(verticalInput, -1f, 0f);
        else target = GearCurve(1).Evaluate(x) * m * -0.8f * MathX.Clamp01(verticalInput);

        if ((lastKnownTorque < 0f && target > 0f) || (lastKnownTorque > 0f && target < 0f)) lastKnownTorque = 0f;
        lastKnownTorque = MathX.Lerp(lastKnownTorque, target, fixedDeltaTime * t.speedEngineTorque);

        float ground = GroundTorqueFactor(wheelCollider);
        float damage = _damage.affectTorque && _damage.damageSupported > 0f ? vehicleLife / _damage.damageSupported : 1f;
        float nitro = _additionalFeatures.nitroIsTrueVar ? _additionalFeatures.additionalNitroTorque : 1f;
        float gearFactor = GearTorqueFactor(t.decreaseTorqueByGear, currentGear);

        float r = nitro * damage * gearFactor * ground * lastKnownTorque * vehicleScale * torqueInfluence;
        return _vehicleState == ControlState.isPlayer ? r * (1f + rpmTorqueFactor) : r;
    }

    /// <summary>
    /// The engine cannot turn a driven wheel faster than the gear's top speed: a tyre that spins up past it (its
    /// tread, from the wheel's rpm times radius) gets no torque until it slows, as the rev limiter would cut it.
    /// Without it a wheel that lost its grip spun on up to the spin limit, hundreds of km/h in first gear.
    /// </summary>
    bool OverRevs(float rpmTimesRadius)
    {
        var t = _vehicleTorque;
        var table = t.maxVelocityGears;
        int entry = currentGear > 0 ? currentGear - 1 : 0;
        if (table is null || entry >= table.Length) return false;
        float treadKmh = rpmTimesRadius * (2f * MathF.PI / 60f * 3.6f);
        return treadKmh > t.speedOfGear * table[entry];
    }

    /// <summary>Torque share of the ground under a wheel: the first matching ground entry, 1 in the air or elsewhere.</summary>
    float GroundTorqueFactor(WheelCollider wheelCollider)
    {
        var grounds = _groundFriction.grounds;
        if (grounds.Length == 0 || !wheelCollider.GetGroundHit(out tempWheelHit)) return 1f;
        int dominant = DominantNotRead;
        for (int i = 0; i < grounds.Length; i++)
        {
            var g = grounds[i];
            if (g is not null && GroundMatches(in tempWheelHit, g.groundTag, g.physicMaterial, g.terrainTextureIndices, ref dominant))
                return g.torqueInThisGround;
        }
        return 1f;
    }

    /// <summary>Starts (after the start delay) or stops the engine; a timed sequence.</summary>
    public IEnumerator StartEngineSequence(bool startEngine)
    {
        if (startEngine)
        {
            youCanCall = false;
            yield return Wait.ForSeconds(_vehicleSettings.delayToStartTheEngine);
            youCanCall = true;
            _vehicleSettings.delayToStartTheEngine = previousDelayStartEngine;
            if (engineSoundAUD is { } engine) engine.Volume = _sounds.volumeOfTheEngineSound;
            // The tank may have run dry while the starter turned.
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
}
