// A car nobody can see or hear lays no skid marks and works out no ground sounds; what it laid stays, and near
// again it marks and sounds from then on.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

/// <summary>
/// Drives the Sedan of Scene1 over the dirt while the player, who carries camera and ears, stands
/// near or far, and checks when ground sounds and skid marks stop and resume. The nested Drive
/// places the car, forces its speed frame by frame and moves the player. Each test follows the same
/// order: near, to prove the effect is there at all, then away, then near again. Walk only moves
/// the player, so Roll has to follow before the result of the new distance can be read.
/// </summary>
public class UnseenCarEffectsTests
{
    sealed class Drive
    {
        public readonly Runtime Runtime = new() { RethrowComponentExceptions = true };
        public readonly Scene Scene;
        public readonly Terrain Terrain;
        public readonly OrvikVehicleController Sedan;
        public Vector3 Velocity;

        public Drive(Vector2 at, Vector3 velocity)
        {
            Scene = DriveScenes.Load(Runtime, "Scene1");
            Runtime.RunFrames(2, 1f / 60f);
            Terrain = Terrain.ActiveTerrain(Scene)!;
            Sedan = Scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sedan");
            var body = Sedan.Body!;
            // X and Z come from the wanted spot and Y from the terrain there, plus 0.1 so the body
            // does not start sunk into the ground.
            body.Position = new Vector3(at.X, Terrain.SampleHeight(new Vector3(at.X, 0, at.Y)) + 0.1f, at.Y);
            body.Rotation = Quaternion.Identity;
            Velocity = velocity;
            StandAt(0f);
        }

        /// <summary>The player on foot, with the camera and the ears, this far to the side of the car.</summary>
        public void StandAt(float away)
        {
            // The player is never closer than 12 m to the side, so Walk(150) means 162 m from the
            // car. The height is sampled at the new spot, since the ground there may differ from
            // that under the car.
            var feet = Sedan.Body!.Position + new Vector3(12f + away, 0f, 0f);
            feet.Y = Terrain.SampleHeight(feet) + 0.05f;
            var player = Scene.Find("Player")!.GetComponent<RigidBody>()!;
            player.Position = feet;
            player.Velocity = Vector3.Zero;
        }

        public void Roll(int frames)
        {
            var body = Sedan.Body!;
            for (int i = 0; i < frames; i++)
            {
                // Only the horizontal velocity is forced. The vertical part is kept, so gravity
                // and suspension still hold the wheels on the ground, which marks and sounds
                // depend on.
                body.Velocity = Velocity with { Y = body.Velocity.Y };
                Runtime.RunFrame(1f / 60f);
                // The player catches up with the car on each tenth frame of a call, at most about
                // 2 m behind at the speeds used. A call of fewer than ten frames leaves him where
                // he stands.
                if (i % 10 == 9) StandAt(_away);
            }
        }

        float _away;
        public void Walk(float away) { _away = away; StandAt(away); }

        public int GroundSoundsPlaying => Sedan.groundSoundsAUD.Count(s => s?.IsPlaying == true)
            + Sedan.groundSoundsAUDSkid.Count(s => s?.IsPlaying == true) + (Sedan.SkidSource?.IsPlaying == true ? 1 : 0);
    }

    [Fact]
    public void Out_of_earshot_a_car_rolling_on_dirt_sounds_no_ground_and_near_again_it_does()
    {
        var d = new Drive(new Vector2(-200f, 120f), new Vector3(0f, 0f, 30f / 3.6f)); // the dirt track
        d.Roll(20);
        Assert.True(d.GroundSoundsPlaying > 0);

        // The source that carries furthest sets the distance, so being 100 m beyond it puts the
        // listener out of range of all the rolling sources. The listener's position is checked as
        // well, as silence would prove little had the ears stayed behind.
        float reach = d.Sedan.groundSoundsAUD.Where(s => s is not null).Max(s => s!.MaxDistance);
        d.Walk(reach + 100f);
        d.Roll(2);
        Assert.Equal(0, d.GroundSoundsPlaying);
        Assert.True(Vector3.Distance(Orvik.Platform.Audio.AudioSystem.Of(d.Scene).Mixer.Listener.Position, d.Sedan.Transform.Position) > reach);

        d.Walk(0f);
        d.Roll(3);
        Assert.True(d.GroundSoundsPlaying > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_the_voice_limit_a_car_too_quiet_to_be_mixed_sounds_no_ground_and_louder_again_it_does(bool crowded)
    {
        var d = new Drive(new Vector2(-200f, 120f), new Vector3(0f, 0f, 30f / 3.6f));
        var mixer = Orvik.Platform.Audio.AudioSystem.Of(d.Scene).Mixer;
        var sound = new float[2 * 800];
        void Roll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Frames run one at a time so that the mixer renders after each of them. The
                // rendered samples are not read; the car's sounds are judged against what the
                // mixer last mixed.
                d.Roll(1);
                mixer.Render(sound);
            }
        }
        if (crowded)
        {
            // As many loud sounds as the mixer mixes, heard everywhere: the car's tyres at 150 m are far quieter.
            mixer.VoiceLimit = 4;
            for (int i = 0; i < mixer.VoiceLimit; i++)
            {
                var loud = d.Scene.CreateObject("Loud" + i).AddComponent<Orvik.Platform.Audio.AudioSource>();
                loud.Clip = d.Sedan.engineSoundAUD!.Clip;
                loud.Loop = true;
                // No spatial blend means distance does not weaken these sounds, so they keep their
                // places in the mix wherever the player walks.
                loud.SpatialBlend = 0f;
                loud.Volume = 1f;
                loud.Play();
            }
        }
        Roll(20);
        Assert.True(d.GroundSoundsPlaying > 0);

        d.Walk(150f);
        Roll(3);
        // The uncrowded case is the control: the tyres still sound at this distance, so silence in
        // the crowded case comes from the voice limit and not from the range.
        if (crowded)
        {
            Assert.True(mixer.QuietestMixedLoudness > 0.5f, $"the loud sounds should fill the voice limit ({mixer.QuietestMixedLoudness})");
            Assert.Equal(0, d.GroundSoundsPlaying);
        }
        else Assert.True(d.GroundSoundsPlaying > 0, "within reach and under the voice limit the tyres sound");

        d.Walk(0f);
        Roll(3);
        Assert.True(d.GroundSoundsPlaying > 0);
    }

    [Fact]
    public void Far_from_every_camera_a_sliding_car_lays_no_marks_keeps_those_laid_and_marks_again_once_watched()
    {
        // Sliding sideways across its wheels on the dirt track, far from the scene's own camera at the start line.
        var d = new Drive(new Vector2(-200f, 120f), new Vector3(40f / 3.6f, 0f, 0f));
        d.Roll(20);
        long laid = d.Sedan.MarksLaid;
        Assert.True(laid > 0);
        var meshes = d.Sedan.currentIndexes.Keys.ToArray();
        // The vertices are copied, because a comparison with the live arrays would pass even if
        // the marks had been altered in place.
        var before = meshes.Select(m => m.Vertices.ToArray()).ToArray();

        d.Walk(d.Sedan._skidMarks.visibleDistance + 50f);
        d.Roll(30);
        // The nearest of all cameras counts, so this confirms that the scene's own camera is too
        // far away as well.
        Assert.True(RenderWorld.Of(d.Scene).NearestCameraDistance(d.Sedan.Transform.Position) > d.Sedan._skidMarks.visibleDistance);
        Assert.Equal(laid, d.Sedan.MarksLaid);
        for (int i = 0; i < meshes.Length; i++) Assert.Equal(before[i], meshes[i].Vertices);

        d.Walk(0f);
        d.Roll(10);
        Assert.True(d.Sedan.MarksLaid > laid);
    }
}
