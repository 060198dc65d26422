using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace KartEngine;

// Solid contacts (begin, stay, end) between colliders, read from the solver's contacts after each step
// the way trigger overlaps are worked out: per collider pair, at least one side on a body. Only pairs a
// component listens to are followed, and until some component in the world handles a contact message
// the pass does nothing at all. It reads the simulation and changes none of it.
public sealed partial class PhysicsWorld
{
    struct ContactPair
    {
        public long key;
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        public Vector3 point, normal;   // normal toward a
    }

    struct PendingContact
    {
        public TriggerEvent kind;
        public ContactPair pair;
    }

    // Set once some component type that handles a contact message is added to an object of this world.
    bool contactListenersSeen;
    List<ContactPair> previousContacts = new(16), currentContacts = new(16);
    HashSet<long> previousContactKeys = new(16), currentContactKeys = new(16);
    readonly List<PendingContact> contactEvents = new(16);

    const byte ContactBits = 0b111 << 3;
    static byte ContactBit(TriggerEvent kind) => (byte)(1 << (3 + (int)kind));

    /// <summary>Number of solid contact pairs followed after the last step.</summary>
    public int contactPairCount => previousContacts.Count;

    internal void ComponentAdded(Component c)
    {
        if (contactListenersSeen || c is Transform || c is Collider) return;
        if ((TriggerHandlersOf(c.GetType()) & ContactBits) != 0) contactListenersSeen = true;
    }

    void UpdateContacts()
    {
        if (!contactListenersSeen) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || b.Contacts.Count == 0) continue;
            bool listens = Listens(rb);
            foreach (var arbiter in b.Contacts)
            {
                // Most contacts are karts on the road, and nobody on either side listens.
                var other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
                if (listens || other.Tag switch { Collider c => Listens(c.gameObject), Rigidbody orb => Listens(orb), _ => false })
                    AddContact(arbiter);
            }
        }

        contactEvents.Clear();
        for (int i = 0; i < previousContacts.Count; i++)
        {
            var p = previousContacts[i];
            bool stays = currentContactKeys.Contains(p.key);
            if (stays) p = CurrentContact(p.key, p);
            contactEvents.Add(new PendingContact { kind = stays ? TriggerEvent.Stay : TriggerEvent.Exit, pair = p });
        }
        int kept = 0;
        for (int i = 0; i < currentContacts.Count; i++)
            if (!previousContactKeys.Contains(currentContacts[i].key)) contactEvents.Add(new PendingContact { kind = TriggerEvent.Enter, pair = currentContacts[i] });

        // Surviving pairs keep their order (stable stay events), new ones follow.
        var next = previousContacts;
        for (int i = 0; i < next.Count; i++)
            if (currentContactKeys.Contains(next[i].key)) next[kept++] = CurrentContact(next[i].key, next[i]);
        next.RemoveRange(kept, next.Count - kept);
        for (int i = 0; i < currentContacts.Count; i++)
            if (!previousContactKeys.Contains(currentContacts[i].key)) next.Add(currentContacts[i]);
        (previousContactKeys, currentContactKeys) = (currentContactKeys, previousContactKeys);
        currentContacts.Clear();
        currentContactKeys.Clear();
    }

    ContactPair CurrentContact(long key, ContactPair fallback)
    {
        for (int i = 0; i < currentContacts.Count; i++)
            if (currentContacts[i].key == key) return currentContacts[i];
        return fallback;
    }

    void AddContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & 0b1111) == 0) return;
        var a = ColliderOf(arbiter.Body1, data.Key.Key1, data.Key.Key2);
        var b = ColliderOf(arbiter.Body2, data.Key.Key1, data.Key.Key2);
        if (a == null || b == null || a == b) return;
        if (!Listens(a.gameObject) && !Listens(b.gameObject) && !(a.owner is { } ra && Listens(ra.gameObject)) && !(b.owner is { } rb && Listens(rb.gameObject))) return;
        long key = PairKey(a, b);
        if (!currentContactKeys.Add(key)) return;

        // The first point of the manifold; the solver's normal pushes Body2 away from Body1.
        ref var c = ref data.Contact0;
        uint mask = data.UsageMask;
        if ((mask & 1) == 0) c = ref (mask & 2) != 0 ? ref data.Contact1 : ref (mask & 4) != 0 ? ref data.Contact2 : ref data.Contact3;
        JVector world = arbiter.Body1.Position + c.RelativePosition1;
        Vector3 towardB = (Vector3)c.Normal;
        currentContacts.Add(new ContactPair { key = key, a = a, b = b, bodyA = a.owner, bodyB = b.owner, point = (Vector3)world, normal = -towardB });
    }

    bool Listens(GameObject go) => (TriggerHandlersOn(go) & ContactBits) != 0;

    /// <summary>Some component on the body's object or on one of its colliders' objects handles contacts.</summary>
    bool Listens(Rigidbody rb)
    {
        if (Listens(rb.gameObject)) return true;
        var list = rb.colliders;
        for (int k = 0; k < list.Count; k++)
            if (list[k].gameObject != rb.gameObject && Listens(list[k].gameObject)) return true;
        return false;
    }

    /// <summary>The collider of the arbiter's shape on this body.</summary>
    static Collider? ColliderOf(JBody body, ulong key1, ulong key2)
    {
        switch (body.Tag)
        {
            case Collider staticCollider: return staticCollider;
            case Rigidbody rb:
                var list = rb.colliders;
                if (list.Count == 1) return list[0];
                for (int k = 0; k < list.Count; k++)
                {
                    var shapes = list[k].shapes;
                    for (int s = 0; s < shapes.Count; s++)
                        if (shapes[s].ShapeId == key1 || shapes[s].ShapeId == key2) return list[k];
                }
                return null;
            default: return null;
        }
    }

    void DispatchContactEvents()
    {
        // Handlers may change colliders; those changes land at the next flush.
        for (int i = 0; i < contactEvents.Count; i++)
        {
            var ev = contactEvents[i];
            bool exit = ev.kind == TriggerEvent.Exit;
            var p = ev.pair;
            NotifyContact(ev.kind, p.a, p.bodyA, new Collision(p.b, p.bodyB, exit ? default : p.point, exit ? default : p.normal));
            NotifyContact(ev.kind, p.b, p.bodyB, new Collision(p.a, p.bodyA, exit ? default : p.point, exit ? default : -p.normal));
        }
        contactEvents.Clear();
    }

    /// <summary>Send to the collider's object and, when different, to the object of its body.</summary>
    void NotifyContact(TriggerEvent kind, Collider self, Rigidbody? body, in Collision collision)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        SendContactTo(go, kind, collision);
        if (body != null && !body.IsDestroyed)
        {
            var bgo = body.gameObject;
            if (bgo != go && !bgo.IsDestroyed && bgo.activeInHierarchy) SendContactTo(bgo, kind, collision);
        }
    }

    void SendContactTo(GameObject go, TriggerEvent kind, in Collision collision)
    {
        byte bit = ContactBit(kind);
        if ((TriggerHandlersOn(go) & bit) == 0) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is Transform || c is Collider) continue;
            if ((TriggerHandlersOf(c.GetType()) & bit) == 0) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: c.OnCollisionEnter(collision); break;
                    case TriggerEvent.Stay: c.OnCollisionStay(collision); break;
                    default: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e)
            {
                world.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.OnCollision{kind}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
