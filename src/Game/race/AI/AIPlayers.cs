using KartEngine;

namespace KartGame.AI;

/// <summary>Names and characters of the AI karts the server adds to a race.</summary>
public static class AIPlayers
{
    public const string NamePrefix = "AI_";
    public const int MinNameNumber = 10;
    public const int MaxNameNumber = 1023;

    /// <summary>The last model templates belong to players only; AI karts never get them.</summary>
    public const int ReservedModelCount = 5;

    /// <summary>Field size a start fills up to when nobody asks for another.</summary>
    public const int DefaultMaxAICount = 6;
    /// <summary>Largest field a start may ask for.</summary>
    public const int MaxFieldSize = 12;

    /// <summary>"AI_" and a number from 10 to 1023; two draws may give the same one.</summary>
    public static string DrawName(Random random) =>
        NamePrefix + random.Next(MinNameNumber, MaxNameNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A name as <see cref="DrawName(Random)"/> that no kart of the field has yet: a field of a dozen would
    /// otherwise show the same name twice in about one race of fifteen.
    /// </summary>
    public static string DrawName(Random random, IEnumerable<string> taken)
    {
        var used = new HashSet<string>(taken, StringComparer.Ordinal);
        for (int tries = 0; tries < 64; tries++)
        {
            var name = DrawName(random);
            if (!used.Contains(name)) return name;
        }
        // A field never comes near a thousand names; this only guards the loop.
        for (int n = MinNameNumber; n <= MaxNameNumber; n++)
        {
            var name = NamePrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!used.Contains(name)) return name;
        }
        return DrawName(random);
    }

    /// <summary>
    /// A model id from 0 to (model count − 6): the reserved models at the end are skipped. With too few models
    /// for that the AI kart gets model 0 and the fault is logged.
    /// </summary>
    public static int DrawPluginId(Random random, int modelCount, Log? log = null)
    {
        int upper = modelCount - ReservedModelCount; // exclusive
        if (upper <= 0)
        {
            log?.Warning($"Only {modelCount} kart models: AI karts need more than {ReservedModelCount}; using model 0.");
            return 0;
        }
        return random.Next(0, upper);
    }

    /// <summary>AI karts a start adds: up to the field size, never negative, never more than the field allows.</summary>
    public static int AICountToAdd(int maxAICount, int humanCount) =>
        Math.Max(0, Math.Clamp(maxAICount, 0, MaxFieldSize) - Math.Max(0, humanCount));
}

/// <summary>
/// The AI strength levels the room offers. The kart physics reads the chosen index as the race's
/// <c>AIDifficulty</c>: it sets how hard AI karts behind the leader catch up (0 gives no catch-up outside boosts).
/// </summary>
public static class AIDifficultyLevels
{
    /// <summary>Entries of the room's difficulty drop-down, by index.</summary>
    public static readonly IReadOnlyList<string> Names = ["Easy", "Normal", "Hard", "Expert"];

    public const int Min = 0;
    public static int Max => Names.Count - 1;

    /// <summary>The level a room starts with.</summary>
    public const int Default = 1;

    /// <summary>
    /// A level the catch-up force can take. The force uses r^(12 − level): a level of 12 or more would raise the
    /// leader's 0 to a power of zero or below (1 or infinity), so levels stay on the list.
    /// </summary>
    public static int Clamp(int level) => Math.Clamp(level, Min, Max);
}
