using System.Numerics;
using KartEngine;
using KartGame.Content.TestMaps;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Items;

/// <summary>
/// One world without a network session on the flat test map, with the item and effect templates and a race
/// controller that plays the server: item objects act at once, as they do on a server.
/// </summary>
sealed class ItemWorld : IDisposable
{
    public readonly KartWorld karts;
    public readonly RacingGameController race;
    public World world => karts.world;

    public ItemWorld(int seed = 1)
    {
        karts = new KartWorld(KartTestMaps.FlatMap, seed);
        ItemTemplates.Register(world);
        EffectTemplates.Register(world);
        using (world.Enter())
        {
            race = new GameObject(world, "RacingGameController").AddComponent<RacingGameController>();
            race.isOnServer = true;
            // as the room scene wires it
            race.items = race;
        }
        karts.Steps(1);
    }

    /// <summary>A kart on the ground, listed in the race in the order asked for.</summary>
    public CarBase Kart(Vector3 at, bool ai = false, Quaternion? rotation = null)
    {
        var car = karts.SpawnKart(at, rotation, ai: ai);
        race.playerList.Add(car);
        return car;
    }

    public T In<T>(Func<T> f) { using (world.Enter()) return f(); }
    public void Do(Action f) { using (world.Enter()) f(); }
    public void Seconds(float s) => karts.Seconds(s);
    public bool Until(Func<bool> c, float s) => karts.Until(c, s);
    public float now => world.Clock.time;

    public List<NetSpawnItem> Items() => world.FindObjectsOfType<NetSpawnItem>().Where(i => i.IsAlive()).ToList();
    public List<GiftBox> Boxes() => world.FindObjectsOfType<GiftBox>().Where(b => b.IsAlive()).ToList();

    public void Dispose() => karts.Dispose();
}
