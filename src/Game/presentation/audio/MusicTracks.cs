/*
 * Builds each piece of music as a Song: Track pairs a name with an instrument, Part gives a bar
 * count and one pattern per track name, and Arrange lists the parts in playing order. The names
 * are plain strings that tie these calls together, so a rename must be made in the tracks, the
 * parts and the arrangement alike. Patterns are written with sixteen tokens to a bar, and each
 * one's bar count equals or divides that of its part. Loops and Jingles hold the methods
 * themselves, so nothing is built until an entry is called, and each call builds a new Song.
 */
using static KartGame.Presentation.Audio.Pattern;

namespace KartGame.Presentation.Audio;

/// <summary>
/// The game's music and jingles, written as sequencer patterns. Tracks loop: each arrangement ends on
/// a bar that leads back into its first section.
/// </summary>
public static class MusicTracks
{
    /// <summary>Makers of the looping tracks, in catalogue order.</summary>
    public static readonly IReadOnlyList<Func<Song>> Loops = new Func<Song>[] { Lobby, Room, Race1, Race2, Results, Celebration };

    /// <summary>Makers of the one-shot jingles, in catalogue order.</summary>
    public static readonly IReadOnlyList<Func<Song>> Jingles = new Func<Song>[] { LapChime, FinalLapChime, WinFanfare, FinishJingle, TimeUp, ShowWinner };

    /// <summary>
    /// Hits fall on tokens 1, 5, 9 and 13, the four beats of the bar. Race1, Race2's outro and
    /// Celebration share this string, so an edit reaches them all.
    /// </summary>
    const string FourOnFloor = "x . . . x . . . x . . . x . . .";
    /// <summary>
    /// Hits fall on tokens 5 and 13, which are beats two and four.
    /// </summary>
    const string Backbeat = ". . . . x . . . . . . . x . . .";
    /// <summary>
    /// Every second token is filled, giving eight hits a bar that alternate x and o.
    /// </summary>
    const string Eighths = "x . o . x . o . x . o . x . o .";

    /// <summary>Race music, E minor, driving: four-on-the-floor with a pentatonic hook.</summary>
    public static Song Race1()
    {
        // Track names are keys for the parts below, not instrument names: "arp" plays Pluck here.
        // Only the lead asks for echo.
        var s = new Song("Music_Race1", 150)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat())
            .Track("bass", Instruments.Bass()).Track("lead", Instruments.Lead(), echo: true).Track("arp", Instruments.Pluck())
            .Track("pad", Instruments.Pad());
        // One bar of rhythm, which Bass applies to each root in turn, so four roots give four
        // bars.
        const string bassRhythm = "x . x . o . x . x . x . o . 5 .";
        // Bass roots and arpeggio chords are separate strings that must change together: E2 E2 C2
        // D2 lies under Em Em C D. Snare, lead and pad are left out, so the a part arrives fuller.
        s.Part("intro", 4,
            ("kick", FourOnFloor), ("hat", ". . x . . . x . . . x . . . x ."),
            ("bass", Bass("E2 E2 C2 D2", bassRhythm)),
            ("arp", Arpeggio("Em Em C D", "0 1 2 3 2 1 0 1 2 3 2 1 0 1 2 1")));
        // Bass and pad cover four bars of an eight-bar part, so the harmony goes round twice under
        // a melody that is written out for all eight bars.
        s.Part("a", 8,
            ("kick", FourOnFloor), ("snare", Backbeat), ("hat", "x . x . x . x . x . x . x . x x"),
            ("bass", Bass("E2 C2 G2 D2", bassRhythm)),
            ("pad", Chords("Em C G D", "x - - - - - - - - - - - - - - -")),
            ("lead",
                "E5 - . G5 - . B5 - A5 - G5 - E5 - D5 - | E5 - - - . . G5 A5 - . G5 - E5 - . . | " +
                "D5 - . B4 - . D5 - G5 - A5 - B5 - A5 G5 | A5 - - - - - . . F#5 - G5 - A5 - B5 - | " +
                "B5 - . A5 - . G5 - E5 - G5 - A5 - B5 - | C6 - - - B5 - A5 - G5 - - - E5 - G5 - | " +
                "D6 - . B5 - . G5 - A5 - B5 - D6 - B5 - | A5 - - - - - - - F#5 - - - D5 - - -"));
        // The last two bars sit on B7, the chord that pulls back to E minor. The lead's D#5 is its
        // third, a semitone below the E5 that opens the a part played next.
        s.Part("b", 8,
            ("kick", FourOnFloor), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("C2 D2 E2 E2 C2 D2 B1 B1", bassRhythm)),
            ("arp", Arpeggio("C D Em Em C D B7 B7", "0 1 2 3 0 1 2 3 0 1 2 3 0 1 2 3")),
            ("lead",
                "G5 - - - E5 - - - G5 - A5 - - - G5 - | F#5 - - - D5 - - - F#5 - A5 - - - B5 - | " +
                "B5 - - - - - - - G5 - - - E5 - - - | D5 - E5 - G5 - B5 - D6 - - - B5 - - - | " +
                "C6 - - - B5 - - - A5 - - - G5 - - - | A5 - - - G5 - - - F#5 - - - D5 - - - | " +
                "D#5 - F#5 - B5 - - - A5 - - - F#5 - - - | D#5 - - - - - - - B4 - - - D#5 - F#5 -"));
        // Thins the drums to kicks on beats one and three and a hat fill in the last four tokens
        // of each bar. It ends on B7, so the loop resolves when the intro comes back in on E
        // minor.
        s.Part("break", 4,
            ("kick", "x . . . . . . . x . . . . . . ."), ("hat", ". . . . . . . . . . . . x . x x"),
            ("bass", Bass("E2 C2 G2 B1", "x - - - - - - - 5 - - - o - - -")),
            ("pad", Chords("Em C G B7", "x - - - - - - - - - - - - - - -")),
            ("arp", Arpeggio("Em C G B7", "0 2 1 3 0 2 1 3 0 2 1 3 0 2 1 3")));
        // The a part is listed twice but defined once, so an edit changes both passes. The total
        // is 4 + 8 + 8 + 8 + 4 = 32 bars, or 51.2 s at 150 beats a minute with four beats to a
        // bar.
        return s.Arrange("intro", "a", "b", "a", "break");
    }

    /// <summary>Race music, D major, bright chiptune at a quicker tempo.</summary>
    public static Song Race2()
    {
        // The "lead" track plays Chip rather than Lead, and "tom" is declared for the outro alone.
        var s = new Song("Music_Race2", 160)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat())
            .Track("bass", Instruments.Bass()).Track("lead", Instruments.Chip(), echo: true).Track("arp", Instruments.Pluck())
            .Track("pad", Instruments.Pad()).Track("tom", Instruments.Tom());
        // Hits on tokens 1, 5, 8, 11 and 13 keep beats one, two and four but replace beat three
        // with the syncopated pair around it.
        const string kick = "x . . . x . . x . . x . x . . .";
        const string bounce = "x . o . x . o . x . o . x . o .";
        s.Part("intro", 4,
            ("kick", kick), ("hat", Eighths),
            ("bass", Bass("D2 A2 B2 G2", bounce)),
            ("arp", Arpeggio("D A Bm G", "0 1 2 3 0 1 2 3 0 1 2 3 0 1 2 3")));
        // The extra snare on token 16 and the doubled hat on tokens 15 and 16 push each bar into
        // the next. The lead's fifth bar repeats its first, in step with the second pass of the
        // four-bar harmony.
        s.Part("a", 8,
            ("kick", kick), ("snare", ". . . . x . . . . . . . x . . x"), ("hat", "x . x . x . x . x . x . x . x x"),
            ("bass", Bass("D2 A2 B2 G2", bounce)),
            ("pad", Chords("D A Bm G", "x - - - - - - - - - - - - - - -")),
            ("lead",
                "F#5 . A5 . D6 - A5 . F#5 . A5 . B5 - A5 . | E5 . A5 . C#6 - A5 . E5 . A5 . C#6 - E6 . | " +
                "D6 - - . C#6 - B5 - - . A5 - F#5 - A5 . | G5 - - - B5 - - - A5 - G5 - F#5 - E5 - | " +
                "F#5 . A5 . D6 - A5 . F#5 . A5 . B5 - A5 . | E5 . A5 . C#6 - E6 . C#6 . A5 . B5 - C#6 . | " +
                "D6 - - - F#6 - - - E6 - D6 - C#6 - B5 - | A5 - - - - - . . B5 - C#6 - D6 - E6 -"));
        // Eight roots match eight chords, one to a bar, so the harmony does not repeat here. The
        // lead climbs D5, F#5, A5, D6, F#6 in the last bar and then rests for seven tokens,
        // leaving space before the a part's melody returns.
        s.Part("b", 8,
            ("kick", kick), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("G2 A2 F#2 B2 G2 A2 D2 D2", bounce)),
            ("arp", Arpeggio("G A F#m Bm G A D D", "0 1 2 3 2 1 0 1 2 3 2 1 0 1 2 1")),
            ("lead",
                "B5 - - - D6 - - - B5 - G5 - - - B5 - | C#6 - - - E6 - - - C#6 - A5 - - - C#6 - | " +
                "A5 - - - F#5 - - - A5 - C#6 - - - A5 - | B5 - - - - - - - D6 - C#6 - B5 - A5 - | " +
                "G5 - B5 - D6 - G6 - F#6 - E6 - D6 - B5 - | A5 - C#6 - E6 - A6 - G6 - F#6 - E6 - C#6 - | " +
                "D6 - - - - - - - A5 - - - F#5 - - - | D5 . F#5 . A5 . D6 . F#6 . . . . . . ."));
        // The tom needs its three empty bars spelled out: they hold the fill back to the second
        // half of bar four, with hits on tokens 9, 11 and 13 to 16. The closing A chord leads back
        // to the D that opens the intro.
        s.Part("outro", 4,
            ("kick", FourOnFloor), ("hat", ". . x . . . x . . . x . . . x ."),
            ("bass", Bass("D2 A2 G2 A2", "x - - . x - - . x - - . o - 5 -")),
            ("pad", Chords("D A G A", "x - - - - - - - - - - - - - - -")),
            ("tom", ". . . . . . . . . . . . . . . . | . . . . . . . . . . . . . . . . | " +
                    ". . . . . . . . . . . . . . . . | . . . . . . . . x . x . x x x x"));
        // Like Race1 this makes 32 bars, but at 160 beats a minute they last 48 s.
        return s.Arrange("intro", "a", "b", "a", "outro");
    }

    /// <summary>Lobby music, F major, laid-back: offbeat keys over a funky bass.</summary>
    public static Song Lobby()
    {
        // The bell carries the melody and is the only track that asks for echo.
        var s = new Song("Music_Lobby", 112)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat())
            .Track("bass", Instruments.Bass()).Track("keys", Instruments.Keys()).Track("bell", Instruments.Bell(), echo: true)
            .Track("pad", Instruments.Pad())
            .Echo(3, 0.35f, 0.35f);
        // A syncopated bar: the second hit comes on token 4, just ahead of beat two, which is left
        // empty.
        const string funk = "x . . x . . o . x . 5 . o . x .";
        const string kick = "x . . . . . x . x . . . . . . .";
        const string hat = "x . o . x . o . x . o . x . o o";
        // The bass spells its third root A#1 while the keys name the chord Bb. In Note's
        // arithmetic both give the same pitch class, A being 9 + 1 and B 11 - 1, so A#1 and Bb1
        // are both MIDI 34. Keys strike on tokens 3, 7, 11 and 15, halfway between beats.
        s.Part("a", 8,
            ("kick", kick), ("snare", Backbeat), ("hat", hat),
            ("bass", Bass("F2 D2 A#1 C2", funk)),
            ("keys", Chords("F Dm Bb C", ". . x . . . x . . . x . . . x .")),
            ("bell",
                "A5 - - . C6 - - . A5 - G5 - F5 - - - | D5 - - . F5 - - . A5 - - - G5 - F5 - | " +
                "F5 - - - D5 - - - F5 - G5 - A5 - - - | G5 - - - - - - - E5 - - - C5 - - - | " +
                "A5 - - . C6 - - . F6 - - - E6 - C6 - | D6 - - . C6 - A5 - - - F5 - - - A5 - | " +
                "Bb5 - - - A5 - - - G5 - - - F5 - - - | E5 - - - G5 - - - C6 - - - - - - -"));
        // The pad holds the same chords the keys strike, so the two chord strings must stay
        // identical, and the bass roots must follow them. The bell's last bar rises from C5 to C6
        // as a lead-out, after the long F5 has died away.
        s.Part("b", 8,
            ("kick", kick), ("snare", Backbeat), ("hat", hat),
            ("bass", Bass("A#1 C2 A1 D2 G1 C2 F2 F2", funk)),
            ("pad", Chords("Bb C Am Dm Gm C F F", "x - - - - - - - - - - - - - - -")),
            ("keys", Chords("Bb C Am Dm Gm C F F", ". . x . . . x . . . x . . . x .")),
            ("bell",
                "D6 - - - - - C6 - Bb5 - - - A5 - - - | C6 - - - - - Bb5 - A5 - - - G5 - - - | " +
                "A5 - - - E5 - - - A5 - C6 - E6 - - - | D6 - - - - - - - A5 - - - F5 - - - | " +
                "G5 - Bb5 - D6 - - - C6 - Bb5 - A5 - G5 - | E5 - G5 - C6 - - - Bb5 - A5 - G5 - E5 - | " +
                "F5 - - - - - - - - - - - . . . . | . . . . C5 - D5 - F5 - G5 - A5 - C6 -"));
        // Snare, bell and pad drop out, leaving the rhythm and offbeat chords of the a part as a
        // rest from the melody.
        s.Part("groove", 4,
            ("kick", kick), ("hat", hat),
            ("bass", Bass("F2 D2 A#1 C2", funk)),
            ("keys", Chords("F Dm Bb C", ". . x . . . x . . . x . . . x .")));
        // The loop is 20 bars. The groove ends on C, the dominant of F major, so the return to the
        // F chord of the a part sounds like a resolution.
        return s.Arrange("a", "b", "groove");
    }

    /// <summary>Room music while players gather, G major, light and bouncy.</summary>
    public static Song Room()
    {
        // The "lead" track uses Pluck, whose envelope ignores the gate, so it suits arpeggios; the
        // tune itself is on "bell".
        var s = new Song("Music_Room", 120)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat())
            .Track("bass", Instruments.Bass()).Track("lead", Instruments.Pluck()).Track("bell", Instruments.Bell(), echo: true)
            .Track("keys", Instruments.Keys());
        const string bounce = "x . . . o . x . . . x . o . 5 .";
        // Bars 1 to 3 and 5 to 7 of the bell share much of their outline, but the last bar climbs
        // D5, F#5, A5, C6. Those are the notes of a D seventh chord, which leads into the C that
        // opens the b part.
        s.Part("a", 8,
            ("kick", "x . . . . . . . x . x . . . . ."), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("G2 E2 C2 D2", bounce)),
            ("keys", Chords("G Em C D", ". . x . . . x . . . x . . . x .")),
            ("bell",
                "B4 . D5 . G5 . D5 . B4 . D5 . G5 - A5 - | B5 - - - G5 - E5 - - - G5 - - - - - | " +
                "E5 . G5 . C6 . G5 . E5 . G5 . C6 - B5 - | A5 - - - F#5 - D5 - - - - - . . . . | " +
                "B4 . D5 . G5 . D5 . B4 . D5 . G5 - A5 - | B5 - - - D6 - B5 - G5 - - - E5 - - - | " +
                "E5 . G5 . C6 . G5 . E5 . G5 . C6 - B5 - | D5 - F#5 - A5 - C6 - B5 - - - A5 - - -"));
        // The plucked arpeggio takes over the chords from the keys, which are silent here. Its
        // last four digits, 0 1 2 3, reach one step higher than the groups before them.
        s.Part("b", 8,
            ("kick", "x . . . . . . . x . x . . . . ."), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("C2 D2 B1 E2 C2 D2 G2 G2", bounce)),
            ("lead", Arpeggio("C D Bm Em C D G G", "0 1 2 1 0 1 2 1 0 1 2 1 0 1 2 3")),
            ("bell",
                "E6 - - - D6 - - - C6 - - - G5 - - - | F#6 - - - E6 - - - D6 - - - A5 - - - | " +
                "D6 - - - B5 - - - F#5 - - - B5 - - - | G5 - - - - - - - E5 - F#5 - G5 - B5 - | " +
                "C6 - - - B5 - A5 - G5 - - - E5 - - - | D6 - - - C6 - B5 - A5 - - - F#5 - - - | " +
                "G5 - - - - - - - - - - - . . . . | . . . . D5 - G5 - B5 - D6 - . . . ."));
        // Drops the melody, keys and snare. The final D chord is the dominant of G, so the loop
        // turns back to the G that opens the a part.
        s.Part("c", 4,
            ("kick", "x . . . . . . . x . x . . . . ."), ("hat", ". . x . . . x . . . x . . . x ."),
            ("bass", Bass("G2 E2 C2 D2", bounce)),
            ("lead", Arpeggio("G Em C D", "0 1 2 3 2 1 0 1 2 3 2 1 0 1 2 1")));
        return s.Arrange("a", "b", "c");
    }

    /// <summary>Results music, C major, warm and triumphant at a relaxed tempo.</summary>
    public static Song Results()
    {
        // The hat's decay is raised from the default 0.04 s to 0.07 s, so each hit rings longer at
        // this slower tempo.
        var s = new Song("Music_Results", 96)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat(0.07f))
            .Track("bass", Instruments.Bass()).Track("brass", Instruments.Brass(), echo: true).Track("pad", Instruments.Pad())
            .Track("keys", Instruments.Keys())
            .Echo(4, 0.3f, 0.25f);
        // Dashes lengthen the hits on beats one and three, giving a smoother line than the
        // short-note bass patterns of the race tracks.
        const string walk = "x - - . x - 5 . x - - . o - 5 .";
        // The pad strikes once and holds for the whole bar, so its slow 0.25 s attack has time to
        // open. A busier chord rhythm would leave it faint.
        s.Part("a", 8,
            ("kick", "x . . . . . . . x . . x . . . ."), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("C2 G1 A1 F1", walk)),
            ("pad", Chords("C G Am F", "x - - - - - - - - - - - - - - -")),
            ("brass",
                "E5 - - - G5 - - - C6 - - - - - - - | B5 - - - A5 - G5 - D5 - - - - - - - | " +
                "C6 - - - B5 - A5 - E5 - - - A5 - - - | A5 - - - G5 - F5 - G5 - - - - - - - | " +
                "E5 - - - G5 - - - C6 - - - E6 - - - | D6 - - - - - C6 - B5 - - - G5 - - - | " +
                "A5 - - - C6 - - - E6 - - - D6 - C6 - | C6 - - - - - - - A5 - - - B5 - - -"));
        // Keys replace the pad and strike on each beat. At 96 beats a minute a beat lasts 0.625 s,
        // longer than the 0.453 s Keys envelope, so the chords stay separate.
        s.Part("b", 8,
            ("kick", "x . . . . . . . x . . x . . . ."), ("snare", Backbeat), ("hat", Eighths),
            ("bass", Bass("F1 G1 E2 A1 F1 G1 C2 C2", walk)),
            ("keys", Chords("F G Em Am F G C C", "x . . . x . . . x . . . x . . .")),
            ("brass",
                "A5 - - - F5 - A5 - C6 - - - - - - - | B5 - - - G5 - B5 - D6 - - - - - - - | " +
                "E6 - - - D6 - - - B5 - - - G5 - - - | A5 - - - - - - - E5 - - - A5 - - - | " +
                "F5 - A5 - C6 - F6 - E6 - - - D6 - - - | D6 - - - B5 - - - G5 - A5 - B5 - D6 - | " +
                "C6 - - - - - - - - - - - - - - - | . . . . G5 - - - E5 - - - G5 - - -"));
        // The b part closes with two bars of C, and the brass plays G5, E5, G5 as a pickup to the
        // E5 that opens the a part again. The loop is 16 bars, or 40 s.
        return s.Arrange("a", "b");
    }

    /// <summary>Celebration dance, A minor, four-on-the-floor with a chiptune hook.</summary>
    public static Song Celebration()
    {
        // The hook is on "lead", played by Chip with echo.
        var s = new Song("Music_Celebration", 128)
            .Track("kick", Instruments.Kick()).Track("snare", Instruments.Snare()).Track("hat", Instruments.Hat())
            .Track("bass", Instruments.Bass()).Track("lead", Instruments.Chip(), echo: true).Track("pad", Instruments.Pad());
        // Hits on tokens 3, 7, 11 and 15 fall halfway between the four kicks.
        const string offbeat = ". . o . . . o . . . o . . . o .";
        // Four bars whose last one runs up to G6 and back down to D6, so it leads straight into
        // another pass of the hook.
        const string hook =
            "A5 . A5 . C6 . A5 . E6 - . D6 . C6 . B5 | A5 . A5 . C6 . A5 . F6 - . E6 . C6 . A5 | " +
            "G5 . G5 . C6 . G5 . E6 - . D6 . C6 . G5 | B5 - - - D6 - - - G6 - F6 - E6 - D6 -";
        // The first three bars repeat the hook exactly, so a melody change there belongs in both
        // strings. Only bar four differs: it holds G6 and then rests for four tokens, closing the
        // phrase.
        const string hookEnd =
            "A5 . A5 . C6 . A5 . E6 - . D6 . C6 . B5 | A5 . A5 . C6 . A5 . F6 - . E6 . C6 . A5 | " +
            "G5 . G5 . C6 . G5 . E6 - . D6 . C6 . G5 | B5 - D6 - G6 - - - - - - - . . . .";
        // Bass and hat both play between the kicks, so kick and bass take turns rather than
        // sounding together.
        s.Part("intro", 4,
            ("kick", FourOnFloor), ("hat", offbeat),
            ("bass", Bass("A1 F1 C2 G1", ". . x . . . o . . . x . . . o .")));
        // The hook fills four bars of this eight-bar part, so it is heard twice with its running
        // ending.
        s.Part("a", 8,
            ("kick", FourOnFloor), ("snare", Backbeat), ("hat", "x . o . x . o . x . o . x . o x"),
            ("bass", Bass("A1 F1 C2 G1", ". . x . . . o . . . x . . . o .")),
            ("lead", hook));
        // The joining bar mark is needed because neither string ends with one; together they make
        // the eight bars of the part. The bass moves from offbeats to hits on every second token
        // and the pad enters, so this pass is the fullest.
        s.Part("a2", 8,
            ("kick", FourOnFloor), ("snare", Backbeat), ("hat", "x . o . x . o . x . o . x . o x"),
            ("bass", Bass("A1 F1 C2 G1", "x . x . o . x . x . x . o . 5 .")),
            ("pad", Chords("Am F C G", "x - - - - - - - - - - - - - - -")),
            ("lead", hook + " | " + hookEnd));
        // The loop is 4 + 8 + 8 = 20 bars. It ends on G with the lead at rest, so the intro's A
        // minor can enter without cutting a melody note short.
        return s.Arrange("intro", "a", "a2");
    }

    // ---- jingles (one-shots) -------------------------------------------------------------------

    /// <summary>Winner fanfare: brass call over a snare pickup, landing on a held C major chord.</summary>
    public static Song WinFanfare() => new Song("Race_Win", 140)
        .Track("brass", Instruments.Brass()).Track("bell", Instruments.Bell()).Track("snare", Instruments.Snare())
        .Track("kick", Instruments.Kick()).Track("pad", Instruments.Pad())
        .Part("fanfare", 2,
            ("brass", "G4 . C5 . E5 . G5 - . E5 . G5 - - - - | C5+E5+G5+C6 - - - - - - - - - - - . . . ."),
            ("bell", ". . . . . . . . . . . . . . . . | C6 - - - - - - - . . . . . . . ."),
            ("snare", ". . . . . . . . . . . . x o x x | x . . . . . . . . . . . . . . ."),
            ("kick", "x . . . . . . . x . . . . . . . | x . . . . . . . . . . . . . . ."),
            ("pad", ". . . . . . . . . . . . . . . . | C4+E4+G4 - - - - - - - - - - - . . . ."))
        .Arrange("fanfare");

    /// <summary>Finishing without winning: a short rising "made it" phrase.</summary>
    public static Song FinishJingle() => new Song("Race_Finish", 150)
        .Track("lead", Instruments.Chip()).Track("bell", Instruments.Bell())
        .Part("finish", 1,
            ("lead", "E5 . G5 . C6 - - - - - . . . . . ."),
            ("bell", ". . . . C6 - - - - - . . . . . ."))
        .Arrange("finish");

    /// <summary>
    /// The lead falls G5, F5, D5, B4, and the brass enters on token 9 with a low G major chord
    /// while B4 still sounds. B4 belongs to that chord, so the two blend, and with no return to C
    /// the phrase sounds unfinished.
    /// </summary>
    public static Song TimeUp() => new Song("Race_TimeUp", 120)
        .Track("lead", Instruments.Chip()).Track("brass", Instruments.Brass())
        .Part("timeup", 1,
            ("lead", "G5 - F5 - D5 - B4 - - - - - . . . ."),
            ("brass", ". . . . . . . . G3+B3+D4 - - - - - . ."))
        .Arrange("timeup");

    /// <summary>Drum roll and "ta-da" as the winner is shown.</summary>
    public static Song ShowWinner() => new Song("Race_ShowWinner", 120)
        .Track("snare", Instruments.Snare()).Track("brass", Instruments.Brass()).Track("kick", Instruments.Kick())
        .Track("bell", Instruments.Bell())
        .Part("show", 2,
            ("snare", "o o o o o o o o x x x x x x x x | x . . . . . . . . . . . . . . ."),
            ("kick", ". . . . . . . . . . . . . . . . | x . . . . . . . . . . . . . . ."),
            ("brass", ". . . . . . . . . . . . . . G4 C5 | C5+E5+G5+C6 - - - - - - - - - . . . . . ."),
            ("bell", ". . . . . . . . . . . . . . . . | G5 . C6 . E6 - - - . . . . . . . ."))
        .Arrange("show");

    /// <summary>
    /// A rising C major triad, one note per token, with G6 held for three more. At 180 beats a
    /// minute a token lasts about 0.083 s, so the three notes start within 0.17 s.
    /// </summary>
    public static Song LapChime() => new Song("Race_Lap", 180)
        .Track("bell", Instruments.Bell())
        .Part("lap", 1, ("bell", "C6 E6 G6 - - - . . . . . . . . . ."))
        .Arrange("lap");

    /// <summary>
    /// Extends the lap chime's C6, E6, G6 with C7 and plays the run twice, so it is recognisable
    /// yet more urgent. The lead marks the start of each run with C5, then holds G5 under the
    /// ringing C7.
    /// </summary>
    public static Song FinalLapChime() => new Song("Race_FinalLap", 180)
        .Track("bell", Instruments.Bell()).Track("lead", Instruments.Chip())
        .Part("final", 1,
            ("bell", "C6 E6 G6 C7 C6 E6 G6 C7 - - - . . . . ."),
            ("lead", "C5 . . . C5 . . . G5 - - - . . . ."))
        .Arrange("final");
}
