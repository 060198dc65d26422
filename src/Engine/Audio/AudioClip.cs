namespace KartEngine;

/// <summary>
/// Sound as float samples in −1..1, channels interleaved. Made in code by the game's synthesizer; the
/// audio device uploads it on first play and again after <see cref="SetData"/> changes it.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

    public string name { get; set; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples => data.Length / channels;
    public float length => samples / (float)frequency;
    /// <summary>Bumped by <see cref="SetData"/>, so a device re-uploads.</summary>
    public int version { get; private set; }

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name; this.data = data; this.channels = channels; this.frequency = frequency;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip holding a copy of the given interleaved samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("Sample count must be a multiple of the channel count.", nameof(interleaved));
        var c = Create(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(c.data);
        return c;
    }

    /// <summary>Copy interleaved samples in from a frame offset; false (nothing written) if they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length) return false;
        interleaved.CopyTo(data.AsSpan((int)start));
        version++;
        return true;
    }

    public bool GetData(Span<float> into, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + into.Length > data.Length) return false;
        data.AsSpan((int)start, into.Length).CopyTo(into);
        return true;
    }

    /// <summary>The interleaved samples themselves (read them; write through <see cref="SetData"/>).</summary>
    public ReadOnlySpan<float> Samples => data;

    public override string ToString() => $"{name} (AudioClip, {length:0.###} s, {channels} ch, {frequency} Hz)";
}
