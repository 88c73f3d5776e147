// Vehicle sounds: engine, start, horn, blinkers, wind, siren, hand brake, nitro, bumps, collisions, skids and grounds.
// Every source is made once at set-up under "VehicleSounds"; the per-frame update only changes volumes and pitches
// and starts or stops sources, so it allocates nothing.
using System.Collections;
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal float speedLerpSound = 5f;
    internal bool windLoop;
    internal bool boolTimeAirBrake;
    internal bool loopBlinkersOn;
    internal bool handBrakeSoundWasPlayed;
    internal bool nitroSoundWasPlayed;
    internal bool forwardTempSKid;
    internal bool forwardHandBrakeSKid;
    internal bool hornTimerRunning;
    internal bool wheelHeightsOnGround;

    // The sources made at set-up; unset while the vehicle has no such clip.
    [RuntimeOnly] public AudioSource? engineSoundAUD;
    [RuntimeOnly] public AudioSource? engineStartSoundAUD;
    internal AudioSource? flashingSoundAUD, hornSoundAUD, beatsSoundAUD, beatsOnWheelSoundAUD, skiddingSoundAUD,
        windSoundAUD, airBrakeSoundAUD, sirenSoundAUD, handBrakeSoundAUD, nitroSoundAUD;

    // One slot per ground entry; a slot stays unset when its entry has no such clip.
    internal AudioSource?[] groundSoundsAUD = Array.Empty<AudioSource?>();
    internal AudioSource?[] groundSoundsAUDSkid = Array.Empty<AudioSource?>();
    internal int[] wheelEmitterSoundX = Array.Empty<int>();
    internal int[] wheelBlockSoundX = Array.Empty<int>();
    internal int[] wheelEmitterSoundXSkid = Array.Empty<int>();
    internal int[] wheelBlockSoundXSkid = Array.Empty<int>();

    // Wheel heights in the vehicle's space and the change in one frame that counts as a bump.
    internal float lastRightFrontPositionY, lastLeftFrontPositionY, lastRightRearPositionY, lastLeftRearPositionY;
    internal float sensImpactFR, sensImpactFL, sensImpactRR, sensImpactRL;
    internal float[] lastPositionYExtraWheels = Array.Empty<float>();
    internal float[] sensImpactExtraWheels = Array.Empty<float>();

    // Read-only views for tools and tests.
    public AudioSource? HornSource => hornSoundAUD;
    public AudioSource? SkidSource => skiddingSoundAUD;
    public AudioSource? WindSource => windSoundAUD;
    public AudioSource? CollisionSource => beatsSoundAUD;

    /// <summary>
    /// A 3D source on a new child object of <paramref name="gameObjectParent"/> at the vehicle's position.
    /// The <paramref name="minDistance"/> argument is kept for callers; <paramref name="minDist3D"/> is the one used.
    /// </summary>
    public AudioSource GenerateAudioSource(string name, float minDistance, float volume, AudioClip? audioClip, bool loop,
        bool playNow, bool playAwake, GameObject gameObjectParent, float minDist3D, float maxDist3D)
    {
        var go = Scene.CreateObject(name, gameObjectParent);
        go.Transform.Position = Transform.Position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = playAwake;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.SpatialBlend = 1f;
        source.DopplerLevel = 0f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MinDistance = minDist3D;
        source.MaxDistance = maxDist3D;
        if (playNow) source.Play();
        return source;
    }

    /// <summary>Builds the sound objects and sources, last step of the value set-up.</summary>
    void SetSoundsOnStart()
    {
        var s = _sounds;
        var g = _groundSounds;
        g.groundSounds ??= Array.Empty<GroundSoundsClass>();
        s.collisionSounds ??= Array.Empty<AudioClip?>();
        int grounds = g.groundSounds.Length;
        wheelEmitterSoundX = new int[grounds];
        wheelBlockSoundX = new int[grounds];
        wheelEmitterSoundXSkid = new int[grounds];
        wheelBlockSoundXSkid = new int[grounds];
        speedLerpSound = 5f;

        var holder = Scene.CreateObject("VehicleSounds", GameObject);
        holder.Transform.Position = Transform.Position;

        if (s.engineSound is { } engine)
        {
            engineSoundAUD = GenerateAudioSource("Sound of engine", 10, 0, engine, true, true, true, holder, 4.5f, 500);
            if (s.engineSoundPosition is { } place)
            {
                place.Transform.SetParent(holder.Transform, true);
                engineSoundAUD.Transform.Position = place.Transform.Position;
            }
        }
        if (s.engineStartSound is { } start)
            engineStartSoundAUD = GenerateAudioSource("Engine start sound", 10, 1, start, false, false, false, holder, 4.5f, 250);
        if (s.blinkingSound is { } blink)
        {
            flashingSoundAUD = GenerateAudioSource("Blinking Sound", 10, 1, blink, true, true, false, holder, 4.5f, 500);
            flashingSoundAUD.Stop();
        }
        if (s.hornSound is { } horn)
            hornSoundAUD = GenerateAudioSource("Sound of horn", 10, 1, horn, false, false, false, holder, 10, 500);
        if (s.reverseSirenSound is { } siren)
            sirenSoundAUD = GenerateAudioSource("Sound of siren", 10, 1, siren, true, false, false, holder, 5, 100);
        if (s.handBrakeSound is { } handBrake)
            handBrakeSoundAUD = GenerateAudioSource("Sound of hand brake", 10, 0.6f, handBrake, false, false, false, holder, 4.5f, 100);
        if (s.nitroStartSound is { } nitro)
            nitroSoundAUD = GenerateAudioSource("Nitro sound", 10, 1, nitro, true, false, false, holder, 4.5f, 50);
        if (s.airBrakeSound is { } airBrake)
            airBrakeSoundAUD = GenerateAudioSource("Sound of air brake", 10, s.volumeAirBrakeSound, airBrake, false, false, false, holder, 5, 200);
        if (s.wheelImpactSound is { } bump)
            beatsOnWheelSoundAUD = GenerateAudioSource("Sound of wheel beats", 10, s.volumeWheelImpact, bump, false, false, false, holder, 5, 100);
        if (s.windSound is { } wind)
            windSoundAUD = GenerateAudioSource("Sound of wind", 10, 0, wind, true, false, false, holder, 10, 100);
        // The skid loops: a skid held longer than its clip must not stop for a frame between two plays.
        if (g.standardSkidSound is { } skid)
            skiddingSoundAUD = GenerateAudioSource("Sound of skid", 10, 1, skid, true, false, false, holder, 10, 500);
        if (s.collisionSounds.Length > 0 && s.collisionSounds[0] is not null)
            beatsSoundAUD = GenerateAudioSource("Sound of beats", 10, s.volumeCollisionSounds,
                s.collisionSounds[soundRandom.Next(s.collisionSounds.Length)], false, false, false, holder, 10, 500);

        groundSoundsAUD = new AudioSource?[grounds];
        groundSoundsAUDSkid = new AudioSource?[grounds];
        groundRanges = new SoundRange[1 + 2 * grounds];
        groundReachFrames = 0;
        for (int i = 0; i < grounds; i++)
        {
            if (g.groundSounds[i] is not { } entry) continue;
            if (entry.groundSound is { } roll)
                groundSoundsAUD[i] = GenerateAudioSource("GroundSounds" + i, 10, entry.volumeSound, roll, true, false, false, holder, 10, 500);
            if (entry.skiddingSound is { } slide)
                groundSoundsAUDSkid[i] = GenerateAudioSource("GroundSoundsSkid" + i, 10, entry.volumeSkid, slide, true, false, false, holder, 10, 500);
        }

        handBrakeSoundWasPlayed = false;
        nitroSoundWasPlayed = false;
        loopBlinkersOn = false;
        wheelHeightsOnGround = false;

        var w = _wheels;
        lastRightFrontPositionY = WheelHeight(w.rightFrontWheel);
        lastLeftFrontPositionY = WheelHeight(w.leftFrontWheel);
        lastRightRearPositionY = WheelHeight(w.rightRearWheel);
        lastLeftRearPositionY = WheelHeight(w.leftRearWheel);
        sensImpactFR = BumpThreshold(w.rightFrontWheel);
        sensImpactFL = BumpThreshold(w.leftFrontWheel);
        sensImpactRR = BumpThreshold(w.rightRearWheel);
        sensImpactRL = BumpThreshold(w.leftRearWheel);
        int extra = ExtraWheelCount;
        lastPositionYExtraWheels = new float[extra];
        sensImpactExtraWheels = new float[extra];
        for (int i = 0; i < extra; i++)
        {
            lastPositionYExtraWheels[i] = WheelHeight(w.extraWheels[i]);
            sensImpactExtraWheels[i] = BumpThreshold(w.extraWheels[i]);
        }
    }

    /// <summary>The wheel's height in the vehicle's own space, from its collider's pose.</summary>
    float WheelHeight(WheelClass wheel)
    {
        if (wheel?.wheelCollider is not { } wc) return 0f;
        wc.GetWorldPose(out Vector3 position, out _);
        return Transform.InverseTransformPoint(position).Y;
    }

    float BumpThreshold(WheelClass wheel)
    {
        float radius = wheel?.wheelCollider?.Radius ?? 0f;
        return (0.25f - _sounds.sensibilityWheelImpact) * (radius * 2.65f);
    }

    /// <summary>The per-frame sound update: one phase per kind of sound, in this order.</summary>
    void VehicleSoundsFunction()
    {
        bool driven = _vehicleState is ControlState.isAI or ControlState.isPlayer;
        AirBrakeReleaseSound(driven);
        if (GroundSoundsInEarshot())
        {
            groundSoundsSilenced = false;
            GroundRollingSounds(driven);
            SkidSounds(driven);
        }
        else if (!groundSoundsSilenced) SilenceGroundSounds();
        EngineSound();
        if (driven) DriverSounds();
        WindSound();
        WheelBumpSounds();
        BlinkerSound();
    }

    // Beyond the ground sounds' reach the mixer gives them no gain; this margin covers a frame of car and listener
    // motion, as the listener's place is the one the last audio phase set.
    const float EarshotMargin = 20f;
    AudioSystem? audioSystem;
    bool groundSoundsSilenced;

    /// <summary>
    /// Whether the listener may hear this car's tyres on the ground: rolling and skid sounds are 3D and reach no
    /// further than their largest maximum distance, and past the mixer's voice limit a sound quieter than the
    /// quietest one mixed is not heard either. Out of earshot they are stopped and not worked out at all; back in
    /// earshot they start from how the car is then. A skid may grow to full volume while the car is out of earshot,
    /// so the test takes every ground sound at full volume, a frame of motion nearer and at half the quietest mixed.
    /// </summary>
    bool GroundSoundsInEarshot()
    {
        // The sources' ranges are set-up values: read again every so many frames, not every frame.
        if (groundReachFrames-- <= 0) ReadGroundRanges();
        if (float.IsPositiveInfinity(groundReach)) return true;
        audioSystem ??= AudioSystem.Of(Scene);
        var mixer = audioSystem.Mixer;
        float distance = Vector3.Distance(mixer.Listener.Position, Transform.Position);
        if (distance > groundReach + EarshotMargin) return false;
        float floor = mixer.QuietestMixedLoudness;
        if (!(floor > 0f)) return true;
        float nearest = MathF.Max(0f, distance - EarshotMargin);
        float loudest = 0f;
        for (int i = 0; i < groundRangeCount; i++)
        {
            ref var r = ref groundRanges[i];
            loudest = MathF.Max(loudest, AudioMixer.Attenuation(r.Mode, nearest, r.Min, r.Max));
        }
        return loudest >= floor * 0.5f;
    }

    struct SoundRange
    {
        public AudioRolloffMode Mode;
        public float Min, Max;
    }

    const int GroundReachRefresh = 16;
    int groundReachFrames, groundRangeCount;
    float groundReach;
    SoundRange[] groundRanges = Array.Empty<SoundRange>();

    void ReadGroundRanges()
    {
        groundReachFrames = GroundReachRefresh;
        int n = 1 + groundSoundsAUD.Length + groundSoundsAUDSkid.Length;
        if (groundRanges.Length < n) groundRanges = new SoundRange[n];
        groundRangeCount = 0;
        groundReach = Take(skiddingSoundAUD, 0f);
        for (int i = 0; i < groundSoundsAUD.Length; i++) groundReach = Take(groundSoundsAUD[i], groundReach);
        for (int i = 0; i < groundSoundsAUDSkid.Length; i++) groundReach = Take(groundSoundsAUDSkid[i], groundReach);

        float Take(AudioSource? source, float reach)
        {
            if (source is not null) groundRanges[groundRangeCount++] = new SoundRange { Mode = source.RolloffMode, Min = source.MinDistance, Max = source.MaxDistance };
            return Reach(source, reach);
        }
    }

    /// <summary>The farther of a source's reach and <paramref name="reach"/>; a source heard partly flat reaches everywhere.</summary>
    static float Reach(AudioSource? source, float reach)
    {
        if (source is null) return reach;
        if (source.SpatialBlend < 1f) return float.PositiveInfinity;
        return MathF.Max(reach, source.MaxDistance);
    }

    /// <summary>Every ground and skid sound stopped, the skids from silence when they start again.</summary>
    void SilenceGroundSounds()
    {
        groundSoundsSilenced = true;
        for (int i = 0; i < groundSoundsAUD.Length; i++) groundSoundsAUD[i]?.Stop();
        for (int i = 0; i < groundSoundsAUDSkid.Length; i++)
            if (groundSoundsAUDSkid[i] is { } slide) { slide.Volume = 0f; slide.Stop(); }
        if (skiddingSoundAUD is { } skid) { skid.Volume = 0f; skid.Stop(); }
    }

    /// <summary>A hard brake let go hisses once.</summary>
    void AirBrakeReleaseSound(bool driven)
    {
        if (_sounds.airBrakeSound is not { } airBrake || !driven) return;
        float d;
        if (automaticGears)
            d = currentGear >= 1 ? MathF.Abs(MathX.Clamp(verticalInput, -1f, 0f)) * 1.5f : MathF.Abs(MathX.Clamp(verticalInput, 0f, 1f)) * 1.5f;
        else
            d = (currentGear < 0 && mediumRPM > 0f) || (currentGear > 0 && mediumRPM < 0f) ? MathF.Abs(verticalInput) : MathF.Abs(MathX.Clamp(verticalInput, -1f, 0f));
        if (d > 0.8f) boolTimeAirBrake = true;
        if (d < 0.4f && boolTimeAirBrake)
        {
            if (airBrakeSoundAUD is { IsPlaying: false } air) air.PlayOneShot(airBrake);
            boolTimeAirBrake = false;
        }
    }

    /// <summary>Rolling sounds of the grounds under the wheels; a parked, undriven vehicle stops them.</summary>
    void GroundRollingSounds(bool driven)
    {
        if (_groundSounds.groundSounds is not { Length: > 0 }) return;
        if (driven || KMh > 0.1f) GroundSoundsEmitter(wheelColliderList);
        else
            for (int i = 0; i < groundSoundsAUD.Length; i++)
                if (groundSoundsAUD[i] is { IsPlaying: true } roll) roll.Stop();
    }

    /// <summary>Skid sounds while moving or driven; a parked, undriven vehicle fades them out.</summary>
    void SkidSounds(bool driven)
    {
        if (_groundSounds.standardSkidSound is null) return;
        if (driven || KMh > 0.1f)
        {
            SkiddingSounds();
            return;
        }
        float dt = Time.DeltaTime;
        if (skiddingSoundAUD is { } skid)
        {
            skid.Volume = MathX.Lerp(skid.Volume, 0f, dt * 7f);
            if (skid.Volume < 0.3f) skid.Stop();
        }
        for (int i = 0; i < groundSoundsAUDSkid.Length; i++)
        {
            if (groundSoundsAUDSkid[i] is not { } slide) continue;
            slide.Volume = MathX.Lerp(slide.Volume, 0f, dt * 5f);
            if (slide.Volume < 0.6f) slide.Stop();
        }
    }

    /// <summary>The engine loop: volume follows the pedal, pitch follows the engine's target pitch.</summary>
    void EngineSound()
    {
        var s = _sounds;
        if (s.engineSound is null || engineSoundAUD is not { } engine) return;
        float dt = Time.DeltaTime;
        if (theEngineIsRunning)
        {
            engine.Volume = MathX.Lerp(engine.Volume, MathX.Clamp(MathF.Abs(verticalInput), 0.35f, 1f) * s.volumeOfTheEngineSound, dt * 5f);
            float rate;
            if (handBrakeTrue || currentGear == 0) rate = 5f;
            else
            {
                var minGears = _vehicleTorque.minVelocityGears;
                int index = currentGear == -1 ? 0 : currentGear - 1;
                // A gear beyond the table (a short table in the scene) takes its last entry rather than fault.
                float gearMin = minGears is { Length: > 0 } ? _vehicleTorque.speedOfGear * minGears[Math.Clamp(index, 0, minGears.Length - 1)] : 0f;
                if (KMh < gearMin) speedLerpSound = 1f;
                else if (speedLerpSound < 4.9f) speedLerpSound = MathX.Lerp(speedLerpSound, 5f, 2f * dt);
                rate = speedLerpSound;
            }
            // The loop aims between idle and top pitch; VehicleRPMFunction moves the engine's pitch on from the same bound.
            engine.Pitch = MathX.Lerp(engine.Pitch, MathX.Clamp(pitchAUDforRPM, 0.85f, s.speedOfEngineSound), dt * rate);
        }
        else if (enableEngineSound)
        {
            // Cranking: the starter clip speaks for the engine when there is one.
            engine.Volume = s.engineStartSound is not null ? 0f : s.volumeOfTheEngineSound;
            engine.Pitch = MathX.Lerp(engine.Pitch, 0.7f, dt);
        }
        else
        {
            engine.Volume = MathX.Lerp(engine.Volume, 0f, dt);
            engine.Pitch = MathX.Lerp(engine.Pitch, 0f, dt);
        }
    }

    /// <summary>What only a driver sets off: horn, nitro burst, hand-brake pull and reverse siren.</summary>
    void DriverSounds()
    {
        var s = _sounds;
        // The clip ends in the mix the same frame its timer is due; until the timer has ended the request,
        // an ended clip is not a reason to honk a second time.
        if (s.hornSound is { } horn && hornIsOn && !hornTimerRunning && hornSoundAUD is { IsPlaying: false } hornSource)
        {
            hornSource.PlayOneShot(horn);
            hornTimerRunning = true;
            StartSequence(TimeHornSound());
        }
        if (s.nitroStartSound is { } nitro)
        {
            if (_additionalFeatures.nitroIsTrueVar && !nitroSoundWasPlayed)
            {
                nitroSoundWasPlayed = true;
                nitroSoundAUD?.PlayOneShot(nitro);
            }
            if (!_additionalFeatures.nitroIsTrueVar) nitroSoundWasPlayed = false;
        }
        if (s.handBrakeSound is { } handBrake)
        {
            if (handBrakeSoundAUD is { IsPlaying: false } pull && handBrakeTrue && !handBrakeSoundWasPlayed)
            {
                handBrakeSoundWasPlayed = true;
                pull.PlayOneShot(handBrake);
            }
            if (!handBrakeTrue) handBrakeSoundWasPlayed = false;
        }
        if (s.reverseSirenSound is not null && sirenSoundAUD is { } siren)
        {
            if (currentGear != -1) siren.Stop();
            else if (!siren.IsPlaying) siren.Play();
        }
    }

    /// <summary>Wind above 15 m/s, louder with speed.</summary>
    void WindSound()
    {
        if (_sounds.windSound is null || windSoundAUD is not { } windSource) return;
        float speed = orvik_Rigidbody is null ? 0f : orvik_Rigidbody.Velocity.Length();
        windSource.Volume = MathX.Clamp(speed * _sounds.sensibilityWindSound - 0.3f, 0f, 3f);
        if (speed > 15f)
        {
            if (!windSource.IsPlaying && !windLoop) windSource.Play();
            windLoop = true;
        }
        else
        {
            // Only this starts the wind, and only with the loop flag raised: without it there is nothing to stop.
            if (windLoop) windSource.Stop();
            windLoop = false;
        }
    }

    /// <summary>A wheel that jumps in height within a frame knocks.</summary>
    void WheelBumpSounds()
    {
        if (_sounds.wheelImpactSound is not { } bump) return;
        if (!BumpsInEarshot(bump))
        {
            bumpHeightsStale = true;
            return;
        }
        // Set-up took the heights before any physics step: the wheels still hung where the model put them. The
        // first frame on the ground is where they really are, not a knock (every car of a scene would knock).
        // Back in earshot, likewise: the heights kept are from when the car went out of it.
        EnsureWheelPoses();
        AudioClip? knock = wheelHeightsOnGround && !bumpHeightsStale ? bump : null;
        bumpHeightsStale = false;
        if (groundedWheels > 0) wheelHeightsOnGround = true;
        var w = _wheels;
        WheelBump(w.rightFrontWheel, ref lastRightFrontPositionY, sensImpactFR, knock);
        WheelBump(w.leftFrontWheel, ref lastLeftFrontPositionY, sensImpactFL, knock);
        WheelBump(w.rightRearWheel, ref lastRightRearPositionY, sensImpactRR, knock);
        WheelBump(w.leftRearWheel, ref lastLeftRearPositionY, sensImpactRL, knock);
        int extra = Math.Min(ExtraWheelCount, Math.Min(lastPositionYExtraWheels.Length, sensImpactExtraWheels.Length));
        for (int i = 0; i < extra; i++)
            WheelBump(w.extraWheels[i], ref lastPositionYExtraWheels[i], sensImpactExtraWheels[i], knock);
    }

    // How fast a car and the listener may close in on each other, for how far a knock can travel while it plays.
    const float ClosingSpeed = 120f;
    bool bumpHeightsStale;

    /// <summary>
    /// Whether a knock started now could be heard before it ends: beyond its source's reach (plus a frame of motion
    /// and what the car and the listener may close in while the clip plays) it is silent to its end, and the
    /// wheels' heights are not worked out at all.
    /// </summary>
    bool BumpsInEarshot(AudioClip bump)
    {
        if (beatsOnWheelSoundAUD is not { } source) return true;
        float reach = Reach(source, 0f);
        if (float.IsPositiveInfinity(reach)) return true;
        audioSystem ??= AudioSystem.Of(Scene);
        float margin = EarshotMargin + bump.Length * ClosingSpeed;
        return Vector3.Distance(audioSystem.Mixer.Listener.Position, Transform.Position) <= reach + margin;
    }

    /// <summary>Blinker ticking while a blinker is on.</summary>
    void BlinkerSound()
    {
        if (_sounds.blinkingSound is null || flashingSoundAUD is not { } tick) return;
        if (rightBlinkersOn || leftBlinkersOn)
        {
            if (!tick.IsPlaying && !loopBlinkersOn) tick.Play();
            loopBlinkersOn = true;
        }
        else
        {
            // Only this starts the ticking, and only with the loop flag raised: without it there is nothing to stop.
            if (loopBlinkersOn) tick.Stop();
            loopBlinkersOn = false;
        }
    }

    void WheelBump(WheelClass wheel, ref float lastHeight, float threshold, AudioClip? clip)
    {
        // The pose the frame read for the wheel, in the vehicle's own space.
        float h = wheel?.wheelCollider is null ? 0f : Transform.InverseTransformPoint(wheel.wheelWorldPosition).Y;
        if (clip is not null && MathF.Abs(lastHeight - h) > threshold) beatsOnWheelSoundAUD?.PlayOneShot(clip);
        lastHeight = h;
    }

    bool KnownGroundDetectionMode => _groundDetection is >= GroundDetectionMode.Tag and <= GroundDetectionMode.All;

    /// <summary>Starts the rolling sound of every ground a wheel stands on and stops those no wheel is on.</summary>
    void GroundSoundsEmitter(WheelCollider[] wheelColliders)
    {
        var entries = _groundSounds.groundSounds;
        int n = Math.Min(entries.Length, Math.Min(wheelEmitterSoundX.Length, groundSoundsAUD.Length));
        Array.Clear(wheelEmitterSoundX);
        Array.Clear(wheelBlockSoundX);
        bool known = KnownGroundDetectionMode;

        for (int k = 0; k < wheelColliders.Length; k++)
        {
            bool onGround = wheelColliders[k].GetGroundHit(out tempWheelHit);
            int dominant = DominantNotRead;
            for (int j = 0; j < n; j++)
            {
                var entry = entries[j];
                if (entry?.groundSound is not { } roll || !known) continue;
                if (onGround && GroundMatches(in tempWheelHit, entry.groundTag, entry.physicMaterial, entry.terrainTextureIndices, ref dominant))
                {
                    wheelEmitterSoundX[j]++;
                    if (groundSoundsAUD[j] is { IsPlaying: false } source)
                    {
                        source.Clip = roll;
                        source.Play();
                    }
                }
                else wheelBlockSoundX[j]++;
            }
        }

        float speed = orvik_Rigidbody is null ? 0f : orvik_Rigidbody.Velocity.Length();
        for (int j = 0; j < n; j++)
        {
            if (groundSoundsAUD[j] is not { } source) continue;
            if ((wheelBlockSoundX[j] > 0 && wheelEmitterSoundX[j] == 0) || speed < 2f) source.Stop();
        }
    }

    /// <summary>Finds how hard the grounded wheels slide, spin or lock and sets the skid sounds from it.</summary>
    void SkiddingSounds()
    {
        forwardTempSKid = false;
        forwardHandBrakeSKid = false;
        float sensitivity = _skidMarks.sensibility;
        float sens1 = 75f / sensitivity;
        float sens3 = MathX.Clamp(sensitivity, 1f, 3f) * 20f;
        float largestForward = 0f, largestSideways = 0f;

        var w = _wheels;
        if (wheelFDIsGrounded) ReadWheelSkid(w.rightFrontWheel, sens1, sens3, ref largestForward, ref largestSideways);
        if (wheelFEIsGrounded) ReadWheelSkid(w.leftFrontWheel, sens1, sens3, ref largestForward, ref largestSideways);
        if (wheelTDIsGrounded) ReadWheelSkid(w.rightRearWheel, sens1, sens3, ref largestForward, ref largestSideways);
        if (wheelTEIsGrounded) ReadWheelSkid(w.leftRearWheel, sens1, sens3, ref largestForward, ref largestSideways);
        var extra = w.extraWheels;
        for (int i = 0; i < extra.Length; i++)
            if (extra[i].wheelCollider is { IsGrounded: true })
                ReadWheelSkid(extra[i], sens1, sens3, ref largestForward, ref largestSideways);

        float slip = MathF.Max(largestForward, largestSideways);
        bool skidding = forwardTempSKid || slip > 1f / sensitivity;
        if (forwardHandBrakeSKid) slip = 0.8f;

        bool allOnGrounds = GroundSoundsEmitterSkid(wheelColliderList, slip, skidding);

        float dt = Time.DeltaTime;
        float full = _groundSounds.standardSkidVolume;
        if (skiddingSoundAUD is { } skid)
        {
            if (!skidding || allOnGrounds)
            {
                skid.Volume = MathX.Lerp(skid.Volume, 0f, dt * 7f);
                if (skid.Volume < 0.3f) skid.Stop();
            }
            else
            {
                skid.Volume = MathX.Lerp(skid.Volume, slip * full, dt * 7f);
                if (forwardTempSKid && skid.Volume < full * 0.3f) skid.Volume = MathX.Lerp(skid.Volume, full * 0.3f, dt * 7f);
                if (!skid.IsPlaying) skid.Play();
            }
        }

        if (groundedWheels == 0)
        {
            if (skiddingSoundAUD is { } silent)
            {
                silent.Volume = 0f;
                silent.Stop();
            }
            for (int i = 0; i < groundSoundsAUDSkid.Length; i++)
            {
                if (groundSoundsAUDSkid[i] is not { } slide) continue;
                slide.Volume = 0f;
                slide.Stop();
            }
        }
    }

    void ReadWheelSkid(WheelClass wheel, float sens1, float sens3, ref float largestForward, ref float largestSideways)
    {
        if (wheel.wheelCollider is not { } wc) return;
        wc.GetGroundHit(out tempWheelHit);
        wheel.sidewaysSkid = MathF.Abs(tempWheelHit.SidewaysSlip);
        wheel.forwardSkid = MathF.Abs(tempWheelHit.ForwardSlip * _skidMarks.forwordSensibility);
        CheckSKidForward(wheel.wheelColliderRPM, sens1, wheel.forwardSkid, sens3);
        if (wheel.forwardSkid > largestForward) largestForward = wheel.forwardSkid;
        if (wheel.sidewaysSkid > largestSideways) largestSideways = wheel.sidewaysSkid;
    }

    /// <summary>Sets the frame's skid flags for a wheel turning too slowly at speed, spinning at low speed, or blocked.</summary>
    void CheckSKidForward(float wheelRPM, float sens1, float forwardSKid, float sens3)
    {
        double sensitivity = _skidMarks.sensibility;
        if (KMh > sens1 && sensitivity * 0.3333333 > wheelRPM) forwardTempSKid = true;
        if (KMh < sens3 && sensitivity * 0.8333333 < forwardSKid)
        {
            forwardTempSKid = true;
            forwardHandBrakeSKid = true;
        }
        if (MathF.Abs(wheelRPM) < 1.75f / averageWheelRadius && KMh > 5f)
        {
            forwardTempSKid = true;
            forwardHandBrakeSKid = true;
        }
    }

    /// <summary>
    /// Plays the skid sound of the ground under each skidding wheel and fades the others; true when every grounded
    /// wheel stands on a ground with its own entry (so the standard skid keeps quiet).
    /// </summary>
    bool GroundSoundsEmitterSkid(WheelCollider[] wheelColliders, float slipForVolume, bool skidIsTrue)
    {
        var entries = _groundSounds.groundSounds;
        int n = Math.Min(entries.Length, Math.Min(wheelEmitterSoundXSkid.Length, groundSoundsAUDSkid.Length));
        Array.Clear(wheelEmitterSoundXSkid);
        Array.Clear(wheelBlockSoundXSkid);
        int grounded = 0, matched = 0;
        float dt = Time.DeltaTime;
        float sensitivity = _skidMarks.sensibility;
        bool known = KnownGroundDetectionMode;
        bool firstOnly = _groundDetection == GroundDetectionMode.All;

        for (int k = 0; k < wheelColliders.Length; k++)
        {
            var wc = wheelColliders[k];
            if (!wc.IsGrounded) continue;
            grounded++;
            wc.GetGroundHit(out tempWheelHit);
            float d = MathF.Abs(tempWheelHit.SidewaysSlip);
            float forward = MathF.Abs(tempWheelHit.ForwardSlip * _skidMarks.forwordSensibility);
            if (forward > d) d = forward;
            bool skids = d > 1f / sensitivity || skidIsTrue;
            if (!known) continue;

            bool wheelCounted = false;
            int dominant = DominantNotRead;
            for (int j = 0; j < n; j++)
            {
                var entry = entries[j];
                bool match = entry is not null && GroundMatches(in tempWheelHit, entry.groundTag, entry.physicMaterial, entry.terrainTextureIndices, ref dominant);
                if (!match || (firstOnly && wheelCounted))
                {
                    wheelBlockSoundXSkid[j]++;
                    continue;
                }
                wheelCounted = true;
                matched++;
                if (!skids)
                {
                    wheelBlockSoundXSkid[j]++;
                    continue;
                }
                var source = groundSoundsAUDSkid[j];
                if (source is not null) source.Volume = MathX.Lerp(source.Volume, entry!.volumeSkid * slipForVolume, dt * 5f);
                if (entry!.skiddingSound is { } slide)
                {
                    wheelEmitterSoundXSkid[j]++;
                    if (source is { IsPlaying: false })
                    {
                        source.Clip = slide;
                        source.Play();
                    }
                }
                else if (firstOnly) wheelBlockSoundXSkid[j]++;
            }
        }

        for (int j = 0; j < n; j++)
        {
            if (groundSoundsAUDSkid[j] is not { } source) continue;
            if (wheelBlockSoundXSkid[j] > 0 && wheelEmitterSoundXSkid[j] == 0)
            {
                source.Volume = MathX.Lerp(source.Volume, 0f, dt * 5f);
                if (source.Volume < 0.6f) source.Stop();
            }
        }
        return matched >= grounded;
    }

    /// <summary>The horn request ends with the horn clip; a timed sequence.</summary>
    IEnumerator TimeHornSound()
    {
        yield return Wait.ForSeconds(hornSoundAUD?.Clip?.Length ?? 0f);
        hornIsOn = false;
        hornTimerRunning = false;
    }

    /// <summary>A collision thump, a clip picked at random each time.</summary>
    void PlayCollisionSound()
    {
        var clips = _sounds.collisionSounds;
        if (clips is not { Length: > 0 } || beatsSoundAUD is not { } source) return;
        if (clips[soundRandom.Next(clips.Length)] is not { } clip) return;
        source.Clip = clip;
        source.PlayOneShot(clip);
    }

    public sealed class VehicleSoundsClass
    {
        public float speedOfEngineSound = 3.5f;
        public float volumeOfTheEngineSound = 1f;
        public AudioClip? engineSound;
        public GameObject? engineSoundPosition;
        public AudioClip? engineStartSound;
        public AudioClip? blinkingSound;
        public AudioClip? hornSound;
        public AudioClip? reverseSirenSound;
        public AudioClip? handBrakeSound;
        public AudioClip? nitroStartSound;
        public AudioClip?[] collisionSounds = Array.Empty<AudioClip?>();
        public float volumeCollisionSounds = 0.5f;
        public AudioClip? wheelImpactSound;
        public float sensibilityWheelImpact = 0.175f;
        public float volumeWheelImpact = 0.25f;
        public AudioClip? windSound;
        public float sensibilityWindSound = 0.007f;
        public AudioClip? airBrakeSound;
        public float volumeAirBrakeSound = 0.75f;
    }

    public sealed class VehicleGroundSoundsClass
    {
        public AudioClip? standardSkidSound;
        public float standardSkidVolume = 0.9f;
        public GroundSoundsClass[] groundSounds = Array.Empty<GroundSoundsClass>();
    }

    public sealed class GroundSoundsClass
    {
        public string? name;
        public AudioClip? skiddingSound;
        public float volumeSkid = 0.8f;
        public AudioClip? groundSound;
        public float volumeSound = 0.15f;
        public string? groundTag;
        public PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
    }
}
