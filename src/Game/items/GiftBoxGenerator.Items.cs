using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// Spawning and clearing a generator's gift boxes (server).
public sealed partial class GiftBoxGenerator
{
    /// <summary>A box on every spawn point, in order; the previous boxes go first.</summary>
    public void SpawnAllGiftBox()
    {
        ClearAllGiftBox();
        var net = world.GetService<NetworkManager>();
        bool serving = net is { isServer: true };
        foreach (var point in spawnPoint)
        {
            if (!point.IsAlive()) continue;
            if (!world.Templates.TryInstantiate(giftBoxTemplate, point.position, point.rotation, null, out var box) || box == null) continue;
            if (serving && !net!.Spawn(box))
            {
                Destroy(box);
                continue;
            }
            giftUnderControl.Add(box);
        }
    }

    /// <summary>Remove every box of this generator that is still there.</summary>
    public void ClearAllGiftBox()
    {
        var net = world.GetService<NetworkManager>();
        foreach (var box in giftUnderControl)
        {
            if (!box.IsAlive()) continue;
            if (net is { isServer: true }) net.Destroy(box);
            else Destroy(box);
        }
        giftUnderControl.Clear();
    }

    protected override void OnDestroy()
    {
        // A map unloading on the server takes its boxes with it on every client.
        if (world.GetService<NetworkManager>() is { isServer: true }) ClearAllGiftBox();
    }
}
