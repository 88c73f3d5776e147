// Particles and wheel models: the visual wheels follow the physics wheels; smoke, nitro, exhaust and dust emit.
namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    /// <summary>Template of the per-wheel dust emitter.</summary>
    public Orvik.Platform.GameObject? wheelDustParticle;

    /// <summary>Puts each visual wheel where its wheel collider is.</summary>
    void UpdateWheelMeshes() { }

    void ParticlesEmitter() { }

    /// <summary>Start state of every emitter, once on the first frame.</summary>
    public void DisableParticles() { }

    public sealed class VehicleParticlesClass
    {
        public bool enableParticles = true;
    }

    public sealed class DustParticleClass
    {
        public float criticalVelocity = 10f;
        public string? groundTag;
        public Orvik.Platform.Physics.PhysicsMaterial? physicMaterial;
        public List<int> terrainTextureIndices = new();
    }
}
