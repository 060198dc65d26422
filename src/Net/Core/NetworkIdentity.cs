using KartEngine;

namespace KartEngine.Networking;

/// <summary>
/// Makes an object networked: its net id (allocated by the server), which sides it lives on, its owner,
/// and the networked components on it and its children (in a fixed order, the same on every peer).
/// </summary>
public sealed class NetworkIdentity : Component
{
    NetworkBehaviour[]? behaviours;

    public uint netId { get; internal set; }
    /// <summary>Non-zero for objects built by a scene: the same on every peer (see <see cref="MakeSceneId"/>).</summary>
    public uint sceneId { get; set; }
    /// <summary>The spawnable template this object was built from (set by the layer when it builds one).</summary>
    public string? templatePath { get; set; }

    public bool isServer { get; internal set; }
    public bool isClient { get; internal set; }
    public bool isOwned { get; internal set; }
    public bool isLocalPlayer { get; internal set; }
    public bool isServerOnly => isServer && !isClient;
    public bool isClientOnly => isClient && !isServer;
    /// <summary>The owning connection, on the server; null when nobody owns it.</summary>
    public NetworkConnection? connectionToClient { get; internal set; }
    public NetworkManager? manager { get; internal set; }
    public bool isSpawned => netId != 0;

    /// <summary>Networked components of this object and its children, in component index order.</summary>
    public IReadOnlyList<NetworkBehaviour> NetworkBehaviours => behaviours ??= Collect();

    internal NetworkBehaviour[] Behaviours => behaviours ??= Collect();

    NetworkBehaviour[] Collect()
    {
        var list = gameObject.GetComponentsInChildren<NetworkBehaviour>(true);
        if (list.Length > 255) throw new InvalidOperationException($"{name}: more than 255 networked components.");
        for (int i = 0; i < list.Length; i++) { list[i].componentIndex = i; list[i].netIdentity = this; }
        return list;
    }

    /// <summary>A scene id from the scene's name and the object's index in that scene's builder.</summary>
    public static uint MakeSceneId(string sceneName, int index) => MessageId.Fnv1a(sceneName + "#" + index);

    internal void ResetState()
    {
        netId = 0;
        isServer = isClient = isOwned = isLocalPlayer = false;
        connectionToClient = null;
    }

    protected internal override void OnDestroy() => manager?.OnIdentityDestroyed(this);
}
