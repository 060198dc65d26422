using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Kart;

/// <summary>
/// The one rule for "which kart is behind this collider" (used by gates, gift boxes, bananas, blasts and the
/// kart's own collision rays), on the production kart template.
/// </summary>
public sealed class KartBehindColliderTests : IDisposable
{
    readonly KartWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void EveryShapeOfAKartLeadsToItAndOnlyItsTriggerBoxCountsAContact()
    {
        var car = w.SpawnKart(new Vector3(0, 0.2f, 0));
        var other = w.SpawnKart(new Vector3(10, 0.2f, 0));
        using var _ = w.world.Enter();
        var solid = car.carCollider!;
        var trigger = car.carDetectCollider!;
        Assert.NotSame(solid, trigger);

        // An item body riding on the kart has a body of its own: it is not the kart.
        var rider = new GameObject(w.world, "Rider");
        rider.transform.SetParent(car.transform, false);
        rider.AddComponent<Rigidbody>().isKinematic = true;
        var riderBox = rider.AddComponent<BoxCollider>();
        riderBox.isTrigger = true;
        // A collider with no body under no kart.
        var post = new GameObject(w.world, "Post").AddComponent<BoxCollider>();

        var cases = new (string what, Collider? collider, CarBase? kart, bool contact)[]
        {
            ("solid box", solid, car, false),
            ("trigger box", trigger, car, true),
            ("the other kart's trigger box", other.carDetectCollider, other, true),
            ("item body riding on the kart", riderBox, null, false),
            ("static post", post, null, false),
            ("none", null, null, false),
        };
        foreach (var (what, collider, kart, contact) in cases)
        {
            Assert.True(ReferenceEquals(kart, CarBase.KartBehind(collider)), $"{what}: kart behind it");
            Assert.True(contact == CarBase.TryGetKartContact(collider, out var counted), $"{what}: counts a contact");
            if (contact) Assert.Same(kart, counted);
            // The track's volumes ask the same question.
            Assert.True(contact == TrackTriggers.TryGetKart(collider!, out var viaTrack, out var tracker), $"{what}: track volumes");
            if (contact) Assert.Same(kart!.GetComponent<WaypointProgressTracker>(), tracker);
            if (!contact) Assert.Null(viaTrack);
        }

        // A kart without a trigger box counts its solid box.
        car.carDetectCollider = null;
        Assert.True(CarBase.TryGetKartContact(solid, out var alone));
        Assert.Same(car, alone);
    }
}
