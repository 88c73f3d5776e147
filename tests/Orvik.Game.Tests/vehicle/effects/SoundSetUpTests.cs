// Set-up of the vehicle's sound sources: one per clip that is set, each with its own volume, loop and distances,
// all fully 3D without Doppler; none for clips left unset.
using Orvik.Platform.Audio;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks which audio sources the vehicle makes at set-up and with what settings. The clips are
/// assigned in the configure callback of SoundRig, before the vehicle is set up, since that is when
/// clips turn into child objects of "VehicleSounds". The tests then find the sources by object
/// name, or through the vehicle's own fields, and compare volume, loop, distances and position. The
/// same set-up also yields the bump thresholds of the wheels and moves the object that places the
/// engine sound.
/// </summary>
public class SoundSetUpTests
{
    /// <summary>
    /// Sets a clip for every source the table below expects. The volumes given here differ from one
    /// another, so a source that took its neighbour's setting would show; those not given, such as
    /// the hand brake's 0.6, are the vehicle's defaults.
    /// </summary>
    static void AllClips(OrvikVehicleController v)
    {
        var s = v._sounds;
        s.engineSound = SoundRig.Tone("engine", 1f, 40f);
        s.engineStartSound = SoundRig.Tone("start", 1f);
        s.blinkingSound = SoundRig.Tone("blink", 0.5f);
        s.hornSound = SoundRig.Tone("horn", 0.6f);
        s.reverseSirenSound = SoundRig.Tone("siren", 1f);
        s.handBrakeSound = SoundRig.Tone("handbrake", 0.3f);
        s.nitroStartSound = SoundRig.Tone("nitro", 1f);
        s.airBrakeSound = SoundRig.Tone("air", 0.5f);
        s.wheelImpactSound = SoundRig.Tone("bump", 0.2f);
        s.windSound = SoundRig.Tone("wind", 1f);
        s.collisionSounds = new AudioClip?[] { SoundRig.Tone("crash", 0.4f) };
        s.volumeAirBrakeSound = 0.7f;
        s.volumeWheelImpact = 0.3f;
        s.volumeCollisionSounds = 0.45f;
        var g = v._groundSounds;
        g.standardSkidSound = SoundRig.Tone("skid", 1f);
        // Three cases in one list: both clips with their own volumes, a rolling clip alone at the
        // default 0.15, and an entry with nothing.
        g.groundSounds = new[]
        {
            new OrvikVehicleController.GroundSoundsClass { groundSound = SoundRig.Tone("roll0", 1f), volumeSound = 0.2f, skiddingSound = SoundRig.Tone("slide0", 1f), volumeSkid = 0.7f },
            new OrvikVehicleController.GroundSoundsClass { groundSound = SoundRig.Tone("roll1", 1f) },
            new OrvikVehicleController.GroundSoundsClass(),
        };
    }

    [Fact]
    public void Every_set_clip_gets_its_source_with_the_volume_loop_and_distances_of_its_kind()
    {
        // With nobody driving and the engine off, the one-shots and loops in the table stay
        // silent, so the values read are close to those of set-up.
        var rig = new SoundRig(AllClips, ControlState.isNull, engineOn: false);
        var cases = new (string name, float volume, bool loop, float min, float max)[]
        {
            ("Engine start sound", 1f, false, 4.5f, 250f),
            ("Blinking Sound", 1f, true, 4.5f, 500f),
            ("Sound of horn", 1f, false, 10f, 500f),
            ("Sound of siren", 1f, true, 5f, 100f),
            ("Sound of hand brake", 0.6f, false, 4.5f, 100f),
            ("Nitro sound", 1f, true, 4.5f, 50f),
            ("Sound of air brake", 0.7f, false, 5f, 200f),
            ("Sound of wheel beats", 0.3f, false, 5f, 100f),
            ("Sound of beats", 0.45f, false, 10f, 500f),
            ("GroundSounds0", 0.2f, true, 10f, 500f),
            // Made at 0.7, then faded by two frames of a vehicle nobody drives: lerp toward 0 by 0.02 x 5 each.
            ("GroundSoundsSkid0", 0.7f * 0.9f * 0.9f, true, 10f, 500f),
            ("GroundSounds1", 0.15f, true, 10f, 500f),
        };
        foreach (var (name, volume, loop, min, max) in cases)
        {
            var s = rig.Source(name);
            // Fails with the object's name before its settings are read; a plain null error would
            // not tell which row is missing.
            Assert.True(s is not null, name + " was not made");
            Assert.Equal(volume, s!.Volume, 4);
            Assert.Equal(loop, s.Loop);
            Assert.Equal((min, max), (s.MinDistance, s.MaxDistance));
            Assert.Equal((1f, 0f, AudioRolloffMode.Logarithmic), (s.SpatialBlend, s.DopplerLevel, s.RolloffMode));
            Assert.False(s.IsPlaying, name + " should wait for its moment");
        }

        // The engine loop runs from the start, silent until the engine runs; the skid loops so a long slide never gaps.
        var engine = rig.Source("Sound of engine")!;
        Assert.Same(rig.V.engineSoundAUD, engine);
        Assert.True(engine.IsPlaying && engine.Loop && engine.PlayOnAwake);
        Assert.Equal(0f, engine.Volume);
        Assert.True(rig.Source("Sound of skid")!.Loop);

        // An entry without clips gets no sources, and a skid clip is needed for a skid source.
        Assert.Null(rig.Source("GroundSounds2"));
        Assert.Null(rig.Source("GroundSoundsSkid1"));
        // The array keeps a null where an entry has no clip, so index i means the same ground in
        // the entries, the sources and the wheel counters.
        Assert.Equal(new[] { true, true, false }, rig.V.groundSoundsAUD.Select(s => s is not null));
        Assert.Equal(3, rig.V.wheelBlockSoundXSkid.Length);
    }

    [Fact]
    public void Unset_clips_make_no_sources_and_an_unset_first_collision_clip_means_no_collision_source()
    {
        // The second clip is set on purpose: the first one alone decides whether the collision
        // source is made.
        var rig = new SoundRig(v => v._sounds.collisionSounds = new AudioClip?[] { null, SoundRig.Tone("crash", 0.4f) });
        var holder = rig.V.Transform.Find("VehicleSounds");
        Assert.NotNull(holder);
        // The holder exists even when it has nothing to hold.
        Assert.Empty(holder!.Children);
        Assert.Null(rig.V.engineSoundAUD);
        Assert.Null(rig.V.CollisionSource);
    }

    /// <summary>
    /// Both expected values equal (0.25 - sensitivity) x 2.65 x radius: 0.075 x 2.65 x 0.4 = 0.0795
    /// and 0.2 x 2.65 x 0.35 = 0.1855.
    /// </summary>
    [Theory]
    [InlineData(0.175f, 0.4f, 0.0795f)]
    [InlineData(0.05f, 0.35f, 0.1855f)]
    public void A_wheels_bump_threshold_grows_with_its_size_and_shrinks_with_the_sensitivity(float sensitivity, float radius, float expected)
    {
        // One extra wheel is needed for sensImpactExtraWheels to have an entry 0, and it gets the
        // same threshold as the standard wheels here.
        var rig = new SoundRig(v => v._sounds.sensibilityWheelImpact = sensitivity, radius: radius, extraWheels: 1);
        Assert.Equal(expected, rig.V.sensImpactFR, 4);
        Assert.Equal(expected, rig.V.sensImpactRL, 4);
        Assert.Equal(expected, rig.V.sensImpactExtraWheels[0], 4);
    }

    [Fact]
    public void The_engine_sound_sits_at_its_placed_object_which_moves_under_the_sounds()
    {
        // Created inside the callback, because it needs the vehicle's scene, and kept here so the
        // test can look at it after set-up.
        Orvik.Platform.GameObject? place = null;
        var rig = new SoundRig(v =>
        {
            v._sounds.engineSound = SoundRig.Tone("engine", 1f, 40f);
            place = v.Scene.CreateObject("EngineBay", v.GameObject);
            place.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.6f, 1.7f);
            v._sounds.engineSoundPosition = place;
        });
        var holder = rig.V.Transform.Find("VehicleSounds")!;
        // Set-up changes the parent from the car to the sounds' holder.
        Assert.Same(holder, place!.Transform.Parent);
        var engine = rig.V.engineSoundAUD!;
        Assert.True(System.Numerics.Vector3.Distance(place.Transform.Position, engine.Transform.Position) < 1e-4f);
        // The new parent must not shift the engine sound: it still sits at (0, 0.6, 1.7) as seen
        // from the car.
        Assert.True(System.Numerics.Vector3.Distance(rig.V.Transform.TransformPoint(new System.Numerics.Vector3(0, 0.6f, 1.7f)), engine.Transform.Position) < 1e-3f);
    }
}
