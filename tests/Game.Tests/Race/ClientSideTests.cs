/*
 * Checks the client-side view of a race without any networking. Client builds a world with a race
 * controller, a recording HUD and three camera objects, and Karts fills the race's playerList
 * directly. Tests then call the controller's client methods, let time pass with Seconds where a
 * delay matters, and check which camera is active, what the HUD received and which kart is
 * watched. Karts finish only because a test sets currentCarFinishRace, and the watch tests rely on
 * a kart's index in the returned list matching its index in playerList.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>What a client shows: cameras per state, countdowns, the finish banner and watching other karts.</summary>
public class ClientSideTests
{
    /// <summary>
    /// Owns the world and the scope that makes it current; disposing leaves the scope first and
    /// then destroys the world.
    /// </summary>
    sealed class Client : IDisposable
    {
        public readonly World world = new("Client", 4);
        public readonly RacingGameController race;
        public readonly RecordingHud hud = new();
        public readonly World.Scope scope;
        public readonly GameObject follow, start, end;

        /// <summary>
        /// Templates are registered before Karts can instantiate them, and the world is entered
        /// before the race controller wakes. The HUD and cameras are assigned afterwards, so they
        /// are in place before a test calls the controller.
        /// </summary>
        public Client()
        {
            world.Log.WriteToConsole = false;
            KartTemplates.Register(world);
            scope = world.Enter();
            race = new GameObject(world, "Race").AddComponent<RacingGameController>();
            race.uiManager = hud;
            follow = new GameObject(world, "Follow");
            follow.AddComponent<Camera>();
            start = new GameObject(world, "Start");
            end = new GameObject(world, "End");
            race.localPlayerCamera = follow;
            race.gameStartCamera = start.AddComponent<Camera>();
            race.gameEndCamera = end.AddComponent<Camera>();
        }

        /// <summary>
        /// Karts join playerList in creation order, so karts[i] is also playerList[i] as long as
        /// nothing re-sorts the list.
        /// </summary>
        public List<CarBase> Karts(int n)
        {
            var list = new List<CarBase>();
            for (int i = 0; i < n; i++)
            {
                var car = world.Templates.Instantiate(KartTemplates.KartPath).GetComponent<CarBase>()!;
                car.characterName = "K" + i;
                list.Add(car);
                race.playerList.Add(car);
            }
            return list;
        }

        /// <summary>
        /// Advances in ticks of 0.05 seconds, and a remainder costs one more tick. 4.9 takes 98
        /// ticks and 0.2 takes 4, together 5.1 seconds.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < s / 0.05f; i++) world.Tick(0.05f); }

        public void Dispose() { scope.Dispose(); world.Dispose(); }
    }

    [Theory]
    [InlineData(RaceState.Prepare, false, true, false)]
    [InlineData(RaceState.During, true, false, false)]
    [InlineData(RaceState.Idle, true, false, false)]
    [InlineData(RaceState.End, false, false, true)]
    public void EachStateHasItsCamera(RaceState state, bool follow, bool start, bool end)
    {
        using var c = new Client();
        c.race.ToggleCameraAndUI(state);
        Assert.Equal(follow, c.follow.activeSelf);
        Assert.Equal(start, c.start.activeSelf);
        Assert.Equal(end, c.end.activeSelf);
        Assert.Equal(state, c.hud.uiState);
        // One flag is true in each row, so this picks the object whose camera GetActiveCamera has
        // to return.
        var active = follow ? c.follow : start ? c.start : c.end;
        Assert.Same(active.GetComponent<Camera>(), c.race.GetActiveCamera());
    }

    [Fact]
    public void TheStartCameraRailSitsAheadOfAndAboveTheSlot()
    {
        using var c = new Client();
        var rail = new GameObject(c.world, "Rail");
        c.race.gameStartCameraRail = rail.transform;
        c.race.PlaceGameStartCameraRail(new Vector3(10, 0, 5), Vector3.UnitZ, Vector3.UnitY);
        // The rail is 1 ahead along the forward and 2 up along the normal: (10, 0, 5) becomes (10,
        // 2, 6).
        Assert.Equal(new Vector3(10, 2, 6), rail.transform.position);
    }

    [Fact]
    public void StartCountdownPlaysCounterEnterAndTheRaceClockStartsOnRelease()
    {
        using var c = new Client();
        var go = new GameObject(c.world, "Countdown");
        var animator = go.AddComponent<Animator>();
        animator.AddState("Idle", 1f);
        animator.AddState("Counter_Enter", 4f);
        // Starts inactive, so the later check proves that GameStartOnClient switches the object on
        // before playing the state.
        go.SetActive(false);
        c.race.gameStartCountDownAnimator = animator;

        c.race.GameStartOnClient();
        Assert.Equal(RaceState.During, c.race.currentRaceState);
        Assert.True(go.activeSelf);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Counter_Enter"));
        // Lets the clock move off zero, so that the start time checked below cannot match by being
        // left at its default.
        c.Seconds(1f);
        c.race.RecordRaceStartTime();
        c.race.GameStartAfterCountDown();
        Assert.True(c.race.raceTimeUpdate);
        // The times are exactly equal because no tick runs between recording the start and this
        // check.
        Assert.Equal(Time.time, c.race.raceStartTime);
        Assert.True(c.hud.timeUi);
        c.race.HideGameStartCountDownAnim(false);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void AfterTheFinishBannerTheCameraWatchesTheLastKartStillRacing()
    {
        using var c = new Client();
        var karts = c.Karts(4);
        karts[0].currentCarFinishRace = true;
        c.race.ClientShowGameFinish(isWinner: true);
        Assert.True(c.hud.reachEnd);
        Assert.Equal(new[] { true }, c.hud.endAnims);
        // The banner lasts 5 seconds: it still shows after 4.9 and is gone after 5.1, when the
        // camera picks a kart to watch.
        c.Seconds(4.9f);
        Assert.True(c.hud.reachEnd);
        c.Seconds(0.2f);
        Assert.False(c.hud.reachEnd);
        Assert.Same(karts[3], c.race.lookAtCar);
        Assert.Equal(3, c.race.currentCarIndex);
    }

    /// <summary>
    /// The search wraps at both ends and includes the starting kart last. From 2 forwards with 0, 1
    /// and 3 finished, it passes 3, 0 and 1 and comes back to 2.
    /// </summary>
    [Theory]
    [InlineData(0, -1, new[] { 1, 2 }, 3)]   // backwards from 0: index 3 first
    [InlineData(0, -1, new[] { 3 }, 2)]
    [InlineData(3, +1, new[] { 1 }, 0)]      // forwards wraps to 0
    [InlineData(2, +1, new[] { 0, 1, 3 }, 2)] // only the current one still races
    public void WatchingOthersStepsOverFinishedKarts(int current, int step, int[] finished, int expected)
    {
        using var c = new Client();
        var karts = c.Karts(4);
        foreach (var i in finished) karts[i].currentCarFinishRace = true;
        c.race.currentCarIndex = current;
        // Last means previous here: LookAtLastClientCar steps down through the list.
        if (step > 0) c.race.LookAtNextClientCar(); else c.race.LookAtLastClientCar();
        Assert.Equal(expected, c.race.currentCarIndex);
        Assert.Same(karts[expected], c.race.lookAtCar);
    }

    [Fact]
    public void WithNobodyLeftToWatchTheCameraGoesBackToTheLocalKart()
    {
        using var c = new Client();
        var karts = c.Karts(3);
        foreach (var k in karts) k.currentCarFinishRace = true;
        c.race.localPlayer = karts[0];
        c.race.currentCarIndex = 1;
        c.race.LookAtNextClientCar();
        // The search has to give up after one lap, or it would loop forever once the whole field
        // has finished. It clears lookAtCar and leaves the index at 1.
        Assert.Null(c.race.lookAtCar);
        Assert.Equal(1, c.race.currentCarIndex);
    }
}
