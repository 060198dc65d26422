/*
 * Checks the synthesised voice by measuring rendered samples: vowel brightness, pitch glide and
 * line length. The tests share one plain profile, and the sung lines use a fixed random seed, so
 * vowels differ by their text and not by chance.
 */
using KartGame.Presentation.Audio;
using static KartGame.Tests.Audio.SignalMath;

namespace KartGame.Tests.Audio;

public class FormantVoiceTests
{
    static readonly VoiceProfile Plain = new(200f, 1f, 0f, 0.3f, 5f, 1f);

    static float[] Sing(string vowels, float pitchFrom = 1f, float pitchTo = 1f) =>
        FormantVoice.Render(Plain, new FormantVoice.Syllable[] { new(vowels, 0.4f, pitchFrom, pitchTo) }, Rate, new SynthRandom(3));

    /// <summary>Share of the energy above 1.5 kHz in the steady middle of the line.</summary>
    static float Brightness(float[] s)
    {
        var mid = s.AsSpan(Rate / 10, Rate / 5);
        var hp = new ResonantFilter(1500, 0.707f, Rate);
        var high = new float[mid.Length];
        for (int i = 0; i < mid.Length; i++) high[i] = hp.HighPass(mid[i]);
        return Rms(high) / Rms(mid);
    }

    [Theory]
    [InlineData("i", "u", 1.5f)] // second formant 2250 against 750 Hz
    [InlineData("e", "o", 1.4f)] // 1800 against 850 Hz
    [InlineData("a", "u", 1.25f)] // 1250 against 750 Hz
    public void Front_vowels_sound_brighter_than_back_vowels(string bright, string dark, float ratio)
    {
        float b = Brightness(Sing(bright)), d = Brightness(Sing(dark));
        Assert.True(b > ratio * d, $"{b} against {d}");
    }

    [Fact]
    public void A_pitch_glide_is_heard_from_start_to_end()
    {
        var s = Sing("a", 1f, 2f);
        // Each window is 40 ms long and sits 25 ms in from its end of the line. An even glide from
        // 200 to 400 Hz passes about 222 Hz and 378 Hz at their centres, hence ranges that stop
        // short of 400 in the middle.
        int w = Rate / 25;
        float start = EstimatePitch(s.AsSpan(Rate / 40, w), 80, 1000);
        float end = EstimatePitch(s.AsSpan((int)(0.4f * Rate) - w - Rate / 40, w), 80, 1000);
        Assert.InRange(start, 190f, 235f);
        Assert.InRange(end, 340f, 420f);
    }

    [Fact]
    public void A_line_lasts_its_syllables_and_gaps_plus_a_short_tail()
    {
        var syllables = new FormantVoice.Syllable[] { new("a", 0.2f, 1f, 1f), new("o", 0.3f, 1f, 1f) };
        var fast = Plain with { tempo = 2f };
        float seconds = FormantVoice.Seconds(fast, syllables);
        // The syllables total 0.5 s, which tempo 2 halves to 0.25 s.
        Assert.Equal(0.25f + 0.045f + 0.08f, seconds, 3);
        Assert.Equal(Dsp.Samples(seconds, Rate), FormantVoice.Render(fast, syllables, Rate, new SynthRandom(1)).Length);
        Assert.Throws<ArgumentException>(() => FormantVoice.Render(Plain, ReadOnlySpan<FormantVoice.Syllable>.Empty, Rate, new SynthRandom(1)));
    }
}
