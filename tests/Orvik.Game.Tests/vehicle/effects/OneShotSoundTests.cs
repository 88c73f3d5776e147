// Sounds a driver sets off: horn, hand brake, nitro, air-brake release, reverse beeper and blinkers; wind above a
// speed; knocks of single wheels; collision thumps. Each plays once per cause, not once per frame.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

/// <summary>
/// Sets the vehicle's controls or its motion by hand, runs frames and checks through IsPlaying when
/// each sound source starts and stops. Most tests build a SoundRig whose callback assigns a tone of
/// known length, so a stretch longer than the tone tells a single play from a repeated or looping
/// one. Inputs that have to hold over a stretch go in as a callback to Seconds or Frames. The last
/// test loads a whole scene instead and counts the thumps of a car running into a wall.
/// </summary>
public class OneShotSoundTests
{
    [Fact]
    public void The_horn_sounds_for_its_clip_then_the_request_ends_and_a_new_press_sounds_again()
    {
        // The clip lasts 0.6 s: the check at about 0.5 s falls inside it, the one at about 0.7 s
        // just after. A second honk started at the clip's end would still be playing then.
        var rig = new SoundRig(v => v._sounds.hornSound = SoundRig.Tone("horn", 0.6f));
        var horn = rig.V.HornSource!;
        rig.V.hornIsOn = true;
        rig.Frames(1);
        Assert.True(horn.IsPlaying);
        rig.Seconds(0.5f);
        Assert.True(rig.V.hornIsOn && horn.IsPlaying);
        // Through the frame where the clip ends and its timer is due together: one honk, not two.
        rig.Seconds(0.2f);
        Assert.False(rig.V.hornIsOn);
        Assert.False(horn.IsPlaying);
        // The test never clears the request itself; the controller did, so setting it again counts
        // as a new press.
        rig.V.hornIsOn = true;
        rig.Frames(1);
        Assert.True(horn.IsPlaying);
    }

    [Fact]
    public void The_hand_brake_clicks_once_per_pull()
    {
        var rig = new SoundRig(v => v._sounds.handBrakeSound = SoundRig.Tone("ratchet", 0.3f));
        var click = rig.Source("Sound of hand brake")!;
        // Starts released, so that the next change is a real pull, whatever state the rig begins
        // in.
        rig.V.handBrakeTrue = false;
        rig.Frames(2);
        rig.V.handBrakeTrue = true;
        rig.Frames(1);
        Assert.True(click.IsPlaying);
        rig.Seconds(1f);
        Assert.False(click.IsPlaying); // held: no second click
        // One frame with the brake off is enough to arm the next click; without it the brake would
        // simply count as still held.
        rig.V.handBrakeTrue = false;
        rig.Frames(1);
        rig.V.handBrakeTrue = true;
        rig.Frames(1);
        Assert.True(click.IsPlaying);
    }

    [Fact]
    public void Nitro_hisses_once_when_it_starts()
    {
        var rig = new SoundRig(v => v._sounds.nitroStartSound = SoundRig.Tone("nitro", 0.5f));
        var hiss = rig.Source("Nitro sound")!;
        // The flag is set again by the callback while the frames run. After 0.2 s the 0.5 s clip
        // is still sounding; after another second it is over, and only a repeat could be heard.
        rig.Seconds(0.2f, () => rig.V._additionalFeatures.nitroIsTrueVar = true);
        Assert.True(hiss.IsPlaying && rig.V.nitroSoundWasPlayed);
        rig.Seconds(1f, () => rig.V._additionalFeatures.nitroIsTrueVar = true);
        Assert.False(hiss.IsPlaying); // still on, but heard once
        // Switching nitro off clears nitroSoundWasPlayed, which is what lets the next start hiss
        // again.
        rig.Frames(1, () => rig.V._additionalFeatures.nitroIsTrueVar = false);
        Assert.False(rig.V.nitroSoundWasPlayed);
        rig.Frames(1, () => rig.V._additionalFeatures.nitroIsTrueVar = true);
        Assert.True(hiss.IsPlaying);
    }

    /// <summary>
    /// Works in two steps: a hard brake sets boolTimeAirBrake without a sound, and letting go plays
    /// the clip and clears the flag. Clearing it is what keeps the release from sounding in each
    /// later frame.
    /// </summary>
    [Fact]
    public void Letting_go_of_a_hard_brake_releases_the_air_brake_once()
    {
        var rig = new SoundRig(v => v._sounds.airBrakeSound = SoundRig.Tone("air", 0.3f));
        var air = rig.Source("Sound of air brake")!;
        // Rolling forward in first gear, brake fully down: the demand is 1.5.
        rig.Seconds(0.3f, () => { rig.V.verticalInput = -1f; rig.Rig.Drive(30f); });
        Assert.Equal(1, rig.V.currentGear);
        Assert.True(rig.V.boolTimeAirBrake);
        Assert.False(air.IsPlaying);
        rig.Frames(1, () => { rig.V.verticalInput = 0f; rig.Rig.Drive(30f); });
        Assert.True(air.IsPlaying);
        Assert.False(rig.V.boolTimeAirBrake);
        rig.Seconds(0.5f, () => { rig.V.verticalInput = -0.5f; rig.Rig.Drive(30f); });
        Assert.False(air.IsPlaying); // a light brake does not charge it
    }

    /// <summary>
    /// Rolling forward in first gear, a pedal of -0.9 gives a demand of 0.9, which passes 0.8,
    /// while -0.7 does not and +1 is plain throttle. When the wheels turn against the gear, a full
    /// +1 counts as braking.
    /// </summary>
    [Theory]
    // manual gearbox: gear, wheels turning forward (+) or back (-), pedal, whether the demand passes 0.8
    [InlineData(1, -1, 1f, true)]   // first gear rolling back: the pedal counts whichever way it is pressed
    [InlineData(-1, 1, 1f, true)]   // reverse rolling forward
    [InlineData(1, 1, 1f, false)]   // first gear rolling forward: only the brake side counts
    [InlineData(1, 1, -0.9f, true)]
    [InlineData(1, 1, -0.7f, false)]
    public void With_a_manual_gearbox_the_brake_demand_counts_the_pedal_against_the_rolling_direction(int gear, int rolling, float pedal, bool charged)
    {
        var rig = new SoundRig(v =>
        {
            v.automaticGears = false;
            v._sounds.airBrakeSound = SoundRig.Tone("air", 0.3f);
            v._vehicleSettings.engineDie = false;
        });
        rig.Seconds(0.2f, () =>
        {
            rig.V.currentGear = gear;
            rig.V.verticalInput = pedal;
            rig.Rig.Drive(rolling * 20f);
        });
        // Checks the set-up first: the wheels must really turn the way the case says, or the
        // result below would belong to another row.
        Assert.Equal(MathF.Sign(rolling), MathF.Sign(rig.V.MeanWheelRpm));
        Assert.Equal(charged, rig.V.boolTimeAirBrake);
    }

    [Fact]
    public void The_reverse_beeper_sounds_in_reverse_only_and_the_blinker_ticks_while_a_blinker_is_on()
    {
        var rig = new SoundRig(v =>
        {
            v.automaticGears = false;
            v._sounds.reverseSirenSound = SoundRig.Tone("beep", 0.5f);
            v._sounds.blinkingSound = SoundRig.Tone("tick", 0.3f);
        });
        var beep = rig.Source("Sound of siren")!;
        var tick = rig.Source("Blinking Sound")!;
        // Two seconds are four lengths of the 0.5 s clip, so a beeper that played only once would
        // be silent by now.
        rig.Seconds(2f, () => rig.V.currentGear = -1);
        Assert.True(beep.IsPlaying); // still going after four lengths of its clip
        rig.Frames(1, () => rig.V.currentGear = 1);
        Assert.False(beep.IsPlaying);

        Assert.False(tick.IsPlaying);
        // Longer than the 0.3 s tick, so this also shows that the sound goes on while the blinker
        // does, and the next frame that it stops at once.
        rig.Seconds(1f, () => rig.V.leftBlinkersOn = true);
        Assert.True(tick.IsPlaying && rig.V.loopBlinkersOn);
        rig.Frames(1, () => rig.V.leftBlinkersOn = false);
        Assert.False(tick.IsPlaying || rig.V.loopBlinkersOn);
    }

    /// <summary>
    /// At 14.5 m/s the volume is already 14.5 x 0.03 - 0.3 = 0.135, yet nothing plays: the speed
    /// limit decides that, not the volume. At 60 m/s the formula gives 1.5, which the source holds
    /// at 1.
    /// </summary>
    [Theory]
    // speed in m/s, playing, volume = clamp(speed x 0.03 - 0.3, 0, 3) (a source takes at most 1)
    [InlineData(14.5f, false, 0.135f)]
    [InlineData(20f, true, 0.3f)]
    [InlineData(60f, true, 1f)]
    public void Wind_blows_above_15_metres_a_second_louder_with_speed(float speed, bool playing, float volume)
    {
        var rig = new SoundRig(v =>
        {
            v._sounds.windSound = SoundRig.Tone("wind", 1f);
            v._sounds.sensibilityWindSound = 0.03f;
        });
        var wind = rig.V.WindSource!;
        rig.Seconds(1f, () => rig.Rig.Drive(speed * 3.6f));
        Assert.Equal(playing, wind.IsPlaying);
        // Compared to one decimal place only, so 0.135 is checked as 0.1.
        Assert.Equal(volume, wind.Volume, 1);
    }

    [Fact]
    public void A_wheel_that_jumps_within_a_frame_knocks_and_a_parked_car_does_not()
    {
        var rig = new SoundRig(v => v._sounds.wheelImpactSound = SoundRig.Tone("knock", 0.2f));
        var knock = rig.Source("Sound of wheel beats")!;
        // A second of standing still comes first: the car settles, and the silence after it shows
        // that resting wheels don't knock.
        rig.Seconds(1f);
        Assert.False(knock.IsPlaying);
        PhysicsKit.Lift(rig.Rig.Wheels[2], true);
        rig.Frames(1);
        Assert.True(knock.IsPlaying);
    }

    [Fact]
    public void Out_of_earshot_a_jumping_wheel_sets_off_no_knock_and_coming_near_is_no_knock_either()
    {
        var rig = new SoundRig(v => v._sounds.wheelImpactSound = SoundRig.Tone("knock", 0.2f));
        var knock = rig.Source("Sound of wheel beats")!;
        var ears = rig.Mixer.Listener;
        rig.Seconds(1f);
        // Past the knock's reach, a frame of motion and what a car and the listener may close in during the clip.
        var far = rig.V.Transform.Position + new Vector3(knock.MaxDistance + 20f + 0.2f * 120f + 5f, 0f, 0f);
        PhysicsKit.Lift(rig.Rig.Wheels[2], true);
        rig.Frames(1, () => ears.Position = far);
        Assert.False(knock.IsPlaying);

        // The wheel is still up when the listener returns. The jump it made unheard must not be
        // made good now, so the knock has to compare with the wheel's latest position, not with
        // one from before the listener left.
        var near = rig.V.Transform.Position;
        rig.Frames(2, () => ears.Position = near);
        Assert.False(knock.IsPlaying);
        // Dropping the wheel is a new jump, this time within earshot, and shows that the knock
        // works again after the silence.
        PhysicsKit.Lift(rig.Rig.Wheels[2], false);
        rig.Frames(1, () => ears.Position = near);
        Assert.True(knock.IsPlaying);
    }

    /// <summary>
    /// The crate covers the 2.5 m from x = 4 to x = 1.5 in about 0.3 s at 8 m/s, so 0.6 s leaves
    /// time for the hit. Without clips the same hit must pass quietly, with no collision source at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crate_thrown_into_the_car_thumps_at_the_collision_volume(bool clips)
    {
        var rig = new SoundRig(v =>
        {
            if (clips) v._sounds.collisionSounds = new AudioClip?[] { SoundRig.Tone("crash1", 0.4f), SoundRig.Tone("crash2", 0.4f) };
            v._sounds.volumeCollisionSounds = 0.45f;
        });
        var crate = rig.Rig.Scene.CreateObject("Crate");
        crate.Transform.Position = new Vector3(4f, 0.8f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 200;
        rig.Frames(1);
        body.Velocity = new Vector3(-8f, 0, 0);
        bool played = false;
        // Gathers over all the frames, so it doesn't matter in which one the thump begins.
        rig.Seconds(0.6f, () => played |= rig.V.CollisionSource?.IsPlaying == true);
        // Guards the case without clips, where a crate that missed the car would also give
        // silence.
        Assert.True(body.Position.X < 1.5f, $"the crate never reached the car: x = {body.Position.X}");
        Assert.Equal(clips, played);
        if (clips)
        {
            Assert.Equal(0.45f, rig.V.CollisionSource!.Volume);
            Assert.Contains(rig.V.CollisionSource.Clip!.Name, new[] { "crash1", "crash2" });
        }
        else Assert.Null(rig.V.CollisionSource);
    }

    [Fact]
    public void The_Sedan_driven_into_a_wall_in_Scene1_thumps_once()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2, 1f / 60f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sedan");
        var body = sedan.Body!;
        var start = new Vector3(0f, 0f, -300f);                         // on the straight
        body.Position = start with { Y = terrain.SampleHeight(start) + 0.1f };
        body.Rotation = Quaternion.Identity;
        // A 1 m high static wall across the road, 8 m ahead: higher than the body's bottom.
        var at = new Vector3(0f, 0f, start.Z + 8f);
        var wall = scene.CreateObject("Wall", at with { Y = terrain.SampleHeight(at) + 0.5f }, Quaternion.Identity);
        // Centred half a metre above the ground and 1 m high, the wall stands on the road; its
        // near face is at z = -292.5.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 1f);
        int plays = 0;
        bool was = false;
        for (int i = 0; i < 120; i++)
        {
            // The car is pushed at 30 km/h only until z = -296, then rolls on freely. Pushing on
            // against the wall would force new impacts and spoil the count. The vertical speed is
            // kept so that gravity still acts.
            if (body.Position.Z < at.Z - 4f) body.Velocity = new Vector3(0, body.Velocity.Y, 30f / 3.6f);
            runtime.RunFrame(1f / 60f);
            bool now = sedan.CollisionSource?.IsPlaying == true;
            // Counts changes from silent to playing, so a thump that lasts many frames counts
            // once.
            if (now && !was) plays++;
            was = now;
        }
        // The two position checks give the count its meaning: the car must have moved more than 3
        // m and stopped before the wall's near face.
        Assert.True(body.Position.Z < at.Z - 0.5f, $"the Sedan went through the wall: z = {body.Position.Z}");
        Assert.True(body.Position.Z > start.Z + 3f, $"the Sedan never reached the wall: z = {body.Position.Z}");
        Assert.Equal(1, plays);
    }
}
