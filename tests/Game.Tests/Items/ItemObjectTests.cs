/*
 * Runs the race's items (gift boxes, bananas, shields, flash bombs, missiles, drones) and the
 * bodies that show them in a simulated world, and checks the outcome by game time. A test builds
 * its own ItemWorld, adds karts, and changes the scene through w.Do or w.In, which run a block
 * against that world. Time moves on through w.Seconds or w.Until, so an effect that needs
 * simulation steps shows up after one of those. Nearly all numbers are seconds, and the asserted
 * ranges leave a little room because the world is looked at step by step.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;
using static KartGame.CarSkillItem;

namespace KartGame.Tests.Items;

public class GiftBoxTests
{
    /// <summary>A generator with one spawn point, its box spawned by the race controller.</summary>
    static GiftBox OneBox(ItemWorld w, Vector3 at)
    {
        // Parent and point are set up before RestartGiftSpawn runs, because the controller needs a
        // finished generator. The point keeps its local offset (SetParent with false), so at =
        // (40, 0, 40) puts it at (40, 1.2, 40).
        w.Do(() =>
        {
            var gen = new GameObject(w.world, "Generator");
            gen.transform.position = at;
            var point = new GameObject(w.world, "Point");
            point.transform.SetParent(gen.transform, false);
            point.transform.localPosition = new Vector3(0, 1.2f, 0);
            w.race.RestartGiftSpawn([gen.AddComponent<GiftBoxGenerator>()]);
        });
        // The box is not expected at once, so this waits up to 1 s for it; indexing Boxes()
        // without the wait could hit an empty list.
        Assert.True(w.Until(() => w.Boxes().Count == 1, 1f));
        return w.Boxes()[0];
    }

    [Fact]
    public void AKartTakesAnItemAndTheBoxComesBackThreeSecondsLater()
    {
        using var w = new ItemWorld();
        var box = OneBox(w, new Vector3(40, 0, 40));
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        // The kart is 40 units away on both axes, so these first 0.3 s show that a box out of
        // reach gives nothing.
        w.Seconds(0.3f);
        Assert.Empty(car.GetSkillItems());

        w.Do(() => car.SetCarPosTo(new Vector3(40, 0.2f, 40), Quaternion.Identity, true, false));
        Assert.True(w.Until(() => car.HasSkillItem(), 0.5f), "no item from the box");
        // the leader draws from the first-place table
        Assert.Contains(car.GetSkillItems()[0], new[] { UnDrone, Banana, Shield });
        // Noted when the wait returns, which may be a step after the pickup itself. The measured
        // three seconds can therefore come out slightly short, hence the lower bound of 2.95
        // below.
        float taken = w.now;
        w.Seconds(0.1f);
        // Hiding has three parts that must go together: the flag, the collider that would hand out
        // items, and the visible model.
        Assert.False(box.isVisible);
        Assert.False(box.currentCollider!.enabled);
        Assert.False(box.presentationParent!.gameObject.activeSelf);

        // still standing in it: nothing more while hidden, and no second item for the same kart
        Assert.True(w.Until(() => box.isVisible, 3.5f));
        Assert.InRange(w.now - taken, 2.95f, 3.1f);
        // The kart has not moved since the first pickup, so the box must forget who took it when
        // it returns, without waiting for the kart to leave and come in again.
        Assert.True(w.Until(() => car.GetSkillItems().Count == 2, 0.5f), "the same kart takes the box again once it is back");
    }

    [Fact]
    public void TwoKartsInOneStepBothGetAnItemAndTwoCollidersOfOneKartGiveOne()
    {
        using var w = new ItemWorld();
        var box = OneBox(w, new Vector3(40, 0, 40));
        var a = w.Kart(new Vector3(-30, 0.2f, 0));
        var b = w.Kart(new Vector3(30, 0.2f, 0));
        // The extra box sits on the car layer and is a trigger, so it can touch the gift box in
        // addition to the kart's own collider. Both lead back to kart a, which must count once.
        w.Do(() =>
        {
            // a second trigger box under kart a
            var extra = new GameObject(w.world, "ExtraTrigger") { layer = Layers.Car };
            extra.transform.SetParent(a.transform, false);
            var c = extra.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(2, 1, 3);
        });
        w.Seconds(0.2f);
        // Both moves are in one block, so no step runs between them. The karts land at x = 39 and
        // x = 41, one unit either side of the box at x = 40, and reach it together.
        w.Do(() =>
        {
            a.SetCarPosTo(new Vector3(39, 0.2f, 40), Quaternion.Identity, true, false);
            b.SetCarPosTo(new Vector3(41, 0.2f, 40), Quaternion.Identity, true, false);
        });
        w.Seconds(0.3f);
        // Checked 0.3 s after the move, long before the box returns at 3 s, so a second item here
        // could not come from a second appearance of the box.
        Assert.Single(a.GetSkillItems());
        Assert.Single(b.GetSkillItems());
        // The box's list of karts already served holds one entry per kart: two karts with three or
        // more colliders between them still make 2.
        Assert.Equal(2, box.alreadyTriggerCar.Count);
    }

    [Fact]
    public void ClearingRemovesEveryBoxAndTheListedItemsButNotShields()
    {
        using var w = new ItemWorld();
        OneBox(w, new Vector3(40, 0, 40));
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        // The banana lies at (10, 0, 10), clear of the kart at the origin, so it is still there
        // when the two items are counted.
        w.Do(() => { w.race.CreateBananaItem(car, new Vector3(10, 0, 10)); w.race.CreateShieldItem(car); });
        w.Seconds(0.1f);
        Assert.Equal(2, w.Items().Count);

        // the end of a race clears both (through the controller's item seam, as the room scene wires it)
        w.Do(() => w.race.GameEndPostProcess());
        w.Seconds(0.1f);
        Assert.Empty(w.Boxes());
        Assert.Equal([ItemIds.Shield], w.Items().Select(i => i.ID));
    }
}

public class ItemHitTests
{
    [Fact]
    public void TheUserPassesItsOwnBananaForTwoSecondsThenSpins()
    {
        using var w = new ItemWorld();
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        // The banana is dropped right under its owner, so they touch from the start and nothing
        // but the grace time prevents the spin.
        w.Do(() => w.race.CreateBananaItem(user, user.transform.position));
        w.Seconds(1f);
        Assert.False(user.inSliding);
        Assert.Single(w.Items());

        // drive off and back after the grace time
        w.Do(() => user.SetCarPosTo(new Vector3(20, 0.2f, 0), Quaternion.Identity, true, false));
        // 1 s has already passed, so the kart returns about 2.2 s after the drop, just beyond the
        // two seconds of grace.
        w.Seconds(1.2f);
        w.Do(() => user.SetCarPosTo(new Vector3(0, 0.2f, 0), Quaternion.Identity, true, false));
        Assert.True(w.Until(() => user.inSliding, 0.5f));
        w.Seconds(0.1f);
        Assert.Empty(w.Items());
    }

    [Fact]
    public void AShieldedKartDoesNotSpinButUsesTheBananaUpAndTheShieldEndsAfterTwoSeconds()
    {
        using var w = new ItemWorld();
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        var other = w.Kart(new Vector3(30, 0.2f, 0));
        w.Seconds(0.2f);
        // The banana belongs to the other kart, so no owner's grace applies to the shielded one.
        // It lies 30 units beyond that kart and is not touched until the move below.
        w.Do(() => { w.race.CreateShieldItem(other); w.race.CreateBananaItem(user, new Vector3(60, 0, 0)); });
        w.Seconds(0.05f);
        Assert.True(other.isInShield);
        w.Do(() => other.SetCarPosTo(new Vector3(60, 0.2f, 0), Quaternion.Identity, true, false));
        // The shield is itself an entry in Items(), so the wait looks for the banana's ID to
        // disappear and not for an empty list.
        Assert.True(w.Until(() => w.Items().All(i => i.ID != ItemIds.Banana), 0.5f), "the banana stays");
        Assert.False(other.inSliding);

        // The protection and the item end separately: isInShield drops first, and the item stays a
        // little longer for its exit clip, which is why there are two waits.
        Assert.True(w.Until(() => !other.isInShield, 2.2f));
        Assert.True(w.Until(() => w.Items().Count == 0, 1f), "the shield is removed after its exit clip");
    }

    [Fact]
    public void ANewShieldReplacesTheOlderOne()
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        w.Do(() => w.race.CreateShieldItem(car));
        // Sets the two shields 1 s apart. At the last check the first would be 2.6 s old and over,
        // the second 1.6 s old and still running, so a true flag can come from the newer one
        // alone.
        w.Seconds(1f);
        w.Do(() => w.race.CreateShieldItem(car));
        w.Seconds(0.1f);
        Assert.Single(w.Items());
        // the newer shield's two seconds count
        w.Seconds(1.5f);
        Assert.True(car.isInShield);
    }

    /// <summary>
    /// The three rows pin the blast radius between 10 and 20 units and show that a shield cancels
    /// the effect inside it. The shielded column is a float used as a flag: above 0 means a shield
    /// is created.
    /// </summary>
    public static TheoryData<float, float, bool> Blasts => new()
    {
        // distance from the landing point, shielded, steering inverted
        { 10f, 0f, true },
        { 20f, 0f, false },
        { 10f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void AFlashBombInvertsTheSteeringOfKartsInItsBlastForThreeSeconds(float distance, float shielded, bool inverted)
    {
        using var w = new ItemWorld();
        var thrower = w.Kart(new Vector3(0, 0.2f, -200));
        var car = w.Kart(new Vector3(distance, 0.2f, 0));
        w.Seconds(0.3f);
        // The shield is made just before the bomb starts, so its two seconds still cover the
        // moment of the effect, between 1.2 and 1.4 s later.
        if (shielded > 0) w.Do(() => w.race.CreateShieldItem(car));
        // The landing point takes the kart's own height, so the distance between them is purely
        // sideways and equals the 10 or 20 of the row.
        w.Do(() => w.race.StartCoroutine(w.race.DetectBombEffect(new Vector3(0, car.transform.position.Y, 0))));
        w.Seconds(1.2f);
        Assert.False(car.inverseLeftRight);
        w.Seconds(0.2f);
        Assert.Equal(inverted, car.inverseLeftRight);
        Assert.Equal(inverted, car.selfDissyObj.IsAlive() && car.selfDissyObj!.activeSelf);
        Assert.False(thrower.inverseLeftRight);
        // The effect began at the latest 1.4 s after the start, so by now, 4.45 s after it, three
        // seconds are surely over.
        w.Seconds(3.05f);
        Assert.False(car.inverseLeftRight);
    }

    [Fact]
    public void AMissileFlightTakesDistanceOverSpeedAndThrowsTheTargetUp()
    {
        using var w = new ItemWorld();
        var target = w.Kart(new Vector3(0, 0.2f, 10));
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.3f);
        var missile = w.In(() =>
        {
            // Built by hand from the template so the start point and speed are known. SetOwner
            // receives the target here, and the speed is set in the same block, before the missile
            // gets its first step.
            var go = w.world.Templates.Instantiate(ItemIds.HomingMissilePath, new Vector3(0, 0.2f, 0), Quaternion.Identity);
            var item = go.GetComponent<NetSpawnItem>()!;
            item.SetOwner(target);
            var logic = go.GetComponentInChildren<HomingMissileLogic>()!;
            logic.speed = 20f;
            return logic;
        });
        // Keeps the target in place, so the flight length stays 10 units and the expected time 10
        // / 20 = 0.5 s.
        w.Do(() => target.SetIsKinematic(true));
        w.Seconds(0.02f);
        Assert.Equal(MissileStatus.Tracing, missile.currentStatus);
        Assert.Equal(0.5f, missile.flyMaxTime, 2);
        // half way the warhead is half way in from the flight line
        w.Do(() => missile.Step(target, 0.25f - missile.flyTime));
        // The offset falls in a straight line from 1 to 0 over flyMaxTime: 1 - 0.25 / 0.5 = 0.5.
        // The step above is 0.25 minus the time already flown, so the total is 0.25 whatever the
        // simulation has used up.
        Assert.Equal(0.5f, missile.firstChild!.localPosition.Y, 2);
        bool boomed = false;
        // The steps take the flight to 0.45 s and then 0.55 s, past the 0.5 s arrival. isBoomUp is
        // read inside the same block, before further simulation can change it.
        w.Do(() => { missile.Step(target, 0.2f); missile.Step(target, 0.1f); boomed = target.isBoomUp; });
        Assert.True(boomed);
        Assert.Equal(MissileStatus.StartEffect, missile.currentStatus);
    }

    /// <summary>The warhead's spiral: full radius at launch, none at the expected arrival and after it.</summary>
    [Theory]
    [InlineData(0.125f, 0.75f)]
    [InlineData(0.5f, 0f)]      // flyMaxTime: the radius has reached 0
    [InlineData(0.8f, 0f)]      // late (the target moved on): stays on the flight line
    public void TheSpiralRadiusShrinksToNothingAtTheExpectedArrival(float flown, float expectedY)
    {
        // Expected offsets follow 1 - flown / 0.5: 0.125 s gives 0.75 and 0.5 s gives 0. At 0.8 s
        // the formula alone would give -0.6, so the value has to stop at 0.
        using var w = new ItemWorld();
        var target = w.Kart(new Vector3(0, 0.2f, 10));
        w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.3f);
        var missile = w.In(() =>
        {
            var go = w.world.Templates.Instantiate(ItemIds.HomingMissilePath, new Vector3(0, 0.2f, 0), Quaternion.Identity);
            go.GetComponent<NetSpawnItem>()!.SetOwner(target);
            var logic = go.GetComponentInChildren<HomingMissileLogic>()!;
            logic.speed = 20f;
            return logic;
        });
        w.Do(() => target.SetIsKinematic(true));
        w.Seconds(0.02f);
        Assert.Equal(0.5f, missile.flyMaxTime, 2);
        // Slowed down after launch, so it is still on its way whatever the time flown.
        missile.speed = 1f;
        // At speed 1 the missile covers less than one unit in the remaining time, at most about
        // 0.8 s, out of roughly 10. It cannot arrive, so the status stays Tracing and the offset
        // can be read even after the expected arrival.
        w.Do(() => missile.Step(target, flown - missile.flyTime));
        Assert.Equal(MissileStatus.Tracing, missile.currentStatus);
        Assert.Equal(expectedY, missile.firstChild!.localPosition.Y, 3);
    }

    /// <summary>
    /// Compare the cosine of the angle between +z and the way to each candidate. Seen from a at (0,
    /// 100), b at (0, 50) gives -1, while c at (30, 40) gives -60 / 67.1, about -0.89, so c wins. A
    /// candidate at exactly -1 is not taken, which leaves no target once c also stands straight
    /// behind.
    /// </summary>
    [Fact]
    public void MissileTargetsAreTheKartAheadOrTheTwoBehindWhicheverIsMostInFront()
    {
        using var w = new ItemWorld();
        // bare karts at exact places, race order a, b, c, d, everybody facing +z
        CarBase At(float x, float z) => w.In(() =>
        {
            var car = new GameObject(w.world, "Kart").AddComponent<CarBase>();
            car.transform.position = new Vector3(x, 0, z);
            // Places follow the order of this list, so calling At for a, b, c, d in turn is what
            // makes a the leader and d the last.
            w.race.playerList.Add(car);
            return car;
        });
        var a = At(0, 100);
        var b = At(0, 50);
        var c = At(30, 40);
        var d = At(0, 0);
        // last place: only the kart ahead
        Assert.Same(c, w.In(() => w.race.ChooseMissileTarget(d)));
        // b: ahead a, behind c and d; a lies straight in front
        Assert.Same(a, w.In(() => w.race.ChooseMissileTarget(b)));
        // the leader: b is exactly behind it, c a little to the side
        Assert.Same(c, w.In(() => w.race.ChooseMissileTarget(a)));
        // both exactly behind: no target, and no missile
        w.Do(() => c.transform.position = new Vector3(0, 0, 40));
        Assert.Null(w.In(() => w.race.ChooseMissileTarget(a)));
        // Creating a missile must cope with a null target by making nothing, instead of leaving an
        // item that has no one to chase.
        w.Do(() => w.race.CreateHomingMissileItem(a, a.transform.position));
        Assert.Empty(w.Items());
    }

    [Fact]
    public void ALeadersOwnDroneIsBlockedAndRemoved()
    {
        using var w = new ItemWorld();
        var leader = w.Kart(new Vector3(0, 0.2f, 0));
        w.Kart(new Vector3(10, 0.2f, 0));
        w.Seconds(0.2f);
        w.Do(() => w.race.CreateDronItem(leader));
        // Single() throws unless exactly one item exists, so it also checks that the drone was
        // created. The reference is taken now because the item is removed later.
        var drone = w.Items().Single().GetComponentInChildren<DronLogic>()!;
        // Just after the rise the drone would normally start tracing. With the leader as its own
        // user it is finished at this point instead, and the leader's speed scale stays 1.
        w.Seconds(ItemTemplates.DroneRiseTime + 0.1f);
        Assert.True(drone.isFinished);
        Assert.NotEqual(DronStatus.Tracing, drone.currentStatus);
        Assert.True(w.Until(() => w.Items().Count == 0, 1f));
        Assert.Equal(1f, leader.serverControlSpeedScale);
    }

    [Fact]
    public void ADroneSlowsTheLeaderForThreeSecondsAndAnAntiDroneEndsItAtOnce()
    {
        using var w = new ItemWorld();
        var leader = w.Kart(new Vector3(0, 0.2f, 60));
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        w.Do(() => w.race.CreateDronItem(user));
        // The time limit is the rise plus 2.5 s for the flight over 60 units. A scale below 1 is
        // the sign that the drone has arrived.
        Assert.True(w.Until(() => leader.serverControlSpeedScale < 1f, ItemTemplates.DroneRiseTime + 2.5f), "the drone never reached the leader");
        Assert.Equal(RacingGameController.DroneFreezeScale, leader.serverControlSpeedScale);
        float frozen = w.now;
        Assert.True(w.Until(() => leader.serverControlSpeedScale == 1f, 3.5f));
        Assert.InRange(w.now - frozen, 2.95f, 3.1f);

        // a second drone: the leader's anti-drone restores its speed at once and knocks the drone off
        w.Do(() => w.race.CreateDronItem(user));
        Assert.True(w.Until(() => leader.serverControlSpeedScale < 1f, ItemTemplates.DroneRiseTime + 2.5f));
        var drone = w.Items().Single().GetComponentInChildren<DronLogic>()!;
        // No time passes between the block and the two checks after it, so the speed must come
        // back within the call and not when the three seconds end.
        w.Do(() => w.race.BlockCurrentDron(leader));
        Assert.Equal(1f, leader.serverControlSpeedScale);
        Assert.True(drone.isFinished);
        Assert.True(w.Until(() => w.Items().Count == 0, 1f));
    }

    [Fact]
    public void ADroneBlockedWhileTracingNeverFreezesItsTargetAndGoesAfterTheBlockClip()
    {
        using var w = new ItemWorld();
        // 200 units is far enough that the drone is still under way 0.3 s after its rise, which
        // the tests on a tracing drone depend on.
        var leader = w.Kart(new Vector3(0, 0.2f, 200));
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        w.Do(() => w.race.CreateDronItem(user));
        w.Seconds(ItemTemplates.DroneRiseTime + 0.3f);
        var drone = w.Items().Single().GetComponentInChildren<DronLogic>()!;
        Assert.Equal(DronStatus.Tracing, drone.currentStatus);

        w.Do(() => drone.TriggerDronBlock());
        float blocked = w.now;
        Assert.True(drone.isFinished);
        Assert.True(w.Until(() => w.Items().Count == 0, ItemTemplates.DroneBlockTime + 0.5f), "the blocked drone stayed");
        // Removal is tied to the length of the block clip: gone clearly earlier would cut the clip
        // off, and gone much later would leave a dead drone in the scene.
        Assert.InRange(w.now - blocked, ItemTemplates.DroneBlockTime - 0.05f, ItemTemplates.DroneBlockTime + 0.15f);
        w.Seconds(3f);
        Assert.Equal(1f, leader.serverControlSpeedScale);
    }

    [Fact]
    public void ANewerDroneKnocksOffTheOlderOneAndTheLeaderIsFrozenOnce()
    {
        using var w = new ItemWorld();
        var leader = w.Kart(new Vector3(0, 0.2f, 200));
        var user = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.2f);
        w.Do(() => w.race.CreateDronItem(user));
        w.Seconds(ItemTemplates.DroneRiseTime + 0.3f);
        var first = w.Items().Single().GetComponentInChildren<DronLogic>()!;
        Assert.Equal(DronStatus.Tracing, first.currentStatus);
        w.Do(() => w.race.CreateDronItem(user));
        // Long enough for the second drone to finish rising, which is when the first must be
        // knocked off. The leader is still at full speed, so the freeze counted below has not
        // begun.
        w.Seconds(ItemTemplates.DroneRiseTime + 0.1f);
        Assert.True(first.isFinished);
        Assert.Equal(1f, leader.serverControlSpeedScale);
        int freezes = 0;
        float last = 1f;
        // Samples 250 × 0.02 = 5 s and counts the drops from 1 to below 1. A three-second freeze
        // covers about 150 samples but has one such drop; a second freeze after recovery would add
        // another.
        for (int i = 0; i < 250; i++)
        {
            w.Seconds(0.02f);
            if (leader.serverControlSpeedScale < 1f && last == 1f) freezes++;
            last = leader.serverControlSpeedScale;
        }
        Assert.Equal(1, freezes);
    }
}

public class ItemBodyTests
{
    [Fact]
    public void SettingTheIdAgainReplacesTheBodyAndAnIdWithoutATemplateBuildsNone()
    {
        using var w = new ItemWorld();
        // The base template is a bare spawner. The ID must be set before SpawnObjectByID, since
        // the body is chosen from it.
        var item = w.In(() => w.world.Templates.Instantiate(ItemIds.SpawnerBase).GetComponent<NetSpawnItem>()!);
        w.Do(() => { item.ID = ItemIds.Banana; item.SpawnObjectByID(0); });
        var first = item.objectBody!;
        w.Do(() => { item.ID = ItemIds.Shield; item.SpawnObjectByID(0); });
        // The old body is checked after a short run, because destroying an object need not take
        // effect within the call that asks for it.
        w.Seconds(0.05f);
        Assert.False(first.IsAlive());
        Assert.Equal("Shield", item.objectBody!.name);

        // Capturing starts after the two valid IDs, so the message found below belongs to ID 4242.
        // Its text holds the template path built from that ID.
        using var log = w.world.Log.Capture();
        w.Do(() => { item.ID = 4242; item.SpawnObjectByID(0); });
        w.Seconds(0.05f);
        Assert.Null(item.objectBody);
        Assert.True(log.Contains("Item/Item_4242"));
    }

    [Fact]
    public void UnsetAttachmentPointsFallBackToTheModelAndWithoutAModelToTheKart()
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        Transform? model = null, head = null;
        // Sets the head point but leaves centre and bottom unset, so one kart shows both cases: a
        // point that is set is returned itself, and one that is not gives the model's transform.
        w.Do(() =>
        {
            var plugin = new GameObject(w.world, "Model").AddComponent<CarPluginController>();
            plugin.transform.SetParent(car.transform, false);
            plugin.transform.localPosition = new Vector3(0, 0.6f, -0.3f);
            head = new GameObject(w.world, "Head").transform;
            head.SetParent(plugin.transform, false);
            plugin.headTransform = head;
            car.relateCarPlugin = plugin;
            model = plugin.transform;
        });
        Assert.Same(head, car.GetHeadTransform());
        Assert.Same(model, car.GetCenterTransform());
        Assert.Same(model, car.GetBottomTransform());

        // The model object is still a child of the kart; clearing the field is enough to bring on
        // the fallback, so the lookup goes by relateCarPlugin and not by the hierarchy.
        w.Do(() => car.relateCarPlugin = null);
        Assert.Same(car.transform, car.GetCenterTransform());
        Assert.Same(car.transform, car.GetHeadTransform());
    }

    [Theory]
    [InlineData(2f, 1.6f)]
    [InlineData(1f, 1f)]
    public void AnAttachedBodyScalesWithTheKart(float bottomToCentre, float scale)
    {
        // The foot stays at the model's origin, so the centre's local height is the whole
        // foot-to-centre distance. A distance of 1 gives scale 1, but 2 gives 1.6, so the scale
        // does not simply equal the distance.
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Do(() =>
        {
            var model = new GameObject(w.world, "Model").AddComponent<CarPluginController>();
            model.transform.SetParent(car.transform, false);
            model.footTransform = new GameObject(w.world, "Foot").transform;
            model.footTransform.SetParent(model.transform, false);
            model.centerTransform = new GameObject(w.world, "Center").transform;
            model.centerTransform.SetParent(model.transform, false);
            model.centerTransform.localPosition = new Vector3(0, bottomToCentre, 0);
            car.relateCarPlugin = model;
        });
        Assert.Equal(scale, w.In(() => NetSpawnItem.AttachScale(car)), 3);
    }
}
