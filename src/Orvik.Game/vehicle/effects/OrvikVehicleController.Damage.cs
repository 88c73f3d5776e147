// Damage: collisions cost life and dent the body meshes near the impact; the undamaged shapes are kept to restore.
// Each vehicle dents its own copies of its body meshes, so one crashed car leaves its siblings of the same model whole.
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

    // The undamaged normals, so that a repair gives back the body exactly as it was loaded.
    Vector3[]?[] orvik_originalNormals = Array.Empty<Vector3[]?>();
    // The mesh copy this vehicle made for each holder; a renderer showing anything else is given a fresh copy.
    Mesh?[] orvik_ownMeshes = Array.Empty<Mesh?>();
    // Seeded, so that a run with the same inputs dents the same way every time.
    readonly Random damageJitter = new(0x0D3E7);
    // Which crash clip plays; seeded at set-up with the vehicle's other draws.
    Random soundRandom = new(0);

    /// <summary>The largest of the meshes' mean vertex moves in the last dent (0 when none moved); for tools and tests.</summary>
    public float LastDentDisplacement { get; private set; }

    /// <summary>Number of dents applied since the last reset; for tools and tests.</summary>
    public int DentCount { get; private set; }

    /// <summary>Collisions that counted as hits (past the speed, player and parent checks); for tools and tests.</summary>
    public int ImpactCount { get; private set; }

    /// <summary>A collision shake of the cameras is running; for tools and tests.</summary>
    public bool CameraShaking => movingTheCamera;

    /// <summary>
    /// Gives each deformable holder this vehicle's own copy of its mesh and keeps a copy of its vertex positions, so
    /// that the body can be restored.
    /// </summary>
    void SaveOriginalMeshes()
    {
        var holders = _damage.deformMesh.meshes ?? Array.Empty<GameObject?>();
        if (orvik_ownMeshes.Length != holders.Length) orvik_ownMeshes = new Mesh?[holders.Length];
        orvik_originalMeshes = new Vector3[]?[holders.Length];
        orvik_originalNormals = new Vector3[]?[holders.Length];
        for (int i = 0; i < holders.Length; i++)
        {
            if (HolderRenderer(holders[i]) is not { Mesh: { VertexCount: > 0 } shown } renderer) continue;
            if (!ReferenceEquals(shown, orvik_ownMeshes[i]))
            {
                // A model's mesh is shared by every renderer that shows it (and a copied vehicle shares its
                // original's): dent a copy of our own.
                var own = shown.Clone(shown.Name);
                renderer.Mesh = own;
                orvik_ownMeshes[i] = own;
            }
            var mesh = orvik_ownMeshes[i]!;
            orvik_originalMeshes[i] = (Vector3[])mesh.Vertices.Clone();
            orvik_originalNormals[i] = mesh.Normals.Length == mesh.VertexCount ? (Vector3[])mesh.Normals.Clone() : null;
            mesh.Dynamic = true;
        }
    }

    /// <summary>Puts the saved vertices back: a disabled vehicle is undamaged again.</summary>
    void RestoreOriginalMeshes()
    {
        for (int i = 0; i < orvik_originalMeshes.Length; i++)
        {
            if (DeformableMesh(i) is not { } mesh || orvik_originalMeshes[i] is not { } saved) continue;
            Array.Copy(saved, mesh.Vertices, saved.Length);
            if (orvik_originalNormals[i] is { } normals && mesh.Normals.Length == normals.Length) Array.Copy(normals, mesh.Normals, normals.Length);
            else mesh.RecalculateNormals();
            mesh.MarkChanged();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>The mesh renderer a holder shows its mesh with; a model part not yet built is built now.</summary>
    static MeshRenderer? HolderRenderer(GameObject? holder)
    {
        if (holder is null || holder.IsDestroyed) return null;
        if (holder.GetComponent<MeshRenderer>() is { } r) return r;
        // A part of a model that has not woken yet: its model renderer (on the holder or its parent) makes it.
        var model = holder.GetComponent<ModelRenderer>() ?? holder.Transform.Parent?.GameObject.GetComponent<ModelRenderer>();
        if (model is null) return null;
        model.Build();
        return holder.GetComponent<MeshRenderer>();
    }

    /// <summary>Our copy of holder i's mesh, while its renderer still shows it (same size as when it was saved).</summary>
    Mesh? DeformableMesh(int i)
    {
        var holders = _damage.deformMesh.meshes;
        if (holders is null || i >= holders.Length || i >= orvik_ownMeshes.Length) return null;
        if (orvik_ownMeshes[i] is not { } own || orvik_originalMeshes[i] is not { } saved || own.VertexCount != saved.Length) return null;
        return holders[i]?.GetComponent<MeshRenderer>()?.Mesh == own ? own : null;
    }

    /// <summary>Collision begins: damage, collision sound and camera shake.</summary>
    internal void VehicleCollisionBegin(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (collision.ContactCount == 0 || !(speed > 1f)) return;
        // The player walking into the vehicle does nothing.
        if (_sceneController?.player is { } player && collision.Collider?.GameObject is { } other
            && (other == player || other.Transform.IsChildOf(player.Transform))) return;
        // A collider of the object this vehicle hangs on (a trailer's tow) is not a crash.
        if (Transform.Parent is { } parent && collision.GetContact(0).ThisCollider?.GameObject == parent.GameObject) return;

        ImpactCount++;
        RequestCameraShake();
        if (enableDamageOnStart)
        {
            vehicleLife -= speed;
            if (!(vehicleLife >= 0.01f)) vehicleLife = 0.01f;
        }
        PlayCollisionSound();

        if (_damage.deformMesh.meshes is not { Length: > 0 } || !enableDamageOnStart) return;
        Vector3 relative = collision.RelativeVelocity;
        bool fast = relative.LengthSquared() > 3f;
        Vector3 pointSum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var contact = collision.GetContact(i);
            Vector3 own = orvik_Rigidbody?.GetPointVelocity(contact.Point) ?? Vector3.Zero;
            if (!(Vector3.Dot(own, contact.Normal) < -0.6f) && !fast) continue;
            pointSum += contact.Point;
            n++;
        }
        if (n == 0) return;
        // The relative velocity is added once per counted contact and divided by their number: it is the mean.
        Vector3 meanPoint = pointSum / n;
        orvik_sumImpactCount++;
        orvik_sumImpactPosition += Transform.InverseTransformPoint(meanPoint);
        orvik_sumImpactVelocity += Transform.InverseTransformDirection(relative);
    }

    /// <summary>Applies the impacts recorded since the last batch as one dent, at most about five times a second.</summary>
    void DeformMeshBatch()
    {
        float now = Time.GameTimeF;
        if (!(now - orvik_lastImpactTime >= 0.2f) || orvik_sumImpactCount < 1) return;
        orvik_sumImpactPosition /= orvik_sumImpactCount;
        orvik_sumImpactVelocity /= orvik_sumImpactCount;

        Vector3 dent = Vector3.Zero;
        if (orvik_sumImpactVelocity.LengthSquared() > 1.5f) dent = Transform.TransformDirection(orvik_sumImpactVelocity) * 0.02f;
        if (dent != Vector3.Zero && float.IsFinite(dent.X + dent.Y + dent.Z))
        {
            Vector3 point = Transform.TransformPoint(orvik_sumImpactPosition);
            var holders = _damage.deformMesh.meshes;
            float moved = 0f;
            for (int i = 0; i < holders.Length; i++)
            {
                if (DeformableMesh(i) is not { } mesh) continue;
                moved = Math.Max(moved, DeformMesh(mesh, orvik_originalMeshes[i]!, holders[i]!.Transform, point, dent));
            }
            LastDentDisplacement = moved;
            DentCount++;
        }

        orvik_sumImpactCount = 0;
        orvik_sumImpactPosition = Vector3.Zero;
        orvik_sumImpactVelocity = Vector3.Zero;
        orvik_lastImpactTime = now + (float)(damageJitter.NextDouble() * 0.8 - 0.4) * 0.2f;
    }

    /// <summary>
    /// Dents one mesh about a world contact point: vertices near it move inward, never farther than twice the hit
    /// strength from where they started. Returns the mean move of the vertices it moved (0 when none moved).
    /// </summary>
    public float DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        var verts = mesh.Vertices;
        if (verts.Length == 0 || originalMesh.Length != verts.Length) return 0f;
        var d = _damage.deformMesh;
        float h = d.hitDamage, a0 = d.areaOfDeformation;
        if (!float.IsFinite(h) || !float.IsFinite(a0) || h <= 0f || a0 <= 0f) return 0f;

        Vector3 c = localTransform.InverseTransformPoint(contactPoint);
        Vector3 dir;
        if (d.warpToTheCenter)
        {
            // Toward the centre of mass; without its object, toward the body's own centre of mass.
            Vector3 centre = _vehiclePhysicStabilizers.centerOfMass is { IsDestroyed: false } com ? com.Transform.Position
                : orvik_Rigidbody?.WorldCenterOfMass ?? Transform.Position;
            dir = -localTransform.InverseTransformDirection(MathX.NormalizeSafe(contactPoint - centre));
        }
        else dir = localTransform.InverseTransformDirection(contactVelocity);
        if (!float.IsFinite(dir.X + dir.Y + dir.Z) || !float.IsFinite(c.X + c.Y + c.Z)) return 0f;

        float kmh = float.IsFinite(KMh) ? KMh : 0f;
        float k1 = Math.Clamp(h * kmh * 0.018f, 0f, 0.7f);
        float k2 = Math.Clamp(a0 * kmh * 0.018f, 0f, 0.7f);
        float s = h * (1f + k1);
        float area = a0 * (1f + k2);
        float limit = 2f * h, limit2 = limit * limit;
        // The push falls linearly to nothing at the reach, which is the dent's radius 1.2 A or the square root of the
        // area, whichever is nearer: a push that ended in a step (or pulled outward) at the edge would tear
        // neighbouring parts apart (a number plate sinking into its bumper). Within a quarter of the reach of the
        // contact the cone is rounded off, so that parts lying close over each other stay in order there too.
        float reach = MathF.Min(1.2f * area, MathF.Sqrt(area)), reach2 = reach * reach;
        float round = 0.25f * reach;

        float sum = 0f;
        int count = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            Vector3 v = verts[i];
            float q = Vector3.DistanceSquared(c, v);
            if (!(q < reach2)) continue;
            float t = MathF.Sqrt(q);
            float push = t >= round ? reach - t : reach - 0.5f * round - 0.5f * q / round;
            Vector3 move = s * dir * 1.2f * push / reach;
            v += move;
            Vector3 o = originalMesh[i];
            Vector3 away = v - o;
            if (away.LengthSquared() > limit2) v = o + Vector3.Normalize(away) * limit;
            verts[i] = v;
            sum += move.Length();
            count++;
        }
        if (count == 0) return 0f;
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return sum / count;
    }

    /// <summary>Restores every body mesh and the full life; offered to scene controls (the repair key).</summary>
    public void ResetVehicleDamage()
    {
        RestoreOriginalMeshes();
        vehicleLife = _damage.damageSupported;
        LastDentDisplacement = 0f;
        DentCount = 0;
    }

    /// <summary>The largest distance of any deformable vertex from its undamaged place; for tools and tests.</summary>
    public float LargestDentDisplacement()
    {
        float largest = 0f;
        for (int i = 0; i < orvik_originalMeshes.Length; i++)
        {
            if (DeformableMesh(i) is not { } mesh) continue;
            var saved = orvik_originalMeshes[i]!;
            var verts = mesh.Vertices;
            for (int k = 0; k < verts.Length; k++) largest = Math.Max(largest, Vector3.Distance(verts[k], saved[k]));
        }
        return largest;
    }

    /// <summary>The mesh this vehicle dents for holder i of its deformable meshes, if it has one.</summary>
    public Mesh? DeformedMesh(int i) => DeformableMesh(i);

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
