using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// The race controller's items: the draw by race position, spawning and clearing gift boxes and item
// objects, and the server side of every item effect (drone targets and freezes, missile targets, the
// flash bomb's blast).
public partial class RacingGameController : IRaceItems
{
    public CarSkillItem[] firstPlaceItem = { CarSkillItem.UnDrone, CarSkillItem.Banana, CarSkillItem.Shield };
    public CarSkillItem[] middlePlaceItem = { CarSkillItem.Banana, CarSkillItem.Shield, CarSkillItem.Dron, CarSkillItem.Boost, CarSkillItem.Missile, CarSkillItem.Flash };
    public CarSkillItem[] backPlaceItem = { CarSkillItem.Dron, CarSkillItem.Boost, CarSkillItem.Missile, CarSkillItem.Flash };
    /// <summary>When a drone was last handed out, for every kart; kept across races.</summary>
    public float DronItemGetTime;

    /// <summary>Per target kart: the drone assigned to it and its pending un-freeze.</summary>
    public readonly Dictionary<CarBase, (DronLogic? drone, Coroutine? routine)> dronDict = new();
    /// <summary>Per kart: its latest shield.</summary>
    public readonly Dictionary<CarBase, NetSpawnItem> shieldDict = new();

    /// <summary>
    /// Server: drops the drone and shield entries of karts that are gone or going. Kept, a finished race's AI
    /// kart held its tracker, the tracker its map's circuits, and through them the whole unloaded map, race
    /// after race.
    /// </summary>
    void ForgetItemStateOf(Predicate<CarBase> going)
    {
        foreach (var car in dronDict.Keys.ToList())
            if (!car.IsAlive() || going(car)) dronDict.Remove(car);
        foreach (var car in shieldDict.Keys.ToList())
            if (!car.IsAlive() || going(car)) shieldDict.Remove(car);
    }

    public const float DroneInterval = 12f;
    public const float BackPlaceBoostChance = 0.3f;
    public const float DroneFreezeScale = 0.1f;
    public const float DroneFreezeTime = 3f;
    public const float MissileLift = 5f;
    public const float FlashBombReach = 90f;
    public const float FlashBlastDelay = 1.3f;
    public const float FlashBlastRadius = 15f;
    public const float FlashBlastLift = 3.8f;
    public const float FlashInverseTime = 3f;
    /// <summary>How far above the landing point the flash blast's upward sweep still finds karts.</summary>
    public const float FlashBlastSweepHeight = 150f;

    Coroutine? giftSpawnRoutine;
    readonly Collider[] blastHits = new Collider[64];

    // ---- the draw ----

    /// <summary>Server: the item a kart gets from a gift box, by its place in <see cref="playerList"/>.</summary>
    public CarSkillItem DecideWhichItemToAdd(CarBase car)
    {
        var rng = world.Random;
        int index = playerList.IndexOf(car);
        if (index <= 0) return firstPlaceItem[rng.Next(firstPlaceItem.Length)];
        CarSkillItem[] table;
        if (index > playerList.Count * 3 * 0.25f)
        {
            if (rng.NextDouble() < BackPlaceBoostChance) return CarSkillItem.Boost;
            table = backPlaceItem;
        }
        else table = middlePlaceItem;

        var pick = table[rng.Next(table.Length)];
        if (pick != CarSkillItem.Dron) return pick;
        float now = Time.time;
        if (now - DronItemGetTime >= DroneInterval)
        {
            DronItemGetTime = now;
            return CarSkillItem.Dron;
        }
        // One drone per interval in the whole race: draw again from the same table.
        if (Array.TrueForAll(table, i => i == CarSkillItem.Dron)) return CarSkillItem.None;
        while (pick == CarSkillItem.Dron) pick = table[rng.Next(table.Length)];
        return pick;
    }

    /// <summary>There is a kart in the race besides this one (a missile needs a target).</summary>
    public bool HasOtherKart(CarBase car)
    {
        foreach (var other in playerList) if (other.IsAlive() && other != car) return true;
        return false;
    }

    // ---- gift boxes ----

    public void RestartGiftSpawn(IReadOnlyList<GiftBoxGenerator> generators)
    {
        if (!ReferenceEquals(generators, giftBoxGeneratorList)) giftBoxGeneratorList = new List<GiftBoxGenerator>(generators);
        StopCoroutine(giftSpawnRoutine);
        giftSpawnRoutine = StartCoroutine(SpawnAllGift());
    }

    static readonly WaitForSeconds GiftSpawnStep = new(0.1f);

    /// <summary>Server: the current map's generators in turn, a tenth of a second apart.</summary>
    public IEnumerator SpawnAllGift()
    {
        var generators = giftBoxGeneratorList.ToArray();
        foreach (var generator in generators)
        {
            yield return GiftSpawnStep;
            if (generator.IsAlive()) generator.SpawnAllGiftBox();
        }
        giftSpawnRoutine = null;
    }

    public void ClearAllGiftBoxInGame()
    {
        // A spawn still under way would put boxes back after the clear.
        StopCoroutine(giftSpawnRoutine);
        giftSpawnRoutine = null;
        foreach (var generator in giftBoxGeneratorList) if (generator.IsAlive()) generator.ClearAllGiftBox();
    }

    public void ClearAllItemInGame()
    {
        var m = manager;
        foreach (var go in netItemInGame.ToArray())
        {
            if (!go.IsAlive()) continue;
            if (m.isServer) m.Destroy(go);
            else Destroy(go);
        }
        // Kept, the finished race's items (their bodies, meshes and particles) stayed in memory through the
        // results and the room until the next race began.
        netItemInGame.Clear();
    }

    /// <summary>An item object is going: the list keeps live items only, not every one of the race so far.</summary>
    public void ForgetItem(GameObject item) => netItemInGame.Remove(item);

    // ---- creating item objects (server) ----

    NetSpawnItem? CreateItem(string path, Vector3 position, Quaternion rotation, int id, CarBase owner, uint parent, bool listed)
    {
        if (!isOnServer) return null;
        if (!world.Templates.TryInstantiate(path, position, rotation, null, out var go) || go == null) return null;
        var item = go.GetComponent<NetSpawnItem>();
        if (item == null)
        {
            world.Log.Error($"Item template '{path}' has no NetSpawnItem.");
            Destroy(go);
            return null;
        }
        item.SetOwner(owner);
        item.SetSpawnTime(Time.time);
        // A host builds the body and attaches it through the fields' hooks; a dedicated server does it here.
        item.ID = id;
        if (id != 0 && !item.objectBody.IsAlive()) item.SpawnObjectByID(id);
        item.objectbodyParent = parent;
        if (parent != 0 && !manager.isHost) item.OnParentUpdate(0, parent);
        if (listed) netItemInGame.Add(go);
        var m = manager;
        if (m.isServer && !m.Spawn(go))
        {
            netItemInGame.Remove(go);
            Destroy(go);
            return null;
        }
        return item;
    }

    public void CreateDronItem(CarBase owner)
    {
        if (!owner.IsAlive()) return;
        CreateItem(ItemIds.SpawnerBase, owner.transform.position, owner.transform.rotation, ItemIds.Drone, owner, 0, listed: true);
    }

    public void CreateBananaItem(CarBase owner, Vector3 position)
    {
        if (!owner.IsAlive()) return;
        CreateItem(ItemIds.SpawnerBase, position, Quaternion.Identity, ItemIds.Banana, owner, 0, listed: true);
    }

    public void CreateShieldItem(CarBase owner)
    {
        if (!owner.IsAlive()) return;
        var shield = CreateItem(ItemIds.SpawnerBase, owner.transform.position, owner.transform.rotation, ItemIds.Shield, owner, owner.netId, listed: false);
        if (shield == null) return;
        if (shieldDict.TryGetValue(owner, out var older) && older.IsAlive() && older != shield) older.RemoveFromNetwork();
        shieldDict[owner] = shield;
    }

    public void CreateHomingMissileItem(CarBase owner, Vector3 position)
    {
        if (!isOnServer || !owner.IsAlive()) return;
        var target = ChooseMissileTarget(owner);
        if (target == null) return;
        var at = position + new Vector3(0f, MissileLift, 0f);
        var rotation = Quaternion.Identity;
        var to = target.transform.position - at;
        if (to.Length() >= 0.2f) rotation = MathEx.Slerp(rotation, MathEx.LookRotation(to), 0.9f);
        // The missile's container chases its owner: the target.
        CreateItem(ItemIds.HomingMissilePath, at, rotation, 0, target, 0, listed: true);
    }

    /// <summary>
    /// The kart just ahead or one of the two behind, whichever lies most in front of the user's nose; a kart
    /// exactly behind is never taken.
    /// </summary>
    public CarBase? ChooseMissileTarget(CarBase owner)
    {
        var still = GetStillPlayingList();
        int i = still.IndexOf(owner);
        var forward = owner.transform.forward;
        var from = owner.transform.position;
        CarBase? best = null;
        float bestDot = -1f;
        foreach (int k in stackalloc int[] { i - 1, i + 1, i + 1, i + 2 })
        {
            if (k < 0 || k >= still.Count) continue;
            var c = still[k];
            if (c == owner) continue;
            var d = c.transform.position - from;
            float len = d.Length();
            float dot = len > 0.00001f ? Vector3.Dot(d / len, forward) : 0f;
            if (dot > bestDot)
            {
                bestDot = dot;
                best = c;
            }
        }
        return best;
    }

    public void CreateFlashBombItem(CarBase relate)
    {
        if (!isOnServer || !relate.IsAlive()) return;
        var tracker = relate.raceTracker;
        var p = tracker != null && reviveCircuit.IsAlive() && reviveCircuit!.HasRoute
            ? tracker.CalcPredictPos(reviveCircuit, FlashBombReach)
            : relate.transform.position + relate.transform.forward * FlashBombReach;
        relate.RpcSpawnFlashBoomEffect(p);
        StartCoroutine(DetectBombEffect(p));
    }

    /// <summary>After the bomb lands: every unshielded kart in the blast steers the wrong way for three seconds.</summary>
    public IEnumerator DetectBombEffect(Vector3 position)
    {
        yield return new WaitForSeconds(FlashBlastDelay);
        yield return WaitForFixedUpdate.Instance;
        var hit = new List<CarBase>();
        var blocked = new List<CarBase>();
        foreach (var car in KartsInBlast(position))
        {
            if (hit.Contains(car) || blocked.Contains(car)) continue;
            if (car.isInShield)
            {
                car.BroadcastHitEffect(HitEffect.Blocked);
                blocked.Add(car);
                continue;
            }
            car.inverseLeftRight = true;
            car.RpcSpawnDissyEffect();
            car.BroadcastHitEffect(HitEffect.Dazed);
            hit.Add(car);
        }
        yield return new WaitForSeconds(FlashInverseTime);
        foreach (var car in hit) if (car.IsAlive()) car.inverseLeftRight = false;
    }

    /// <summary>
    /// Karts touched by a sphere of the blast radius 3.8 above the landing point, swept straight up: the
    /// sweep is a column of overlapping spheres, close enough that the column is within 2 % of the radius.
    /// </summary>
    public List<CarBase> KartsInBlast(Vector3 position)
    {
        var found = new List<CarBase>();
        var centre = position + new Vector3(0f, FlashBlastLift, 0f);
        const float spacing = FlashBlastRadius * 0.4f;
        int mask = LayerMask.GetMask("Car");
        for (float up = 0f; up <= FlashBlastSweepHeight; up += spacing)
        {
            int n = world.Physics.OverlapSphereNonAlloc(centre + new Vector3(0f, up, 0f), FlashBlastRadius, blastHits, mask, QueryTriggerInteraction.Collide);
            for (int i = 0; i < n; i++)
            {
                var car = CarBase.KartBehind(blastHits[i]);
                if (car != null && !found.Contains(car)) found.Add(car);
                blastHits[i] = null!;
            }
        }
        return found;
    }

    // ---- drones (server) ----

    /// <summary>The drone is up: it goes for the leader among the karts still racing, unless that is its user.</summary>
    public void DronFindTarget(DronLogic dronTarget)
    {
        var container = dronTarget.relateSpawnItem;
        var user = container.IsAlive() ? container!.GetOwner() : null;
        if (user == null)
        {
            dronTarget.TriggerDronBlock();
            return;
        }
        var still = GetStillPlayingList();
        var leader = still.Count > 0 ? still[0] : null;
        if (leader == null || leader == user)
        {
            dronTarget.TriggerDronBlock();
            return;
        }
        container!.SetOwner(leader);
        NextDronApproch(leader, dronTarget);
        dronTarget.StartDronTracing();
    }

    /// <summary>A kart is chased by one drone at most: a newer one knocks the older off.</summary>
    public void NextDronApproch(CarBase target, DronLogic currentDron)
    {
        if (dronDict.TryGetValue(target, out var entry))
        {
            if (entry.drone.IsAlive() && entry.drone != currentDron) entry.drone!.TriggerDronBlock();
            StopCoroutine(entry.routine);
        }
        dronDict[target] = (currentDron, null);
    }

    public void DronFreezeTarget(CarBase target, DronLogic relateDron)
    {
        if (!target.IsAlive()) return;
        SetServerSpeed(target, DroneFreezeScale);
        target.BroadcastHitEffect(HitEffect.Slowed);
        if (dronDict.TryGetValue(target, out var entry)) StopCoroutine(entry.routine);
        var routine = StartCoroutine(ResumeDronFreezeTarget(target));
        dronDict[target] = (relateDron, routine);
    }

    public IEnumerator ResumeDronFreezeTarget(CarBase target)
    {
        yield return new WaitForSeconds(DroneFreezeTime);
        if (target.IsAlive()) SetServerSpeed(target, 1f);
    }

    /// <summary>The kart used an anti-drone: its drone is knocked off and its speed comes back at once.</summary>
    public void BlockCurrentDron(CarBase target)
    {
        if (!target.IsAlive() || !dronDict.TryGetValue(target, out var entry)) return;
        if (entry.drone.IsAlive()) entry.drone!.TriggerDronBlock();
        StopCoroutine(entry.routine);
        dronDict[target] = (entry.drone, null);
        SetServerSpeed(target, 1f);
    }

    static void SetServerSpeed(CarBase car, float scale)
    {
        car.serverControlSpeedScale = scale;
        // The field's hook recomputes on clients and a host; an AI kart on a dedicated server does it here.
        if (car.isAI) car.CalculateCurrentSpeedScale();
    }
}
