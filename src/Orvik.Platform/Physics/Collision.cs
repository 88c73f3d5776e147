// What a collision callback receives: the other body, its collider, the contacts and the relative velocity.
using System.Numerics;

namespace Orvik.Platform.Physics;

public readonly struct ContactPoint
{
    public Vector3 Point { get; init; }
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal { get; init; }
    public Collider ThisCollider { get; init; }
    public Collider OtherCollider { get; init; }
    /// <summary>Negative while the colliders overlap.</summary>
    public float Separation { get; init; }
}

/// <summary>
/// One side of a touching pair of colliders. The same object is handed to the begin, continue and end calls of a
/// pair and refreshed before each; after the end call it is reused for a later pair (so touching and parting
/// allocates nothing). Copy what you need to keep beyond the call: a kept object will later describe another pair.
/// </summary>
public sealed class Collision
{
    readonly List<ContactPoint> _contacts = new(8); // four points of each of two shapes' contacts, so a new touch grows nothing

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The collider of the object receiving the call.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>Velocity of the other collider relative to this one, taken when the contact began (then refreshed each step).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the contact applied to this side in the last step.</summary>
    public Vector3 Impulse { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;

    internal void Reset()
    {
        Collider = null!;
        ThisCollider = null!;
        RelativeVelocity = Vector3.Zero;
        Impulse = Vector3.Zero;
        _contacts.Clear();
    }
}
