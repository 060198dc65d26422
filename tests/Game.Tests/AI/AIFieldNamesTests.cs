/*
 * Checks that the names given to a server's AI karts stay distinct. One test refills the same
 * server's field under 60 seeds, emptying it after each, and compares the names within each field.
 * The other calls the name draw directly with one number left free.
 */
using KartEngine;
using KartGame.AI;
using KartGame.Tests.Race;

namespace KartGame.Tests.AI;

/// <summary>The names of the AI karts a server adds to a field.</summary>
public class AIFieldNamesTests
{
    [Fact]
    public void NoTwoKartsOfAFieldShareANameWhateverTheServersRandomSource()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        rig.Player(server, "Ann");
        var human = server.race.humanPlayerList.Single().characterName;
        int fields = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            server.world.Seed(seed);
            var names = server.In(r =>
            {
                r.InitAIPlayer(11);
                var list = r.playerList.Select(k => k.characterName).ToList();
                foreach (var ai in r.aiList) r.manager.Destroy(ai.gameObject);
                // Has to come before aiList is cleared, because Contains reads that list: against
                // an empty one nothing would be removed, and the next seed would start with twelve
                // players instead of one.
                r.playerList.RemoveAll(r.aiList.Contains);
                r.aiList.Clear();
                return list;
            });
            rig.Tick();
            Assert.Equal(12, names.Count);
            Assert.Contains(human, names);
            Assert.All(names.Where(n => n != human), n => Assert.Matches(@"^AI_\d+$", n));
            Assert.True(names.Distinct().Count() == names.Count, $"seed {seed}: {string.Join(", ", names)}");
            fields++;
        }
        Assert.Equal(60, fields);
    }

    [Fact]
    public void ADrawAvoidsTakenNamesEvenWhenAlmostAllAreTaken()
    {
        var all = Enumerable.Range(AIPlayers.MinNameNumber, AIPlayers.MaxNameNumber - AIPlayers.MinNameNumber + 1).Select(n => $"AI_{n}").ToList();
        var free = all[500];
        // Leaves a single valid answer, so the draw must find it whatever the seed.
        var taken = all.Where(n => n != free).ToList();
        Assert.Equal(free, AIPlayers.DrawName(new Random(3), taken));
    }
}
