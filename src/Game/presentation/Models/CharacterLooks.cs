/*
 * Holds the fixed table of twelve character looks: body and kart colours, hair and kart style,
 * exhaust flames and chase camera numbers. Rows are written with hex colours that go through C to
 * Rgb, plus shared hot and cool flame pairs. Callers reach a row through For, which accepts any
 * index by wrapping it around the table.
 */
using KartEngine;

namespace KartGame.Presentation;

/// <summary>
/// Each style is used by exactly one row of the table, but in a different order, so a character
/// index cannot be cast to a style.
/// </summary>
public enum HairStyle { Spiky, Bob, Ponytail, Cap, Helmet, Beanie, Mohawk, Buns, TopHat, Afro, Goggles, Long }

/// <summary>
/// Shared between characters. It does not fix the exhaust count: the two Buggy rows have 1 and 2.
/// </summary>
public enum KartStyle { Racer, Buggy, Hotrod, Bubble }

/// <summary>How one character and its kart look; indexed like the kart roster.</summary>
public sealed record CharacterLook(
    string name,
    Color skin,
    Color hair,
    Color shirt,
    Color kartMain,
    Color kartTrim,
    Color rim,
    HairStyle hairStyle,
    KartStyle kartStyle,
    int exhausts,
    bool spoiler,
    Color flameHot,
    Color flameCool,
    /// <summary>Chase camera distance factor and extra height of this model.</summary>
    float backOffset,
    float upOffset)
{
    /// <summary>
    /// Unpacks 0xRRGGBB into channels from 0 to 1; bits above the lowest 24 are ignored. 0xF5D020
    /// gives 245, 208 and 32, or about 0.96, 0.82 and 0.13.
    /// </summary>
    public static Color Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);
}

public static class CharacterLooks
{
    /// <summary>
    /// These flame pairs must stay above All. Static initialisers run in textual order, so a pair
    /// moved below it would still hold its default value when the rows are built.
    /// </summary>
    static readonly Color OrangeHot = new(1f, 0.75f, 0.25f), OrangeCool = new(0.9f, 0.15f, 0.05f);
    static readonly Color BlueHot = new(0.6f, 0.9f, 1f), BlueCool = new(0.1f, 0.3f, 1f);
    static readonly Color PinkHot = new(1f, 0.7f, 0.95f), PinkCool = new(0.8f, 0.1f, 0.7f);
    static readonly Color GreenHot = new(0.8f, 1f, 0.5f), GreenCool = new(0.1f, 0.7f, 0.2f);

    static Color C(int hex) => CharacterLook.Rgb(hex);

    /// <summary>
    /// Position is identity: inserting or reordering rows changes which look an index gets, so
    /// append new ones. Arguments are positional and many neighbours are colours, so a swapped pair
    /// still compiles.
    /// </summary>
    public static readonly CharacterLook[] All =
    [
        new("Bolt",    C(0xF2C29B), C(0xF5D020), C(0x2E6FE0), C(0xE8322B), C(0x222630), C(0xF2F2F2), HairStyle.Spiky,    KartStyle.Racer,  2, true,  OrangeHot, OrangeCool, 0.10f, 0.6f),
        new("Maple",   C(0xE8B48F), C(0xB5462A), C(0xF0A531), C(0x3FA34D), C(0x5B3A1E), C(0xE8C15A), HairStyle.Ponytail, KartStyle.Bubble, 1, false, GreenHot,  GreenCool,  0.08f, 0.55f),
        new("Rocco",   C(0xB97A55), C(0x1C1A1A), C(0x6B6F78), C(0x2B2F36), C(0xF0B400), C(0xF0B400), HairStyle.Helmet,   KartStyle.Hotrod, 3, false, OrangeHot, OrangeCool, 0.16f, 0.7f),
        new("Pip",     C(0xFAD7BC), C(0x6FD3F2), C(0xFF6FA8), C(0xFFD23F), C(0x3B82F6), C(0xFFFFFF), HairStyle.Buns,     KartStyle.Bubble, 1, false, PinkHot,   PinkCool,   0.06f, 0.5f),
        new("Juno",    C(0x8D5A3B), C(0x2A1B14), C(0xF3F3F3), C(0x7B3FE4), C(0x1F1433), C(0xC9A8FF), HairStyle.Afro,     KartStyle.Racer,  2, true,  PinkHot,   PinkCool,   0.11f, 0.6f),
        new("Tamsin",  C(0xF0C7A8), C(0xE0E0E6), C(0x15A3A3), C(0xF5F5F0), C(0x15A3A3), C(0x15A3A3), HairStyle.Bob,      KartStyle.Racer,  2, false, BlueHot,   BlueCool,   0.09f, 0.55f),
        new("Ozzie",   C(0xD9A27A), C(0x7A4A22), C(0x3C8D2F), C(0xF28C28), C(0x3A2A1A), C(0x2A2A2A), HairStyle.Cap,      KartStyle.Buggy,  1, false, OrangeHot, OrangeCool, 0.14f, 0.65f),
        new("Nell",    C(0xFFE0CC), C(0x121212), C(0xD7263D), C(0x1B998B), C(0xF5F5F5), C(0xD7263D), HairStyle.Long,     KartStyle.Racer,  2, true,  GreenHot,  GreenCool,  0.10f, 0.6f),
        new("Brutus",  C(0xC58C63), C(0xA23B1F), C(0x4A4E69), C(0x9A031E), C(0x111111), C(0xC0C0C0), HairStyle.Mohawk,   KartStyle.Hotrod, 3, true,  OrangeHot, OrangeCool, 0.18f, 0.75f),
        new("Kiki",    C(0xF7CFAE), C(0xFF4FA3), C(0xFFF275), C(0x4CC9F0), C(0xF72585), C(0xFFFFFF), HairStyle.Beanie,   KartStyle.Bubble, 1, false, BlueHot,   BlueCool,   0.07f, 0.5f),
        new("Fenwick", C(0xEAC09A), C(0x3D2B1F), C(0x5E503F), C(0x2D6A4F), C(0xB08D57), C(0xB08D57), HairStyle.TopHat,   KartStyle.Buggy,  2, false, GreenHot,  GreenCool,  0.14f, 0.65f),
        new("Suki",    C(0xF3CDA5), C(0x2B2D42), C(0xEF233C), C(0xFFFFFF), C(0xEF233C), C(0x2B2D42), HairStyle.Goggles,  KartStyle.Racer,  2, true,  BlueHot,   BlueCool,   0.10f, 0.6f),
    ];

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the added length and second
    /// modulo. With twelve rows, 12 gives row 0 and -1 gives row 11.
    /// </summary>
    public static CharacterLook For(int index) => All[((index % All.Length) + All.Length) % All.Length];
}
