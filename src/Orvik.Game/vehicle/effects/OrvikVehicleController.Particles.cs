// Particles and wheel models: the visual wheels follow the physics wheels; smoke, nitro, exhaust and dust emit.
// The emitters' look is scene data; this decides when each one emits, how strongly, and where the dust comes from.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Template of the per-wheel dust emitter; unset, no wheel throws dust.</summary>
    public ParticleSystem? wheelDustParticle;

    /// <summary>
    /// This frame's pose of each wheel, from its collider: the knocks and the visual wheels of the frame both use it,
    /// and the physics does not move it in between.
    /// </summary>
    void ReadWheelPoses() => ForEachWheel(static (_, wheel) => ReadWheelPose(wheel));

    static void ReadWheelPose(WheelClass? wheel)
    {
        if (wheel?.wheelCollider is not { } wc) return;
        wc.GetWorldPose(out wheel.wheelWorldPosition, out wheel.wheelWorldRotation);
    }

    /// <summary>Puts each visual wheel where its wheel collider is (the frame's pose): on its suspension, steered and spinning.</summary>
    internal void UpdateWheelMeshes() => ForEachWheel(static (_, wheel) => PlaceWheelMesh(wheel));

    static void PlaceWheelMesh(WheelClass? wheel)
    {
        if (wheel?.wheelCollider is null) return;
        wheel.wheelMesh?.SetPositionAndRotation(wheel.wheelWorldPosition, wheel.wheelWorldRotation);
    }

    RenderWorld? renderWorld;
    bool particlesOutOfView;

    internal void ParticlesEmitter()
    {
        var p = _particles;
        // A car further than this from every camera throws no smoke or dust, which nobody would see; what it threw
        // before lives out its life as usual. In view again, its emitters take up from how the car is then.
        renderWorld ??= RenderWorld.Of(Scene);
        if (renderWorld.NearestCameraDistance(Transform.Position) > p.visibleDistance)
        {
            if (!particlesOutOfView) StopEmitting();
            particlesOutOfView = true;
            return;
        }
        particlesOutOfView = false;
        if (enableParticlesOnStart)
        {
            if (enableDamageOnStart) DamageSmoke(p.damageSmoke);
            if (_additionalFeatures.useNitro) NitroFlames(p.nitroParticles, _additionalFeatures.nitroIsTrueVar);
            if (p.exhaustSmoke.Length > 0) ExhaustSmoke(p.exhaustSmoke);
        }
        if (wheelDustParticle is not null) WheelDust();
    }

    /// <summary>Every emitter the per-frame work switches, switched off.</summary>
    void StopEmitting()
    {
        var p = _particles;
        if (enableParticlesOnStart)
        {
            if (enableDamageOnStart) Off(p.damageSmoke);
            if (_additionalFeatures.useNitro) Off(p.nitroParticles);
            foreach (var outlet in p.exhaustSmoke)
                if (outlet?.smoke is { } s) s.EmissionEnabled = false;
        }
        if (wheelDustParticle is null) return;
        foreach (var entry in _groundParticles)
            if (entry is not null)
                foreach (var dust in entry.wheelDustList) dust.EmissionEnabled = false;

        static void Off(ParticleSystem?[] systems)
        {
            foreach (var s in systems)
                if (s is not null) s.EmissionEnabled = false;
        }
    }

    void DamageSmoke(ParticleSystem?[] smoke)
    {
        float ratio = vehicleLife / _damage.damageSupported;
        for (int i = 0; i < smoke.Length; i++)
        {
            if (smoke[i] is not { } s) continue;
            if (ratio < 0.5f)
            {
                if (!s.IsPlaying) s.Play(true);
                s.EmissionEnabled = true;
                s.EmissionRateOverTime = ratio > 0.3f ? 1f : 50f;
            }
            else s.EmissionEnabled = false;
        }
    }

    static void NitroFlames(ParticleSystem?[] flames, bool burning)
    {
        for (int i = 0; i < flames.Length; i++)
        {
            if (flames[i] is not { } f) continue;
            if (burning)
            {
                if (!f.IsPlaying) f.Play(false);
                f.EmissionEnabled = true;
            }
            else f.EmissionEnabled = false;
        }
    }

    void ExhaustSmoke(ExhaustSmokeClass[] outlets)
    {
        for (int i = 0; i < outlets.Length; i++)
        {
            if (outlets[i]?.smoke is not { } s) continue;
            if (!theEngineIsRunning) s.EmissionEnabled = false;
            else if (KMh < outlets[i].criticalVelocity)
            {
                s.EmissionEnabled = true;
                // Throttle pushes the smoke out harder, more so the faster the car already goes.
                s.StartSpeed = MathF.Abs(verticalInput) > 0.05f ? KMh * 0.1f + 2.5f : 1.5f;
            }
            else s.EmissionEnabled = false;
        }
    }

    void WheelDust()
    {
        var entries = _groundParticles;
        var mode = _groundDetection;
        bool knownMode = mode is >= GroundDetectionMode.Tag and <= GroundDetectionMode.All;
        // Wheel by wheel, so each wheel's ground is read and its terrain layer looked up once for all its emitters.
        for (int j = 0; j < wheelColliderList.Length; j++)
        {
            bool hit = wheelColliderList[j].GetGroundHit(out tempWheelHit);
            int dominant = DominantNotRead;
            Transform? parentSeen = null;
            Vector3 local = default;
            for (int i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (entry is null || j >= entry.wheelDustList.Count) continue;
                var emitter = entry.wheelDustList[j];
                bool emits = knownMode
                    ? hit && KMh > entry.criticalVelocity && GroundMatches(in tempWheelHit, entry.groundTag, entry.physicMaterial, entry.terrainTextureIndices, ref dominant)
                    : emitter.EmissionEnabled;
                // Only an emitter that emits needs to stand where its wheel touches down when its dust is thrown
                // into the world: switched off, it throws none and counts no distance from where it stands. The
                // wheel's emitters share its object as parent: the point in that object's space is worked out once.
                if (hit && (emits || emitter.SimulationSpace == ParticleSimulationSpace.Local))
                {
                    var t = emitter.Transform;
                    if (t.Parent is not { } parent) t.Position = tempWheelHit.Point;
                    else
                    {
                        if (parent != parentSeen) { local = parent.InverseTransformPoint(tempWheelHit.Point); parentSeen = parent; }
                        t.LocalPosition = local;
                    }
                }
                if (knownMode) emitter.EmissionEnabled = emits;
            }
        }
    }

    /// <summary>Start state of every emitter, once on the first frame.</summary>
    public void DisableParticles()
    {
        var p = _particles;
        p.damageSmoke ??= Array.Empty<ParticleSystem?>();
        p.nitroParticles ??= Array.Empty<ParticleSystem?>();
        p.exhaustSmoke ??= Array.Empty<ExhaustSmokeClass>();
        _groundParticles ??= Array.Empty<DustParticleClass>();

        foreach (var s in p.damageSmoke)
        {
            if (s is null) continue;
            s.PlayOnAwake = false;
            s.Stop(true);
            s.EmissionRateOverTime = 1f;
            s.EmissionEnabled = false;
        }
        foreach (var n in p.nitroParticles)
        {
            if (n is null) continue;
            n.PlayOnAwake = false;
            n.Stop(false);
            n.EmissionRateOverTime = 10f;
            n.EmissionEnabled = false;
        }
        foreach (var outlet in p.exhaustSmoke)
        {
            if (outlet?.smoke is not { } s) continue;
            s.EmissionRateOverTime = 1f;
            s.StartSpeed = 1.5f;
            s.PlayOnAwake = true;
            s.Play(true);
            if (!enableParticlesOnStart) s.EmissionEnabled = false;
        }

        if (wheelDustParticle is null || _groundParticles.Length == 0) return;
        foreach (var entry in _groundParticles)
        {
            if (entry is null) continue;
            entry.wheelDustList ??= new List<ParticleSystem>();
            for (int j = 0; j < wheelColliderList.Length; j++)
            {
                var wc = wheelColliderList[j];
                var copy = Scene.Instantiate(wheelDustParticle.GameObject, wc.GameObject);
                var t = copy.Transform;
                t.LocalPosition = new Vector3(0f, -wc.Radius, 0f);
                // A template kept switched off in the scene gives copies that are switched on here.
                if (!copy.ActiveSelf) copy.SetActive(true);
                var dust = copy.GetComponent<ParticleSystem>()!;
                entry.wheelDustList.Add(dust);
                dust.EmissionRateOverTime = 1f;
                dust.StartColor = entry.particleColor;
                if (dust.StartColor.A == 0f) dust.StartColor = entry.particleColor with { A = 1f };
                dust.PlayOnAwake = false;
                if (!dust.IsPlaying) dust.Play(true);
                dust.EmissionEnabled = false;
            }
        }
    }

    public sealed class VehicleParticlesClass
    {
        public bool enableParticles = true;
        /// <summary>Metres from the nearest camera beyond which the car's emitters emit nothing.</summary>
        public float visibleDistance = 250f;
        public ParticleSystem?[] damageSmoke = Array.Empty<ParticleSystem?>();
        public ParticleSystem?[] nitroParticles = Array.Empty<ParticleSystem?>();
        public ExhaustSmokeClass[] exhaustSmoke = Array.Empty<ExhaustSmokeClass>();
    }

    public sealed class ExhaustSmokeClass
    {
        public ParticleSystem? smoke;
        public float criticalVelocity = 30f;
    }

    public sealed class DustParticleClass
    {
        public Color particleColor = new(0f, 0f, 0f, 0f);
        public float criticalVelocity = 10f;
        public string? groundTag;
        public PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
        [RuntimeOnly] public List<ParticleSystem> wheelDustList = new();
    }
}
