namespace KartGame;

/// <summary>Kind of boost a kart is in. Travels as its int32 value.</summary>
public enum BoosterType
{
    None = 0,
    Begin = 1,
    Normal = 2,
    Drift = 3,
    Team = 4,
}
