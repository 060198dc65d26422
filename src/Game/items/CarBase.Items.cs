using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// The kart's item queue, its use and swap protocol with the server, the effects an item starts and the
// hit reactions and visuals the items send to a kart.
public partial class CarBase
{
    /// <summary>How many items the queue holds.</summary>
    public int maxSkillItemCount = 2;
    /// <summary>Held items; the head is used first. The server's copy decides; the owner keeps its own for the HUD.</summary>
    public readonly Queue<CarSkillItem> carOwnSkillList = new();
    /// <summary>A swap request waits for the server's answer.</summary>
    public bool isInItemSwaping;
    /// <summary>Server: a shield protects the kart (set and cleared by the shield object).</summary>
    public bool isInShield;
    /// <summary>The dizzy marker over the kart's head, made on first use.</summary>
    public GameObject? selfDissyObj;
    Coroutine? dissyRoutine;

    public const float DissyDuration = 3f;
    const int MaxQueueOnWire = 16;

    // ---- item calls (ids 35-51) ----

    [Command(35)] public partial void CmdUseCarItem();
    [Command(36)] public partial void CmdSwapCarItem();
    [TargetRpc(37)] public partial void TargetFinishCarSwapItem(NetworkConnection target, [Max(MaxQueueOnWire)] List<CarSkillItem> newItemList);
    [TargetRpc(38)] public partial void TargetAddCarSkillItem(NetworkConnection target, CarSkillItem item);
    [TargetRpc(39)] public partial void TargetTriggerGiftSound(NetworkConnection target);
    [TargetRpc(40)] public partial void TargetTriggerItemEffect(NetworkConnection target, CarSkillItem item);
    [Command(41)] public partial void CmdNotifyServerSpawnBanana(Vector3 position);
    [Command(42)] public partial void CmdNotifyServerSpawnShelter();
    [Command(43)] public partial void CmdNotifyServerSpawnMissile(Vector3 position);
    [Command(44)] public partial void CmdNotifyServerSpawnFlashBomb();
    [TargetRpc(45, Handler = nameof(TriggerBananaEffect))] public partial void TargetTriggerBananaEffect(NetworkConnection target);
    [TargetRpc(46, Handler = nameof(TriggerBoomUp))] public partial void TargetTriggerBoomUpEffect(NetworkConnection target);
    [TargetRpc(47)] public partial void TargetTriggerUISoundByName(NetworkConnection target, [Max(64)] string soundName);
    [ClientRpc(48, Handler = nameof(SpawnBoomEffect))] public partial void RpcSpawnBoomEffect();
    [ClientRpc(49, Handler = nameof(SpawnFlashBoomEffect))] public partial void RpcSpawnFlashBoomEffect(Vector3 position);
    [ClientRpc(50, Handler = nameof(SpawnDissyEffect))] public partial void RpcSpawnDissyEffect();
    [ClientRpc(51)] public partial void RpcSpawnHitEffect(int hit);

    /// <summary>The race controller when it is the full one (item objects need it).</summary>
    RacingGameController? ItemRace => world.GetService<RacingGameController>();

    /// <summary>The HUD's item side, for the local player's kart only.</summary>
    IItemHud? ItemHud => isLocalPlayerKart ? (uiManager as IItemHud ?? world.GetService<IItemHud>()) : null;

    // ---- queue ----

    public bool HasSkillItem() => carOwnSkillList.Count > 0;

    /// <summary>Server: add an item and tell the owner; a full queue drops it on both sides.</summary>
    public void AddCarSkillItem(CarSkillItem newItem)
    {
        if (!onServer) return;
        AddCarSkillItemExec(newItem);
        if (isAI) return;
        // A host's own kart (and an unspawned one) shares this queue with its client side: the call only
        // refreshes the HUD there.
        if (TryGetOwnerTarget(out var conn)) TargetAddCarSkillItem(conn, newItem);
    }

    /// <summary>Enqueue unless the queue is full. Values the game does not know are not held.</summary>
    public void AddCarSkillItemExec(CarSkillItem newItem)
    {
        if (!ItemIds.IsHoldable(newItem))
        {
            WarnPeer(nameof(AddCarSkillItemExec), $"{name}: item value {(int)newItem} is not an item; not held.");
            return;
        }
        if (carOwnSkillList.Count < maxSkillItemCount) carOwnSkillList.Enqueue(newItem);
    }

    /// <summary>Empty the queue (part of the kart's status reset) and show it.</summary>
    public void ResetCarSkillList()
    {
        carOwnSkillList.Clear();
        Array.Clear(grantedSpawns);
        RefreshItemSlots();
    }

    /// <summary>The items in queue order, head first.</summary>
    public List<CarSkillItem> GetSkillItems() => new(carOwnSkillList);

    void RefreshItemSlots()
    {
        var hud = ItemHud;
        if (hud == null) return;
        var values = new int[carOwnSkillList.Count];
        int i = 0;
        foreach (var item in carOwnSkillList) values[i++] = (int)item;
        hud.UpdateCarItemUI(values);
    }

    // ---- use ----

    /// <summary>The driver asked to use the head item.</summary>
    public void UseCarItem()
    {
        if (!HasSkillItem()) return;
        if (actsDirectly)
        {
            AIUseCarItem();
            return;
        }
        // The owner waits for the server's answer before it touches its queue.
        if (carOwnSkillList.Peek() == CarSkillItem.Boost && !IsDriverForward()) return;
        CmdUseCarItem();
    }

    /// <summary>Use the head item at once (AI karts, and karts on a peer that decides for itself).</summary>
    public void AIUseCarItem()
    {
        if (!HasSkillItem() || BoostMustWait(carOwnSkillList.Peek())) return;
        var item = carOwnSkillList.Dequeue();
        if (!isAI && isLocalPlayerKart)
        {
            RefreshItemSlots();
            ItemHud?.SpwanItemTriggerUI((int)item);
        }
        TriggerItemEffect(item);
    }

    /// <summary>A Boost waits while a boost other than the short drift boost runs.</summary>
    bool BoostMustWait(CarSkillItem head) => head == CarSkillItem.Boost && isBoosting && selfBoosterType != BoosterType.Drift;

    bool IsDriverForward() => carInput != null && carInput.GoForward();

    void OnCmdUseCarItem()
    {
        // Empty queue or a Boost that has to wait: no answer, the client's queue stays as it is.
        if (!HasSkillItem() || BoostMustWait(carOwnSkillList.Peek())) return;
        var item = carOwnSkillList.Dequeue();
        GrantSpawn(item);
        var race = ItemRace;
        if (item == CarSkillItem.UnDrone) race?.BlockCurrentDron(this);
        else if (item == CarSkillItem.Dron) race?.CreateDronItem(this);
        var conn = connectionToClient;
        if (conn != null) TargetTriggerItemEffect(conn, item);
    }

    void OnTargetTriggerItemEffect(CarSkillItem item)
    {
        UpdateCarOwnSkillUI(item);
        // The server already made the drone or knocked it off.
        if (item != CarSkillItem.Dron && item != CarSkillItem.UnDrone) TriggerItemEffect(item);
    }

    /// <summary>Owner: the server accepted a use; drop the head of the local copy and show it.</summary>
    public void UpdateCarOwnSkillUI(CarSkillItem currentUseItem)
    {
        if (isAI) return;
        // On a host the server's queue is this very queue and is already dequeued.
        if (!onServer && HasSkillItem()) carOwnSkillList.Dequeue();
        RefreshItemSlots();
        ItemHud?.SpwanItemTriggerUI((int)currentUseItem);
    }

    // ---- spawn requests ----

    // Server: the item objects the owner may still ask for, one per use of that item the server accepted. The
    // owner's client sends the spawn request as soon as the accepted use comes back; a request without one (a
    // modified client, a repeat) makes nothing, and uses not asked for within a few seconds lapse, so they
    // cannot be saved up and spent together later.
    readonly int[] grantedSpawns = new int[4];
    readonly float[] grantedAt = new float[4];
    bool loggedUngrantedSpawn;

    /// <summary>How long an accepted use waits for its spawn request (a round trip on a slow link, with room).</summary>
    public const float SpawnGrantLifetime = 3f;
    /// <summary>How far from the server's copy of the kart an item may be put (the owner's pose runs ahead by its latency).</summary>
    public const float MaxSpawnOffset = 20f;

    static int SpawnSlot(CarSkillItem item) => item switch
    {
        CarSkillItem.Banana => 0,
        CarSkillItem.Shield => 1,
        CarSkillItem.Missile => 2,
        CarSkillItem.Flash => 3,
        _ => -1,
    };

    void GrantSpawn(CarSkillItem item)
    {
        int slot = SpawnSlot(item);
        if (slot < 0) return;
        LapseOldGrant(slot);
        // No more open than the queue can hold.
        grantedSpawns[slot] = Math.Min(grantedSpawns[slot] + 1, maxSkillItemCount);
        grantedAt[slot] = world.Clock.time;
    }

    void LapseOldGrant(int slot)
    {
        if (grantedSpawns[slot] > 0 && world.Clock.time - grantedAt[slot] > SpawnGrantLifetime) grantedSpawns[slot] = 0;
    }

    bool TakeSpawnGrant(CarSkillItem item)
    {
        int slot = SpawnSlot(item);
        if (slot >= 0) LapseOldGrant(slot);
        if (slot >= 0 && grantedSpawns[slot] > 0)
        {
            grantedSpawns[slot]--;
            return true;
        }
        if (!loggedUngrantedSpawn)
        {
            loggedUngrantedSpawn = true;
            world.Log.Warning($"{name}: asked for a {item} it was not granted; ignored (further ones silently).");
        }
        return false;
    }

    void OnCmdNotifyServerSpawnBanana(Vector3 position)
    {
        if (TakeSpawnGrant(CarSkillItem.Banana)) ItemRace?.CreateBananaItem(this, CheckedSpawnPosition(position));
    }

    void OnCmdNotifyServerSpawnShelter()
    {
        if (TakeSpawnGrant(CarSkillItem.Shield)) ItemRace?.CreateShieldItem(this);
    }

    void OnCmdNotifyServerSpawnMissile(Vector3 position)
    {
        if (TakeSpawnGrant(CarSkillItem.Missile)) ItemRace?.CreateHomingMissileItem(this, CheckedSpawnPosition(position));
    }

    void OnCmdNotifyServerSpawnFlashBomb()
    {
        if (TakeSpawnGrant(CarSkillItem.Flash)) ItemRace?.CreateFlashBombItem(this);
    }

    Vector3 CheckedSpawnPosition(Vector3 requested)
        => Vector3.DistanceSquared(requested, transform.position) <= MaxSpawnOffset * MaxSpawnOffset ? requested : transform.position;

    // ---- swap ----

    /// <summary>Rotate a full queue; the owner of a human kart asks the server and waits for its answer.</summary>
    public void SwapCarItem()
    {
        if (carOwnSkillList.Count != maxSkillItemCount || isInItemSwaping) return;
        isInItemSwaping = true;
        if (!actsDirectly)
        {
            CmdSwapCarItem();
            return;
        }
        SwapCarSkillItemExec();
        if (isLocalPlayerKart) RefreshItemSlots();
        isInItemSwaping = false;
    }

    /// <summary>When the queue is full, move its head to its tail.</summary>
    public void SwapCarSkillItemExec()
    {
        if (carOwnSkillList.Count != maxSkillItemCount || carOwnSkillList.Count == 0) return;
        carOwnSkillList.Enqueue(carOwnSkillList.Dequeue());
    }

    void OnCmdSwapCarItem()
    {
        SwapCarSkillItemExec();
        var conn = connectionToClient;
        if (conn != null) TargetFinishCarSwapItem(conn, GetSkillItems());
    }

    void OnTargetFinishCarSwapItem(List<CarSkillItem> newItemList)
    {
        carOwnSkillList.Clear();
        foreach (var item in newItemList) AddCarSkillItemExec(item);
        RefreshItemSlots();
        isInItemSwaping = false;
    }

    void OnTargetAddCarSkillItem(CarSkillItem item)
    {
        if (!onServer) AddCarSkillItemExec(item);
        if (!isAI) RefreshItemSlots();
    }

    // ---- effects ----

    /// <summary>Start the effect of an item whose use was accepted.</summary>
    public void TriggerItemEffect(CarSkillItem itemUsed)
    {
        bool forward = IsDriverForward();
        bool direct = actsDirectly;
        var race = ItemRace;
        var position = transform.position;
        switch (itemUsed)
        {
            case CarSkillItem.Boost:
                // Spent without effect when forward is not held or a long boost already runs.
                if ((!isBoosting || selfBoosterType == BoosterType.Drift) && forward) EnterLongBoostMode();
                break;
            case CarSkillItem.Dron:
                race?.CreateDronItem(this);
                break;
            case CarSkillItem.UnDrone:
                race?.BlockCurrentDron(this);
                break;
            case CarSkillItem.Banana:
                if (direct) race?.CreateBananaItem(this, position);
                else CmdNotifyServerSpawnBanana(position);
                break;
            case CarSkillItem.Shield:
                if (direct) race?.CreateShieldItem(this);
                else CmdNotifyServerSpawnShelter();
                break;
            case CarSkillItem.Missile:
                if (race == null || !race.HasOtherKart(this)) break;
                if (direct) race.CreateHomingMissileItem(this, position);
                else CmdNotifyServerSpawnMissile(position);
                break;
            case CarSkillItem.Flash:
                if (direct) race?.CreateFlashBombItem(this);
                else CmdNotifyServerSpawnFlashBomb();
                break;
        }
    }

    // ---- hit reactions the items send (server side) ----

    /// <summary>Server: a banana hit; an AI kart spins here, a human kart on its owner's machine.</summary>
    public void HitByBanana()
    {
        if (isAI) TriggerBananaEffect();
        else if (TryGetOwnerTarget(out var conn)) TargetTriggerBananaEffect(conn);
    }

    /// <summary>Server: a missile hit; an AI kart is thrown here, a human kart on its owner's machine.</summary>
    public void HitByMissile()
    {
        if (isAI) TriggerBoomUp();
        else if (TryGetOwnerTarget(out var conn)) TargetTriggerBoomUpEffect(conn);
    }

    /// <summary>Server: tell a human kart's owner to play a HUD sound by name.</summary>
    public void PlayOwnerSound(string soundName)
    {
        if (!isAI && TryGetOwnerTarget(out var conn)) TargetTriggerUISoundByName(conn, soundName);
    }

    /// <summary>Server: tell a human kart's owner that a gift box gave it something.</summary>
    public void PlayOwnerGiftSound()
    {
        if (!isAI && TryGetOwnerTarget(out var conn)) TargetTriggerGiftSound(conn);
    }

    public bool GetIsInShield() => isInShield;
    public void SetIsInShield(bool value) => isInShield = value;

    // ---- visuals on every client ----

    /// <summary>Server: the mark of a hit (a burst and its word) on this kart on every client.</summary>
    public void BroadcastHitEffect(HitEffect hit) => RpcSpawnHitEffect((int)hit);

    void OnTargetTriggerGiftSound() => ItemHud?.PlayGiftSound();
    void OnTargetTriggerUISoundByName(string soundName) => ItemHud?.PlaySoundByName(soundName);

    void OnRpcSpawnHitEffect(int kind)
    {
        if (Enum.IsDefined((HitEffect)kind)) SpawnHitEffect((HitEffect)kind);
    }

    void SpawnHitEffect(HitEffect hit)
    {
        if (!world.Templates.TryInstantiate(EffectTemplates.PathOf(hit), transform.position, Quaternion.Identity, transform, out var fx) || fx == null) return;
        fx.SetActive(true);
        fx.GetComponent<ParticleSet>()?.Play();
    }

    void SpawnBoomEffect()
    {
        if (!world.Templates.TryInstantiate(EffectTemplates.Explosion, transform.position, Quaternion.Identity, null, out var fx) || fx == null) return;
        fx.SetActive(true);
        fx.GetComponent<ParticleSet>()?.Play();
    }

    void SpawnFlashBoomEffect(Vector3 position)
    {
        if (!world.Templates.TryInstantiate(EffectTemplates.FlashBomb, position, Quaternion.Identity, null, out var fx) || fx == null) return;
        fx.SetActive(true);
        var flight = fx.GetComponent<FlashBombLogic>() ?? fx.AddComponent<FlashBombLogic>();
        flight.TriggerBombFly(transform.position, position, 1f);
    }

    void SpawnDissyEffect()
    {
        if (!selfDissyObj.IsAlive())
        {
            if (!world.Templates.TryInstantiate(EffectTemplates.Dizzy, transform.position, Quaternion.Identity, null, out var marker) || marker == null) return;
            selfDissyObj = marker;
            foreach (var star in marker.GetComponentsInChildren<MeshRenderer>(true))
                if (star.GetComponent<DizzyRotate>() == null) star.gameObject.AddComponent<DizzyRotate>();
            var head = relateCarPlugin.IsAlive() ? GetHeadTransform() : transform;
            marker.transform.SetParent(head, false);
            marker.transform.localPosition = relateCarPlugin.IsAlive() ? new Vector3(-0.5f, 0f, 0f) : new Vector3(0f, 2.5f, 0f);
            marker.transform.localScale = Vector3.One;
        }
        selfDissyObj!.SetActive(true);
        selfDissyObj.GetComponent<ParticleSet>()?.Play();
        StopCoroutine(dissyRoutine);
        dissyRoutine = StartCoroutine(AutoDisableDissy());
    }

    /// <summary>Hides the dizzy marker after three seconds; a new blast restarts the wait.</summary>
    public IEnumerator AutoDisableDissy()
    {
        yield return new WaitForSeconds(DissyDuration);
        if (selfDissyObj.IsAlive()) selfDissyObj!.SetActive(false);
        dissyRoutine = null;
    }
}
