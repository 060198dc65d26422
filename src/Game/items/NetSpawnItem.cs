using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

/// <summary>Where a body sits on a kart it is attached to.</summary>
public enum ItemAttachPart { Foot = 0, Center = 1, Head = 2 }

/// <summary>What an item body offers its container: particle sets and where it attaches to a kart.</summary>
public sealed class ItemProperty : MonoBehaviour
{
    /// <summary>Played while the item acts.</summary>
    public List<ParticleSet> itemTriggerParticleList = new();
    /// <summary>Played when it is blocked.</summary>
    public List<ParticleSet> itemBlockParticleList = new();
    public ItemAttachPart attachPart = ItemAttachPart.Foot;
}

/// <summary>
/// The networked container of an item in the world. Its body (looks and behaviour) is built on every peer
/// from the template the synchronized <see cref="ID"/> names; the behaviour acts only on the server.
/// </summary>
public sealed partial class NetSpawnItem : NetworkBehaviour
{
    public Transform? objectBody;
    public Animator? relateAnimator;
    public ItemProperty? relateItemProperty;
    float spawnTime;
    CarBase? owner;
    Coroutine? findParentRoutine;
    bool serverStarted;

    /// <summary>Item id; picks the body template. 0: no body (the missile carries its own).</summary>
    [SyncField(0x1, Hook = nameof(OnVisiblityUpdate))] public partial int ID { get; set; }
    /// <summary>Net id of the kart the body rides on; 0: none.</summary>
    [SyncField(0x2, Hook = nameof(OnParentUpdate))] public partial uint objectbodyParent { get; set; }

    [ClientRpc(0)] public partial void RpcPlayAnimationEvent([Max(64)] string name);
    [ClientRpc(1)] public partial void RpcSetBodyVisible(bool isVisible);
    [ClientRpc(2, Handler = nameof(ToggleItemTriggerEffectParticle))] public partial void RpcToggleItemTriggerEffectParticle(bool isActive);
    [ClientRpc(3, Handler = nameof(TriggerItemBlockEffectParticle))] public partial void RpcTriggerItemBlockEffectParticle();


    public void SetOwner(CarBase? car) => owner = car;
    public CarBase? GetOwner() => owner.IsAlive() ? owner : null;
    public void SetSpawnTime(float time) => spawnTime = time;
    public float GetSpawnTime() => spawnTime;

    // ---- body ----

    /// <summary>Build the body for the current <see cref="ID"/> (the argument is not used).</summary>
    public void SpawnObjectByID(int inputID)
    {
        if (objectBody.IsAlive()) Destroy(objectBody!.gameObject);
        objectBody = null;
        relateAnimator = null;
        relateItemProperty = null;
        if (ID == 0) return;
        string path = ItemIds.BodyPath(ID);
        // An id without a body template builds nothing (logged by the templates).
        if (!world.Templates.TryInstantiate(path, transform.position, transform.rotation, null, out var body) || body == null) return;
        relateAnimator = body.GetComponentInChildren<Animator>(true);
        relateAnimator?.Play("Item_Start", -1, 0f);
        body.transform.SetParent(transform, false);
        body.transform.localPosition = Vector3.Zero;
        body.transform.localRotation = Quaternion.Identity;
        objectBody = body.transform;
        relateItemProperty = body.GetComponent<ItemProperty>();
        var logic = body.GetComponentInChildren<LogicBase>(true);
        if (logic != null) logic.relateSpawnItem = this;
    }

    public void OnVisiblityUpdate(int oldID, int newID) => SpawnObjectByID(newID);

    public void OnParentUpdate(uint oldID, uint newID)
    {
        if (newID == 0) return;
        StopCoroutine(findParentRoutine);
        var car = FindKart(newID);
        if (car == null) return;
        findParentRoutine = StartCoroutine(StartFindParent(car));
    }

    CarBase? FindKart(uint netId)
    {
        var race = world.GetService<RacingGameController>();
        if (race == null) return null;
        var car = race.GetCarBaseByNetID(netId);
        if (car != null) return car;
        // The controller's map is rebuilt now and then; the kart may be newer than it.
        var net = world.GetService<NetworkManager>();
        return net?.FindSpawned(netId)?.GetComponent<CarBase>();
    }

    /// <summary>Waits for the body, then puts it on the kart, scaled to the kart's size.</summary>
    public IEnumerator StartFindParent(CarBase car)
    {
        while (!objectBody.IsAlive()) yield return null;
        if (!car.IsAlive()) yield break;
        var part = relateItemProperty?.attachPart ?? ItemAttachPart.Foot;
        var anchor = part switch
        {
            ItemAttachPart.Head => car.GetHeadTransform(),
            ItemAttachPart.Center => car.GetCenterTransform(),
            _ => car.GetBottomTransform(),
        };
        var body = objectBody!;
        body.SetParent(anchor, false);
        body.localPosition = Vector3.Zero;
        body.localRotation = Quaternion.Identity;
        body.localScale = Vector3.One * AttachScale(car);
        findParentRoutine = null;
    }

    /// <summary>0.8 × the distance between the kart's bottom and centre points, at least 1.</summary>
    public static float AttachScale(CarBase car)
        => MathF.Max(0.8f * Vector3.Distance(car.GetBottomTransform().position, car.GetCenterTransform().position), 1f);

    // ---- start ----

    protected override void Start()
    {
        if (!isNetworked) StartOnServer();
    }

    public override void OnStartServer() => StartOnServer();

    void StartOnServer()
    {
        if (serverStarted) return;
        serverStarted = true;
        // The body may already ride on a kart (shields), so it is looked for there too.
        var logic = GetComponentInChildren<LogicBase>(true) ?? objectBody?.GetComponentInChildren<LogicBase>(true);
        if (logic == null) return;
        logic.relateSpawnItem = this;
        logic.Init();
    }

    protected override void OnDestroy()
    {
        // A body that rides on a kart is not under the container any more.
        if (objectBody.IsAlive()) Destroy(objectBody!.gameObject);
        world.GetService<RacingGameController>()?.ForgetItem(gameObject);
    }

    /// <summary>Server: take the container off the network (or out of the world without a session).</summary>
    public void RemoveFromNetwork()
    {
        var net = world.GetService<NetworkManager>();
        if (isNetworked && net is { isServer: true }) net.Destroy(gameObject);
        else Destroy(gameObject);
    }

    // ---- animations and particles ----

    /// <summary>Server: play an animator state here and on every client.</summary>
    public void PlayAnimationEventOnServer(string stateName)
    {
        if (!onServer) return;
        PlayAnimation(stateName);
        RpcPlayAnimationEvent(stateName);
    }

    void PlayAnimation(string stateName)
    {
        if (relateAnimator.IsAlive() && relateAnimator!.HasState(0, stateName)) relateAnimator.Play(stateName, -1, 0f);
    }

    void OnRpcPlayAnimationEvent(string stateName) { if (!onServer) PlayAnimation(stateName); }

    void OnRpcSetBodyVisible(bool visible)
    {
        if (onServer || !objectBody.IsAlive()) return;
        objectBody!.gameObject.SetActive(visible);
        objectBody.localScale = Vector3.One;
    }

    public void ToggleItemTriggerEffectParticle(bool isActive)
    {
        if (relateItemProperty == null) return;
        foreach (var p in relateItemProperty.itemTriggerParticleList)
        {
            if (!p.IsAlive()) continue;
            if (isActive) p.Play(); else p.Stop();
        }
    }

    public void TriggerItemBlockEffectParticle()
    {
        if (relateItemProperty == null) return;
        foreach (var p in relateItemProperty.itemTriggerParticleList) if (p.IsAlive()) p.Stop();
        foreach (var p in relateItemProperty.itemBlockParticleList) if (p.IsAlive()) p.Play();
    }

}
