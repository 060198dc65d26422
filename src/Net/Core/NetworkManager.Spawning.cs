/*
 * Puts networked objects into play and keeps clients in step with them through spawn, destroy,
 * field update, ready, remote call and typed messages. On the server, Spawn gives an object its
 * net id and records it in spawnedById and spawnedList; SendSpawn then adds it to a connection's
 * observing set, which decides who gets later updates, calls and the destroy. On a client,
 * ClientSpawn and ClientSync stage incoming field values, and CommitAndRunHooks applies them only
 * after the whole message has parsed. Scene objects and their spawns may come in either order, so
 * whichever is first waits in a table keyed by scene id. On a host both sides share one object, so
 * the client handlers read the message and change nothing. Outgoing messages are built in shared
 * writers, so each must be handed to SendRaw before the next one is started.
 */
using System.Numerics;
using KartEngine;

namespace KartEngine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Limit handed to ReadString when a spawn message names its template; paths registered on the
    /// server have to fit in it.
    /// </summary>
    const int MaxTemplatePathBytes = 256;

    // ---- template registry ----

    /// <summary>
    /// Register a spawnable template: the builder goes into the world's templates, and objects it builds
    /// remember their path, so the server can name it in spawns. Every peer registers the same set.
    /// </summary>
    public void RegisterSpawnable(string path, Func<World, GameObject> build)
    {
        world.Templates.Register(path, w =>
        {
            var go = build(w);
            var id = go.GetComponent<NetworkIdentity>();
            if (id != null) id.templatePath = path;
            return go;
        });
        spawnables.Add(path);
    }

    /// <summary>Allow spawns of a template registered in the world's templates by other code.</summary>
    public void RegisterSpawnable(string path) => spawnables.Add(path);
    public bool IsSpawnable(string path) => spawnables.Contains(path);
    public IReadOnlyCollection<string> spawnableTemplates => spawnables;

    /// <summary>Server: build a spawnable template and spawn it (owned by <paramref name="owner"/>, if given).</summary>
    public GameObject? SpawnTemplate(string path, Vector3 position, Quaternion rotation, NetworkConnection? owner = null)
    {
        if (!isServer) { world.Log.Warning($"SpawnTemplate({path}) called without an active server."); return null; }
        if (!spawnables.Contains(path)) { world.Log.Error($"'{path}' is not a registered spawnable template."); return null; }
        if (!world.Templates.TryInstantiate(path, position, rotation, null, out var go) || go == null) return null;
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null) { world.Log.Error($"Template '{path}' has no NetworkIdentity."); EngineObject.Destroy(go); return null; }
        // Set again because a template registered through the path-only overload was not built by
        // the wrapper that stamps the path.
        id.templatePath = path;
        return Spawn(go, owner) ? go : null;
    }

    // ---- spawn and destroy (server) ----

    /// <summary>Server: give the object a net id and make it appear on every ready client.</summary>
    public bool Spawn(GameObject go, NetworkConnection? owner = null)
    {
        if (!isServer) { world.Log.Warning($"Spawn({go.name}) called without an active server."); return false; }
        var id = go.GetComponent<NetworkIdentity>();
        if (id == null) { world.Log.Error($"Spawn({go.name}): the object has no NetworkIdentity."); return false; }
        // Spawning twice is harmless and reports success, but the owner argument is ignored the
        // second time.
        if (id.isSpawned) return true;
        // A path already stamped on the identity wins over the one on the GameObject. Clients
        // rebuild the object from this path, so without a scene id it must name a registered
        // template; a scene object is found by its id and needs none.
        id.templatePath ??= go.templatePath;
        if (id.sceneId == 0 && (id.templatePath == null || !spawnables.Contains(id.templatePath)))
        {
            world.Log.Error($"Spawn({go.name}): not a scene object and not built from a registered spawnable template.");
            return false;
        }
        if (owner != null && !IsLive(owner)) { world.Log.Warning($"Spawn({go.name}): owner {owner} is gone."); return false; }
        // SpawnSceneObjects also collects inactive objects, so they are switched on here before
        // they go live.
        if (!go.activeSelf) go.SetActive(true);

        // Identity, owner and tables are all filled in before any callback runs, so OnStartServer
        // can already rely on the net id and the owner.
        id.netId = nextNetId++;
        id.manager = this;
        id.isServer = true;
        id.connectionToClient = owner;
        owner?.owned.Add(id);
        spawnedById[id.netId] = id;
        spawnedList.Add(id);
        // The spawn message carries every field in full, so earlier dirty bits are not needed.
        // They are cleared in a separate pass before the callbacks, so that bits set inside
        // OnStartServer survive.
        foreach (var b in id.Behaviours) { b.dirtyMask = 0; b.lastSyncTime = Now; }
        // Runs before SendSpawn, so values set in OnStartServer already travel in the spawn
        // message.
        foreach (var b in id.Behaviours) Guard(b.OnStartServer, "OnStartServer");
        if (isHost) StartOnHostClient(id);
        // The local connection was served by StartOnHostClient. Clients that are not ready are
        // skipped here and catch up in SetReady.
        foreach (var c in conns.Values)
            if (!c.isLocal && c.isReady && !c.closing) SendSpawn(c, id);
        return true;
    }

    /// <summary>
    /// Does for the host's own client what the end of ClientSpawn does on a remote one, in the same
    /// callback order: client start on all components, then authority, then local player. The
    /// isClient test makes a repeated call do nothing.
    /// </summary>
    void StartOnHostClient(NetworkIdentity id)
    {
        if (id.isClient) return;
        id.isClient = true;
        id.isOwned = id.connectionToClient != null && id.connectionToClient.isLocal;
        id.isLocalPlayer = id.isOwned && localClient?.identity == id;
        if (id.isLocalPlayer) localPlayer = id;
        foreach (var b in id.Behaviours) { Guard(b.OnStartClient, "OnStartClient"); b.OnSpawnedInternal(); }
        if (id.isOwned) foreach (var b in id.Behaviours) Guard(b.OnStartAuthority, "OnStartAuthority");
        if (id.isLocalPlayer) foreach (var b in id.Behaviours) Guard(b.OnStartLocalPlayer, "OnStartLocalPlayer");
    }

    /// <summary>Server: make this connection's player object; its client sees it as the local player.</summary>
    public bool AddPlayerForConnection(NetworkConnection c, GameObject player)
    {
        if (!isServer || !c.serverSide) { world.Log.Warning("AddPlayerForConnection called without an active server."); return false; }
        var id = player.GetComponent<NetworkIdentity>();
        if (id == null) { world.Log.Error($"AddPlayerForConnection: {player.name} has no NetworkIdentity."); return false; }
        // A player object that has been destroyed does not count, so a connection can be given a
        // new one after losing the old.
        if (c.identity != null && c.identity.IsAlive()) { world.Log.Warning($"{c} already has a player object."); return false; }
        // Must be set before Spawn: both StartOnHostClient and SendSpawn compare this identity
        // with the object to decide whether it is the local player.
        c.identity = id;
        if (id.isSpawned)
        {
            world.Log.Warning($"AddPlayerForConnection: {player.name} is already spawned; spawn player objects through this call.");
            return false;
        }
        return Spawn(player, c);
    }

    /// <summary>Server: remove the object from every client and destroy it here (end of tick).</summary>
    public void Destroy(GameObject go)
    {
        var id = go.GetComponent<NetworkIdentity>();
        // Unspawn comes first so that the stop callbacks run while the object still exists. An
        // object without an identity, or one not spawned by a server, is only destroyed locally.
        if (id != null && id.isServer && id.isSpawned) Unspawn(id);
        EngineObject.Destroy(go);
    }

    /// <summary>
    /// Taking the id out of spawnedById doubles as the guard: a second call for the same object
    /// returns at once, so clients get one destroy message and the stop callbacks run once.
    /// </summary>
    void Unspawn(NetworkIdentity id)
    {
        if (!spawnedById.Remove(id.netId)) return;
        spawnedList.Remove(id);
        var w = stateWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.Destroy);
        w.WriteVarUInt(id.netId);
        // Remove both tests and clears the entry, so only clients that were sent the spawn are
        // told of the destroy, including those currently not ready.
        foreach (var c in conns.Values)
            if (!c.isLocal && c.observing.Remove(id)) SendRaw(c, w.Span, NetChannel.ReliableOrdered);
        // Ownership and player links are cut before the stop callbacks, so the connection no
        // longer lists the object when they run.
        id.connectionToClient?.owned.Remove(id);
        if (id.connectionToClient?.identity == id) id.connectionToClient.identity = null;
        if (localPlayer == id) localPlayer = null;
        if (id.isClient) foreach (var b in id.Behaviours) Guard(b.OnStopClient, "OnStopClient");
        foreach (var b in id.Behaviours) Guard(b.OnStopServer, "OnStopServer");
    }

    /// <summary>
    /// Writes the layout ClientSpawn reads: net id, flags, scene id, template path only when the
    /// scene id is 0, position, rotation, component count, then the full state of each component in
    /// index order. A change here needs the same change there.
    /// </summary>
    void SendSpawn(NetworkConnection c, NetworkIdentity id)
    {
        var w = stateWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.Spawn);
        w.WriteVarUInt(id.netId);
        bool owned = id.connectionToClient == c;
        // Bit 1 means owned by the receiver, bit 2 that it is also the receiver's player. A
        // client's own player gets 3, another object it owns gets 1, and everything else gets 0.
        byte flags = (byte)((owned ? 1 : 0) | (owned && c.identity == id ? 2 : 0));
        w.WriteByte(flags);
        w.WriteUInt32(id.sceneId);
        if (id.sceneId == 0) w.WriteString(id.templatePath);
        w.WriteVector3(id.transform.position);
        w.WriteQuaternion(id.transform.rotation);
        var bs = id.Behaviours;
        w.WriteByte((byte)bs.Length);
        foreach (var b in bs) b.WriteFull(w);
        // From here on SendFieldUpdates, EndCall and Unspawn include this client. They use the
        // same ordered channel, so their messages arrive after the spawn.
        c.observing.Add(id);
        SendRaw(c, w.Span, NetChannel.ReliableOrdered);
    }

    // ---- spawn on the client ----

    void ClientSpawn(NetworkConnection c, NetworkReader r)
    {
        uint netId = r.ReadVarUInt32();
        if (netId == 0) throw new NetworkFormatException("net id 0");
        byte flags = r.ReadByte();
        // SendSpawn only sets the two lowest bits, so a larger value means the message is
        // malformed.
        if (flags > 3) throw new NetworkFormatException($"spawn flags {flags}");
        uint sceneId = r.ReadUInt32();
        string? path = sceneId == 0 ? r.ReadString(MaxTemplatePathBytes) : null;
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        // On a host the object in question is the server's own, already started by
        // StartOnHostClient.
        if (isHost) return;

        bool created = false, fromScene = false;
        // A known, living object is reused and only refreshed; otherwise one is taken from the
        // waiting scene objects or built from its template.
        if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive())
        {
            if (sceneId != 0)
            {
                if (!sceneObjectsWaiting.TryGetValue(sceneId, out id) || !id.IsAlive())
                {
                    // The scene may still be loading here; keep the spawn until it is.
                    if (spawnsWaitingForScene.Count < 4096) spawnsWaitingForScene[sceneId] = CurrentMessageCopy();
                    // Nothing has been changed yet; OnSceneLoaded replays the stored message once
                    // an object with this scene id is waiting.
                    return;
                }
                fromScene = true;
            }
            else
            {
                if (!spawnables.Contains(path!)) { Drop(c, DropKind.UnknownTemplate, $"template '{path}'"); return; }
                if (!world.Templates.TryInstantiate(path!, pos, rot, null, out var go) || go == null) { Drop(c, DropKind.UnknownTemplate, $"template '{path}'"); return; }
                id = go.GetComponent<NetworkIdentity>();
                if (id == null) { EngineObject.DestroyImmediate(go); Drop(c, DropKind.UnknownTemplate, $"template '{path}' without identity"); return; }
                id.templatePath = path;
                created = true;
            }
        }

        // Values are only staged while reading. A wrong component count, a short message or
        // trailing bytes throws before any field changes.
        var bs = id.Behaviours;
        try
        {
            int count = r.ReadByte();
            if (count != bs.Length) throw new NetworkFormatException($"{count} components, {bs.Length} here");
            foreach (var b in bs) foreach (var f in b.fields) f.Stage(r);
            r.ExpectEnd();
        }
        catch
        {
            // Undoes the attempt: staged values are dropped and an object built for this message
            // is removed. A scene object stays in sceneObjectsWaiting, since it is taken out only
            // after the parse succeeds. The exception goes on to the caller.
            foreach (var b in bs) foreach (var f in b.fields) f.Discard();
            if (created) EngineObject.DestroyImmediate(id.gameObject);
            throw;
        }

        // For an object that is already spawned, only the ownership flags and field values are
        // refreshed; its position is left alone and the start callbacks do not run again.
        bool isNew = !id.isSpawned;
        if (isNew)
        {
            if (fromScene) sceneObjectsWaiting.Remove(sceneId);
            id.netId = netId;
            id.manager = this;
            id.isClient = true;
            spawnedById[netId] = id;
            spawnedList.Add(id);
            id.transform.SetPositionAndRotation(pos, rot);
        }
        id.isOwned = (flags & 1) != 0;
        id.isLocalPlayer = (flags & 2) != 0;
        if (id.isLocalPlayer) { localPlayer = id; c.identity = id; }
        // Fields are committed before activation and before the start callbacks, so both see the
        // server's values rather than the defaults.
        CommitAndRunHooks(bs);
        // Reverses the deactivation done by HoldSceneObjects.
        if (fromScene && !id.gameObject.activeSelf) id.gameObject.SetActive(true);
        if (!isNew) return;
        foreach (var b in bs) { Guard(b.OnStartClient, "OnStartClient"); b.OnSpawnedInternal(); }
        if (id.isOwned) foreach (var b in bs) Guard(b.OnStartAuthority, "OnStartAuthority");
        if (id.isLocalPlayer) foreach (var b in bs) Guard(b.OnStartLocalPlayer, "OnStartLocalPlayer");
    }


    /// <summary>
    /// Commits every staged field of all components first and runs hooks second, so a hook that
    /// reads another field sees its new value too. Commit returns true for a field whose hook is
    /// due.
    /// </summary>
    void CommitAndRunHooks(NetworkBehaviour[] bs)
    {
        var due = hookScratch;
        due.Clear();
        foreach (var b in bs) foreach (var f in b.fields) if (f.Commit()) due.Add(f);
        // Iterates over a copy because a hook may lead back into this method, for example by
        // loading a scene whose held spawns are replayed, and that call clears the shared list.
        foreach (var f in due.ToArray()) Guard(f.RunHook, $"Hook of {f.Name}");
        due.Clear();
    }

    /// <summary>
    /// Reused between calls to avoid a new list for each message; empty outside CommitAndRunHooks.
    /// </summary>
    readonly List<ISyncField> hookScratch = new();

    // ---- field updates ----

    void SendFieldUpdates(double now)
    {
        var w = stateWriter;
        for (int i = 0; i < spawnedList.Count; i++)
        {
            var id = spawnedList[i];
            if (!id.IsAlive()) continue;
            var bs = id.Behaviours;
            // The message is started only when a first component is due, so an unchanged object
            // costs no bytes. countPos remembers where the count goes and n how many components
            // were written.
            int countPos = -1, n = 0;
            foreach (var b in bs)
            {
                // A component that changed too recently keeps its dirty bits and is tried again on
                // a later call. The small tolerance absorbs rounding: with an interval of 0.1, an
                // elapsed time of 0.0999995 already counts as due. An interval of 0 sends on every
                // call.
                if (b.dirtyMask == 0 || now - b.lastSyncTime < b.syncInterval - 1e-6) continue;
                if (countPos < 0)
                {
                    w.Reset();
                    w.WriteByte((byte)MsgType.Sync);
                    w.WriteVarUInt(id.netId);
                    countPos = w.Position;
                    w.WriteByte(0);
                }
                w.WriteByte((byte)b.componentIndex);
                // ClientSync refuses a mask with bits outside AllBits, so such bits are stripped
                // before writing.
                b.WriteChanged(w, b.dirtyMask & b.AllBits);
                b.dirtyMask = 0;
                b.lastSyncTime = now;
                n++;
            }
            if (n == 0) continue;
            // The count is known only now, so the placeholder is overwritten: with two components
            // due, the 0 becomes 2. The position then returns to the end before the span is taken.
            int end = w.Position;
            w.Position = countPos;
            w.WriteByte((byte)n);
            w.Position = end;
            foreach (var c in conns.Values)
                if (!c.isLocal && c.observing.Contains(id)) SendRaw(c, w.Span, NetChannel.ReliableOrdered);
        }
    }

    /// <summary>
    /// Applies one update as a whole: everything is staged and checked first, and any format error
    /// discards all of it and is rethrown. An update for an unknown or destroyed object is counted
    /// as a drop instead.
    /// </summary>
    void ClientSync(NetworkConnection c, NetworkReader r)
    {
        uint netId = r.ReadVarUInt32();
        int count = r.ReadByte();
        if (isHost) return;
        if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive()) { Drop(c, DropKind.UnknownNetId, $"update of net id {netId}"); return; }
        var bs = id.Behaviours;
        try
        {
            if (count == 0 || count > bs.Length) throw new NetworkFormatException($"{count} components in an update");
            for (int k = 0; k < count; k++)
            {
                int comp = r.ReadByte();
                if (comp >= bs.Length) throw new NetworkFormatException($"component {comp} of {bs.Length}");
                var b = bs[comp];
                ulong mask = r.ReadVarUInt();
                // With an AllBits of 7, a mask of 5 stages fields 0 and 2, while 8 is refused
                // because no such field exists. A mask of 0 is refused too, since a component is
                // only listed when something changed.
                if (mask == 0 || (mask & ~b.AllBits) != 0) throw new NetworkFormatException($"mask {mask:X} for {b.fields.Count} fields");
                for (int i = 0; i < b.fields.Count; i++) if ((mask & (1UL << i)) != 0) b.fields[i].Stage(r);
            }
            r.ExpectEnd();
        }
        catch
        {
            foreach (var b in bs) foreach (var f in b.fields) f.Discard();
            throw;
        }
        CommitAndRunHooks(bs);
    }

    // ---- ready state ----

    /// <summary>Client: tell the server this client may receive spawns (done on connect when <see cref="autoReady"/>).</summary>
    public bool Ready()
    {
        if (toServer == null) { world.Log.Warning("Ready() without a connection to a server."); return false; }
        if (toServer.isReady) return true;
        // Set on the client's own view of the link, so repeated calls send a single Ready message.
        toServer.isReady = true;
        var w = messageWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.Ready);
        SendRaw(toServer, w.Span, NetChannel.ReliableOrdered);
        return true;
    }

    /// <summary>
    /// Sends the newly ready client every living object it does not observe yet. A client that was
    /// set not ready keeps its observing set, so on its return it receives only what was spawned in
    /// the meantime.
    /// </summary>
    void SetReady(NetworkConnection c)
    {
        if (c.isReady) return;
        c.isReady = true;
        if (!c.isLocal)
            foreach (var id in spawnedList.ToArray())
                if (id.IsAlive() && !c.observing.Contains(id)) SendSpawn(c, id);
        // Raised last, so handlers run after the existing objects have been sent; a player added
        // here follows them.
        Guard(() => ServerReady?.Invoke(c), "ServerReady");
    }

    /// <summary>Server: hold back new spawns from this client until it reports ready again (scene changes).</summary>
    public void SetClientNotReady(NetworkConnection c)
    {
        if (!c.serverSide || !c.isReady) return;
        // Only new spawns are held back. Field updates and calls to remote clients go by the
        // observing set, so objects the client already has stay current.
        c.isReady = false;
        var w = messageWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.NotReady);
        SendRaw(c, w.Span, NetChannel.ReliableOrdered);
    }

    public void SetAllClientsNotReady()
    {
        // Works on a copy, so a change to the connection table during the loop does not break it.
        foreach (var c in conns.Values.ToArray()) SetClientNotReady(c);
    }

    // ---- scene objects ----

    /// <summary>Server: spawn the networked objects of a loaded scene (of every loaded scene when null).</summary>
    public void SpawnSceneObjects(Scene? scene = null)
    {
        if (!isServer) return;
        // An object met twice, or spawned earlier, is skipped by the isSpawned test below, so
        // calling this again is harmless.
        var scenes = scene != null ? new[] { scene } : world.Scenes.LoadedScenes.Append(world.Scenes.persistentScene).ToArray();
        foreach (var s in scenes)
            foreach (var root in s.GetRootGameObjects())
                foreach (var id in root.GetComponentsInChildren<NetworkIdentity>(true))
                    if (id.sceneId != 0 && !id.isSpawned) Spawn(id.gameObject);
    }

    /// <summary>
    /// On a client, scene objects stay inactive and listed by scene id until the server's spawn for
    /// them arrives; ClientSpawn then takes them out and activates them.
    /// </summary>
    void HoldSceneObjects(Scene s)
    {
        foreach (var root in s.GetRootGameObjects())
            foreach (var id in root.GetComponentsInChildren<NetworkIdentity>(true))
            {
                if (id.sceneId == 0 || id.isSpawned) continue;
                sceneObjectsWaiting[id.sceneId] = id;
                id.gameObject.SetActive(false);
            }
    }

    void OnSceneLoaded(Scene s, LoadSceneMode mode)
    {
        // A host takes this branch as well, so its scene objects are spawned rather than held.
        if (isServer) { if (autoSpawnSceneObjects) SpawnSceneObjects(s); return; }
        if (!isClient) return;
        // Must precede the replay below, because ClientSpawn looks the object up in
        // sceneObjectsWaiting and would otherwise store the message again.
        HoldSceneObjects(s);
        // The keys are copied because entries are removed on the way. Spawns whose object is not
        // in a loaded scene yet stay queued.
        foreach (var sceneId in spawnsWaitingForScene.Keys.ToArray())
        {
            if (!sceneObjectsWaiting.ContainsKey(sceneId)) continue;
            spawnsWaitingForScene.Remove(sceneId, out var data);
            HandleClientData(data!);
        }
    }

    // ---- start positions ----

    public IReadOnlyList<Transform> startPositions => startPositionsStore;
    readonly List<Transform> startPositionsStore = new();

    public void RegisterStartPosition(Transform t) { if (!startPositionsStore.Contains(t)) startPositionsStore.Add(t); }
    public void UnregisterStartPosition(Transform t) => startPositionsStore.Remove(t);

    /// <summary>The next start position in turn (null when none are registered).</summary>
    public Transform? GetStartPosition()
    {
        // Destroyed transforms are purged first, so the result is a living one.
        startPositionsStore.RemoveAll(t => !t.IsAlive());
        if (startPositionsStore.Count == 0) return null;
        // The index may be stale after the list shrank, so it is wrapped before use. With three
        // positions the turn goes 0, 1, 2, 0; if the index is 2 and only two remain, 2 % 2 gives
        // position 0 and the next index is 1.
        var t = startPositionsStore[startPositionIndexStore % startPositionsStore.Count];
        startPositionIndexStore = (startPositionIndexStore + 1) % startPositionsStore.Count;
        return t;
    }

    /// <summary>Index of the entry <see cref="GetStartPosition"/> returns next.</summary>
    public int startPositionIndex => startPositionIndexStore;
    int startPositionIndexStore;
    public void ResetStartPositionIndex() => startPositionIndexStore = 0;

    // ---- remote calls ----

    internal NetworkWriter? BeginCall(NetworkBehaviour b, int index, CallKind kind, NetworkConnection? target)
    {
        // First half of a remote call: checks that it may be sent and returns callWriter with the
        // header written. The caller appends the arguments and then calls EndCall with the same
        // values. Null means the call was refused and EndCall must not follow. The writer is
        // shared, so no other call may begin in between.
        var id = b.netIdentity;
        string name = b.calls[index].Name;
        switch (kind)
        {
            case CallKind.Command:
                // The prefix in front of the name keeps the warning keys apart, so one reason for
                // refusing a call does not silence another.
                if (toServer == null || toServer.closing) { WarnOnce("c:" + name, $"{name}: not connected to a server; not sent."); return null; }
                if (id == null || !id.isSpawned || !id.isClient) { WarnOnce("s:" + name, $"{name}: {b.name} is not spawned on this client; not sent."); return null; }
                break;
            case CallKind.Rpc:
                if (!isServer || id == null || !id.isSpawned || !id.isServer) { WarnOnce("r:" + name, $"{name}: only a server sends it, for a spawned object; not sent."); return null; }
                break;
            default:
                if (!isServer || id == null || !id.isSpawned || !id.isServer) { WarnOnce("t:" + name, $"{name}: only a server sends it, for a spawned object; not sent."); return null; }
                if (target == null || !target.serverSide || !IsLive(target)) { world.Log.Warning($"{name}: target connection is not connected; not sent."); return null; }
                break;
        }
        var w = callWriter;
        w.Reset();
        w.WriteByte((byte)(kind == CallKind.Command ? MsgType.Command : kind == CallKind.Rpc ? MsgType.Rpc : MsgType.Target));
        w.WriteVarUInt(id.netId);
        WriteCallSlot(w, b.componentIndex, index);
        return w;
    }

    /// <summary>
    /// Second half: sends what BeginCall and the caller wrote. It relies on the checks in BeginCall
    /// for a non-null identity, server link and target.
    /// </summary>
    internal void EndCall(NetworkBehaviour b, int index, CallKind kind, NetworkConnection? target)
    {
        var id = b.netIdentity!;
        var w = callWriter;
        switch (kind)
        {
            case CallKind.Command:
                SendRaw(toServer!, w.Span, NetChannel.ReliableOrdered);
                break;
            case CallKind.Rpc:
                // The host's local connection is never given a spawn message here and so has no
                // observing entry; its ready flag decides instead.
                foreach (var c in conns.Values)
                    if (c.isLocal ? c.isReady : c.observing.Contains(id)) SendRaw(c, w.Span, NetChannel.ReliableOrdered);
                break;
            default:
                // A remote target that was never sent the object could not resolve its net id, so
                // the call is dropped with a warning.
                if (target!.isLocal || target.observing.Contains(id)) SendRaw(target, w.Span, NetChannel.ReliableOrdered);
                else world.Log.Warning($"{b.calls[index].Name}: {target} does not see {b.name}; not sent.");
                break;
        }
    }

    // ---- typed messages ----

    /// <summary>Server: handle messages of type T from clients.</summary>
    public void RegisterHandler<T>(Action<NetworkConnection, T> handler) where T : INetworkMessage, new()
        => serverHandlers[MessageId.Of<T>()] = r => { var m = new T(); m.Read(r); return c => handler(c, m); };

    /// <summary>Client: handle messages of type T from the server.</summary>
    public void RegisterClientHandler<T>(Action<T> handler) where T : INetworkMessage, new()
        => clientHandlers[MessageId.Of<T>()] = r => { var m = new T(); m.Read(r); return () => handler(m); };

    /// <summary>
    /// Handlers are stored one per message id, so the type alone identifies the entry; registering
    /// a type again replaces its handler, and removing an absent one does nothing.
    /// </summary>
    public void UnregisterHandler<T>() where T : INetworkMessage => serverHandlers.Remove(MessageId.Of<T>());
    public void UnregisterClientHandler<T>() where T : INetworkMessage => clientHandlers.Remove(MessageId.Of<T>());

    /// <summary>Client: send a message to the server. False when not connected.</summary>
    public bool Send<T>(T message) where T : INetworkMessage
    {
        if (toServer == null || toServer.closing) { world.Log.Warning($"Send({typeof(T).Name}): not connected to a server."); return false; }
        SendMessage(toServer, message);
        return true;
    }

    /// <summary>Server: send a message to every ready client.</summary>
    public void SendToAll<T>(T message) where T : INetworkMessage
    {
        if (!isServer) return;
        // Includes the host's own client when it is ready. The message is serialised afresh for
        // each connection, so its Write runs once per receiver.
        foreach (var c in conns.Values.ToArray()) if (c.isReady) SendMessage(c, message);
    }

    /// <summary>
    /// Writes the message id ahead of the body so that the receiver can pick the handler. A
    /// message's Write must not send another message itself, because that would reset the writer it
    /// is filling.
    /// </summary>
    internal void SendMessage<T>(NetworkConnection c, T message) where T : INetworkMessage
    {
        var w = messageWriter;
        w.Reset();
        w.WriteByte((byte)MsgType.Message);
        w.WriteUInt32(MessageId.Of<T>());
        message.Write(w);
        SendRaw(c, w.Span, NetChannel.ReliableOrdered);
    }
}
