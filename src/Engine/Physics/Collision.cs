using System.Numerics;

namespace KartEngine;

/// <summary>
/// A solid contact as the receiving side sees it: the other collider and its body, and a contact
/// point this step with the normal pointing from the other collider toward the receiver.
/// </summary>
public readonly struct Collision
{
    public Collider collider { get; }
    /// <summary>The other collider's body; none for static geometry.</summary>
    public Rigidbody? rigidbody { get; }
    public GameObject gameObject => collider.gameObject;
    /// <summary>World point of the contact; zero in an exit.</summary>
    public Vector3 point { get; }
    /// <summary>Unit normal toward the receiver; zero in an exit.</summary>
    public Vector3 normal { get; }

    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.point = point;
        this.normal = normal;
    }
}
