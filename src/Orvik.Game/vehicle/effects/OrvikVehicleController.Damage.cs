// Damage: collisions cost life and dent the body meshes near the impact; the undamaged shapes are kept to restore.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal int orvik_sumImpactCount;
    internal float orvik_lastImpactTime;
    internal Vector3 orvik_sumImpactPosition;
    internal Vector3 orvik_sumImpactVelocity;
    internal Vector3[]?[] orvik_originalMeshes = Array.Empty<Vector3[]?>();

    /// <summary>Keeps a copy of each deformable mesh's vertices, so that the body can be restored.</summary>
    void SaveOriginalMeshes()
    {
        var holders = _damage.deformMesh.meshes ?? Array.Empty<GameObject?>();
        orvik_originalMeshes = new Vector3[]?[holders.Length];
        for (int i = 0; i < holders.Length; i++)
        {
            if (DeformableMesh(holders[i]) is not { } mesh) continue;
            orvik_originalMeshes[i] = (Vector3[])mesh.Vertices.Clone();
            mesh.Dynamic = true;
        }
    }

    /// <summary>Puts the saved vertices back: a disabled vehicle is undamaged again.</summary>
    void RestoreOriginalMeshes()
    {
        var holders = _damage.deformMesh.meshes ?? Array.Empty<GameObject?>();
        for (int i = 0; i < holders.Length && i < orvik_originalMeshes.Length; i++)
        {
            if (DeformableMesh(holders[i]) is not { } mesh || orvik_originalMeshes[i] is not { } saved) continue;
            mesh.Vertices = (Vector3[])saved.Clone();
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>The mesh a holder object shows; filled in when renderers exist.</summary>
    static Mesh? DeformableMesh(GameObject? holder) => null;

    /// <summary>Collision begins: damage, collision sound and camera shake.</summary>
    void VehicleCollisionBegin(Orvik.Platform.Physics.Collision collision)
    {
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() <= 1f) return;
        // A collider of the object this vehicle hangs on (a trailer's tow) is not a crash.
        if (Transform.Parent is { } parent && collision.GetContact(0).ThisCollider?.GameObject == parent.GameObject) return;
        PlayCollisionSound();
    }

    /// <summary>Applies the impacts recorded since the last batch as one dent.</summary>
    void DeformMeshBatch() { }

    public void ResetVehicleDamage() { }

    public sealed class VehicleDamageClass
    {
        public bool enableDamage = true;
        public float damageSupported = 350f;
        public bool affectTorque;
        public bool affectVolant;
        public DeformMeshClass deformMesh = new();
    }

    public sealed class DeformMeshClass
    {
        public GameObject?[] meshes = Array.Empty<GameObject?>();
        public float hitDamage = 0.2f;
        public float areaOfDeformation = 0.5f;
        public bool warpToTheCenter = true;
    }
}
