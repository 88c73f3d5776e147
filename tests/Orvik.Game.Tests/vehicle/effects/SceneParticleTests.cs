// The driving scene's vehicles as a player meets their particles: exhaust at the standstill, dust on dirt and
// sand but not on the road, nitro ready on the sports car, a tank that empties on the truck.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

/// <summary>
/// The vehicles of Scene1 are checked first as set up, then with the Sedan rolled over chosen
/// ground by writing its body's velocity frame by frame. StandBeside moves the player, and with it
/// the camera whose distance decides whether dust is thrown. Emitting and Particles separate
/// emitters switched on from particles still in the air, which matters once emission has stopped.
/// </summary>
public class SceneParticleTests
{
    /// <summary>
    /// The two frames let components set themselves up before a test reads or moves anything.
    /// </summary>
    static (Runtime runtime, Scene scene) Load()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(2, 1f / 60f);
        return (runtime, scene);
    }

    static OrvikVehicleController Vehicle(Scene scene, string name)
        => scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);

    [Theory]
    [InlineData("Sedan", 4, false, false)]
    [InlineData("Sports", 4, true, true)] // traffic: it never stops for fuel
    [InlineData("Truck", 6, false, false)]
    public void Each_vehicle_sets_up_its_exhaust_engine_smoke_dust_and_nitro(string name, int wheels, bool nitro, bool endlessFuel)
    {
        var (_, scene) = Load();
        var v = Vehicle(scene, name);
        // Assert.Single checks that there is exactly one entry and returns it.
        var exhaust = Assert.Single(v._particles.exhaustSmoke).smoke!;
        Assert.True(exhaust.IsPlaying);
        var smoke = Assert.Single(v._particles.damageSmoke)!;
        Assert.False(smoke.IsPlaying);
        Assert.Equal(2, v._groundParticles.Length);
        foreach (var entry in v._groundParticles)
        {
            // Every ground entry has one emitter per wheel, so the Truck has 6 in each.
            Assert.Equal(wheels, entry.wheelDustList.Count);
            Assert.All(entry.wheelDustList, d => Assert.False(d.IsEmitting));
        }
        Assert.Equal(nitro, v._additionalFeatures.useNitro);
        // A vehicle without nitro must have an empty array here, not null.
        Assert.Equal(nitro ? 1 : 0, v._particles.nitroParticles.Length);
        Assert.Equal(endlessFuel, v._fuel.infinityFuel);
        // Scene1's tanks start part full (the gas station tops them up); a running engine has burnt a little since.
        Assert.InRange(v.currentFuelLiters, v._fuel.startingFuel - 0.5f, v._fuel.startingFuel);
    }

    [Theory]
    [InlineData(0f, -300f, 0f, false)]     // the straight: asphalt
    [InlineData(-30f, 63.1f, -82f, true)]  // along the dirt spur off the straight
    [InlineData(-242f, -223f, 0f, true)]   // the dunes
    public void Rolling_over_the_terrain_the_sedan_throws_dust_only_off_the_road(float x, float z, float heading, bool dusty)
    {
        var (runtime, scene) = Load();
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = Vehicle(scene, "Sedan");
        var body = sedan.Body!;
        // The height comes from the terrain plus 0.1, so the car drops onto its wheels instead of
        // starting inside the ground.
        body.Position = new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)) + 0.1f, z);
        body.Rotation = MathX.Euler(new Vector3(0, heading, 0));
        // The direction is taken from the rotation just set, so the car rolls straight ahead
        // instead of sliding sideways.
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        // The player stands by to watch: a car nobody sees throws no dust.
        StandBeside(scene, terrain, body.Position);
        for (int i = 0; i < 30; i++)
        {
            // The speed is imposed anew each frame against drag and slope, while the vertical part
            // is kept so that the car can settle on its wheels. At 40 km/h, 30 frames cover about
            // 5.6 m, which keeps it on the chosen ground.
            body.Velocity = forward * (40f / 3.6f) + new Vector3(0, body.Velocity.Y, 0);
            runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(4, sedan.GroundedWheels);
        // The sum runs over both grounds, so the expected 4 means one emitter for each of the
        // Sedan's wheels, whichever entry matched.
        int emitting = sedan._groundParticles.Sum(e => e.wheelDustList.Count(d => d.IsEmitting));
        int particles = sedan._groundParticles.Sum(e => e.wheelDustList.Sum(d => d.ParticleCount));
        Assert.Equal(dusty ? 4 : 0, emitting);
        Assert.Equal(dusty, particles > 0);
        // The exhaust smokes below 30 km/h only.
        Assert.False(sedan._particles.exhaustSmoke[0].smoke!.IsEmitting);
    }

    static void StandBeside(Scene scene, Terrain terrain, Vector3 at)
    {
        // The player stands 12 m to the side along x, at the terrain's height there, which may
        // differ from the car's.
        var feet = at + new Vector3(12f, 0f, 0f);
        feet.Y = terrain.SampleHeight(feet) + 0.05f;
        scene.Find("Player")!.GetComponent<RigidBody>()!.Position = feet;
    }

    static int Emitting(OrvikVehicleController v) => v._groundParticles.Sum(e => e.wheelDustList.Count(d => d.IsEmitting));
    static int Particles(OrvikVehicleController v) => v._groundParticles.Sum(e => e.wheelDustList.Sum(d => d.ParticleCount));

    [Fact]
    public void A_watched_car_throws_the_same_dust_as_with_no_distance_at_all()
    {
        // Each call loads a new scene and repeats the same roll, so the two results differ in
        // nothing but visibleDistance. Whole particles are compared in order, which needs the
        // simulation to be repeatable.
        Particle[] Dust(float distance)
        {
            var (runtime, scene) = Load();
            var terrain = Terrain.ActiveTerrain(scene)!;
            var sedan = Vehicle(scene, "Sedan");
            sedan._particles.visibleDistance = distance;
            var body = sedan.Body!;
            var start = new Vector3(-242f, 0f, -223f);
            body.Position = start with { Y = terrain.SampleHeight(start) + 0.1f };
            body.Rotation = Quaternion.Identity;
            StandBeside(scene, terrain, body.Position);
            for (int i = 0; i < 90; i++)
            {
                body.Velocity = Vector3.UnitZ * (40f / 3.6f) + new Vector3(0, body.Velocity.Y, 0);
                runtime.RunFrame(1f / 60f);
            }
            return sedan._groundParticles.SelectMany(e => e.wheelDustList).SelectMany(d => d.Particles.ToArray()).ToArray();
        }
        var watched = Dust(250f);
        // Without this check two runs with no dust at all would count as equal.
        Assert.NotEmpty(watched);
        Assert.Equal(Dust(float.PositiveInfinity), watched);
    }

    [Fact]
    public void A_car_out_of_every_cameras_view_throws_no_dust_and_throws_it_again_once_watched()
    {
        var (runtime, scene) = Load();
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = Vehicle(scene, "Sedan");
        var body = sedan.Body!;
        var start = new Vector3(-242f, 0f, -223f);   // the dunes
        body.Position = start with { Y = terrain.SampleHeight(start) + 0.1f };
        body.Rotation = Quaternion.Identity;
        // Roll goes on from wherever the car is, so successive calls form one continuous drive.
        void Roll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                body.Velocity = Vector3.UnitZ * (40f / 3.6f) + new Vector3(0, body.Velocity.Y, 0);
                runtime.RunFrame(1f / 60f);
            }
        }
        StandBeside(scene, terrain, body.Position);
        Roll(30);
        Assert.Equal(4, Emitting(sedan));
        // The count is taken before the player leaves, as the base for the upper bound further
        // down.
        int thrown = Particles(sedan);
        Assert.True(thrown > 0);

        // The player walks off past the distance: no new dust, and what is out lives on and fades as before.
        var cameraAt = RenderWorld.Of(scene).NearestCameraDistance(body.Position);
        // StandBeside adds its own 12 m, so the player ends up 62 m beyond visibleDistance from
        // where the car is now.
        StandBeside(scene, terrain, body.Position + new Vector3(sedan._particles.visibleDistance + 50f, 0f, 0f));
        // Two frames leave time for the move to reach the camera and the emitters.
        Roll(2);
        Assert.Equal(0, Emitting(sedan));
        // At least one particle must be left, so stopping must not clear those in the air. The 8
        // extra allow one per wheel in each of the two frames.
        Assert.InRange(Particles(sedan), 1, thrown + 8);
        // Lifetimes may be a range, so the longer of both ends counts, taken over all dust
        // emitters.
        float life = sedan._groundParticles.Max(e => e.wheelDustList.Max(d => MathF.Max(d.StartLifetime, d.StartLifetimeMax)));
        // Seconds become frames at 60 per second, and the 2 makes up for the cut-off fraction: a
        // life of 1.51 s gives 90 + 2 frames.
        Roll((int)(life * 60f) + 2);
        Assert.Equal(0, Particles(sedan));
        // The distance was measured while the player still stood beside the car, and confirms that
        // the first part really ran within view.
        Assert.True(cameraAt < sedan._particles.visibleDistance);

        // Watched again, it throws dust at once.
        StandBeside(scene, terrain, body.Position);
        Roll(10);
        Assert.Equal(4, Emitting(sedan));
        Assert.True(Particles(sedan) > 0);
    }
}
