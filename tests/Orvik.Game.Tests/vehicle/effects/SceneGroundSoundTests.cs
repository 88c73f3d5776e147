// The driving scene's grounds as heard from the Sedan rolling over them: quiet tyres on the road, gravel on the dirt
// track and in the dunes, swishing grass on the shoulder.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

public class SceneGroundSoundTests
{
    [Theory]
    [InlineData(0f, -300f, "")]           // the straight: asphalt has no rolling sound of its own
    [InlineData(-10f, -200f, "Grass")]    // the straight's shoulder
    [InlineData(-200f, 120f, "Dirt")]     // the dirt track
    [InlineData(-242f, -223f, "Sand")]    // the dunes
    public void Rolling_over_the_terrain_the_Sedan_sounds_the_ground_under_it(float x, float z, string heard)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2, 1f / 60f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan");
        var body = sedan.Body!;
        body.Position = new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)) + 0.1f, z);
        for (int i = 0; i < 20; i++)
        {
            body.Velocity = new Vector3(0, body.Velocity.Y, 30f / 3.6f);
            runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(4, sedan.GroundedWheels);
        var entries = sedan._groundSounds.groundSounds;
        var playing = Enumerable.Range(0, entries.Length).Where(j => sedan.groundSoundsAUD[j]?.IsPlaying == true).Select(j => entries[j].name);
        Assert.Equal(heard, string.Join(",", playing));
    }

    [Theory]
    [InlineData(0f, -300f, true, "")]          // the road: the tyres squeal
    [InlineData(-200f, 120f, false, "Dirt")]   // the dirt track: gravel scrapes instead
    public void Sliding_on_locked_rear_wheels_the_Sedan_squeals_on_the_road_and_scrapes_on_dirt(float x, float z, bool squeal, string ground)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2, 1f / 60f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan");
        var body = sedan.Body!;
        body.Position = new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)) + 0.1f, z);
        for (int i = 0; i < 12; i++) // a fifth of a second: about 2 m, still on the same ground
        {
            sedan.handBrakeTrue = true;
            body.Velocity = new Vector3(0, body.Velocity.Y, 40f / 3.6f);
            runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(squeal, sedan.SkidSource!.IsPlaying);
        var entries = sedan._groundSounds.groundSounds;
        var scraping = Enumerable.Range(0, entries.Length).Where(j => sedan.groundSoundsAUDSkid[j]?.IsPlaying == true).Select(j => entries[j].name);
        Assert.Equal(ground, string.Join(",", scraping));
    }
}
