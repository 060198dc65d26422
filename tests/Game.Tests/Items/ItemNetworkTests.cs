using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Tests.Kart;
using static KartGame.CarSkillItem;

namespace KartGame.Tests.Items;

/// <summary>A dedicated server with a race controller and one client whose kart it spawned.</summary>
sealed class ItemSession : IDisposable
{
    public readonly KartSession s = new();
    public readonly World serverWorld, clientWorld;
    public readonly NetworkManager server, client;
    public readonly NetworkConnection conn;
    public readonly CarBase serverCopy, own;
    public readonly ScriptedDriver driver;
    public readonly RacingGameController race;

    public ItemSession()
    {
        (serverWorld, server) = s.Peer("Server", host: false);
        Prepare(serverWorld, server);
        using (serverWorld.Enter())
        {
            race = new GameObject(serverWorld, "RacingGameController").AddComponent<RacingGameController>();
            race.isOnServer = true;
        }
        (clientWorld, client, conn) = s.Client(server, "Client");
        Prepare(clientWorld, client);
        serverCopy = KartSession.Spawn(serverWorld, server, new Vector3(0, 0.2f, -300), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        own = KartSession.CopyOf(client, serverCopy);
        s.Tick(10);
        using (clientWorld.Enter()) own.carInput = driver = own.gameObject.AddComponent<ScriptedDriver>();
        // past the small-boost window a world's first moments hold open, so a press of forward is only a press
        s.Tick(40);
    }

    static void Prepare(World w, NetworkManager net)
    {
        ItemTemplates.RegisterSpawnables(net);
        EffectTemplates.Register(w);
    }

    public void OnServer(Action a) { using (serverWorld.Enter()) a(); }
    public void OnClient(Action a) { using (clientWorld.Enter()) a(); }
    public void Seconds(float t) => s.Tick((int)MathF.Round(t / KartSession.Frame));

    public void Dispose() => s.Dispose();
}

public class ItemNetworkTests
{
    [Fact]
    public void TheServerHandsOutUsesAndSwapsAndTheOwnersCopyFollows()
    {
        using var n = new ItemSession();
        n.OnServer(() => { n.serverCopy.AddCarSkillItem(Banana); n.serverCopy.AddCarSkillItem(Shield); n.serverCopy.AddCarSkillItem(Flash); });
        n.Seconds(0.1f);
        Assert.Equal([Banana, Shield], n.own.GetSkillItems());

        n.OnClient(() => n.own.UseCarItem());
        // the owner's copy waits for the server's answer
        Assert.Equal([Banana, Shield], n.own.GetSkillItems());
        n.Seconds(0.1f);
        Assert.Equal([Shield], n.serverCopy.GetSkillItems());
        Assert.Equal([Shield], n.own.GetSkillItems());
        // the client asked for the banana from its kart's position; the server made it, every peer sees it
        n.Seconds(0.1f);
        var banana = Assert.Single(n.serverWorld.FindObjectsOfType<NetSpawnItem>());
        Assert.Equal(ItemIds.Banana, banana.ID);
        Assert.True(Vector3.Distance(banana.transform.position, n.own.transform.position) < 2f);
        Assert.Single(n.clientWorld.FindObjectsOfType<NetSpawnItem>(), i => i.objectBody.IsAlive() && i.objectBody!.name == "Banana");

        // one item: no swap is asked for
        n.OnClient(() => n.own.SwapCarItem());
        Assert.False(n.own.isInItemSwaping);
        n.OnServer(() => n.serverCopy.AddCarSkillItem(Missile));
        n.Seconds(0.1f);
        n.OnClient(() => n.own.SwapCarItem());
        Assert.True(n.own.isInItemSwaping);
        n.OnClient(() => n.own.SwapCarItem());
        n.Seconds(0.1f);
        Assert.False(n.own.isInItemSwaping);
        Assert.Equal([Missile, Shield], n.serverCopy.GetSkillItems());
        Assert.Equal([Missile, Shield], n.own.GetSkillItems());
    }

    [Fact]
    public void TheServerIgnoresUsesItCannotGrantAndTheOwnersQueueStays()
    {
        using var n = new ItemSession();
        // the owner believes it holds a banana that the server never gave
        n.OnClient(() => n.own.AddCarSkillItemExec(Banana));
        n.OnClient(() => n.own.UseCarItem());
        n.Seconds(0.2f);
        Assert.Equal([Banana], n.own.GetSkillItems());
        Assert.Empty(n.serverWorld.FindObjectsOfType<NetSpawnItem>());
        n.OnClient(() => n.own.ResetCarSkillList());

        // a Boost while a long boost runs on the server's copy waits, and so does the item behind it
        n.OnServer(() =>
        {
            n.serverCopy.AddCarSkillItem(Boost);
            n.serverCopy.AddCarSkillItem(Banana);
            n.serverCopy.selfBoosterType = BoosterType.Normal;
            n.serverCopy.isBoosting = true;
        });
        n.driver.holdForward = true;
        n.Seconds(0.2f);
        n.OnClient(() => n.own.UseCarItem());
        n.Seconds(0.2f);
        Assert.Equal([Boost, Banana], n.serverCopy.GetSkillItems());
        Assert.Equal([Boost, Banana], n.own.GetSkillItems());
    }

    [Fact]
    public void ABoostIsOnlyAskedForWhileForwardIsHeldAndThenBoostsTheOwnersKart()
    {
        using var n = new ItemSession();
        n.OnServer(() => n.serverCopy.AddCarSkillItem(Boost));
        n.Seconds(0.1f);
        n.driver.holdForward = false;
        n.Seconds(0.05f);
        n.OnClient(() => n.own.UseCarItem());
        n.Seconds(0.2f);
        Assert.Equal([Boost], n.serverCopy.GetSkillItems());

        n.driver.holdForward = true;
        n.Seconds(0.05f);
        n.OnClient(() => n.own.UseCarItem());
        n.Seconds(0.1f);
        Assert.Empty(n.serverCopy.GetSkillItems());
        Assert.Empty(n.own.GetSkillItems());
        Assert.True(n.own.isBoosting);
        Assert.Equal(BoosterType.Normal, n.own.selfBoosterType);
    }

    public enum BeforeTheAnswer { ForwardReleased, LongBoostStarted, Nothing }

    /// <summary>
    /// The server's confirmation of a Boost reaches the owner a moment after the use: whatever the driver
    /// did meanwhile decides. Released forward or a long boost already running: the item is spent, no boost.
    /// </summary>
    [Theory]
    [InlineData(BeforeTheAnswer.ForwardReleased)]
    [InlineData(BeforeTheAnswer.LongBoostStarted)]
    [InlineData(BeforeTheAnswer.Nothing)]
    public void ABoostConfirmedAfterTheDriverChangedIsSpentWithoutABoost(BeforeTheAnswer meanwhile)
    {
        using var n = new ItemSession();
        n.OnServer(() => n.serverCopy.AddCarSkillItem(Boost));
        n.Seconds(0.1f);
        n.driver.holdForward = true;
        n.Seconds(0.05f);
        n.s.network.Latency = 0.2;
        n.OnClient(() => n.own.UseCarItem());
        float boostTime = n.own.m_spec.normalBoosterTime;
        n.Seconds(0.06f);
        Assert.False(n.own.isBoosting, "the boost came before the server's answer");
        if (meanwhile == BeforeTheAnswer.ForwardReleased) n.driver.holdForward = false;
        if (meanwhile == BeforeTheAnswer.LongBoostStarted) n.OnClient(() => n.own.EnterLongBoostMode());
        n.Seconds(0.5f);

        Assert.Empty(n.serverCopy.GetSkillItems());
        Assert.Empty(n.own.GetSkillItems());
        Assert.Equal(meanwhile != BeforeTheAnswer.ForwardReleased, n.own.isBoosting);
        // The long boost started before the answer ends on its own time: the answer did not renew it.
        n.Seconds(boostTime - 0.35f);
        Assert.Equal(meanwhile == BeforeTheAnswer.Nothing, n.own.isBoosting);
    }

    [Fact]
    public void ASpawnRequestWithANonFinitePositionIsDroppedByTheServer()
    {
        using var n = new ItemSession();
        long before = n.conn.drops[DropKind.NonFinite];
        n.OnClient(() => n.own.CmdNotifyServerSpawnBanana(new Vector3(float.NaN, 0, 0)));
        n.OnClient(() => n.own.CmdNotifyServerSpawnMissile(new Vector3(0, float.PositiveInfinity, 0)));
        n.Seconds(0.2f);
        Assert.Equal(before + 2, n.conn.drops[DropKind.NonFinite]);
        Assert.Empty(n.serverWorld.FindObjectsOfType<NetSpawnItem>());
    }

    [Fact]
    public void ASpawnRequestMakesAnItemOnlyForAUseTheServerAcceptedAndNearTheKart()
    {
        using var n = new ItemSession();
        using var log = n.serverWorld.Log.Capture();
        // asked for out of the blue, as a modified client could: nothing, and one line in the log
        n.OnClient(() => n.own.CmdNotifyServerSpawnBanana(new Vector3(5, 0, -300)));
        n.OnClient(() => n.own.CmdNotifyServerSpawnMissile(new Vector3(5, 0, -300)));
        n.OnClient(() => n.own.CmdNotifyServerSpawnShelter());
        n.OnClient(() => n.own.CmdNotifyServerSpawnFlashBomb());
        n.Seconds(0.2f);
        Assert.Empty(n.serverWorld.FindObjectsOfType<NetSpawnItem>());
        Assert.Single(log.Lines, l => l.Message.Contains("it was not granted"));

        // a real use: the server accepts it, the owner's client asks for the banana, one is made
        n.OnServer(() => n.serverCopy.AddCarSkillItem(Banana));
        n.driver.holdForward = true;
        n.Seconds(0.2f);
        n.OnClient(() => n.own.UseCarItem());
        n.Seconds(0.3f);
        Assert.Single(n.serverWorld.FindObjectsOfType<NetSpawnItem>());
        // a repeat of that request finds no use left
        n.OnClient(() => n.own.CmdNotifyServerSpawnBanana(n.own.transform.position));
        n.Seconds(0.2f);
        Assert.Single(n.serverWorld.FindObjectsOfType<NetSpawnItem>());

        // a use followed at once by a request far from the kart: that request takes the use, at the kart
        n.OnServer(() => n.serverCopy.AddCarSkillItem(Banana));
        n.Seconds(0.2f);
        var far = n.own.transform.position + new Vector3(400, 0, 0);
        n.OnClient(() => { n.own.CmdUseCarItem(); n.own.CmdNotifyServerSpawnBanana(far); });
        n.Seconds(0.3f);
        var items = n.serverWorld.FindObjectsOfType<NetSpawnItem>();
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.True(Vector3.Distance(i.transform.position, n.serverCopy.transform.position) < CarBase.MaxSpawnOffset,
            $"an item at {i.transform.position}, the kart at {n.serverCopy.transform.position}"));

        // accepted uses whose requests come only after the grant's lifetime (held back by the client): nothing
        n.OnServer(() => { n.serverCopy.AddCarSkillItem(Banana); n.serverCopy.AddCarSkillItem(Banana); });
        n.Seconds(0.2f);
        int before = n.serverWorld.FindObjectsOfType<NetSpawnItem>().Length;
        n.OnClient(() => { n.own.CmdUseCarItem(); n.own.CmdUseCarItem(); });
        n.s.Tick(); // the server accepts both; its answers are still on their way to the client
        Assert.Empty(n.serverCopy.GetSkillItems());
        for (int i = 0; i < (CarBase.SpawnGrantLifetime + 0.5f) / KartSession.Frame; i++) n.serverWorld.Tick(KartSession.Frame);
        n.Seconds(0.3f); // the answers arrive, the client asks for its two bananas
        Assert.Equal(before, n.serverWorld.FindObjectsOfType<NetSpawnItem>().Length);
    }

    [Theory]
    [InlineData(true, true)]    // a host draws the boxes its own player drives through
    [InlineData(false, false)]  // a dedicated server draws nothing
    public void AGiftBoxIsDrawnOnAHostButNotOnADedicatedServer(bool host, bool drawn)
    {
        using var s = new KartSession();
        var (w, net) = s.Peer("Server", host);
        ItemTemplates.RegisterSpawnables(net);
        EffectTemplates.Register(w);
        GiftBox? box = null;
        using (w.Enter()) box = net.SpawnTemplate(ItemIds.GiftBox, new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<GiftBox>();
        s.Tick(5);
        Assert.True(box!.isVisible);
        Assert.Equal(drawn, box.presentationParent!.gameObject.activeSelf);
    }
}
