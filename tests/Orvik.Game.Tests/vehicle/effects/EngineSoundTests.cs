// The engine loop as the driver hears it: louder with the pedal, its pitch following the engine's target pitch,
// quick to follow when revving free and slow below the gear's speed band; silent while cranking on a starter clip.
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

public class EngineSoundTests
{
    static void Engine(OrvikVehicleController v)
    {
        v._sounds.engineSound = SoundRig.Tone("engine", 1f, 40f);
        v._sounds.volumeOfTheEngineSound = 0.8f;
    }

    [Theory]
    // pedal, volume (0.35 .. 1 of the engine volume 0.8), free-revving pitch u x 3.5 x 0.8 + 0.85
    [InlineData(0f, 0.28f, 0.85f)]
    [InlineData(0.2f, 0.28f, 1.41f)]
    [InlineData(0.5f, 0.4f, 2.25f)]
    [InlineData(-0.7f, 0.56f, 2.81f)]
    public void Revving_on_the_hand_brake_the_volume_follows_the_pedal_and_the_pitch_the_engine(float pedal, float volume, float pitch)
    {
        var rig = new SoundRig(Engine);
        rig.V.handBrakeTrue = true;
        rig.Seconds(4f, () => rig.V.verticalInput = pedal);
        var engine = rig.V.engineSoundAUD!;
        Assert.Equal(volume, engine.Volume, 2);
        Assert.Equal(pitch, rig.V.pitchAUDforRPM, 2);
        Assert.Equal(pitch, engine.Pitch, 2);
    }

    [Theory]
    // Rolling in first gear (top 1.3 x 45 = 58.5 km/h): pitch = speed / top x 3.5, never below 0.85.
    [InlineData(10f, 0.85f)]
    [InlineData(20f, 1.197f)]
    [InlineData(40f, 2.393f)]
    public void Rolling_in_gear_the_pitch_rises_with_speed(float kmh, float pitch)
    {
        var rig = new SoundRig(Engine);
        rig.Seconds(4f, () =>
        {
            rig.V.verticalInput = 0.3f;
            rig.Rig.Drive(kmh);
        });
        Assert.Equal(1, rig.V.currentGear);
        Assert.Equal(pitch, rig.V.engineSoundAUD!.Pitch, 1);
    }

    [Fact]
    public void Below_the_gears_speed_band_the_pitch_follows_slowly_then_speeds_up_again()
    {
        var rig = new SoundRig(v =>
        {
            Engine(v);
            v.automaticGears = false;
        });
        void InSecond(float kmh)
        {
            rig.V.currentGear = 2;
            rig.V.verticalInput = 0.3f;
            rig.Rig.Drive(kmh);
        }
        // Second gear starts at 1.3 x 15 = 19.5 km/h.
        rig.Seconds(0.5f, () => InSecond(15f));
        Assert.Equal(1f, rig.V.speedLerpSound);
        rig.Seconds(0.2f, () => InSecond(30f));
        Assert.InRange(rig.V.speedLerpSound, 1.1f, 4.9f);
        rig.Seconds(3f, () => InSecond(30f));
        Assert.InRange(rig.V.speedLerpSound, 4.9f, 5f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.8f)]
    public void Cranking_the_engine_is_silent_over_a_starter_clip_and_at_full_volume_without(bool starterClip, float volume)
    {
        var rig = new SoundRig(v =>
        {
            Engine(v);
            if (starterClip) v._sounds.engineStartSound = SoundRig.Tone("start", 1f);
        }, engineOn: false);
        rig.V.engineSoundAUD!.Pitch = 1.5f;
        rig.Seconds(1f, () => rig.V.enableEngineSound = true);
        Assert.Equal(volume, rig.V.engineSoundAUD.Volume, 3);
        Assert.Equal(0.7f, rig.V.pitchAUDforRPM);
        // lerp toward 0.7 by the frame time each frame: 1.5 -> 0.7 + 0.8 x 0.98^50
        Assert.Equal(0.7f + 0.8f * MathF.Pow(0.98f, 50), rig.V.engineSoundAUD.Pitch, 3);
    }

    [Fact]
    public void A_stopped_engine_fades_out()
    {
        var rig = new SoundRig(Engine, ControlState.isPlayer);
        rig.Seconds(2f, () => rig.V.verticalInput = 1f);
        float loud = rig.V.engineSoundAUD!.Volume;
        rig.V.theEngineIsRunning = false;
        rig.V.verticalInput = 0f;
        rig.V._vehicleSettings.turnOnWhenAccelerating = false;
        rig.Seconds(3f);
        Assert.True(loud > 0.7f, $"running at full throttle the engine sounds at {loud}");
        Assert.InRange(rig.V.engineSoundAUD.Volume, 0f, loud * 0.06f);
    }
}
