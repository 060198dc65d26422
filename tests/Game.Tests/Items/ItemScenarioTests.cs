/*
 * Follows one banana through a networked race with a dedicated server and two players. The server
 * spawns a gift box, its copy of Ann's kart takes the item, and the result travels to her client
 * and HUD. Her use goes back to the server, which creates the banana for all to see, and Bob's
 * kart then spins on it. The steps build on each other, so the order matters, and each crossing
 * between machines is awaited with rig.Until because it takes time to arrive.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.Scenes;
using KartGame.Tests.Race;
using static KartGame.CarSkillItem;

namespace KartGame.Tests.Items;

public class ItemScenarioTests
{
    [Fact]
    public void AClientTakesAGiftBoxOnTheServerSeesItOnItsHudUsesItAndTheBananaSpinsAnotherPlayer()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var ann = rig.Player(server, "Ann", configure: o => o.addHud = controller =>
        {
            RoomHud.RegisterTemplates(controller.world);
            return RoomHud.Build(controller);
        });
        var bob = rig.Player(server, "Bob");
        // A kart exists once per machine, and the copies share a netId. This finds the server's
        // copy of a player's kart, the one that has to be moved for the server to notice contacts.
        CarBase OnServer(RacePeer p) => server.net.FindSpawned(p.kart!.netId)!.GetComponent<CarBase>()!;
        var annOnServer = OnServer(ann);
        var bobOnServer = OnServer(bob);
        // every place draws a banana
        server.Do(r => r.firstPlaceItem = r.middlePlaceItem = r.backPlaceItem = [Banana]);

        var boxAt = new Vector3(40, 0, 40);
        // The generator exists in the server's world alone, so a box found in Ann's world must
        // have come over the network.
        server.Do(r =>
        {
            var gen = new GameObject(server.world, "Generator");
            gen.transform.position = boxAt;
            var point = new GameObject(server.world, "Point");
            point.transform.SetParent(gen.transform, false);
            point.transform.localPosition = new Vector3(0, 1.2f, 0);
            r.RestartGiftSpawn([gen.AddComponent<GiftBoxGenerator>()]);
        });
        Assert.True(rig.Until(() => ann.world.FindObjectsOfType<GiftBox>().Length == 1, 2f), "the box never reached the client");

        // Ann drives through the box: her kart's server copy takes it
        server.Do(_ => annOnServer.SetCarPosTo(boxAt + new Vector3(0, 0.2f, 0), Quaternion.Identity, true, false));
        var hud = (CarUIManager)ann.world.GetService<IKartHud>()!;
        var slots = hud.itemUI!;
        // Waits on the client's copy, the last to learn of the item; the server's queue is then
        // certain to be filled and both can be compared.
        Assert.True(rig.Until(() => ann.kart!.HasSkillItem(), 3f), "no item reached Ann");
        Assert.Equal([Banana], annOnServer.GetSkillItems());
        Assert.Equal([Banana], ann.kart!.GetSkillItems());
        // Sprites are looked up by the item's numeric value, and entry 0 is the picture of an
        // empty slot. With one Banana, slot 0 shows its sprite and slot 1 shows entry 0.
        Assert.Same(slots.spriteList[(int)Banana], slots.caseList[0].sprite);
        Assert.Same(slots.spriteList[0], slots.caseList[1].sprite);
        var box = server.world.FindObjectsOfType<GiftBox>().Single();
        Assert.False(box.isVisible);
        // The server's box is already hidden here, but the client's copy follows with the next
        // updates, so it gets up to 0.5 s.
        Assert.True(rig.Until(() => ann.world.FindObjectsOfType<GiftBox>().Single().presentationParent!.gameObject.activeSelf == false, 0.5f));

        // she uses it: the server grants it, her HUD shows the use, and the banana lies where she was
        var dropAt = ann.kart.transform.position;
        // The use starts on Ann's own machine, as a key press would, while the banana is awaited
        // on the server.
        ann.Do(_ => ann.kart.UseCarItem());
        Assert.True(rig.Until(() => server.world.FindObjectsOfType<NetSpawnItem>().Length == 1, 1f), "no banana on the server");
        Assert.Empty(ann.kart.GetSkillItems());
        Assert.Same(slots.spriteList[0], slots.caseList[0].sprite);
        Assert.Single(hud.itemTriggerUI!.itemUIList);
        var banana = server.world.FindObjectsOfType<NetSpawnItem>().Single();
        // One unit of play is allowed, because the spot was read from Ann's copy while the server
        // places the banana from its own side.
        Assert.True(Vector3.Distance(banana.transform.position, dropAt) < 1f);
        Assert.True(rig.Until(() => bob.world.FindObjectsOfType<NetSpawnItem>().Length == 1, 1f), "Bob never saw the banana");

        // Ann drives on, Bob drives onto the banana and spins on his own machine
        server.Do(_ => annOnServer.SetCarPosTo(new Vector3(-60, 0.2f, -60), Quaternion.Identity, true, false));
        // Ann is moved off her banana soon after the drop, and this pause shows that leaving it
        // does not make her spin.
        rig.Seconds(0.5f);
        Assert.False(ann.kart.inSliding);
        // Bob takes the drop point's x and z but the usual starting height of 0.2, so he is set
        // onto the ground where the banana lies.
        server.Do(_ => bobOnServer.SetCarPosTo(new Vector3(dropAt.X, 0.2f, dropAt.Z), Quaternion.Identity, true, false));
        Assert.True(rig.Until(() => bob.kart!.inSliding, 2f), "Bob did not spin");
        // Being used up is a server decision that clients learn later, so the wait covers the
        // server's world and Ann's, who had no part in the contact.
        Assert.True(rig.Until(() => server.world.FindObjectsOfType<NetSpawnItem>().Length == 0
            && ann.world.FindObjectsOfType<NetSpawnItem>().Length == 0, 1f), "the banana was not used up everywhere");
        Assert.False(ann.kart.inSliding);
    }
}
