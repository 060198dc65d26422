using System.Numerics;
using KartEngine;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>
/// A kart's engine: a looped source on the kart model whose loop and pitch follow the kart's speed
/// (<see cref="SoundBank.EngineFor"/>), plus a tyre squeal while it drifts. The local kart is louder and
/// plain; the others fade with distance from the listener.
/// </summary>
public sealed class KartEngineSound : MonoBehaviour
{
    /// <summary>Speed at which the engine is flat out, m/s.</summary>
    public const float FullRevsSpeed = 28f;
    /// <summary>Extra revs while boosting.</summary>
    public const float BoostRevs = 0.25f;
    public const float LocalVolume = 0.5f, OtherVolume = 0.35f;

    public CarBase? car;
    public AudioSource? engineSource, squealSource;
    /// <summary>Revs as the engine has caught up with the speed (0 idle, 1 flat out, above while boosting).</summary>
    public float revs;
    public string currentLoop = "";

    Vector3 lastPosition;
    bool hasLast;
    float speed;

    /// <summary>Give a kart's model its engine (once).</summary>
    public static KartEngineSound? Attach(CarBase car)
    {
        var model = car.relateCarPlugin;
        if (model == null || !model.IsAlive()) return null;
        var existing = model.GetComponentInChildren<KartEngineSound>(includeInactive: true);
        if (existing != null) return existing;
        var go = new GameObject(model.world, "EngineSound");
        go.transform.SetParent(model.transform, false);
        var engine = go.AddComponent<AudioSource>();
        engine.playOnAwake = false;
        engine.loop = true;
        var squeal = go.AddComponent<AudioSource>();
        squeal.playOnAwake = false;
        squeal.loop = true;
        var sound = go.AddComponent<KartEngineSound>();
        sound.car = car;
        sound.engineSource = engine;
        sound.squealSource = squeal;
        return sound;
    }

    /// <summary>Revs for a speed, boosting or not.</summary>
    public static float RevsFor(float speed, bool boosting) =>
        Math.Clamp(MathF.Abs(speed) / FullRevsSpeed, 0f, 1f) + (boosting ? BoostRevs : 0f);

    /// <summary>Pitch range over which a playing loop is kept rather than swapped for its neighbour.</summary>
    public const float KeepLoopBelow = 0.92f, KeepLoopAbove = 1.7f;

    /// <summary>
    /// The loop and pitch for these revs, keeping the playing loop while it can reach the firing rate
    /// within a moderate pitch, so revs hovering at a loop boundary do not restart the sound every frame.
    /// </summary>
    public static (string loop, float pitch) Choose(string current, float revs)
    {
        var (loop, pitch) = SoundBank.EngineFor(revs);
        int k = Array.IndexOf(SoundBank.EngineLoops, current);
        if (k < 0 || loop == current) return (loop, pitch);
        float hz = pitch * SoundBank.EngineLoopHz[Array.IndexOf(SoundBank.EngineLoops, loop)];
        float keep = hz / SoundBank.EngineLoopHz[k];
        return keep >= KeepLoopBelow && keep <= KeepLoopAbove ? (current, keep) : (loop, pitch);
    }

    protected override void LateUpdate()
    {
        if (car == null || !car.IsAlive() || engineSource == null) return;
        var bank = SoundBank.Of(world);
        float dt = world.Clock.deltaTime;

        // Speed from how far the kart moved: the same for the local kart and for copies of remote ones.
        var p = car.transform.position;
        if (hasLast && dt > 0f)
        {
            float measured = Vector3.Distance(p, lastPosition) / dt;
            // A teleport (grid, podium) is not a speed.
            if (measured < 80f) speed += (measured - speed) * Math.Clamp(dt * 8f, 0f, 1f);
        }
        lastPosition = p;
        hasLast = true;

        float target = RevsFor(speed, car.isBoosting);
        revs += (target - revs) * Math.Clamp(dt * 5f, 0f, 1f);

        var (loop, pitch) = Choose(currentLoop, revs);
        if (loop != currentLoop || engineSource.clip == null || !engineSource.isPlaying)
        {
            currentLoop = loop;
            engineSource.clip = bank.Get(loop);
            engineSource.Play();
        }
        engineSource.pitch = pitch;

        bool local = car.isLocalPlayerKart;
        engineSource.spatialBlend = local ? 0f : 1f;
        engineSource.minDistance = 4f;
        engineSource.maxDistance = 70f;
        engineSource.volume = (local ? LocalVolume : OtherVolume) * (0.55f + 0.45f * Math.Clamp(revs, 0f, 1f));

        if (squealSource != null)
        {
            bool squeal = car.isDrifting && car.isGrounded && speed > 4f;
            if (squeal && !squealSource.isPlaying)
            {
                squealSource.clip = bank.Get("Drift_Loop");
                squealSource.Play();
            }
            else if (!squeal && squealSource.isPlaying) squealSource.Stop();
            squealSource.spatialBlend = engineSource.spatialBlend;
            squealSource.minDistance = engineSource.minDistance;
            squealSource.maxDistance = engineSource.maxDistance;
            squealSource.volume = (local ? 0.35f : 0.25f);
        }
    }

    public float measuredSpeed => speed;
}

/// <summary>
/// Gives every kart of the room its engine sound and the model's boost, drift and voice clips when the
/// model was built before the world had its sound bank.
/// </summary>
public sealed class KartSoundDirector : MonoBehaviour
{
    public RacingGameController? race;
    readonly HashSet<CarPluginController> done = new();

    protected override void Update()
    {
        race ??= world.GetService<RacingGameController>();
        if (race == null) return;
        done.RemoveWhere(c => !c.IsAlive());
        var list = race.playerList;
        for (int i = 0; i < list.Count; i++)
        {
            var car = list[i];
            if (!car.IsAlive() || car.relateCarPlugin == null || !car.relateCarPlugin.IsAlive()) continue;
            if (!done.Add(car.relateCarPlugin)) continue;
            FillModelClips(car.relateCarPlugin);
            KartEngineSound.Attach(car);
        }
    }

    static void FillModelClips(CarPluginController model)
    {
        var bank = SoundBank.Of(model.world);
        model.audioSource ??= model.GetComponent<AudioSource>();
        model.driftSource ??= model.audioSource;
        model.boosterClip ??= bank.GetClip(KartModelFactory.BoosterClipName);
        model.driftClip ??= bank.GetClip(KartModelFactory.DriftClipName);
        // The model is named after its character ("Model_" + name).
        string character = model.gameObject.name.StartsWith("Model_", StringComparison.Ordinal) ? model.gameObject.name[6..] : "";
        if (character.Length > 0) model.characterVoice ??= bank.GetClip(KartModelFactory.VoiceClipName(character));
    }
}
