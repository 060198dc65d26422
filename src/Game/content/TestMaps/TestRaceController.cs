using KartEngine;
using KartGame.Content;

namespace KartGame.Content.TestMaps;

/// <summary>
/// The race side of the test maps: hands karts the model roster and the map's speed factor, and lets a test
/// run the race clock or switch item races. Registers itself as the world's race controller while enabled.
/// </summary>
public sealed class TestRaceController : MonoBehaviour, IKartRaceController
{
    public IReadOnlyList<string> carPluginTemplates { get; set; } = KartRoster.ModelPaths;
    public float speedScale { get; set; } = 1f;
    public int AIDifficulty { get; set; }
    public bool raceTimeUpdate { get; set; }
    public bool currentIsItemRace { get; set; } = true;
    public bool IsRaceDuring { get; set; }

    /// <summary>Karts whose copies went away on this client.</summary>
    public readonly List<CarBase> removedKarts = new();

    protected override void OnEnable() => world.SetService<IKartRaceController>(this);

    protected override void OnDisable()
    {
        if (world.GetService<IKartRaceController>() == this) world.RemoveService<IKartRaceController>();
    }

    public void GiveCircuits(IKartRouteTracker tracker) { }

    public void OnKartDestroyedOnClient(CarBase car) => removedKarts.Add(car);
}
