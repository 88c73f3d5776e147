// When each emitter of a vehicle emits: smoke of a damaged engine, nitro flames, exhaust smoke and wheel dust.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

/// <summary>
/// Each test builds a DriveRig whose callback hangs bare emitters on the vehicle and fills the
/// controller's particle fields, then writes life, speed, throttle or ground tag by hand and reads
/// the emitters back. Frames steps the rig, while a direct call to ParticlesEmitter runs a single
/// pass on the speed just written. IsPlaying and IsEmitting are checked separately, because a
/// system can go on playing with its emission switched off.
/// </summary>
public class ParticleTests
{
    /// <summary>
    /// The emitter sits on a new child object of the vehicle, so searches through the vehicle's
    /// children find it.
    /// </summary>
    static ParticleSystem Emitter(OrvikVehicleController v, string name)
        => v.Scene.CreateObject(name, v.GameObject).AddComponent<ParticleSystem>();

    // ---- damage smoke ----

    [Theory]
    [InlineData(1.0f, false, 0f)]
    [InlineData(0.5f, false, 0f)]
    [InlineData(0.4f, true, 1f)]
    [InlineData(0.31f, true, 1f)]
    [InlineData(0.3f, true, 50f)]
    [InlineData(0.1f, true, 50f)]
    public void Engine_smoke_shows_below_half_life_and_thickens_at_three_tenths(float lifeShare, bool smokes, float rate)
    {
        // The null! holds because the rig runs its callback during construction, before the first
        // assert reads the variable.
        ParticleSystem smoke = null!;
        var rig = new DriveRig(v =>
        {
            smoke = Emitter(v, "EngineSmoke");
            // The empty first slot must be skipped by both set-up and the per-frame pass without
            // stopping the emitter after it.
            v._particles.damageSmoke = new ParticleSystem?[] { null, smoke };
        });
        // Set-up alone must leave the smoke stopped, with emission off and a rate of 1, before any
        // damage is done.
        Assert.False(smoke.IsPlaying);
        Assert.False(smoke.EmissionEnabled);
        Assert.Equal(1f, smoke.EmissionRateOverTime);

        // The two limits differ at their edges: exactly 0.5 of the supported damage gives no smoke
        // yet, while exactly 0.3 already gives the thick rate of 50 and 0.31 still gives 1.
        rig.V.vehicleLife = rig.V._damage.damageSupported * lifeShare;
        rig.Frames(1);
        Assert.Equal(smokes, smoke.IsEmitting);
        Assert.Equal(smokes, smoke.IsPlaying);
        // The rate is compared only for smoking cases; the 0 in the other rows is never looked at.
        if (smokes) Assert.Equal(rate, smoke.EmissionRateOverTime);
    }

    [Fact]
    public void Smoke_nitro_and_exhaust_stay_off_when_the_vehicle_has_particles_switched_off_but_dust_still_works()
    {
        ParticleSystem smoke = null!, flame = null!, exhaust = null!, dust = null!;
        var rig = new DriveRig(v =>
        {
            smoke = Emitter(v, "EngineSmoke");
            flame = Emitter(v, "Nitro");
            exhaust = Emitter(v, "Exhaust");
            dust = Emitter(v, "Dust");
            v._particles.enableParticles = false;
            v._particles.damageSmoke = new ParticleSystem?[] { smoke };
            v._particles.nitroParticles = new ParticleSystem?[] { flame };
            v._particles.exhaustSmoke = new[] { new ExhaustSmokeClass { smoke = exhaust } };
            v._additionalFeatures.useNitro = true;
            v.wheelDustParticle = dust;
            v._groundParticles = new[] { new DustParticleClass { groundTag = "Dirt" } };
        });
        rig.Floor.GameObject.Tag = "Dirt";
        // Smoke, flame and exhaust are each given a reason to emit: hardly any life, nitro
        // requested, and throttle at low speed.
        rig.V.vehicleLife = 1f;
        rig.V._additionalFeatures.nitroIsTrueInput = true;
        rig.V.verticalInput = 1f;
        rig.Frames(3);
        // Nitro must really be burning here, otherwise the silent flame below would prove nothing
        // about the switch.
        Assert.True(rig.V._additionalFeatures.nitroIsTrueVar);
        // 20 km/h is below the exhaust's limit of 30 and fast enough for dust, so one pass tests
        // both sides. It is written after the frames so that the direct pass reads exactly this
        // value.
        rig.V.KMh = 20f;
        rig.V.ParticlesEmitter();
        Assert.False(smoke.IsEmitting);
        Assert.False(flame.IsEmitting);
        // The switch stops emission but does not keep the exhaust system from being started.
        Assert.True(exhaust.IsPlaying);
        Assert.False(exhaust.IsEmitting);
        Assert.True(rig.V._groundParticles[0].wheelDustList[0].IsEmitting);
    }

    // ---- nitro ----

    [Fact]
    public void Nitro_flames_burn_while_nitro_burns()
    {
        ParticleSystem flame = null!;
        var rig = new DriveRig(v =>
        {
            flame = Emitter(v, "Nitro");
            // The trailing null checks that an empty nitro slot is tolerated.
            v._particles.nitroParticles = new ParticleSystem?[] { flame, null };
            v._additionalFeatures.useNitro = true;
        });
        Assert.False(flame.IsPlaying);
        Assert.Equal(10f, flame.EmissionRateOverTime);

        rig.V._additionalFeatures.nitroIsTrueInput = true;
        rig.Frames(1);
        Assert.True(flame.IsEmitting);
        // Emission switches on at once, but a rate per second needs some time to yield a first
        // particle, so more frames run before counting.
        rig.Frames(10);
        Assert.True(flame.ParticleCount > 0, "no flame particles while burning");

        rig.V._additionalFeatures.nitroIsTrueInput = false;
        rig.Frames(1);
        // On release the system plays on without emitting, which lets flames already out finish
        // their life.
        Assert.True(flame.IsPlaying);
        Assert.False(flame.IsEmitting);
    }

    // ---- exhaust ----

    [Theory]
    [InlineData(20f, 0.5f, true, 4.5f)]
    [InlineData(20f, -0.5f, true, 4.5f)]
    [InlineData(20f, 0f, true, 1.5f)]
    [InlineData(20f, 0.05f, true, 1.5f)]
    [InlineData(0f, 1f, true, 2.5f)]
    [InlineData(29.9f, 1f, true, 5.49f)]
    [InlineData(30f, 0.5f, false, 0f)]
    [InlineData(80f, 0.5f, false, 0f)]
    public void Exhaust_smokes_below_its_critical_speed_and_harder_with_throttle(float kmh, float throttle, bool smokes, float startSpeed)
    {
        ParticleSystem exhaust = null!;
        var rig = new DriveRig(v =>
        {
            exhaust = Emitter(v, "Exhaust");
            // The first entry has no smoke assigned and must be passed over.
            v._particles.exhaustSmoke = new[] { new ExhaustSmokeClass(), new ExhaustSmokeClass { smoke = exhaust } };
        });
        // Unlike engine smoke and nitro, exhaust is already playing after set-up.
        Assert.True(exhaust.IsPlaying);
        Assert.Equal(1f, exhaust.EmissionRateOverTime);
        Assert.Equal(1.5f, exhaust.StartSpeed);

        rig.V.KMh = kmh;
        rig.V.verticalInput = throttle;
        rig.V.ParticlesEmitter();
        Assert.Equal(smokes, exhaust.IsEmitting);
        // With throttle applied the expected values follow 2.5 + kmh / 10, whatever its sign or
        // size: 20 km/h gives 4.5 and 29.9 gives 5.49. A throttle of 0.05 still counts as none and
        // keeps 1.5. At 30 km/h emission is already off.
        if (smokes) Assert.Equal(startSpeed, exhaust.StartSpeed, 4);

        // The speed goes back to 0, where a running engine would smoke, so the silence can only
        // come from the stopped engine.
        rig.V.theEngineIsRunning = false;
        rig.V.KMh = 0f;
        rig.V.ParticlesEmitter();
        Assert.False(exhaust.IsEmitting);
    }

    // ---- dust ----

    sealed class DustRig
    {
        public readonly DriveRig Rig;
        public readonly ParticleSystem Template;

        /// <summary>
        /// The configure callback runs last in the rig's set-up, so a test can override the grounds
        /// and wheels given here.
        /// </summary>
        public DustRig(Action<OrvikVehicleController>? configure = null)
        {
            ParticleSystem template = null!;
            Rig = new DriveRig(v =>
            {
                template = Emitter(v, "DustTemplate");
                // The template is inactive, so the copies made for the wheels have to be activated
                // on their own.
                template.GameObject.SetActive(false);
                v.wheelDustParticle = template;
                // The two grounds differ in tag, critical speed and alpha, so a mix-up between
                // entries shows. Dirt's alpha of 0 is there for the colour check.
                v._groundParticles = new[]
                {
                    new DustParticleClass { groundTag = "Dirt", particleColor = new Color(0.5f, 0.4f, 0.3f, 0f), criticalVelocity = 10f },
                    new DustParticleClass { groundTag = "Sand", particleColor = new Color(0.8f, 0.7f, 0.5f, 0.4f), criticalVelocity = 25f },
                };
                configure?.Invoke(v);
            });
            Template = template;
        }

        /// <summary>
        /// The first index picks the ground, the second the wheel in the order of the rig's wheel
        /// list.
        /// </summary>
        public ParticleSystem Dust(int entry, int wheel) => Rig.V._groundParticles[entry].wheelDustList[wheel];

        /// <summary>One emitter pass at a speed, the wheels as they stand.</summary>
        public void At(float kmh)
        {
            // No frame runs between writing the speed and the pass, so limits can be tested
            // exactly.
            Rig.V.KMh = kmh;
            Rig.V.ParticlesEmitter();
        }
    }

    [Fact]
    public void Set_up_puts_one_dust_emitter_per_ground_under_each_wheel()
    {
        var d = new DustRig();
        var v = d.Rig.V;
        for (int e = 0; e < 2; e++)
        {
            Assert.Equal(4, v._groundParticles[e].wheelDustList.Count);
            for (int j = 0; j < 4; j++)
            {
                var dust = d.Dust(e, j);
                Assert.Same(d.Rig.Wheels[j].Transform, dust.Transform.Parent);
                Assert.True(dust.GameObject.ActiveSelf);
                Assert.True(dust.IsPlaying);
                Assert.Equal(1f, dust.EmissionRateOverTime);
            }
        }
        // Two grounds times four wheels give 8. The false leaves out inactive objects, which keeps
        // the template, also a child of the vehicle, out of the count.
        Assert.Equal(8, v.GameObject.GetComponentsInChildren<ParticleSystem>(false).Length);
        // A colour without alpha would be invisible dust.
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f, 1f), d.Dust(0, 2).StartColor);
        // An alpha above zero is kept as configured.
        Assert.Equal(new Color(0.8f, 0.7f, 0.5f, 0.4f), d.Dust(1, 2).StartColor);
        Assert.False(d.Template.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dust_is_placed_and_emitted_under_the_wheels_in_the_order_of_the_wheel_list()
    {
        // An empty extraWheels array must not shift the pairing of dust and wheel indices.
        var d = new DustRig(v => v._wheels.extraWheels = Array.Empty<WheelClass>());
        d.Rig.Floor.GameObject.Tag = "Dirt";
        d.At(20f);
        for (int j = 0; j < 4; j++)
        {
            // World positions are compared with the wheel's own contact point, so a swapped pair
            // of wheels would fail.
            d.Rig.Wheels[j].GetGroundHit(out var hit);
            Assert.True(Vector3.Distance(hit.Point, d.Dust(0, j).Transform.Position) < 1e-4f, $"dust {j} at {d.Dust(0, j).Transform.Position}, ground at {hit.Point}");
            Assert.True(d.Dust(0, j).IsEmitting);
            Assert.False(d.Dust(1, j).IsEmitting);
        }
        // Rolling on: the rate is 1 per second, so a second shows at least one particle.
        for (int f = 0; f < 60; f++)
        {
            d.Rig.Drive(30f);
            d.Rig.Frames(1);
        }
        Assert.True(d.Dust(0, 0).IsEmitting);
        Assert.True(d.Dust(0, 0).ParticleCount > 0, "no dust particles on dirt at speed");
    }

    [Theory]
    [InlineData("Dirt", 10f, false, false)]
    [InlineData("Dirt", 10.5f, true, false)]
    [InlineData("Sand", 25f, false, false)]
    [InlineData("Sand", 26f, false, true)]
    [InlineData("Road", 60f, false, false)]
    public void Dust_needs_its_ground_and_more_than_its_critical_speed(string ground, float kmh, bool dirt, bool sand)
    {
        var d = new DustRig();
        d.Rig.Floor.GameObject.Tag = ground;
        // The critical speed itself is not enough: dirt stays quiet at 10 and emits at 10.5. Road
        // matches neither entry, so even 60 raises nothing.
        d.At(kmh);
        Assert.Equal(dirt, d.Dust(0, 1).IsEmitting);
        Assert.Equal(sand, d.Dust(1, 1).IsEmitting);
    }

    [Fact]
    public void A_wheel_in_the_air_stops_its_dust_where_it_last_touched_down()
    {
        var d = new DustRig();
        d.Rig.Floor.GameObject.Tag = "Dirt";
        d.At(20f);
        var dust = d.Dust(0, 2);
        Assert.True(dust.IsEmitting);
        // The position is kept relative to the wheel, to show later that a pass without contact
        // does not move the emitter.
        var placed = dust.Transform.LocalPosition;

        // Only wheel 2 is lifted; wheel 0 must go on emitting below.
        DriveRig.Ground(d.Rig.Wheels[2], false);
        d.At(20f);
        Assert.False(dust.IsEmitting);
        Assert.Equal(placed, dust.Transform.LocalPosition);
        Assert.True(d.Dust(0, 0).IsEmitting);
    }

    [Fact]
    public void Dust_matches_by_surface_material_or_terrain_layer_and_an_unknown_detection_mode_leaves_it_as_it_was()
    {
        var mud = new PhysicsMaterial { Name = "mud" };
        var d = new DustRig(v => v._groundParticles[0].physicMaterial = mud);
        // The floor is not tagged Dirt, so only the shared material can match the entry.
        d.Rig.Floor.SharedMaterial = mud;
        d.At(20f);
        Assert.True(d.Dust(0, 0).IsEmitting);

        // Matching by tag alone finds nothing on this floor, which proves that the dust above came
        // from the material.
        d.Rig.V._groundDetection = GroundDetectionMode.Tag;
        d.At(20f);
        Assert.False(d.Dust(0, 0).IsEmitting);

        d.Rig.V._groundDetection = GroundDetectionMode.PhysicMaterial;
        d.At(20f);
        Assert.True(d.Dust(0, 0).IsEmitting);

        // 7 stands for no mode the pass knows. At 0 km/h a known mode would stop the dust, yet it
        // stays on; the same speed under All then stops it.
        d.Rig.V._groundDetection = (GroundDetectionMode)7;
        d.At(0f);
        Assert.True(d.Dust(0, 0).IsEmitting);
        d.Rig.V._groundDetection = GroundDetectionMode.All;
        d.At(0f);
        Assert.False(d.Dust(0, 0).IsEmitting);
    }

    [Fact]
    public void Without_a_dust_template_no_wheel_gets_dust()
    {
        var rig = new DriveRig(v => v._groundParticles = new[] { new DustParticleClass { groundTag = "Dirt" } });
        rig.Floor.GameObject.Tag = "Dirt";
        rig.V.KMh = 40f;
        rig.V.ParticlesEmitter();
        // The list must exist and be empty, not null.
        Assert.Empty(rig.V._groundParticles[0].wheelDustList);
        // The true includes inactive objects, so a hidden copy would be found too.
        Assert.Empty(rig.V.GameObject.GetComponentsInChildren<ParticleSystem>(true));
    }
}
