/*
 * Checks the step sequencer from pattern text to rendered samples. The pattern tests cover parsing
 * tokens into note events and expanding chord names, bass lines and arpeggios into that same token
 * text. The song tests declare tracks, then parts that refer to those tracks, then an arrangement
 * of the parts, and measure the rendered length and the peaks at chosen steps. A bar has 16 steps,
 * 0.125 s each at 120 bpm, and sample positions are worked out from that.
 */
using KartGame.Presentation.Audio;
using static KartGame.Tests.Audio.SignalMath;

namespace KartGame.Tests.Audio;

public class PatternTests
{
    [Fact]
    public void Tokens_make_notes_holds_rests_chords_and_hits()
    {
        // A hold lengthens what sounded before it: C4 with two holds lasts 3 steps, and one hold
        // after the chord lengthens both of its notes to 2. The hits take the drum note, with x at
        // full level and o at 0.55.
        var notes = Pattern.Parse("C4 - - . | E4+G4 - x o .", drumNote: 36, out int steps);

        Assert.Equal(9, steps); // the bar line takes no step
        Assert.Equal(new[]
        {
            new NoteEvent(0, 3, 60, 0.9f),
            new NoteEvent(4, 2, 64, 0.9f),
            new NoteEvent(4, 2, 67, 0.9f),
            new NoteEvent(6, 1, 36, 1f),
            new NoteEvent(7, 1, 36, 0.55f),
        }, notes);
    }

    [Theory]
    [InlineData("C4 Q4")]
    [InlineData("C4+")]
    [InlineData("y")]
    public void Unknown_tokens_are_refused(string text) =>
        Assert.Throws<FormatException>(() => Pattern.Parse(text, 60, out _));

    /// <summary>
    /// The hold still takes up step 2 although it lengthens nothing, so D4 starts at step 3.
    /// </summary>
    [Fact]
    public void A_hold_after_a_rest_extends_nothing()
    {
        var notes = Pattern.Parse("C4 . - D4", 60, out int steps);
        Assert.Equal(4, steps);
        Assert.Equal(new[] { new NoteEvent(0, 1, 60, 0.9f), new NoteEvent(3, 1, 62, 0.9f) }, notes);
    }

    /// <summary>
    /// The octave places the root and the other notes stack upward from it, even across the next C:
    /// Am in octave 3 is 57, 60, 64.
    /// </summary>
    [Theory]
    [InlineData("C", 4, new[] { 60, 64, 67 })]
    [InlineData("Am", 3, new[] { 57, 60, 64 })]
    [InlineData("F#m", 4, new[] { 66, 69, 73 })]
    [InlineData("Bb", 3, new[] { 58, 62, 65 })]
    [InlineData("G7", 3, new[] { 55, 59, 62, 65 })]
    public void Chord_symbols(string symbol, int octave, int[] midi) =>
        Assert.Equal(midi, Pattern.ChordNotes(symbol, octave));

    [Fact]
    public void Bass_lines_chords_and_arpeggios_expand_per_bar()
    {
        // The bass rhythm is repeated for each root: x plays the root, o the octave above and 5
        // the fifth, while holds and rests pass through unchanged.
        Assert.Equal("A2 . A3 - E3 . | C3 . C4 - G3 . | ", Pattern.Bass("A2 C3", "x . o - 5 ."));
        Assert.Equal("C4+E4+G4 - . | A4+C5+E5 - . | ", Pattern.Chords("C Am", "x - .", 4)); // roots in the octave given
        // Digits index the chord's notes from zero, and an index past the last one wraps to the
        // next octave: 3 on a triad gives the root again, C6 above C5.
        Assert.Equal("C5 G5 E5 C6 | A5 E6 C6 A6 | ", Pattern.Arpeggio("C Am", "0 2 1 3", 5));
        Assert.Throws<FormatException>(() => Pattern.ChordNotes("Cmaj9", 4));
    }
}

public class SongTests
{
    /// <summary>
    /// Full sustain and a gate of the whole step keep the note sounding until its step ends, after
    /// which the 0.2 s release rings.
    /// </summary>
    static Instrument Beep() => new() { wave = Waveform.Sine, cutoff = 0, envelope = new Adsr(0.001f, 0.01f, 1f, 0.2f), gain = 0.5f, gateFraction = 1f };

    [Fact]
    public void Length_counts_whole_bars_of_the_arrangement()
    {
        var song = new Song("t", 120).Track("a", Beep())
            .Part("x", 2, ("a", "C4")).Part("y", 1, ("a", "D4"))
            .Arrange("x", "y", "x");
        Assert.Equal(5 * 16, song.TotalSteps);
        Assert.Equal(10.0, song.Seconds, 6); // 5 bars of 2 s at 120 bpm
        Assert.Equal(10 * Rate, song.Render(Rate, 1, loop: true).Length);
    }

    [Fact]
    public void Short_patterns_repeat_to_fill_their_section()
    {
        var song = new Song("t", 120).Track("a", Beep())
            .Part("x", 1, ("a", "A4 . . . . . . .")) // half a bar: plays twice
            .Arrange("x");
        // Peaks are read half a step into each expected note. The first note ends at step 1 and
        // its release lasts 1.6 steps, so it is gone before step 4.
        var s = song.Render(Rate, 1, loop: false);
        float step = (float)song.StepSeconds * Rate;
        Assert.True(Peak(s.AsSpan((int)(0.5 * step), 200)) > 0.3f);
        Assert.True(Peak(s.AsSpan((int)(4 * step), 200)) < 0.01f, "silent between the two notes");
        Assert.True(Peak(s.AsSpan((int)(8.5 * step), 200)) > 0.3f);
    }

    [Fact]
    public void A_loop_rings_its_last_note_into_its_start_and_a_one_shot_runs_on()
    {
        var song = new Song("t", 120).Track("a", Beep())
            .Part("x", 1, ("a", ". . . . . . . . . . . . . . . A4"))
            .Arrange("x");
        var loop = song.Render(Rate, 1, loop: true);
        var once = song.Render(Rate, 1, loop: false);

        // the last step is 0.125 s; its 0.2 s release rings past the bar end
        Assert.True(Peak(loop.AsSpan(0, Rate / 20)) > 0.05f, "tail wrapped into the start");
        Assert.Equal(song.RenderLength(Rate, loop: false), once.Length);
        Assert.InRange(once.Length, (int)(2.2 * Rate) - 2, (int)(2.2 * Rate) + 2);
        Assert.True(Peak(once.AsSpan(0, Rate / 20)) < 1e-6f, "nothing before the first note");
        // The jump from the last sample back to the first must be no larger than nearly all steps
        // inside the clip, otherwise the loop would click.
        float seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= StepQuantile(loop, 0.999), $"seam step {seam}");
    }

    static Instrument Click() => new() { wave = Waveform.Sine, cutoff = 0, envelope = Adsr.Percussive(0.001f, 0.02f), gain = 0.5f };

    /// <summary>
    /// The 30 ms window is much shorter than a 125 ms step, so a peak belongs to the step asked for
    /// and not to the one after it.
    /// </summary>
    static float PeakAtStep(float[] s, Song song, double step) =>
        Peak(s.AsSpan((int)(step * song.StepSeconds * Rate), (int)(0.03 * Rate)));

    [Fact]
    public void Echo_repeats_a_sent_track_every_delay_fading_by_the_feedback()
    {
        var song = new Song("t", 120).Track("a", Click(), echo: true).Track("b", Click())
            .Echo(4, 0.5f, 0.6f)
            .Part("x", 1, ("a", "A4 . . . . . . . . . . . . . . ."), ("b", ". . . . . . . . . . . . . . . ."))
            .Arrange("x");
        var s = song.Render(Rate, 1, loop: false);
        float dry = PeakAtStep(s, song, 0);
        // repeats at 4, 8, 12 steps: level × feedback^k of the dry hit (the soft clip is gentle down here)
        Assert.Equal(0.6f, PeakAtStep(s, song, 4) / dry, 1);
        Assert.Equal(0.3f, PeakAtStep(s, song, 8) / dry, 1);
        Assert.Equal(0.15f, PeakAtStep(s, song, 12) / dry, 1);
        Assert.True(PeakAtStep(s, song, 2) < 0.01f * dry, "nothing between repeats");
        // the one-shot runs on until the repeats are gone
        Assert.True(s.Length > 2 * Rate);

        var unsent = new Song("t", 120).Track("a", Click()).Echo(4, 0.5f, 0.6f)
            .Part("x", 1, ("a", "A4 . . . . . . . . . . . . . . .")).Arrange("x");
        // The one-shot's length follows the sound and not the bar: the bar lasts 2 s, but a lone
        // click with no echo ends within 0.1 s.
        Assert.True(unsent.Render(Rate, 1, loop: false).Length < Rate / 10, "only marked tracks echo: no tail");
    }

    [Fact]
    public void A_looped_echo_carries_its_last_repeats_into_the_start()
    {
        var song = new Song("t", 120).Track("a", Click(), echo: true).Echo(2, 0.5f, 0.6f)
            .Part("x", 1, ("a", ". . . . . . . . . . . . . . A4 ."))
            .Arrange("x");
        // Steps 0 and 2 are rests in the pattern, so what is measured there comes from the echo. A
        // repeat that travels the whole lap back to step 14 has faded to about 0.005 of the hit
        // and hardly disturbs the dry level.
        var loop = song.Render(Rate, 1, loop: true);
        float dry = PeakAtStep(loop, song, 14);
        // step 14 + 2 = step 0 of the next lap, + 4 = step 2
        Assert.Equal(0.6f, PeakAtStep(loop, song, 0) / dry, 1);
        Assert.Equal(0.3f, PeakAtStep(loop, song, 2) / dry, 1);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a check that only looks
    /// for values below or above the limits would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(3, 0.95f)]
    [InlineData(3, -0.1f)]
    [InlineData(3, float.NaN)]
    public void Echo_settings_that_cannot_work_are_refused(int steps, float feedback) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Song("t", 120).Echo(steps, feedback, 0.3f));

    /// <summary>
    /// Names are checked at the call that uses them, so a track must exist before a part refers to
    /// it, and a part before it is arranged. A repeated track name and a part of zero bars are
    /// refused as well.
    /// </summary>
    [Fact]
    public void Wrong_tracks_and_sections_are_refused()
    {
        var song = new Song("t", 120).Track("a", Beep());
        Assert.Throws<ArgumentException>(() => song.Track("a", Beep()));
        Assert.Throws<ArgumentException>(() => song.Part("x", 1, ("b", "C4")));
        Assert.Throws<ArgumentException>(() => song.Arrange("missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => song.Part("x", 0));
    }
}
