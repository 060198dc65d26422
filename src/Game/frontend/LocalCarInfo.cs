using KartEngine;

namespace KartGame;

/// <summary>
/// The player's choices for the room: name, character, account id, where to connect and in which role,
/// and the display preferences. One per world; it survives scene loads. Every lobby load builds a fresh
/// one: the first of a world stays, a later one hands the stored values to the new lobby and goes away.
/// </summary>
public sealed class LocalCarInfo : MonoBehaviour, IRaceProfile
{
    public const string LoopbackAddress = "127.0.0.1";

    public string localPlayerName { get; set; } = "Player";
    public int localPlayerPluginID { get; set; }
    public string targetIp { get; set; } = LoopbackAddress;
    public int targetPort { get; set; } = 55201;
    public bool hasPortUpdate { get; set; }
    /// <summary>The address of the server picked in the list, when the lobby named one.</summary>
    public string? listedAddress { get; set; }
    public int leftRightHandleType { get; set; }
    public float resolutionScale { get; set; } = 1f;
    public int preferFrameRate { get; set; } = 30;
    public bool disableBGM { get; set; }
    public int vantorID { get; set; }
    public bool isInObserverMode { get; set; }
    public bool isClientMode { get; set; }

    bool isTheInstance;

    /// <summary>The profile of the world being ticked, or none (a dedicated server has none).</summary>
    public static LocalCarInfo? instance => World.CurrentOrNull is { } w ? For(w) : null;

    /// <summary>The profile of a given world, or none.</summary>
    public static LocalCarInfo? For(World world) => world.GetService<LocalCarInfo>() is { } p && p.IsAlive() ? p : null;

    protected override void Awake()
    {
        var existing = world.GetService<LocalCarInfo>();
        if (existing.IsAlive() && existing != this) return;
        // Registered before the lobby wakes, so the lobby's loading fills this one.
        isTheInstance = true;
        world.SetService(this);
        world.SetService<IRaceProfile>(this);
        world.Scenes.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        var lobby = world.GetService<LobbyCharacterGenerator>();
        if (isTheInstance)
        {
            lobby?.TriggerCharacterButtonWithCurrentSelect();
            return;
        }

        var kept = world.GetService<LocalCarInfo>();
        if (kept.IsAlive() && lobby != null)
        {
            lobby.OnTextInput(kept!.localPlayerName);
            lobby.TriggerCharacterButton(kept.localPlayerPluginID);
            if (lobby.ipInputText.IsAlive()) lobby.ipInputText!.text = kept.targetIp;
        }
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (!isTheInstance) return;
        if (world.GetService<LocalCarInfo>() == this) world.RemoveService<LocalCarInfo>();
        if (world.GetService<IRaceProfile>() == this) world.RemoveService<IRaceProfile>();
    }
}
