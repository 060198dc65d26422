namespace KartGame.Presentation.Audio;

/// <summary>
/// Attack-decay-sustain-release envelope as a pure function of time, so a note can be rendered from any
/// sample (the music renderer wraps note tails around the loop). Attack is linear; decay and release
/// follow a squared curve, which sounds closer to a natural fade than a straight line.
/// </summary>
public readonly record struct Adsr(float attack, float decay, float sustain, float release)
{
    /// <summary>A hit with no sustain: rises over <paramref name="attack"/>, fades out over <paramref name="decay"/>.</summary>
    public static Adsr Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Seconds until silence for a note held <paramref name="gate"/> seconds.</summary>
    public float Length(float gate)
    {
        gate = Math.Max(0f, gate);
        float hit = Math.Max(0f, attack) + Math.Max(0f, decay);
        if (sustain <= 0f && (release <= 0f || gate >= hit)) return hit;
        return gate + Math.Max(0f, release);
    }

    /// <summary>Level in [0, 1] at <paramref name="t"/> seconds after the note starts, released at <paramref name="gate"/>.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        gate = Math.Max(0f, gate);
        if (t <= gate || (sustain <= 0f && release <= 0f)) return Held(t);
        float start = Held(gate);
        if (release <= 0f) return 0f;
        float r = (t - gate) / release;
        if (r >= 1f) return 0f;
        float k = 1f - r;
        return start * k * k;
    }

    float Held(float t)
    {
        if (t < attack) return attack <= 0f ? 1f : t / attack;
        t -= attack;
        if (t < decay)
        {
            float k = 1f - t / decay;
            return sustain + (1f - sustain) * k * k;
        }
        return sustain;
    }
}
