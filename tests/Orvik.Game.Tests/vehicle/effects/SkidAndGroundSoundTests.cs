// Tyres and grounds: the squeal of locked or sliding wheels, the ground's own skid sound where it has one, the
// rolling sound of every ground under the wheels, and silence when the wheels leave the ground or the car stops.
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;
using GroundSounds = Orvik.Game.OrvikVehicleController.GroundSoundsClass;
using Mode = Orvik.Game.OrvikVehicleController.GroundDetectionMode;

namespace Orvik.Game.Tests;

public class SkidAndGroundSoundTests
{
    static readonly PhysicsMaterial Gravel = new("Gravel");

    /// <summary>A car on a floor tagged "Gravel" with the gravel material, with these ground entries.</summary>
    static SoundRig OnGravel(Mode mode, params GroundSounds[] grounds)
    {
        var rig = new SoundRig(v =>
        {
            v._groundSounds.standardSkidSound = SoundRig.Tone("skid", 1f, 900f);
            v._groundSounds.groundSounds = grounds;
            v._groundDetection = mode;
        });
        rig.Rig.Floor.GameObject.Tag = "Gravel";
        rig.Rig.Floor.SharedMaterial = Gravel;
        return rig;
    }

    static GroundSounds ByTag(string tag, bool roll = true, bool skid = true) => new()
    {
        groundTag = tag,
        groundSound = roll ? SoundRig.Tone("roll-" + tag, 1f) : null,
        skiddingSound = skid ? SoundRig.Tone("slide-" + tag, 1f) : null,
    };

    static GroundSounds ByMaterial(PhysicsMaterial m) => new()
    {
        physicMaterial = m,
        groundSound = SoundRig.Tone("roll-m", 1f),
        skiddingSound = SoundRig.Tone("slide-m", 1f),
    };

    /// <summary>Sliding on locked wheels at this speed.</summary>
    static void LockedAt(SoundRig rig, float kmh)
    {
        rig.V.handBrakeTrue = true;
        rig.Rig.Drive(kmh);
        rig.Rig.SpinWheels(0f);
    }

    [Fact]
    public void Locked_wheels_at_speed_squeal_and_a_rolling_car_is_quiet()
    {
        var rig = OnGravel(Mode.All);
        var skid = rig.V.SkidSource!;
        rig.Seconds(1f, () => rig.Rig.Drive(40f));
        Assert.False(skid.IsPlaying);

        rig.Seconds(1f, () => LockedAt(rig, 40f));
        Assert.True(rig.V.forwardTempSKid && rig.V.forwardHandBrakeSKid);
        Assert.True(skid.IsPlaying);
        // A blocked wheel counts as slip 0.8: the squeal settles at 0.8 x 0.9.
        Assert.Equal(0.72f, skid.Volume, 2);

        rig.Seconds(1f, () => { rig.V.handBrakeTrue = false; rig.Rig.Drive(40f); });
        Assert.False(skid.IsPlaying);
    }

    [Fact]
    public void All_wheels_in_the_air_silence_every_skid_in_the_same_frame()
    {
        var rig = OnGravel(Mode.Tag, ByTag("Sand"));
        rig.Seconds(1f, () => LockedAt(rig, 40f));
        Assert.True(rig.V.SkidSource!.IsPlaying);
        rig.Rig.Ground(false);
        rig.Frames(1, () => LockedAt(rig, 40f));
        Assert.Equal(0, rig.V.GroundedWheels);
        Assert.Equal((0f, false), (rig.V.SkidSource.Volume, rig.V.SkidSource.IsPlaying));
        Assert.Equal(0f, rig.V.groundSoundsAUDSkid[0]!.Volume);
    }

    [Theory]
    // mode, entries matching the floor, which per-ground skid sources sound
    [InlineData(Mode.All, new[] { true, false, true }, new[] { true, false, false })]
    [InlineData(Mode.Tag, new[] { true, false, true }, new[] { true, false, true })]
    [InlineData(Mode.PhysicMaterial, new[] { false, false, false }, new[] { false, false, false })]
    public void On_a_ground_with_its_own_skid_sound_that_sound_replaces_the_squeal(Mode mode, bool[] byTag, bool[] sounding)
    {
        // Entries 0 and 2 name the floor's tag; entry 1 another ground.
        var rig = OnGravel(mode, ByTag(byTag[0] ? "Gravel" : "Other"), ByTag("Sand"), ByTag(byTag[2] ? "Gravel" : "Other"));
        rig.Seconds(1f, () => LockedAt(rig, 40f));
        Assert.Equal(sounding, rig.V.groundSoundsAUDSkid.Select(s => s!.IsPlaying));
        bool ownGround = sounding.Any(x => x);
        Assert.Equal(!ownGround, rig.V.SkidSource!.IsPlaying);
        if (ownGround) Assert.Equal(0.8f * 0.8f, rig.V.groundSoundsAUDSkid[0]!.Volume, 2);
    }

    [Fact]
    public void A_ground_entry_without_clips_still_keeps_the_squeal_quiet_on_its_ground()
    {
        var rig = OnGravel(Mode.Tag, ByTag("Gravel", roll: false, skid: false));
        rig.Seconds(1f, () => LockedAt(rig, 40f));
        Assert.False(rig.V.SkidSource!.IsPlaying);
        Assert.Null(rig.V.groundSoundsAUDSkid[0]);
    }

    [Fact]
    public void Rolling_sounds_play_for_every_ground_a_wheel_is_on_and_stop_below_walking_pace()
    {
        var rig = OnGravel(Mode.All, ByTag("Gravel"), ByMaterial(Gravel), ByTag("Sand"));
        var roll = rig.V.groundSoundsAUD;
        rig.Seconds(0.5f, () => rig.Rig.Drive(20f));
        Assert.Equal(new[] { true, true, false }, roll.Select(s => s!.IsPlaying));
        Assert.Equal(4, rig.V.wheelEmitterSoundX[0]);
        Assert.Equal(4, rig.V.wheelBlockSoundX[2]);

        // 6 km/h is 1.7 m/s: below 2 m/s every rolling sound stops.
        rig.Seconds(0.5f, () => rig.Rig.Drive(6f));
        Assert.All(roll, s => Assert.False(s!.IsPlaying));

        // Off the ground nothing rolls.
        rig.Rig.Ground(false);
        rig.Seconds(0.5f, () => rig.Rig.Drive(20f));
        Assert.All(roll, s => Assert.False(s!.IsPlaying));
    }

    [Fact]
    public void A_parked_car_nobody_drives_makes_no_ground_or_skid_sound()
    {
        var rig = OnGravel(Mode.All, ByTag("Gravel"));
        rig.V.ExitTheVehicle();
        rig.Seconds(1f);
        Assert.False(rig.V.groundSoundsAUD[0]!.IsPlaying);
        Assert.False(rig.V.SkidSource!.IsPlaying);
    }

    [Fact]
    public void An_unknown_detection_mode_counts_no_wheel_on_any_ground()
    {
        var rig = OnGravel((Mode)7, ByTag("Gravel"));
        rig.Seconds(0.5f, () => LockedAt(rig, 40f));
        Assert.Equal((0, 0), (rig.V.wheelEmitterSoundX[0], rig.V.wheelBlockSoundX[0]));
        Assert.Equal((0, 0), (rig.V.wheelEmitterSoundXSkid[0], rig.V.wheelBlockSoundXSkid[0]));
        Assert.False(rig.V.groundSoundsAUD[0]!.IsPlaying);
        // No ground matched, so the standard squeal speaks.
        Assert.True(rig.V.SkidSource!.IsPlaying);
    }
}
