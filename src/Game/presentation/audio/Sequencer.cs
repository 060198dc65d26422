using System.Text;

namespace KartGame.Presentation.Audio;

/// <summary>A note of a pattern: start step, length in steps, MIDI pitch, velocity 0..1.</summary>
public readonly record struct NoteEvent(int step, int length, int midi, float velocity);

/// <summary>
/// Text patterns, one whitespace-separated token per step:
/// a note ("C4", "F#3"), a chord ("C4+E4+G4"), a drum hit "x" (soft: "o") at the instrument's drum note,
/// "-" holds the note before, "." rests, "|" is a bar line and takes no step.
/// </summary>
public static class Pattern
{
    public static List<NoteEvent> Parse(string text, int drumNote, out int steps)
    {
        var events = new List<NoteEvent>();
        var open = new List<int>(); // indexes in events of the notes a "-" extends
        steps = 0;
        foreach (var raw in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            if (raw == "-")
            {
                foreach (int k in open) events[k] = events[k] with { length = events[k].length + 1 };
                steps++;
                continue;
            }
            open.Clear();
            if (raw == ".") { steps++; continue; }
            if (raw == "x" || raw == "o")
            {
                open.Add(events.Count);
                events.Add(new NoteEvent(steps, 1, drumNote, raw == "x" ? 1f : 0.55f));
                steps++;
                continue;
            }
            foreach (var part in raw.Split('+'))
            {
                if (!Note.TryParse(part, out int midi)) throw new FormatException($"Unknown pattern token \"{raw}\".");
                open.Add(events.Count);
                events.Add(new NoteEvent(steps, 1, midi, 0.9f));
            }
            steps++;
        }
        return events;
    }

    /// <summary>
    /// A bass line: one root per bar (e.g. "A2 F2 C3 G2") played with a rhythm of one bar, where "x" is
    /// the root, "o" the octave above, "5" the fifth, and "-" and "." as in patterns.
    /// </summary>
    public static string Bass(string roots, string rhythm)
    {
        var sb = new StringBuilder();
        foreach (var root in roots.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int r = Note.Parse(root);
            foreach (var tok in rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                sb.Append(tok switch
                {
                    "x" => Name(r),
                    "o" => Name(r + 12),
                    "5" => Name(r + 7),
                    _ => tok,
                }).Append(' ');
            sb.Append("| ");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Chords, one per bar ("Am F C G7"), voiced as close triads (or sevenths) from
    /// <paramref name="octave"/>, played on every "x" of the one-bar rhythm.
    /// </summary>
    public static string Chords(string chords, string rhythm, int octave = 4)
    {
        var sb = new StringBuilder();
        foreach (var symbol in chords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string voicing = string.Join('+', ChordNotes(symbol, octave).Select(Name));
            foreach (var tok in rhythm.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                sb.Append(tok == "x" ? voicing : tok).Append(' ');
            sb.Append("| ");
        }
        return sb.ToString();
    }

    /// <summary>Broken chords: each bar's chord walked through by <paramref name="shape"/> (indexes into root, third, fifth, octave), one step each.</summary>
    public static string Arpeggio(string chords, string shape, int octave = 5)
    {
        var sb = new StringBuilder();
        var order = shape.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var symbol in chords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var notes = ChordNotes(symbol, octave);
            int[] tones = { notes[0], notes[1], notes[2], notes[0] + 12 };
            foreach (var tok in order)
                sb.Append(int.TryParse(tok, out int k) ? Name(tones[k % 4]) : tok).Append(' ');
            sb.Append("| ");
        }
        return sb.ToString();
    }

    /// <summary>MIDI notes of a chord symbol: root, optional # or b, then "m" for minor and/or "7".</summary>
    public static int[] ChordNotes(string symbol, int octave)
    {
        int i = 1;
        while (i < symbol.Length && (symbol[i] == '#' || symbol[i] == 'b')) i++;
        int root = Note.Parse(symbol[..i] + octave);
        string rest = symbol[i..];
        bool minor = rest.StartsWith('m');
        if (minor) rest = rest[1..];
        bool seventh = rest == "7";
        if (rest.Length > 0 && !seventh) throw new FormatException($"Unknown chord \"{symbol}\".");
        var notes = new List<int> { root, root + (minor ? 3 : 4), root + 7 };
        if (seventh) notes.Add(root + 10);
        return notes.ToArray();
    }

    public static string Repeat(string pattern, int times) => string.Join(" | ", Enumerable.Repeat(pattern, times));

    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    public static string Name(int midi) => Names[midi % 12] + (midi / 12 - 1);
}

/// <summary>
/// A piece of music: instruments on named tracks, sections of whole 4/4 bars holding a pattern per
/// track (shorter patterns repeat to fill the section), and the order the sections play in.
/// </summary>
public sealed class Song
{
    public sealed class Section
    {
        public required string name;
        public required int steps;
        public readonly List<(int track, List<NoteEvent> notes, int length)> parts = new();
    }

    readonly List<(string name, Instrument instrument)> tracks = new();
    readonly HashSet<int> echoTracks = new();
    readonly Dictionary<string, Section> sections = new();
    readonly List<Section> order = new();

    public string name { get; }
    public float bpm { get; }
    public int stepsPerBeat { get; }
    /// <summary>Saturation of the final mix (1 = gentle).</summary>
    public float drive { get; set; } = 1f;
    /// <summary>Echo of the tracks sent to it: delay in steps, feedback per repeat, level of the repeats.</summary>
    public int echoSteps { get; private set; } = 3;
    public float echoFeedback { get; private set; } = 0.3f;
    public float echoLevel { get; private set; } = 0.3f;

    public Song(string name, float bpm, int stepsPerBeat = 4)
    {
        if (bpm <= 0 || stepsPerBeat <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        this.name = name; this.bpm = bpm; this.stepsPerBeat = stepsPerBeat;
    }

    public IReadOnlyList<(string name, Instrument instrument)> Tracks => tracks;
    public IReadOnlyList<Section> Arrangement => order;
    public int StepsPerBar => 4 * stepsPerBeat;
    public double StepSeconds => 60.0 / (bpm * stepsPerBeat);
    public int TotalSteps => order.Sum(s => s.steps);
    public double Seconds => TotalSteps * StepSeconds;

    /// <summary>Adds a track; with <paramref name="echo"/> it also feeds the song's echo.</summary>
    public Song Track(string trackName, Instrument instrument, bool echo = false)
    {
        if (tracks.Any(t => t.name == trackName)) throw new ArgumentException($"Track \"{trackName}\" exists.");
        if (echo) echoTracks.Add(tracks.Count);
        tracks.Add((trackName, instrument));
        return this;
    }

    /// <summary>Sets the echo the tracks marked for it share (a dotted eighth is 3 steps).</summary>
    public Song Echo(int delaySteps, float feedback, float level)
    {
        if (delaySteps <= 0) throw new ArgumentOutOfRangeException(nameof(delaySteps));
        if (!(feedback >= 0f && feedback < 0.95f)) throw new ArgumentOutOfRangeException(nameof(feedback));
        echoSteps = delaySteps; echoFeedback = feedback; echoLevel = level;
        return this;
    }

    bool HasEcho => echoTracks.Count > 0 && echoLevel != 0f;

    /// <summary>Seconds the echo keeps repeating after its input stops (until a repeat is below 10⁻⁵).</summary>
    double EchoTail => !HasEcho ? 0 : echoSteps * StepSeconds * (echoFeedback <= 0f ? 1 : Math.Ceiling(Math.Log(1e-5) / Math.Log(echoFeedback)) + 1);

    public Song Part(string sectionName, int bars, params (string track, string pattern)[] parts)
    {
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars));
        var s = new Section { name = sectionName, steps = bars * StepsPerBar };
        foreach (var (trackName, text) in parts)
        {
            int index = tracks.FindIndex(t => t.name == trackName);
            if (index < 0) throw new ArgumentException($"No track \"{trackName}\".");
            var notes = Pattern.Parse(text, tracks[index].instrument.drumNote, out int length);
            if (length == 0) continue;
            s.parts.Add((index, notes, length));
        }
        sections[sectionName] = s;
        return this;
    }

    public Song Arrange(params string[] sectionNames)
    {
        order.Clear();
        foreach (var n in sectionNames)
            order.Add(sections.TryGetValue(n, out var s) ? s : throw new ArgumentException($"No section \"{n}\"."));
        return this;
    }

    /// <summary>Seconds the song lasts as a one-shot: until its last note has rung out.</summary>
    public double OneShotSeconds
    {
        get
        {
            double end = 0;
            ForEachNote((_, inst, start, gate, _) => end = Math.Max(end, start + inst.Length(gate)));
            return end + EchoTail;
        }
    }

    /// <summary>Length in samples of the rendered song.</summary>
    public int RenderLength(int sampleRate, bool loop) =>
        Math.Max(1, (int)Math.Ceiling((loop ? Seconds : OneShotSeconds) * sampleRate - 1e-6));

    void ForEachNote(Action<int, Instrument, double, float, NoteEvent> visit)
    {
        int stepOffset = 0;
        foreach (var section in order)
        {
            foreach (var (track, notes, patternLength) in section.parts)
            {
                var inst = tracks[track].instrument;
                for (int rep = 0; rep * patternLength < section.steps; rep++)
                {
                    foreach (var e in notes)
                    {
                        int step = rep * patternLength + e.step;
                        if (step >= section.steps) continue;
                        float gate = (float)(e.length * StepSeconds * inst.gateFraction);
                        visit(track, inst, (stepOffset + step) * StepSeconds, gate, e);
                    }
                }
            }
            stepOffset += section.steps;
        }
    }

    /// <summary>
    /// Renders the song. As a loop the clip is exactly the song's length and note tails (and echoes)
    /// wrap into the start, so it plays back seamlessly; otherwise the clip runs on until the last
    /// note and its echoes have died away.
    /// </summary>
    public float[] Render(int sampleRate, uint seed, bool loop)
    {
        var mix = new float[RenderLength(sampleRate, loop)];
        var send = HasEcho ? new float[mix.Length] : null;
        uint noteSeed = seed;
        ForEachNote((track, inst, start, gate, e) =>
        {
            noteSeed = noteSeed * 1664525u + 1013904223u;
            int at = (int)Math.Round(start * sampleRate);
            var into = send != null && echoTracks.Contains(track) ? send : mix;
            inst.RenderNote(into, at, gate, Note.Hz(e.midi), e.velocity, noteSeed, sampleRate, wrap: loop);
        });
        if (send != null) AddEcho(mix, send, (int)Math.Round(echoSteps * StepSeconds * sampleRate), loop);
        Dsp.SoftClip(mix, drive);
        if (!loop) Dsp.Declick(mix, 0, Math.Min(mix.Length, sampleRate / 200));
        return mix;
    }

    /// <summary>
    /// Adds the dry send and its repeats w[n] = send[n − d] + feedback · w[n − d] into the mix. On a
    /// loop the delay line runs around the loop twice, so the repeats of the last bars land in the
    /// first ones as they would when the loop plays on (the first lap's error is feedback^(n/d), nil).
    /// </summary>
    void AddEcho(float[] mix, float[] send, int delay, bool loop)
    {
        int n = mix.Length;
        var w = new float[n];
        if (loop)
        {
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    int j = ((i - delay) % n + n) % n;
                    w[i] = send[j] + echoFeedback * w[j];
                }
        }
        else
        {
            for (int i = delay; i < n; i++) w[i] = send[i - delay] + echoFeedback * w[i - delay];
        }
        for (int i = 0; i < n; i++) mix[i] += send[i] + echoLevel * w[i];
    }
}
