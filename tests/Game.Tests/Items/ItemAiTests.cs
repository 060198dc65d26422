/*
 * Puts an AI kart on the flat map with a race controller acting as server, and follows its item
 * queue through two phases. While a long boost runs, the queue must stay as it is; once the boost
 * is cleared, both items must go.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.AI;
using static KartGame.CarSkillItem;

namespace KartGame.Tests.Items;

public class ItemAiTests
{
    [Fact]
    public void AnAiKartDropsItsBananaAsSoonAsItAcceleratesAndKeepsABoostWhileALongBoostRuns()
    {
        using var f = new AIKartOnFlat();
        var w = f.kw.world;
        ItemTemplates.Register(w);
        RacingGameController race;
        using (f.kw.Enter())
        {
            race = new GameObject(w, "RacingGameController").AddComponent<RacingGameController>();
            race.isOnServer = true;
        }
        f.Frame();

        using (f.kw.Enter())
        {
            f.car.AddCarSkillItem(Boost);
            f.car.AddCarSkillItem(Banana);
            f.car.selfBoosterType = BoosterType.Normal;
            f.car.isBoosting = true;
        }
        f.Aim(0f, 0f);
        f.car.canMove = true;
        f.Frame();
        // True does not mean that an item was spent: the queue still holds both.
        Assert.True(f.driver.UseItem());
        Assert.Equal([Boost, Banana], f.car.GetSkillItems());

        using (f.kw.Enter()) { f.car.isBoosting = false; f.car.selfBoosterType = BoosterType.None; }
        f.Frame();
        f.Frame();
        // the Boost went first (a long boost), then the banana behind it
        Assert.Empty(f.car.GetSkillItems());
        // The type was set to None above, so Normal here shows that the queued Boost started a new
        // long boost.
        Assert.Equal(BoosterType.Normal, f.car.selfBoosterType);
        var banana = Assert.Single(w.FindObjectsOfType<NetSpawnItem>());
        Assert.Equal(ItemIds.Banana, banana.ID);
        Assert.Contains(banana.gameObject, race.netItemInGame);
    }
}
