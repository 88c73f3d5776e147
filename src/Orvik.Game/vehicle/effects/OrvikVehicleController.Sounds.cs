// Vehicle sounds: engine, start, horn, blinkers, wind, siren, hand brake, nitro, bumps, collisions, skids and grounds.
using Orvik.Platform;
using Orvik.Platform.Audio;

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

    // The sources made at set-up; unset while the vehicle has no such clip.
    [RuntimeOnly] public AudioSource? engineSoundAUD;
    [RuntimeOnly] public AudioSource? engineStartSoundAUD;

    /// <summary>Builds the sound objects and sources, last step of the value set-up.</summary>
    void SetSoundsOnStart()
    {
        speedLerpSound = 5f;
    }

    /// <summary>The per-frame sound update.</summary>
    void VehicleSoundsFunction() { }

    public sealed class VehicleSoundsClass
    {
        public float speedOfEngineSound = 3.5f;
        public float volumeOfTheEngineSound = 1f;
        public AudioClip? engineSound;
        public AudioClip? engineStartSound;
    }

    public sealed class VehicleGroundSoundsClass
    {
        public float standardSkidVolume = 0.9f;
    }
}
