/*
 * Checks the two halves of getting an item: the small queue a kart keeps its items in, and the
 * controller's draw that decides which item a kart receives. ItemQueueTests feeds the queue
 * directly through AddCarSkillItem, so no gift box or chance is involved. ItemDrawTests calls
 * DecideWhichItemToAdd many times and compares which items came up, and how often, with the table
 * for the kart's place. The time of the last drone is shared by the whole field, so draws for one
 * kart affect what another can get.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;
using static KartGame.CarSkillItem;

namespace KartGame.Tests.Items;

public class ItemQueueTests
{
    /// <summary>
    /// Each row gives the items offered in order and what the queue must then hold. A C# cast from
    /// int to an enum is not range-checked, so (CarSkillItem)99 reaches AddCarSkillItem as an
    /// ordinary argument and has to be turned away there.
    /// </summary>
    public static TheoryData<CarSkillItem[], CarSkillItem[]> Received => new()
    {
        { [Banana], [Banana] },
        { [Banana, Shield], [Banana, Shield] },
        // a full queue drops what comes after
        { [Banana, Shield, Missile], [Banana, Shield] },
        // values that are not items are never held
        { [None, (CarSkillItem)99, Flash], [Flash] },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void TheQueueHoldsTwoItemsFirstInFirstOut(CarSkillItem[] received, CarSkillItem[] held)
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Do(() => { foreach (var i in received) car.AddCarSkillItem(i); });
        Assert.Equal(held, car.GetSkillItems());
        // HasSkillItem must agree with the list, so it stays true for a kart that holds one item
        // and is not full.
        Assert.Equal(held.Length > 0, car.HasSkillItem());
    }

    /// <summary>
    /// With nothing or one item there is nothing to exchange and the queue stays as it was. With
    /// two, the rear item comes to the front and is the next to be used.
    /// </summary>
    public static TheoryData<CarSkillItem[], CarSkillItem[]> Swaps => new()
    {
        { [], [] },
        { [Banana], [Banana] },
        { [Banana, Shield], [Shield, Banana] },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void SwappingRotatesOnlyAFullQueue(CarSkillItem[] before, CarSkillItem[] after)
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Do(() =>
        {
            foreach (var i in before) car.AddCarSkillItem(i);
            car.SwapCarItem();
        });
        Assert.Equal(after, car.GetSkillItems());
        // The swapping flag must be down again after the call, also in the rows where nothing was
        // exchanged; left up, it would mark a swap that is not running.
        Assert.False(car.isInItemSwaping);
    }

    [Fact]
    public void TheKartsStatusResetEmptiesTheQueue()
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        // All three calls share one block, so the queue is known to be full at the moment of the
        // reset.
        w.Do(() => { car.AddCarSkillItem(Banana); car.AddCarSkillItem(Shield); car.ResetCarStatus(); });
        Assert.Empty(car.GetSkillItems());
    }

    /// <summary>
    /// A running drift boost does not hold the item back, a running normal boost does. The last
    /// column says whether the Boost at the front leaves the queue.
    /// </summary>
    public static TheoryData<BoosterType, bool, bool> BoostCases => new()
    {
        // booster type running, boosting, used
        { BoosterType.None, false, true },
        { BoosterType.Drift, true, true },
        { BoosterType.Normal, true, false },
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void AnAiBoostWaitsOnlyWhileALongBoostRuns(BoosterType type, bool boosting, bool used)
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0), ai: true);
        car.Driver().holdForward = true;
        w.Seconds(0.2f);
        // Boost state and item use are set in one block, so no simulation step can end or change
        // the boost before AIUseCarItem looks at it.
        w.Do(() =>
        {
            car.AddCarSkillItem(Boost);
            car.AddCarSkillItem(Banana);
            car.selfBoosterType = type;
            car.isBoosting = boosting;
            car.AIUseCarItem();
        });
        // One call uses one item at most: Boost goes and Banana moves up, or both stay in order.
        // After a use the type is Normal, even where a drift boost was running before.
        Assert.Equal(used ? [Banana] : new[] { Boost, Banana }, car.GetSkillItems());
        // the item behind a waiting Boost waits too
        if (!used) Assert.DoesNotContain(w.Items(), i => i.ID == ItemIds.Banana);
        else Assert.Equal(BoosterType.Normal, car.selfBoosterType);
    }

    [Theory]
    [InlineData(false, new[] { Boost })]
    // in an item race the gas wraps round without giving anything
    [InlineData(true, new CarSkillItem[0])]
    public void AFullBoostTankOutsideItemRacesBecomesABoostItem(bool itemRace, CarSkillItem[] held)
    {
        using var w = new ItemWorld();
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Do(() =>
        {
            w.race.currentIsItemRace = itemRace;
            w.race.raceTimeUpdate = true;
            // The tank starts 0.001 short of full, so the small gain of one 0.02 s update is
            // enough to cross the limit. Drifting is off, which leaves the bonus for place 7
            // (counted from 0) of 8 as the source.
            car.currentBoostPowerValue = car.maxBoostPowerValue - 0.001f;
            car.isDrifting = false;
            // last of eight: the place bonus alone tips the tank over
            car.serverCarRanking = 7; car.serverPlayerAmount = 8;
            car.AddUpBoostGasValue(0.02f);
        });
        Assert.Equal(held, car.GetSkillItems());
        // The tank does not restart at 0: in both rows it lands between 5 and 5.5, whether or not
        // an item was given.
        Assert.InRange(car.currentBoostPowerValue, 5f, 5.5f);
    }
}

public class ItemDrawTests
{
    /// <summary>
    /// Builds bare karts whose index in the list is their place, 0 being the leader. The fixed seed
    /// matters because shares are compared with narrow ranges. The caller owns the returned world
    /// and must dispose it.
    /// </summary>
    static (ItemWorld w, List<CarBase> field) Field(int count)
    {
        var w = new ItemWorld(seed: 11);
        var field = new List<CarBase>();
        w.Do(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var car = new GameObject(w.world, "Kart" + i).AddComponent<CarBase>();
                field.Add(car);
                w.race.playerList.Add(car);
            }
        });
        return (w, field);
    }

    /// <summary>
    /// Counts n draws made inside one block, so the clock stands still between them. Putting the
    /// last drone 100 s into the past before a draw lifts the twelve-second wait; without that, a
    /// run gives at most one drone.
    /// </summary>
    static Dictionary<CarSkillItem, int> Draw(ItemWorld w, CarBase car, int n, bool droneAllowedEachTime)
    {
        var counts = new Dictionary<CarSkillItem, int>();
        w.Do(() =>
        {
            for (int i = 0; i < n; i++)
            {
                if (droneAllowedEachTime) w.race.DronItemGetTime = Time.time - 100f;
                var item = w.race.DecideWhichItemToAdd(car);
                counts[item] = counts.GetValueOrDefault(item) + 1;
            }
        });
        return counts;
    }

    /// <summary>
    /// A kart other than the leader draws from the back table when its index is above 0.75 × field
    /// size. For 8 karts the limit is 6: index 6 is still the middle, index 7 is the back. For 12
    /// it is 9, so 10 is the back and 9 is not.
    /// </summary>
    public static TheoryData<int, int, CarSkillItem[]> Tables => new()
    {
        // field size, index, the table it draws from
        { 4, 0, [UnDrone, Banana, Shield] },
        { 4, 1, [Banana, Shield, Dron, Boost, Missile, Flash] },
        // 0.75 × 4 = 3 is not exceeded by index 3
        { 4, 3, [Banana, Shield, Dron, Boost, Missile, Flash] },
        { 8, 6, [Banana, Shield, Dron, Boost, Missile, Flash] },
        { 8, 7, [Dron, Boost, Missile, Flash] },
        // with 9 to 12 karts the last two places are the back
        { 12, 10, [Dron, Boost, Missile, Flash] },
        { 12, 9, [Banana, Shield, Dron, Boost, Missile, Flash] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ThePlaceInTheRacePicksTheTable(int fieldSize, int index, CarSkillItem[] table)
    {
        var (w, field) = Field(fieldSize);
        // A using declaration cannot be combined with the tuple assignment above, so this second
        // variable is what disposes the world at the end of the test.
        using var _ = w;
        var counts = Draw(w, field[index], 3000, droneAllowedEachTime: true);
        // Dictionary keys come in no promised order, so both sides are sorted. Equality means that
        // every item of the table came up and nothing from outside it did.
        Assert.Equal(table.OrderBy(x => x), counts.Keys.OrderBy(x => x));
        // The back table is the one with four entries, and it favours Boost: 0.3 outright plus a
        // quarter of the other 0.7 makes 0.475, about 1425 of 3000 draws. The other tables are
        // even, so their items get 1/3 or 1/6.
        if (table.Length == 4)
            Assert.InRange(counts[Boost] / 3000f, 0.3f + 0.7f / 4 - 0.04f, 0.3f + 0.7f / 4 + 0.04f);
        else
            foreach (var item in table) Assert.InRange(counts[item] / 3000f, 1f / table.Length - 0.04f, 1f / table.Length + 0.04f);
    }

    [Fact]
    public void AKartThatIsNotRankedDrawsLikeTheLeader()
    {
        var (w, _) = Field(4);
        using var __ = w;
        // This kart is never added to playerList, so it has no index; the draw must still return
        // an item and falls back to the leader's table.
        var stranger = w.In(() => new GameObject(w.world, "Stranger").AddComponent<CarBase>());
        var counts = Draw(w, stranger, 300, droneAllowedEachTime: true);
        Assert.Equal(new[] { UnDrone, Banana, Shield }.OrderBy(x => x), counts.Keys.OrderBy(x => x));
    }

    [Fact]
    public void OneDroneIsHandedOutPerTwelveSecondsAcrossTheField()
    {
        var (w, field) = Field(8);
        using var _ = w;
        // Exactly 12 s since the last drone is already enough, as the one drone counted below
        // shows.
        w.Do(() => w.race.DronItemGetTime = Time.time - 12f);
        // the middle and the back both want drones; only the first one drawn gets it
        var middle = Draw(w, field[3], 500, droneAllowedEachTime: false);
        var back = Draw(w, field[7], 500, droneAllowedEachTime: false);
        // The sum is taken over both karts because the wait belongs to the race, not to a kart:
        // the middle kart's drone also bars the back one.
        Assert.Equal(1, middle.GetValueOrDefault(Dron) + back.GetValueOrDefault(Dron));
        Assert.Equal(w.now, w.race.DronItemGetTime);
        // within 12 s the back's Boost share is 0.3 + 0.7 / 3
        Assert.InRange(back[Boost] / 500f, 0.3f + 0.7f / 3 - 0.07f, 0.3f + 0.7f / 3 + 0.07f);

        // 5 s after a drone went to anybody, a drawn drone is replaced by another item of the same table
        w.Seconds(5f);
        Assert.DoesNotContain(Dron, Draw(w, field[3], 300, droneAllowedEachTime: false).Keys);
        // Brings the time since the drone to 12.1 s. The 300 draws at 5 s gave no drone and so did
        // not restart the wait.
        w.Seconds(7.1f);
        Assert.Contains(Dron, Draw(w, field[3], 300, droneAllowedEachTime: false).Keys);
    }
}
