/*
 * Drives item hits through a race controller that plays the server, then looks for the resulting
 * effects by the names of their ParticleSet objects. The theory and the missile test run in one
 * ItemWorld, where a hit and its effect share a world. The broadcast test uses an ItemSession: it
 * moves the server's copy of a kart and watches the client's copy. Effects appear after a varying
 * number of frames, so the tests poll with Until under a time limit.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Items;

/// <summary>Every item hit leaves a mark on the kart it hit, through the server's own hit code.</summary>
public class HitMarkTests
{
    public enum Hit { Banana, FlashBlast, Missile, Drone }

    static string Mark(HitEffect hit) => "Effect_" + hit;

    /// <summary>
    /// The prefix filter leaves out particle sets on the kart that are not effects; a kart without
    /// marks gives an empty list.
    /// </summary>
    static List<string> MarksOn(CarBase car) =>
        car.GetComponentsInChildren<ParticleSet>(true).Select(p => p.gameObject.name).Where(n => n.StartsWith("Effect_")).ToList();

    [Theory]
    [InlineData(Hit.Banana, false, "Effect_Slip")]
    [InlineData(Hit.Banana, true, "Effect_Blocked")]
    [InlineData(Hit.FlashBlast, false, "Effect_Dazed")]
    [InlineData(Hit.FlashBlast, true, "Effect_Blocked")]
    [InlineData(Hit.Missile, true, "Effect_Blocked")]
    [InlineData(Hit.Drone, false, "Effect_Slowed")]
    public void The_hit_kart_shows_what_hit_it(Hit hit, bool shielded, string expected)
    {
        using var w = new ItemWorld();
        // Listed first: the leader, whom the drone goes for and the missile flies at.
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        var user = w.Kart(new Vector3(0, 0.2f, -200));
        w.Seconds(0.3f);
        if (shielded) { w.Do(() => w.race.CreateShieldItem(car)); w.Seconds(0.05f); }
        // Taken after the shield is up, so a mark found later comes from the hit and not from the
        // shield.
        Assert.Empty(MarksOn(car));

        switch (hit)
        {
            case Hit.Banana:
                // The banana belongs to the other kart, so the owner's grace time need not pass
                // before this one is put onto it.
                w.Do(() => w.race.CreateBananaItem(user, new Vector3(0, 0, 30)));
                w.Seconds(0.05f);
                w.Do(() => car.SetCarPosTo(new Vector3(0, 0.2f, 30), Quaternion.Identity, true, false));
                break;
            case Hit.FlashBlast:
                // Starts the blast directly at the kart, with no flash item used first.
                w.Do(() => w.race.StartCoroutine(w.race.DetectBombEffect(car.transform.position)));
                break;
            case Hit.Missile:
                // Starts at z = -200 + 150 = -50, which leaves 50 units to fly to the kart at z =
                // 0.
                w.Do(() => w.race.CreateHomingMissileItem(user, user.transform.position + new Vector3(0, 0, 150)));
                break;
            case Hit.Drone:
                w.Do(() => w.race.CreateDronItem(user));
                break;
        }
        Assert.True(w.Until(() => MarksOn(car).Contains(expected), 6f), $"no {expected} on the kart; it shows {string.Join(", ", MarksOn(car))}");
        if (!shielded) Assert.DoesNotContain(Mark(HitEffect.Blocked), MarksOn(car));
        // The mark rides with the kart and goes by itself.
        Assert.True(w.Until(() => !MarksOn(car).Contains(expected), EffectTemplates.HitMarkSeconds + 0.5f), "the mark stays");
    }

    [Fact]
    public void A_missile_hit_explodes_at_the_kart_with_its_word()
    {
        using var w = new ItemWorld();
        var user = w.Kart(new Vector3(0, 0.2f, -10));
        var car = w.Kart(new Vector3(0, 0.2f, 0));
        w.Seconds(0.3f);
        w.Do(() => w.race.CreateHomingMissileItem(user, user.transform.position));
        Assert.True(w.Until(() => w.world.FindObjectsOfType<ParticleSet>().Any(p => p.gameObject.name == "Effect_Explosion"), 3f), "no explosion");
        // No frame runs between the poll and this lookup, so the explosion just seen is still
        // there.
        var boom = w.world.FindObjectsOfType<ParticleSet>().First(p => p.gameObject.name == "Effect_Explosion");
        Assert.True(Vector3.Distance(boom.transform.position.Horizontal(), car.transform.position.Horizontal()) < 3f);
        Assert.Equal("BOOM!", boom.GetComponentInChildren<WorldText>()!.text);
    }

    [Fact]
    public void The_owner_of_a_kart_that_slipped_on_a_banana_sees_the_mark_through_the_broadcast()
    {
        using var n = new ItemSession();
        n.OnServer(() => n.race.CreateBananaItem(n.serverCopy, new Vector3(0, 0, -280)));
        n.Seconds(0.1f);
        // Past the owner's grace time on its own banana, then onto it.
        n.Seconds(BananaLogic.OwnerGraceTime);
        // Only the server's copy is moved onto the banana; the mark is then awaited on the
        // client's copy.
        n.OnServer(() => n.serverCopy.SetCarPosTo(new Vector3(0, 0.2f, -280), Quaternion.Identity, true, false));
        Assert.True(n.s.Until(() => MarksOn(n.own).Contains(Mark(HitEffect.Slip)), 2f), "the owner never saw the mark");
        Assert.True(n.own.inSliding);
    }
}
