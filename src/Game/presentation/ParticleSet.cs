/*
 * Runs a group of particle emitters, with an optional animator and sound, as one effect. Init
 * works once, from Awake or the first Play: it gathers the emitters at and below this object and
 * leaves them cleared. Play and Stop then switch the group together, while IsPlaying asks the
 * emitters themselves instead of reading isStoped.
 */
using KartEngine;

namespace KartGame;

/// <summary>
/// Effect emitters that start and stop together (a boost flame with its sparks, an explosion), with an
/// optional animator and sound that go with them.
/// </summary>
public class ParticleSet : MonoBehaviour
{
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    public Animator? particleAnimator;
    public bool isLoopParticle;
    public bool isStoped;
    public AudioClip? relateClip;
    public AudioSource? relateSource;
    public bool isInited;

    protected override void Awake() => Init();

    /// <summary>Collects the emitters once and leaves the set stopped.</summary>
    public void Init()
    {
        if (isInited) return;
        particles = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        particleAnimator = GetComponent<Animator>();
        if (particleAnimator != null) particleAnimator.enabled = false;
        isLoopParticle = false;
        // One looping emitter is enough to make the whole set count as looping.
        foreach (var p in particles)
            if (p.loop) { isLoopParticle = true; break; }
        Stop();
        // The source is looked up here alone, so relateClip must be set before Init unless the
        // caller also assigns relateSource.
        if (relateClip != null) relateSource = GetComponentInChildren<AudioSource>(includeInactive: true);
        isInited = true;
    }

    public void Stop()
    {
        if (particles.Length == 0) return;
        foreach (var p in particles)
        {
            if (!EngineObjectExtensions.IsAlive(p)) continue;
            p.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            p.Clear(true);
            // The set's own object stays active, since switching it off would disable this
            // component and the children with it.
            if (p.gameObject != gameObject) p.gameObject.SetActive(false);
        }
        if (particleAnimator != null) particleAnimator.enabled = false;
        isStoped = true;
    }

    public void Play()
    {
        if (!isInited) Init();
        // Without emitters the animator and the sound are skipped too.
        if (particles.Length == 0) return;
        foreach (var p in particles)
        {
            if (!EngineObjectExtensions.IsAlive(p)) continue;
            p.gameObject.SetActive(true);
            p.Play(false);
        }
        if (particleAnimator != null)
        {
            particleAnimator.enabled = true;
            if (particleAnimator.HasState(0, "Default")) particleAnimator.Play("Default", 0, 0f);
        }
        if (relateClip != null && relateSource != null) relateSource.PlayOneShot(relateClip);
        isStoped = false;
    }

    public bool IsPlaying()
    {
        foreach (var p in particles)
            if (EngineObjectExtensions.IsAlive(p) && p.isPlaying) return true;
        return false;
    }
}
