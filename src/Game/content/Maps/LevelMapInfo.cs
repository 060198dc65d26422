using KartEngine;
using RoadSystem;

namespace KartGame;

/// <summary>
/// What a map hands the race controller: its routes (main circuit first), revive circuit, grid, gift box
/// generators, podium, cameras, lap count, speed factor, item-race flag and music. One per map scene.
/// </summary>
public sealed class LevelMapInfo : MonoBehaviour
{
    public WinnerPlatform? relateWinnerPlatform;
    public List<WaypointCircuit> mapCircuitList = new();
    public WaypointCircuit? reviveCircuit;
    /// <summary>Grid slots in slot order, all children of one grid object.</summary>
    public List<Transform> startPosTransList = new();
    public List<GiftBoxGenerator> giftBoxGeneratorList = new();
    public int MaxLoopCount = 2;
    public float speedScale = 1f;
    public Camera? gameStartCamera;
    public Transform? gameStartCameraRail;
    public Camera? gameEndCamera;
    public bool isItemRace;
    public List<AudioClip> mapRelateClip = new();
}

/// <summary>The podium: where the first finishers stand, first place first.</summary>
public sealed class WinnerPlatform : MonoBehaviour
{
    public List<Transform> winnerPos = new();
}

/// <summary>
/// A row of gift box places on the track. The places are the generator's children, taken in order when it
/// is created; the boxes themselves come from <see cref="giftBoxTemplate"/>.
/// </summary>
public sealed partial class GiftBoxGenerator : MonoBehaviour
{
    public const string DefaultTemplate = "Item/GiftBox";

    public string giftBoxTemplate = DefaultTemplate;
    public List<Transform> spawnPoint = new();
    /// <summary>The boxes this generator spawned and that may still exist.</summary>
    public List<GameObject> giftUnderControl = new();

    protected override void Awake()
    {
        spawnPoint.Clear();
        for (int i = 0; i < transform.childCount; i++) spawnPoint.Add(transform.GetChild(i));
    }
}
