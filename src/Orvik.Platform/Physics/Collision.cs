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
    public float Separation { get; init; }
}

public sealed class Collision
{
    readonly List<ContactPoint> _contacts = new();

    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 Impulse { get; internal set; }
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}
