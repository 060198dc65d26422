namespace KartEngine;

/// <summary>The physics of one world (placeholder until the Jitter2 layer lands).</summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    internal void Simulate(float dt) { }
    internal void Dispose() { }
}

/// <summary>Base of all colliders.</summary>
public abstract partial class Collider : Behaviour { }
