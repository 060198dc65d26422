/*
 * Checks the rules for filling a race with AI karts: which model and name are drawn, how many
 * karts are added and how a difficulty level is held in range. The random draws use fixed seeds
 * and enough repeats to reach both ends of a range.
 */
using KartEngine;
using KartGame.AI;

namespace KartGame.Tests.AI;

public class AIPlayersTests
{
    /// <summary>
    /// Ids run from 0 to modelCount - 6: twelve models leave 0 to 6, six leave only 0.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 6)]   // the last five models are the players'
    [InlineData(6, 0, 0)]
    public void AIModelsSkipTheLastFive(int modelCount, int lowest, int highest)
    {
        var random = new Random(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(AIPlayers.DrawPluginId(random, modelCount));
        Assert.Equal(lowest, seen.Min());
        Assert.Equal(highest, seen.Max());
        Assert.Equal(highest - lowest + 1, seen.Count);
    }

    /// <summary>
    /// With five models or fewer nothing is left to draw from, so the result falls back to 0 and
    /// the log tells why.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void TooFewModelsGiveModelZeroAndSaySo(int modelCount)
    {
        var log = new Log { WriteToConsole = false };
        using var capture = log.Capture();
        Assert.Equal(0, AIPlayers.DrawPluginId(new Random(1), modelCount, log));
        Assert.True(capture.Contains("AI karts need more than 5"));
    }

    [Fact]
    public void NamesAreAIAndANumberFromTenTo1023()
    {
        var random = new Random(5);
        var numbers = Enumerable.Range(0, 20000).Select(_ => AIPlayers.DrawName(random)).Select(n =>
        {
            Assert.StartsWith("AI_", n);
            return int.Parse(n[3..]);
        }).ToList();
        // Both ends are inclusive.
        Assert.Equal(10, numbers.Min());
        Assert.Equal(1023, numbers.Max());
    }

    /// <summary>
    /// The field is cut to twelve first and the humans are taken off after that: 40 becomes 12,
    /// less 1 is 11. The result does not go below 0.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 4)]
    [InlineData(6, 6, 0)]
    [InlineData(6, 8, 0)]     // more humans than the field: none
    [InlineData(40, 1, 11)]   // a field larger than twelve is cut to twelve
    [InlineData(-3, 0, 0)]
    public void AICountFillsTheFieldUpToItsSize(int maxAICount, int humans, int added)
    {
        Assert.Equal(added, AIPlayers.AICountToAdd(maxAICount, humans));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 3)]  // would make the leader's catch-up term r^0 or worse
    [InlineData(int.MaxValue, 3)]
    public void DifficultyStaysOnTheList(int level, int kept)
    {
        Assert.Equal(kept, AIDifficultyLevels.Clamp(level));
        Assert.Equal(AIDifficultyLevels.Names.Count - 1, AIDifficultyLevels.Max);
    }
}
