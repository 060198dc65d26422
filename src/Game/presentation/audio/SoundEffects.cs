/*
 * Synthesizes clips in code as float arrays. One-shot recipes mix layers into a zeroed buffer at
 * set times, through Blip, NoiseBurst or their own oscillator loops, and pass it to Finish.
 * Engine, DriftLoop and DronLoop render a little more than one loop, cross-fade it and go through
 * FinishLoop. The class keeps no mutable state; what carries over between steps is the caller's
 * SynthRandom, passed by ref, so adding or reordering draws changes the noise that follows. Layer
 * levels set the balance and how hard the soft clip is driven, while final loudness comes from
 * Normalize.
 */
namespace KartGame.Presentation.Audio;

/// <summary>
/// The recipes of the game's sound effects. Each takes the sample rate and its own random stream and
/// returns mono samples of the length the bank declares for it.
/// </summary>
public static class SoundEffects
{
    // ---- building blocks -------------------------------------------------------------------------

    /// <summary>A pitched hit: oscillator gliding from one pitch to another under a percussive envelope.</summary>
    public static void Blip(Span<float> dst, int rate, float at, float seconds, Waveform wave, float hzFrom, float hzTo,
        float level, float attack = 0.003f, float cutoff = 0f, float pulseWidth = 0.5f, uint seed = 1)
    {
        // The seed defaults to 1 and no recipe passes another, so a Blip takes nothing from the
        // random stream and can be added without shifting the noise of later layers.
        var osc = new Oscillator(wave, seed, 0f, pulseWidth);
        // A cutoff of 0 means unfiltered: the filter is still built, at 1000 Hz, but Process is
        // skipped below.
        var lp = new OnePoleLowPass(cutoff > 0 ? cutoff : 1000f, rate);
        var env = Adsr.Percussive(attack, Math.Max(0.001f, seconds - attack));
        int start = (int)MathF.Round(at * rate);
        int n = Dsp.Samples(seconds, rate);
        for (int i = 0; i < n; i++)
        {
            // A hit may overlap either end of dst. Before index 0 the oscillator and filter still
            // run, so a negative start enters mid-sound instead of being delayed.
            int j = start + i;
            if (j >= dst.Length) break;
            float t = i / (float)rate;
            float s = osc.Next(Sweep.Exp(hzFrom, hzTo, i / (float)n), rate);
            if (cutoff > 0) s = lp.Process(s);
            if (j >= 0) dst[j] += s * level * env.Level(t, 0f);
        }
    }

    /// <summary>Band-passed noise whose centre glides, under an attack/decay envelope: whooshes, hisses, cracks.</summary>
    public static void NoiseBurst(Span<float> dst, int rate, ref SynthRandom rng, float at, float seconds,
        float centreFrom, float centreTo, float q, float level, float attack = 0.005f)
    {
        var bp = new ResonantFilter(centreFrom, q, rate);
        // The attack is capped at 90 % of the length so that a very short burst still fades out:
        // 0.004 s with the default 0.005 s attack gives 0.0036 s of attack and the 0.001 s minimum
        // decay.
        var env = Adsr.Percussive(Math.Min(attack, seconds * 0.9f), Math.Max(0.001f, seconds - attack));
        int start = (int)MathF.Round(at * rate);
        int n = Dsp.Samples(seconds, rate);
        for (int i = 0; i < n; i++)
        {
            int j = start + i;
            if (j >= dst.Length) break;
            // Retuning every 16 samples, about 0.36 ms at 44100 Hz, is fine enough for a glide and
            // spares the work per sample.
            if (i % 16 == 0) bp.Set(Sweep.Exp(centreFrom, centreTo, i / (float)n), q, rate);
            float s = bp.BandPass(rng.NextSigned());
            if (j >= 0) dst[j] += s * level * env.Level(i / (float)rate, 0f);
        }
    }

    /// <summary>Last stage of an effect loop: centred, saturated, levelled, started on a zero crossing.</summary>
    static float[] FinishLoop(float[] loop, float drive, float peak)
    {
        // The offset goes first so that the clip bends both halves of the wave alike, and the peak
        // is set after clipping, which changes it. A running high-pass as in Finish would not do:
        // its state differs between the last and first sample, which would show at the seam.
        Dsp.RemoveDc(loop);
        Dsp.SoftClip(loop, drive);
        Dsp.RemoveDc(loop); // tanh of an asymmetric wave can leave a little offset again
        Dsp.Normalize(loop, peak);
        return Dsp.StartAtZeroCrossing(loop);
    }

    /// <summary>
    /// Last stage of a one-shot. Works in place and returns the same array; Normalize follows the
    /// clip so that the peak holds after saturation. rate / 200 is 5 ms, 220 samples at 44100 Hz.
    /// </summary>
    static float[] Finish(float[] buffer, float peak, int rate)
    {
        // one-shots start from silence, so a plain DC blocker has no start-up transient to hide
        var dc = new OnePoleHighPass(15f, rate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = dc.Process(buffer[i]);
        Dsp.SoftClip(buffer, 1.2f);
        Dsp.Normalize(buffer, peak);
        Dsp.Declick(buffer, 16, rate / 200);
        return buffer;
    }

    // ---- kart -----------------------------------------------------------------------------------

    /// <summary>Loop length of the engine loops: every partial fits a whole number of cycles into it.</summary>
    public const float EngineLoopSeconds = 0.5f;

    /// <summary>
    /// Engine loop at a firing frequency that is a multiple of 4 Hz, so pulse, half-rate rumble and
    /// the uneven-cylinder wobble all repeat exactly at the loop seam; only the grit is cross-faded.
    /// Meant to be pitch-shifted by the source for revs in between.
    /// </summary>
    public static float[] Engine(int rate, ref SynthRandom rng, float firingHz, float brightness)
    {
        // Renders 50 ms beyond the loop so that CrossfadeLoop has material to blend across the
        // seam: at 44100 Hz, 22050 + 2205 samples.
        int loop = Dsp.Samples(EngineLoopSeconds, rate), fade = rate / 20;
        var render = new float[loop + fade];
        var pulse = new Oscillator(Waveform.Square, rng.NextUInt(), 0f, 0.22f);
        var sub = new Oscillator(Waveform.Saw, rng.NextUInt());
        var lp = new ResonantFilter(firingHz * (3f + 4f * brightness), 1.4f, rate);
        var gritLp = new OnePoleLowPass(260f + 500f * brightness, rate);
        var gritLp2 = new OnePoleLowPass(900f + 900f * brightness, rate); // second pole keeps the grit from hissing
        var gritHp = new OnePoleHighPass(60f, rate);
        for (int i = 0; i < render.Length; i++)
        {
            float t = i / (float)rate;
            // Stays within 0.62 to 1.38, so it never flips the sign. The grit is scaled by it too,
            // which makes noise and tone throb together.
            float wobble = 1f + 0.28f * MathF.Sin(MathF.Tau * firingHz * 0.5f * t) + 0.1f * MathF.Sin(MathF.Tau * firingHz * 0.25f * t);
            float s = 0.65f * pulse.Next(firingHz, rate) + 0.45f * sub.Next(firingHz * 0.5f, rate);
            s = lp.LowPass(s) * wobble;
            s += 0.35f * gritHp.Process(gritLp2.Process(gritLp.Process(rng.NextSigned()))) * wobble;
            render[i] = s;
        }
        // The fade is linear because pulse and sub repeat in step after one loop; equal-power
        // gains sum to more than 1 and would swell such matching signals at the seam.
        return FinishLoop(Dsp.CrossfadeLoop(render, loop, fade, equalPower: false), 1.3f, 0.7f);
    }

    public static float[] Booster(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(1.3f, rate)];
        NoiseBurst(b, rate, ref rng, 0f, 1.25f, 500f, 3200f, 1.2f, 1.0f, attack: 0.06f);
        NoiseBurst(b, rate, ref rng, 0.05f, 1.1f, 180f, 700f, 0.9f, 0.8f, attack: 0.1f);
        // rising jet tone under the rush of air
        var osc = new Oscillator(Waveform.Saw, rng.NextUInt());
        var lp = new ResonantFilter(400, 2.5f, rate);
        var env = new Adsr(0.08f, 0.4f, 0.5f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate, x = t / 1.25f;
            if (i % 16 == 0) lp.Set(Sweep.Exp(300f, 2400f, x), 2.5f, rate);
            // The tone is held for 0.5 s, just past the 0.48 s of attack and decay, then released
            // over 0.7 s, so it is silent by 1.2 s, inside the 1.3 s buffer.
            b[i] += 0.35f * lp.LowPass(osc.Next(Sweep.Exp(110f, 260f, x), rate)) * env.Level(t, 0.5f);
        }
        return Finish(b, 0.85f, rate);
    }

    public static float[] SmallBoost(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.4f, rate)];
        Blip(b, rate, 0f, 0.09f, Waveform.Sine, 900f, 180f, 1.0f, attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0f, 0.05f, 3000f, 1500f, 0.8f, 0.7f, attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0.04f, 0.34f, 900f, 2600f, 1.5f, 0.5f, attack: 0.03f);
        return Finish(b, 0.8f, rate);
    }

    /// <summary>
    /// Squeal for both drift sounds: resonant noise plus a triangle tone and its octave, steered by
    /// one slow random wobble. Adds into dst. The one-shot uses swell to end by itself; the loop
    /// needs a constant level so that its ends match.
    /// </summary>
    static void Squeal(Span<float> dst, int rate, ref SynthRandom rng, float level, bool swell)
    {
        var bp = new ResonantFilter(1700, 7f, rate);
        var tone = new Oscillator(Waveform.Triangle, rng.NextUInt());
        var overtone = new Oscillator(Waveform.Sine, rng.NextUInt());
        var wobbleLp = new OnePoleLowPass(6f, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            float t = i / (float)rate;
            // A 6 Hz low-pass leaves little of white noise, hence the factor 40. This draw comes
            // before the one for the audible noise below, in every sample.
            float wobble = wobbleLp.Process(rng.NextSigned() * 40f);
            float hz = 1250f * (1f + 0.05f * wobble);
            if (i % 16 == 0) bp.Set(1700f * (1f + 0.08f * wobble), 7f, rate);
            float s = 0.9f * bp.BandPass(rng.NextSigned()) + 0.25f * tone.Next(hz, rate) + 0.08f * overtone.Next(hz * 2f, rate);
            // Rises over 50 ms, holds until 0.25 s, then falls to 0 at 0.55 s, e.g. 0.5 at 0.4 s,
            // so the 0.6 s DriftStart buffer ends in silence.
            float env = swell ? Math.Min(1f, t / 0.05f) * (1f - Math.Clamp((t - 0.25f) / 0.3f, 0f, 1f)) : 1f;
            dst[i] += s * level * env;
        }
    }

    public static float[] DriftStart(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.6f, rate)];
        Squeal(b, rate, ref rng, 1f, swell: true);
        NoiseBurst(b, rate, ref rng, 0f, 0.12f, 400f, 250f, 1f, 0.6f, attack: 0.002f);
        return Finish(b, 0.75f, rate);
    }

    public static float[] DriftLoop(int rate, ref SynthRandom rng)
    {
        // The squeal has no period, so nothing lines up at the seam and the cross-fade alone must
        // hide it; the 125 ms overlap is longer than in the loops with steady tones.
        int loop = Dsp.Samples(1f, rate), fade = rate / 8;
        var render = new float[loop + fade];
        Squeal(render, rate, ref rng, 1f, swell: false);
        return FinishLoop(Dsp.CrossfadeLoop(render, loop, fade), 1.2f, 0.6f);
    }

    /// <summary>
    /// A sine thump and a noise crack start together, then click k follows at 0.07 + 0.06k s plus
    /// up to 20 ms of random delay. Its level is 0.4 / (k + 1), so the fifth is down to 0.08 and is
    /// over by 0.38 s.
    /// </summary>
    public static float[] KartCrash(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.6f, rate)];
        Blip(b, rate, 0f, 0.25f, Waveform.Sine, 140f, 45f, 1.0f, attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0f, 0.2f, 1200f, 300f, 0.7f, 0.9f, attack: 0.001f);
        // plastic rattle: a few quick clicks after the thump
        for (int k = 0; k < 5; k++)
            NoiseBurst(b, rate, ref rng, 0.07f + 0.06f * k + rng.Range(0, 0.02f), 0.05f, 2500f, 1800f, 3f, 0.4f / (k + 1), attack: 0.001f);
        return Finish(b, 0.9f, rate);
    }

    // ---- items ----------------------------------------------------------------------------------

    public static float[] ItemPickup(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.55f, rate)];
        // A rising C major arpeggio in MIDI note numbers. Notes start 55 ms apart but last 0.3 s,
        // so they ring together; the last ends at 0.52 s of 0.55 s.
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = Note.Hz(notes[k]);
            Blip(b, rate, 0.055f * k, 0.3f, Waveform.Triangle, hz, hz, 0.6f, attack: 0.002f);
            Blip(b, rate, 0.055f * k, 0.15f, Waveform.Sine, hz * 2f, hz * 2f, 0.2f, attack: 0.002f);
        }
        return Finish(b, 0.75f, rate);
    }

    public static float[] GiftBoxOpen(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.7f, rate)];
        Blip(b, rate, 0f, 0.12f, Waveform.Sine, 220f, 660f, 1.0f, attack: 0.002f);
        NoiseBurst(b, rate, ref rng, 0f, 0.08f, 1800f, 900f, 1f, 0.8f, attack: 0.001f);
        // These start at 0.1, 0.17 and 0.24 s. The last ends at 0.69 s, just inside the 0.7 s
        // buffer; a later or longer note would be cut off.
        int[] notes = { 79, 84, 91 };
        for (int k = 0; k < notes.Length; k++)
            Blip(b, rate, 0.1f + 0.07f * k, 0.45f, Waveform.Sine, Note.Hz(notes[k]), Note.Hz(notes[k]), 0.45f);
        for (int k = 0; k < 8; k++) // sparkles
        {
            float hz = rng.Range(2500f, 5000f);
            Blip(b, rate, 0.15f + rng.Range(0f, 0.35f), 0.08f, Waveform.Sine, hz, hz * 1.05f, 0.15f);
        }
        return Finish(b, 0.8f, rate);
    }

    public static float[] ItemThrow(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.4f, rate)];
        NoiseBurst(b, rate, ref rng, 0f, 0.38f, 500f, 2400f, 2f, 1f, attack: 0.12f);
        Blip(b, rate, 0f, 0.25f, Waveform.Triangle, 300f, 700f, 0.35f, attack: 0.05f);
        return Finish(b, 0.75f, rate);
    }

    public static float[] BananaHit(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.8f, rate)];
        // squelch, then a wobbly falling "boing" as the kart spins out
        NoiseBurst(b, rate, ref rng, 0f, 0.12f, 600f, 250f, 3f, 0.9f, attack: 0.002f);
        var osc = new Oscillator(Waveform.Square, rng.NextUInt(), 0f, 0.35f);
        var lp = new OnePoleLowPass(1800f, rate);
        // The boing enters 40 ms in, under the squelch. Its 0.01 + 0.71 s envelope matches the
        // 0.72 s span, so it has died away where the loop stops.
        int start = Dsp.Samples(0.04f, rate), n = Dsp.Samples(0.72f, rate);
        var env = Adsr.Percussive(0.01f, 0.71f);
        for (int i = 0; i < n && start + i < b.Length; i++)
        {
            float t = i / (float)rate, x = i / (float)n;
            // The 14 Hz vibrato is a factor, so its swing narrows with the falling pitch: 84 Hz
            // either way at 700 Hz, 15.6 Hz at 130 Hz.
            float hz = Sweep.Exp(700f, 130f, x) * (1f + 0.12f * MathF.Sin(MathF.Tau * 14f * t));
            b[start + i] += 0.55f * lp.Process(osc.Next(hz, rate)) * env.Level(t, 0f);
        }
        return Finish(b, 0.8f, rate);
    }

    public static float[] MissileLaunch(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(1.0f, rate)];
        NoiseBurst(b, rate, ref rng, 0f, 0.15f, 2500f, 800f, 0.8f, 0.8f, attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0.02f, 0.95f, 300f, 1500f, 0.8f, 0.9f, attack: 0.05f);
        var osc = new Oscillator(Waveform.Saw, rng.NextUInt());
        var lp = new ResonantFilter(600, 3f, rate);
        // Shorter than the 1.0 s buffer, so b[i] needs no bounds check; the envelope's 0.45 s hold
        // plus 0.5 s release ends at the same 0.95 s.
        int n = Dsp.Samples(0.95f, rate);
        var env = new Adsr(0.04f, 0.3f, 0.6f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate, x = i / (float)n;
            if (i % 16 == 0) lp.Set(Sweep.Exp(500f, 3000f, x), 3f, rate);
            b[i] += 0.4f * lp.LowPass(osc.Next(Sweep.Exp(90f, 420f, x), rate)) * env.Level(t, 0.45f);
        }
        return Finish(b, 0.85f, rate);
    }

    public static float[] MissileExplosion(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(1.6f, rate)];
        Blip(b, rate, 0f, 0.6f, Waveform.Sine, 120f, 35f, 1.0f, attack: 0.002f);
        // the roar darkens as it dies away
        var lp = new ResonantFilter(5000, 0.8f, rate);
        var env = Adsr.Percussive(0.003f, 1.55f);
        var crackle = new Oscillator(Waveform.Noise, rng.NextUInt());
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate;
            if (i % 16 == 0) lp.Set(Sweep.Exp(5000f, 180f, t / 1.2f), 0.8f, rate);
            float s = lp.LowPass(rng.NextSigned() + 0.6f * crackle.Next(900f, rate));
            b[i] += 1.1f * s * env.Level(t, 0f);
        }
        // An extra, harder saturation of thump and roar together, ahead of the milder one in
        // Finish, for a denser blast.
        Dsp.SoftClip(b, 2.2f);
        return Finish(b, 0.95f, rate);
    }

    public static float[] ShieldUp(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.9f, rate)];
        var a = new Oscillator(Waveform.Triangle, rng.NextUInt());
        var c = new Oscillator(Waveform.Triangle, rng.NextUInt(), 0.3f);
        var s2 = new Oscillator(Waveform.Sine, rng.NextUInt());
        var env = new Adsr(0.05f, 0.2f, 0.7f, 0.45f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)rate, x = Math.Min(1f, t / 0.4f);
            float hz = Sweep.Exp(280f, 840f, x);
            float shimmer = 1f + 0.35f * MathF.Sin(MathF.Tau * 11f * t);
            // The second triangle is 0.7 % sharp, so the pair beats, at about 5.9 Hz once hz has
            // reached 840.
            float s = a.Next(hz, rate) + c.Next(hz * 1.007f, rate) + 0.5f * s2.Next(hz * 2.5f, rate);
            // Assigns instead of adding, so this has to stay the first layer written to the
            // buffer.
            b[i] = 0.4f * s * shimmer * env.Level(t, 0.4f);
        }
        return Finish(b, 0.75f, rate);
    }

    public static float[] ShieldBlock(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.7f, rate)];
        // inharmonic partials: a struck metal ring
        float[] ratios = { 1f, 2.76f, 5.4f, 8.93f };
        // Higher partials are quieter and die sooner: k = 0 is 620 Hz at level 0.6 for 0.68 s, k =
        // 3 about 5537 Hz at 0.15 for 0.27 s.
        for (int k = 0; k < ratios.Length; k++)
            Blip(b, rate, 0f, 0.68f / (1 + k * 0.5f), Waveform.Sine, 620f * ratios[k], 620f * ratios[k], 0.6f / (k + 1), attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0f, 0.03f, 4000f, 3000f, 1f, 0.5f, attack: 0.001f);
        return Finish(b, 0.8f, rate);
    }

    public static float[] FlashBomb(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(1.1f, rate)];
        // charge-up whine, then a bright crack and fizz
        var whine = new Oscillator(Waveform.Sine, rng.NextUInt());
        // The whine grows to full level and stops at 0.35 s without a release. The crack and thump
        // start at that moment and cover the cut, so the three times must move together.
        int charge = Dsp.Samples(0.35f, rate);
        for (int i = 0; i < charge; i++)
        {
            float x = i / (float)charge;
            b[i] += 0.35f * x * whine.Next(Sweep.Exp(900f, 4200f, x), rate);
        }
        NoiseBurst(b, rate, ref rng, 0.35f, 0.7f, 6000f, 1500f, 0.7f, 1.2f, attack: 0.001f);
        Blip(b, rate, 0.35f, 0.3f, Waveform.Sine, 200f, 60f, 0.8f, attack: 0.001f);
        return Finish(b, 0.9f, rate);
    }

    /// <summary>Propeller buzz: whole-hertz pitches over one second, so the loop seam lines up.</summary>
    static void Propeller(Span<float> dst, int rate, ref SynthRandom rng, Func<float, float> pitch, float level)
    {
        var blade = new Oscillator(Waveform.Square, rng.NextUInt(), 0f, 0.3f);
        var motor = new Oscillator(Waveform.Saw, rng.NextUInt());
        var lp = new OnePoleLowPass(2200f, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            // pitch returns a factor, not hertz: 1 gives a 160 Hz blade, a 480 Hz motor and a 40
            // Hz chop, and other values scale the blade and motor alike.
            float t = i / (float)rate, p = pitch(t);
            float chop = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 40f * p * t);
            float s = 0.6f * blade.Next(160f * p, rate) * chop + 0.3f * motor.Next(480f * p, rate) + 0.15f * rng.NextSigned();
            dst[i] += level * lp.Process(s);
        }
    }

    public static float[] DronLaunch(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(1.0f, rate)];
        Propeller(b, rate, ref rng, t => Sweep.Exp(0.6f, 1.15f, t / 0.7f), 1f);
        var env = new Adsr(0.15f, 0.2f, 0.8f, 0.4f);
        // Propeller adds at a steady level, so the envelope is applied afterwards to the whole
        // mix; 0.6 s hold plus 0.4 s release ends with the buffer.
        for (int i = 0; i < b.Length; i++) b[i] *= env.Level(i / (float)rate, 0.6f);
        return Finish(b, 0.7f, rate);
    }

    public static float[] DronLoop(int rate, ref SynthRandom rng)
    {
        int loop = Dsp.Samples(1f, rate), fade = rate / 10;
        var render = new float[loop + fade];
        // A constant factor keeps the tones in step across the seam, so a linear fade suits them
        // and only the noise needs blending.
        Propeller(render, rate, ref rng, _ => 1f, 1f);
        return FinishLoop(Dsp.CrossfadeLoop(render, loop, fade, equalPower: false), 1.1f, 0.55f);
    }

    public static float[] DronWarning(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.95f, rate)];
        for (int k = 0; k < 6; k++)
        {
            float hz = k % 2 == 0 ? 1320f : 990f;
            Blip(b, rate, 0.15f * k, 0.14f, Waveform.Square, hz, hz, 0.45f, attack: 0.004f, cutoff: 3500f, pulseWidth: 0.4f);
        }
        return Finish(b, 0.7f, rate);
    }

    /// <summary>
    /// Bleep k starts at 0.07k s and falls from 2400 − 400k Hz to 500 Hz; at 0.12 s each,
    /// neighbours overlap. They are over by 0.33 s, while the fizz runs on to 0.75 s.
    /// </summary>
    public static float[] DronStrike(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.8f, rate)];
        // zap: falling bleeps over electric fizz
        for (int k = 0; k < 4; k++)
            Blip(b, rate, 0.07f * k, 0.12f, Waveform.Square, 2400f - 400f * k, 500f, 0.4f, cutoff: 4000f, pulseWidth: 0.25f);
        NoiseBurst(b, rate, ref rng, 0f, 0.75f, 3500f, 800f, 2.5f, 0.8f, attack: 0.002f);
        return Finish(b, 0.8f, rate);
    }

    // ---- UI ------------------------------------------------------------------------------------

    public static float[] UiClick(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.08f, rate)];
        Blip(b, rate, 0f, 0.06f, Waveform.Sine, 1800f, 1200f, 0.8f, attack: 0.001f);
        NoiseBurst(b, rate, ref rng, 0f, 0.015f, 5000f, 4000f, 1f, 0.4f, attack: 0.0005f);
        return Finish(b, 0.6f, rate);
    }

    public static float[] UiBack(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.2f, rate)];
        Blip(b, rate, 0f, 0.08f, Waveform.Triangle, Note.Hz(79), Note.Hz(79), 0.7f);
        // Starts 10 ms before the higher note ends, so the falling pair sounds joined.
        Blip(b, rate, 0.07f, 0.12f, Waveform.Triangle, Note.Hz(72), Note.Hz(72), 0.7f);
        return Finish(b, 0.6f, rate);
    }

    public static float[] UiReady(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.45f, rate)];
        int[] notes = { 72, 76, 79 };
        for (int k = 0; k < 3; k++)
            Blip(b, rate, 0.07f * k, k == 2 ? 0.3f : 0.12f, Waveform.Square, Note.Hz(notes[k]), Note.Hz(notes[k]), 0.5f, cutoff: 3000f, pulseWidth: 0.3f);
        return Finish(b, 0.65f, rate);
    }

    public static float[] UiError(int rate, ref SynthRandom rng)
    {
        var b = new float[Dsp.Samples(0.32f, rate)];
        Blip(b, rate, 0f, 0.13f, Waveform.Square, 180f, 170f, 0.6f, cutoff: 1500f);
        // Starts 20 ms after the first buzz ends, so two separate hits are heard, the second
        // lower.
        Blip(b, rate, 0.15f, 0.16f, Waveform.Square, 150f, 140f, 0.6f, cutoff: 1500f);
        return Finish(b, 0.6f, rate);
    }

    /// <summary>Countdown beep: pure tone with a touch of square for edge; the "go" one is an octave up and longer.</summary>
    public static float[] CountdownBeep(int rate, ref SynthRandom rng, float hz, float seconds)
    {
        // Exactly as long as the beep, so the sine decays over the whole buffer, while the square
        // edge stops at 70 % and leaves a pure tail.
        var b = new float[Dsp.Samples(seconds, rate)];
        Blip(b, rate, 0f, seconds, Waveform.Sine, hz, hz, 0.8f, attack: 0.004f);
        Blip(b, rate, 0f, seconds * 0.7f, Waveform.Square, hz, hz, 0.15f, attack: 0.004f, cutoff: 2500f);
        return Finish(b, 0.8f, rate);
    }
}
