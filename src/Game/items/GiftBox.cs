using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

/// <summary>
/// A networked pick-up: a kart driving through takes an item, and the box vanishes for three seconds.
/// Only the server hands out items; every peer shows the box while it can be taken.
/// </summary>
public sealed partial class GiftBox : TriggerItem
{
    public const float ResumeTime = 3f;
    /// <summary>Degrees per second the box turns while it can be taken.</summary>
    public const float TurnSpeed = 80f;

    /// <summary>The visible part of the box.</summary>
    public Transform? presentationParent;
    /// <summary>The first collider among the box's children.</summary>
    public Collider? currentCollider;
    /// <summary>Karts that took this box in its current cycle.</summary>
    public readonly Dictionary<CarBase, bool> alreadyTriggerCar = new();
    public Coroutine? resumeStatus;
    /// <summary>Played on clients when the box is taken.</summary>
    public ParticleSet? relateParticle;

    static readonly WaitForSeconds ResumeWait = new(ResumeTime);

    [SyncField(0x1, Initial = true, Hook = nameof(OnVisiblityUpdate))]
    public partial bool isVisible { get; set; }

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount && currentCollider == null; i++)
            currentCollider = transform.GetChild(i).gameObject.GetComponentInChildren<Collider>(true);
    }

    protected override void Start()
    {
        // Without a session the box plays every role.
        if (!isNetworked) StartOnServer();
    }

    public override void OnStartServer() => StartOnServer();

    void StartOnServer()
    {
        isVisible = true;
        // A dedicated server draws nothing. On a host the client side starts only after this, so ask the manager.
        bool drawsHere = onClient || (netIdentity?.manager?.isHost ?? false);
        if (!drawsHere && presentationParent.IsAlive()) presentationParent!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!currentCollider.IsAlive()) return;
        bool visible = isVisible;
        if (currentCollider!.enabled != visible) currentCollider.enabled = visible;
        if (!visible) return;
        var t = currentCollider.transform;
        t.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnSpeed * world.Clock.deltaTime * MathF.PI / 180f);
    }

    public override void TriggerEnter(Collider other)
    {
        // Not checking isVisible: karts that touch the box in the frame it was taken still get an item.
        if (!onServer) return;
        if (!CarBase.TryGetKartContact(other, out var car) || alreadyTriggerCar.ContainsKey(car)) return;

        car.AddCarSkillItem(DecideWhichItemToAdd(car));
        alreadyTriggerCar[car] = true;
        StopCoroutine(resumeStatus);
        car.PlayOwnerGiftSound();
        resumeStatus = StartCoroutine(ResumeGiftStatus());
    }

    /// <summary>The race controller's draw; without one a drone to a flash bomb, evenly.</summary>
    public CarSkillItem DecideWhichItemToAdd(CarBase car)
    {
        var race = world.GetService<RacingGameController>();
        if (race != null) return race.DecideWhichItemToAdd(car);
        return (CarSkillItem)world.Random.Next((int)CarSkillItem.Dron, (int)CarSkillItem.Flash + 1);
    }

    /// <summary>Hidden for three seconds after the last pick-up, then open to every kart again.</summary>
    public IEnumerator ResumeGiftStatus()
    {
        SetVisible(false);
        yield return ResumeWait;
        SetVisible(true);
        alreadyTriggerCar.Clear();
        resumeStatus = null;
    }

    void SetVisible(bool value)
    {
        bool old = isVisible;
        isVisible = value;
        // Without a session nobody runs the hook for us.
        if (!isNetworked && old != value) OnVisiblityUpdate(old, value);
    }

    /// <summary>Clients: show the box exactly while it can be taken; burst when it is taken.</summary>
    public void OnVisiblityUpdate(bool oldVisible, bool newVisible)
    {
        if (presentationParent.IsAlive()) presentationParent!.gameObject.SetActive(newVisible);
        if (!newVisible && relateParticle.IsAlive()) relateParticle!.Play();
    }
}
