namespace KartEngine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    public abstract string name { get; set; }

    /// <summary>The world this object lives in.</summary>
    public abstract World world { get; }

    /// <summary>True until the object has been destroyed (destruction is deferred to the end of the tick).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Deferred destroy, carried out at the end of the current tick.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.world.ScheduleDestroy(obj, 0f);
    }

    /// <summary>Destroy after the given seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.destroyed) return;
        obj.world.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroy now, with OnDisable and OnDestroy run at once. Prefer <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: how lists tell missing entries.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.destroyed;
}
