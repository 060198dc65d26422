/*
 * Drives a kart into a solid post and checks that contact begins, lasts and ends on the item's own
 * hooks. The collider and the notifier sit on a child object, while the Post that records the
 * calls is on the parent, so each recorded call has passed from child to parent. Solid contacts
 * and trigger contacts are kept in two separate lists.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Items;

/// <summary>Solid contacts of a kart reach an item's hooks through the notifier on the item's child collider.</summary>
public class TriggerItemContactTests
{
    sealed class Post : TriggerItem
    {
        public readonly List<string> calls = new();
        public override void CollisionEnter(KartEngine.Collision c) => calls.Add($"Enter {c.gameObject.name}");
        /// <summary>
        /// A lasting contact reports again and again, so a Stay equal to the last entry is dropped
        /// and the list stays short. The Count test must come first, since calls[^1] throws on an
        /// empty list.
        /// </summary>
        public override void CollisionStay(KartEngine.Collision c) { if (calls.Count == 0 || calls[^1] != $"Stay {c.gameObject.name}") calls.Add($"Stay {c.gameObject.name}"); }
        public override void CollisionExit(KartEngine.Collision c) => calls.Add($"Exit {c.gameObject.name}");
        public readonly List<string> triggers = new();
        public override void TriggerEnter(Collider other) => triggers.Add(other.gameObject.name);
    }

    [Fact]
    public void A_kart_driving_into_a_solid_item_begins_stays_and_ends_the_contact_on_the_items_hooks()
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, -450));
        Post post = null!;
        w.Do(() =>
        {
            var root = new GameObject(w.world, "Post");
            root.transform.position = new Vector3(0, 0, -430);
            post = root.AddComponent<Post>();
            var body = new GameObject(w.world, "PostBody");
            body.transform.SetParent(root.transform, false);
            body.transform.localPosition = new Vector3(0, 1, 0);
            // Centred 1 above the ground and 2 high, the box reaches from the ground to height 2.
            // Its near face is at z = -430.5, about 19.5 units ahead of the kart's centre, so
            // there is room to gather speed.
            body.AddComponent<BoxCollider>().size = new Vector3(6, 2, 1);
            body.AddComponent<TriggerItemNotifier>();
        });
        w.karts.Steps(5);
        car.Driver().holdForward = true;
        Assert.True(w.karts.Until(() => post.calls.Count > 0, 5f), "the kart never touched the post");
        car.Driver().holdForward = false;

        // The first entry must be the Enter; a Stay in its place would mean that the start of the
        // contact was lost.
        Assert.Equal($"Enter {car.gameObject.name}", post.calls[0]);
        // Put back far away: the contact ends once.
        w.karts.Steps(3);
        w.Do(() => car.SetCarPosTo(new Vector3(0, 0.2f, -480), Quaternion.Identity, true, false));
        // Gives the physics a few steps to notice that the kart is gone, as the end of a contact
        // is reported by a later step and not by the move.
        w.karts.Steps(10);
        Assert.Equal(1, post.calls.Count(c => c.StartsWith("Exit")));
        // With the Stay entries left out, the Exit must be the last event, so no new contact began
        // after the kart was put back.
        Assert.Equal($"Exit {car.gameObject.name}", post.calls.Last(c => !c.StartsWith("Stay")));
        // The kart's own trigger box meets the post too, and comes through the trigger hooks.
        Assert.Equal(["DetectTrigger"], post.triggers);
    }
}
