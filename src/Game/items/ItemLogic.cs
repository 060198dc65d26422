using System.Collections;
using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// The behaviour of an item body. It acts only on the server: its container calls <see cref="Init"/> there,
/// and clients see the results through the container's transform, its broadcasts and the karts.
/// </summary>
public abstract class LogicBase : MonoBehaviour, IAnimationEventReceiver
{
    public NetSpawnItem? relateSpawnItem;
    public bool isFinished;

    /// <summary>The behaviour has its container and runs on the server.</summary>
    public bool IsOnServer => relateSpawnItem.IsAlive() && relateSpawnItem!.onServer;
    public bool IsOnClient => relateSpawnItem.IsAlive() && relateSpawnItem!.onClient;

    protected RacingGameController? Race => world.GetService<RacingGameController>();

    /// <summary>Server start of the container.</summary>
    public virtual void Init()
    {
        relateSpawnItem ??= GetComponentInParent<NetSpawnItem>();
    }

    /// <summary>Animation events raised by name at the ends of the body's clips.</summary>
    public virtual void OnAnimationEvent(AnimationEvent e) { }
}

/// <summary>Lies on the road until a kart touches it; the kart spins unless shielded.</summary>
public sealed class BananaLogic : LogicBase
{
    /// <summary>The user drives through its own banana unharmed for this long.</summary>
    public const float OwnerGraceTime = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsOnServer || isFinished) return;
        if (!CarBase.TryGetKartContact(other, out var car)) return;
        var item = relateSpawnItem!;
        if (car == item.GetOwner() && world.Clock.time - item.GetSpawnTime() < OwnerGraceTime) return;
        isFinished = true;
        if (!car.isInShield) car.HitByBanana();
        car.BroadcastHitEffect(car.isInShield ? HitEffect.Blocked : HitEffect.Slip);
        // Used up even by a shielded kart.
        item.RemoveFromNetwork();
    }
}

public enum DronStatus { Init = 0, Tracing = 1, StartEffect = 2, EffectEnd = 3 }

/// <summary>
/// Rises over its user, flies to the race leader and rides on it while the leader is slowed. The owner of
/// the container is the user until a target is found, then the kart being chased.
/// </summary>
public sealed class DronLogic : LogicBase
{
    public DronStatus currentStatus = DronStatus.Init;
    public float traceDuration = 2f;
    public float effectDuration = 3f;
    public float effectTimer, traceTimer, lastFrameTraceTimer;

    public override void OnAnimationEvent(AnimationEvent e)
    {
        switch (e.functionName)
        {
            case "OnDronFlyUpReady": OnDronFlyUpReady(); break;
            case "DronBlockAnimEnd":
            case "DronNormalAnimEnd":
                if (IsOnServer) relateSpawnItem!.RemoveFromNetwork();
                break;
        }
    }

    /// <summary>The start animation ended: the race controller picks the target.</summary>
    public void OnDronFlyUpReady()
    {
        if (!IsOnServer || isFinished) return;
        var race = Race;
        if (race == null) TriggerDronBlock();
        else race.DronFindTarget(this);
    }

    public void TriggerDronFlyUp() { }

    protected override void Update()
    {
        if (!IsOnServer) return;
        var owner = relateSpawnItem!.GetOwner();
        if (owner == null) return;
        var container = relateSpawnItem.transform;
        float dt = world.Clock.deltaTime;
        switch (currentStatus)
        {
            case DronStatus.Init:
                Follow(container, owner);
                break;
            case DronStatus.Tracing:
            {
                var target = owner.transform.position;
                container.position = Vector3.Lerp(container.position, target, Math.Clamp(traceTimer, 0f, 1f));
                var to = target - container.position;
                var look = to.Length() < 0.2f ? owner.transform.rotation : MathEx.LookRotation(to);
                container.rotation = MathEx.Slerp(container.rotation, look, 0.9f);
                lastFrameTraceTimer = traceTimer;
                traceTimer += dt / traceDuration;
                if (lastFrameTraceTimer < 0.8f && traceTimer >= 0.8f) owner.PlayOwnerSound("Dron_Warning");
                if (lastFrameTraceTimer < 0.98f && traceTimer >= 0.98f) TraceEnd();
                break;
            }
            case DronStatus.StartEffect:
                Follow(container, owner);
                effectTimer += dt;
                if (effectTimer > effectDuration)
                {
                    currentStatus = DronStatus.EffectEnd;
                    EffectEnd();
                }
                break;
        }
    }

    static void Follow(Transform container, CarBase owner)
    {
        container.position = owner.transform.position;
        container.rotation = MathEx.Slerp(container.rotation, owner.transform.rotation, 0.9f);
    }

    public void StartDronTracing()
    {
        currentStatus = DronStatus.Tracing;
        traceTimer = 0f;
        lastFrameTraceTimer = 0f;
    }

    void TraceEnd()
    {
        if (isFinished) return;
        var owner = relateSpawnItem!.GetOwner();
        if (owner != null) Race?.DronFreezeTarget(owner, this);
        effectTimer = 0f;
        currentStatus = DronStatus.StartEffect;
        relateSpawnItem.RpcToggleItemTriggerEffectParticle(true);
    }

    public void EffectEnd() => Finish("Dron_Fly_End");

    /// <summary>Knocked off (the leader used the drone, an anti-drone, or a newer drone): never freezes after this.</summary>
    public void TriggerDronBlock() => Finish("Dron_Fly_Block");

    void Finish(string clip)
    {
        if (isFinished || !relateSpawnItem.IsAlive()) return;
        isFinished = true;
        relateSpawnItem!.PlayAnimationEventOnServer(clip);
        relateSpawnItem.RpcToggleItemTriggerEffectParticle(false);
    }
}

public enum MissileStatus { Init = 0, Tracing = 1, StartEffect = 2, EffectEnd = 3 }

/// <summary>
/// Flies straight at the kart it chases (the container's owner) with its warhead spiralling round the
/// flight line, and throws the kart up when it arrives.
/// </summary>
public sealed class HomingMissileLogic : LogicBase
{
    public MissileStatus currentStatus = MissileStatus.Init;
    public Transform? target;
    /// <summary>Units per second.</summary>
    public float speed = 1f;
    public float radius = 1f;
    public float flyTime, flyMaxTime;
    public Transform? firstChild;

    protected override void Awake()
    {
        if (transform.childCount > 0) firstChild = transform.GetChild(0);
    }

    protected override void Update()
    {
        if (!IsOnServer) return;
        var owner = relateSpawnItem!.GetOwner();
        if (owner == null) return;
        Step(owner, world.Clock.deltaTime);
    }

    /// <summary>One frame of flight (public for the flight tests).</summary>
    public void Step(CarBase owner, float dt)
    {
        var missile = relateSpawnItem!.transform;
        switch (currentStatus)
        {
            case MissileStatus.Init:
                target = owner.transform;
                flyMaxTime = Vector3.Distance(missile.position, target.position) / speed;
                currentStatus = MissileStatus.Tracing;
                break;
            case MissileStatus.Tracing:
            {
                target ??= owner.transform;
                flyTime += dt;
                float step = speed * dt;
                var to = target.position - missile.position;
                float distance = to.Length();
                missile.position = distance <= step ? target.position : missile.position + to / distance * step;
                var left = target.position - missile.position;
                if (left.Length() > 0.2f) missile.rotation = MathEx.Slerp(missile.rotation, MathEx.LookRotation(left), 0.9f);
                transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * 20f * dt * MathF.PI / 180f);
                if (firstChild != null)
                {
                    float shrink = flyMaxTime > 0f ? MathF.Max(1f - flyTime / flyMaxTime, 0f) : 0f;
                    firstChild.localPosition = new Vector3(0f, MathF.Min(radius * shrink, radius), 0f);
                }
                if (left.Length() < 1.2f * step)
                {
                    currentStatus = MissileStatus.StartEffect;
                    BoomTakeEffect(owner);
                }
                break;
            }
        }
    }

    void BoomTakeEffect(CarBase owner)
    {
        owner.RpcSpawnBoomEffect();
        if (!owner.isInShield) owner.HitByMissile();
        else owner.BroadcastHitEffect(HitEffect.Blocked);
        relateSpawnItem!.RemoveFromNetwork();
    }
}

/// <summary>Protects its user for two seconds, then plays its exit and goes.</summary>
public sealed class ShieldLogic : LogicBase
{
    public const float Duration = 2f;
    Coroutine? shieldRoutine;

    public override void Init()
    {
        base.Init();
        if (!IsOnServer) return;
        var owner = relateSpawnItem!.GetOwner();
        if (owner != null) owner.isInShield = true;
        StopCoroutine(shieldRoutine);
        shieldRoutine = StartCoroutine(ShieldRoutine());
    }

    IEnumerator ShieldRoutine()
    {
        yield return new WaitForSeconds(Duration);
        var owner = relateSpawnItem.IsAlive() ? relateSpawnItem!.GetOwner() : null;
        if (owner != null) owner.isInShield = false;
        shieldRoutine = null;
        if (relateSpawnItem.IsAlive()) relateSpawnItem!.PlayAnimationEventOnServer("FX_Shield_Exit");
    }

    public override void OnAnimationEvent(AnimationEvent e)
    {
        if (e.functionName == "ShieldAnimFinish" && IsOnServer) relateSpawnItem!.RemoveFromNetwork();
    }
}

/// <summary>Client-side flight of a flash bomb: an arc from the thrower to where it lands, then the flash.</summary>
public sealed class FlashBombLogic : MonoBehaviour
{
    public Transform? bombTrans;
    public Transform? bombTrail;
    public float arcHeight = 6f;
    public float timer;
    public GameObject? relateFlashEffect;
    public const float LandingEffectTime = 5f;
    Coroutine? flyRoutine;

    protected override void Awake()
    {
        bombTrans ??= FindChild("Bomb");
        bombTrail ??= FindChild("Trail");
    }

    Transform? FindChild(string childName)
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).name == childName) return transform.GetChild(i);
        return null;
    }

    public void TriggerBombFly(Vector3 start, Vector3 end, float duration)
    {
        bombTrans ??= FindChild("Bomb");
        bombTrail ??= FindChild("Trail");
        StopCoroutine(flyRoutine);
        flyRoutine = StartCoroutine(BombFly(start, end, duration));
    }

    IEnumerator BombFly(Vector3 start, Vector3 end, float duration)
    {
        float rate = duration > 0f ? 1f / duration : float.PositiveInfinity;
        timer = 0f;
        SetShown(true);
        var spin = MathEx.Euler(45f, 45f, 0f);
        while (timer < 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            float t = Math.Clamp(timer, 0f, 1f);
            float lift = (1f - 4f * (t - 0.5f) * (t - 0.5f)) * arcHeight;
            transform.position = Vector3.Lerp(start, end, t) + new Vector3(0f, lift, 0f);
            if (bombTrans != null) bombTrans.localRotation *= spin;
            timer += rate * world.Clock.deltaTime;
        }
        SetShown(false);
        if (world.Templates.TryInstantiate(EffectTemplates.FlashLanding, end, Quaternion.Identity, null, out var landing) && landing != null)
        {
            landing.SetActive(true);
            landing.GetComponent<ParticleSet>()?.Play();
            relateFlashEffect = landing;
        }
        yield return new WaitForSeconds(LandingEffectTime);
        if (relateFlashEffect.IsAlive()) Destroy(relateFlashEffect!);
        Destroy(gameObject);
    }

    void SetShown(bool shown)
    {
        if (bombTrans != null) bombTrans.gameObject.SetActive(shown);
        if (bombTrail != null) bombTrail.gameObject.SetActive(shown);
    }
}
