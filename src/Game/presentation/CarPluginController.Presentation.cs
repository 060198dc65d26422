/*
 * Turns a kart's motion into what the player sees and hears. Awake runs Init, which sizes the
 * per-wheel arrays; until then the wheel probe and the presentation update do nothing. The
 * physics-step probe stores whether and where the wheels touch the ground, and the late frame
 * update reads those results to place wheels and leave skid marks. The animator update runs ahead
 * of the presentation update, so it sees the boost state left by the previous frame. A boost start
 * or end sets shared flags and timers, which later frames count to delay particles and move the
 * rider's root.
 */
using System.Collections;
using System.Numerics;
using KartEngine;

namespace KartGame;

// The looks of a kart model: visible wheels that follow the ground, spinning and steering parts, the
// rider's animator, boost effects and sounds, skid marks, the name label and the portrait.
public partial class CarPluginController
{
    /// <summary>The character whose looks the model wears (<see cref="Presentation.CharacterLooks"/>), -1 for none.</summary>
    public int lookIndex = -1;
    /// <summary>
    /// An upper limit on the wheels handled. Init sizes the arrays from it, so raising it later
    /// adds no wheels until Init runs again.
    /// </summary>
    public int wheelCount = 4;
    public float wheelRadius = 0.42f;
    public bool wheelHasDifferentSize;
    /// <summary>
    /// Read by Init only when wheelHasDifferentSize is set. Wheels past the end of this list use
    /// wheelRadius.
    /// </summary>
    public List<float> manualSetWheelSize = new();
    public List<float> wheelRadiusList = new();
    /// <summary>The model's own box; when present its size and centre become the kart's body.</summary>
    public BoxCollider? carCollider;

    /// <summary>
    /// Index i means the same wheel here, in presentationWheelList, in skidNotifier and in the
    /// probe arrays. The probe casts against a marker's forward axis, so that axis must point away
    /// from the ground.
    /// </summary>
    public List<Transform> wheelTransformList = new();
    public List<Transform?> presentationWheelList = new();
    public List<Transform> presentationFrontWheelList = new();
    public List<Transform> presentationBackWheelList = new();
    public Vector3 wheelRotateAxis = Vector3.UnitX;
    public bool negativeWheelRotate;
    public List<Transform> presentationHandleList = new();
    public Vector3 presentationHandleRotateDir = Vector3.UnitY;
    public bool negativeHandleRotate;
    public List<Transform> rotateByVelocityPartsList = new();
    public float wheelMaxOffset = 1f;
    public bool allowPresentationWheelGoUp;
    public List<CarSkidNotifier?> skidNotifier = new();

    /// <summary>
    /// Says whether the hit normal and point at the same index are current; after a miss those two
    /// keep their older values.
    /// </summary>
    public bool[] wheelGrounded = Array.Empty<bool>();
    public Vector3[] wheelHitNormal = Array.Empty<Vector3>();
    public Vector3[] wheelHitPoint = Array.Empty<Vector3>();
    /// <summary>Steering presentation angle of the previous frame, degrees.</summary>
    public float wheelPresentSteerRotation;

    public List<Animator> pluginAnimatorList = new();
    public float moveCondition = 0.5f;
    public bool hasSpecialAnimation;
    public bool hasDifferentSpecialAnimation;
    public string differentSpecialAnimationStateName = "";
    public bool lastFrameIsDrifting;
    /// <summary>
    /// Forward speed when the drift began; the animators are given this value until the drift ends.
    /// </summary>
    public float driftStartSpeed;

    public List<ParticleSet> boostParticleList = new();
    public List<ParticleSet> customBoostParticleList = new();
    public bool hasCustomLongBoostParticle;
    public bool customLongBoostParticleTriggerByAnim;
    public bool seperateLongBoostAndShortBoost;
    public bool isBoosting;
    public BoosterType currentBoostType = BoosterType.None;

    public bool enablePresentRootBackOffset;
    public float backOffsetMaxDuration = 0.5f;
    public float backDuration;
    public float backTimer;
    /// <summary>
    /// Counts up from 0 after a boost ends. The value 100 parks it above backDuration, which means
    /// no particle stop is pending.
    /// </summary>
    public float resumeTimer = 100f;
    public Vector3 animatorBackPos;

    public AudioSource? audioSource;
    public AudioClip? boosterClip;
    public AudioClip? characterVoice;
    public AudioSource? characterAudioSource;
    public AudioClip? driftClip;
    public AudioSource? driftSource;
    public float lastPlayDriftSoundTime;

    /// <summary>Floating name label over the kart.</summary>
    public UIFaceCamera? characterName;
    public bool isInited;

    public const string ForwardSpeedParam = "ForwardSpeed";
    public const string SteeringAngleParam = "SteeringAngle";
    public const string BoostMultiplierParam = "BoostMultiplier";
    public const string IsMovingParam = "IsMoving";
    public const string IsLongBoostParam = "isLongBoost";
    public const string IsBoostingParam = "isBoosting";
    public const string SpecialStartState = "Special_Start";

    static readonly int GroundMask = LayerMask.GetMask("Ground");

    protected override void Awake() => Init();

    /// <summary>Creation work: body size from the model's box, per-wheel arrays and radii.</summary>
    public void Init()
    {
        carCollider ??= GetComponent<BoxCollider>();
        audioSource ??= GetComponent<AudioSource>();
        if (carCollider != null)
        {
            carSize = carCollider.size;
            carCenter = carCollider.center;
        }
        // A negative count becomes 0, because allocating an array with a negative length would
        // throw.
        int n = Math.Max(0, wheelCount);
        wheelGrounded = new bool[n];
        wheelHitNormal = new Vector3[n];
        wheelHitPoint = new Vector3[n];
        wheelRadiusList = new List<float>(n);
        if (wheelHasDifferentSize) wheelRadiusList.AddRange(manualSetWheelSize);
        else for (int i = 0; i < n; i++) wheelRadiusList.Add(wheelRadius);
        isInited = true;
    }

    /// <summary>
    /// The back offset stays off until a live owner is registered, since it reads the owner's input
    /// flags, camera and position.
    /// </summary>
    public void RegisterCarOwner(CarBase p) => ownerCar = p;
    public CarBase? GetOwner() => ownerCar;
    public string GetCarUserName() => playerName;
    public object? GetCarUserImage() => relateCarSprite;
    public Vector3 GetCarSize() => carSize;
    public Vector3 GetCarCenter() => carCenter;

    partial void OnNameChanged(string name) => characterName?.SetText(name);

    float RadiusOf(int i) => i < wheelRadiusList.Count ? wheelRadiusList[i] : wheelRadius;

    // ---- ground probe (physics step) ----

    partial void OnUpdatePresentationGroundDetect()
    {
        if (!isInited || wheelCount == 0) return;
        // The smallest of the three sizes keeps i in range when markers are missing or wheelCount
        // changed after Init. With a count of 4 and 2 markers, only wheels 0 and 1 are probed.
        int n = Math.Min(Math.Min(wheelCount, wheelTransformList.Count), wheelGrounded.Length);
        for (int i = 0; i < n; i++)
        {
            var marker = wheelTransformList[i];
            if (!marker.IsAlive()) { wheelGrounded[i] = false; continue; }
            // The ray reaches 0.35 past the wheel's radius, so a 0.42 wheel finds ground up to
            // 0.77 from its marker and still counts as grounded slightly above it.
            bool hit = world.Physics.Raycast(marker.position, -marker.forward, out var h, RadiusOf(i) + 0.35f, GroundMask);
            wheelGrounded[i] = hit;
            if (!hit) continue;
            wheelHitNormal[i] = h.normal;
            wheelHitPoint[i] = h.point;
        }
    }

    // ---- animator (late frame update) ----

    partial void OnUpdateAnimator(Vector3 velocity, float steerAngle, bool isDrifting)
    {
        if (pluginAnimatorList.Count == 0) return;
        float s = Vector3.Dot(velocity, transform.forward);
        // True only on the first frame of a drift, which relies on lastFrameIsDrifting being
        // updated at the end of this method.
        if (isDrifting && !lastFrameIsDrifting)
        {
            driftStartSpeed = s;
            float now = world.Clock.time;
            // Drifts that start in quick succession share one sound. With starts at 10.0, 10.1 and
            // 10.25 s, the first and third pass; the second neither plays nor moves the stored
            // time.
            if (now - lastPlayDriftSoundTime > 0.2f)
            {
                if (driftClip != null && driftSource != null) driftSource.PlayOneShot(driftClip);
                lastPlayDriftSoundTime = now;
            }
        }
        // In a drift the body turns away from its velocity, so the live forward speed drops: 20 at
        // 60 degrees reads as 10. Holding the starting speed keeps the animation from slowing with
        // it.
        if (isDrifting) s = driftStartSpeed;

        bool moving = MathF.Abs(s) > moveCondition;
        // The cases are tested in order, so a kart at rest gets 1 even while boosting. Without a
        // boost, speed 12 gives 1.5 and speed 5 gives 1.15.
        float multiplier = !moving ? 1f : isBoosting ? 2f : MathF.Abs(s) > 10f ? 1.5f : 1.15f;
        foreach (var animator in pluginAnimatorList)
        {
            if (!animator.IsAlive()) continue;
            animator.SetFloat(ForwardSpeedParam, moving ? s : 0f);
            animator.SetFloat(SteeringAngleParam, 5f * steerAngle);
            animator.SetFloat(BoostMultiplierParam, multiplier);
            animator.SetBool(IsMovingParam, moving);
            if (seperateLongBoostAndShortBoost) animator.SetBool(IsLongBoostParam, currentBoostType == BoosterType.Normal);
            animator.SetBool(IsBoostingParam, isBoosting);
        }
        lastFrameIsDrifting = isDrifting;
    }

    // ---- presentation (late frame update, after the animator) ----

    partial void OnUpdatePresentation(bool isDrifting, bool enableSkidMark, bool boostStart, bool boostEnd, BoosterType boosterType,
        float deltaTime, Vector3 gravity, float steerAngle, Vector3 upDirection, Vector3 velocity)
    {
        if (!isInited) return;
        if (wheelCount > 0) PlaceVisibleWheels(isDrifting, enableSkidMark, deltaTime, gravity);

        float k = Vector3.Dot(velocity, transform.forward);
        var spin = wheelRotateAxis * (negativeWheelRotate ? -k : k);
        foreach (var part in presentationFrontWheelList) if (part.IsAlive()) part.Rotate(spin);
        foreach (var part in presentationBackWheelList) if (part.IsAlive()) part.Rotate(spin);

        // Rotate adds to the current pose, so handles get only the change since the last call. A
        // steer angle of 0.1 rad becomes about 34.4 degrees; going back to 0.05 rad gives 17.2 and
        // a turn of -17.2.
        float steer = steerAngle * MathEx.Rad2Deg * 6f;
        float turn = steer - wheelPresentSteerRotation;
        // Only the turn is flipped. The stored angle keeps its sign, so the next difference still
        // comes out right.
        if (negativeHandleRotate) turn = -turn;
        foreach (var part in presentationHandleList) if (part.IsAlive()) part.Rotate(presentationHandleRotateDir * turn);
        wheelPresentSteerRotation = steer;

        // A length has no sign, so these parts turn the same way in reverse as going forward,
        // unlike the wheels above.
        float roll = velocity.Length();
        if (negativeWheelRotate) roll = -roll;
        foreach (var part in rotateByVelocityPartsList) if (part.IsAlive()) part.Rotate(new Vector3(roll, 0f, 0f));

        // The start is handled before the end, so a boost that does both in one call finishes as
        // not boosting.
        if (boostStart) BeginBoostPresentation(boosterType);
        if (enablePresentRootBackOffset && ownerCar.IsAlive() && pluginAnimatorList.Count > 0) RunBackOffset(deltaTime);
        if (boostEnd)
        {
            // With the back offset on, particles started backDuration late, so they also stop that
            // much late. For a 2 s boost and a 0.5 s duration they run from about 0.5 s to 2.5 s.
            if (!enablePresentRootBackOffset)
            {
                PlayAll(customBoostParticleList, false);
                PlayAll(boostParticleList, false);
            }
            isBoosting = false;
            resumeTimer = 0f;
            currentBoostType = BoosterType.None;
        }
        // The stop happens once, on the frame the timer crosses backDuration; after that the
        // condition stays false until another boost ends.
        if (enablePresentRootBackOffset && resumeTimer < backDuration)
        {
            resumeTimer += deltaTime;
            if (resumeTimer >= backDuration) PlayAll(boostParticleList, false);
        }
    }

    void PlaceVisibleWheels(bool isDrifting, bool enableSkidMark, float deltaTime, Vector3 gravity)
    {
        // Share of the remaining gap closed in this call. At 0.02 s a grounded wheel closes 10%
        // and an airborne one 2%, so wheels drop back to their markers more slowly than they
        // follow the ground. The clamp stops a long frame from overshooting.
        float a = Math.Clamp(5f * deltaTime, 0f, 1f);
        float b = Math.Clamp(deltaTime, 0f, 1f);
        float gl = gravity.Length();
        // Near-zero gravity becomes a zero vector instead of a division by almost nothing;
        // WheelTarget then has no downward direction and keeps the wheel at its marker unless
        // going up is allowed.
        var g = gl < 0.00001f ? Vector3.Zero : gravity / gl;
        int n = Math.Min(Math.Min(wheelCount, wheelTransformList.Count), wheelGrounded.Length);
        for (int i = 0; i < n; i++)
        {
            var marker = wheelTransformList[i];
            var wheel = i < presentationWheelList.Count ? presentationWheelList[i] : null;
            if (!marker.IsAlive()) continue;
            var p = marker.position;
            if (wheelGrounded[i])
            {
                if (wheel.IsAlive())
                {
                    var target = WheelTarget(p, wheelHitPoint[i], wheelHitNormal[i], RadiusOf(i), wheelMaxOffset, g, allowPresentationWheelGoUp);
                    var current = wheel!.position;
                    wheel.position = current + a * (target - current);
                }
                // Skid marks use the stored hit, not the visible wheel, so they appear even where
                // no wheel model is assigned.
                if (isDrifting && enableSkidMark && i < skidNotifier.Count && skidNotifier[i] is { } notifier && notifier.IsAlive())
                    notifier.NotifierWheelSkid(wheelHitPoint[i], wheelHitNormal[i]);
            }
            else if (wheel.IsAlive())
            {
                var current = wheel!.position;
                wheel.position = current + b * (p - current);
            }
        }
    }

    /// <summary>
    /// Where a grounded visible wheel wants to be: on the ground under its marker, at most
    /// <paramref name="maxOffset"/> away, and (unless allowed) never against gravity.
    /// </summary>
    public static Vector3 WheelTarget(Vector3 marker, Vector3 hitPoint, Vector3 hitNormal, float radius, float maxOffset,
        Vector3 gravityDirection, bool allowGoUp)
    {
        // Only the height comes from the ground; X and Z stay with the marker. On flat ground at
        // height 0, a radius of 0.42 puts the wheel's centre at 0.42.
        var target = new Vector3(marker.X, hitPoint.Y + hitNormal.Y * radius, marker.Z);
        var offset = target - marker;
        float length = offset.Length();
        if (length > maxOffset)
        {
            offset = offset / length * maxOffset;
            target = marker + offset;
        }
        if (!allowGoUp)
        {
            float ol = offset.Length();
            var dir = ol > 0f ? offset / ol : Vector3.Zero;
            // With gravity straight down, a marker at 0.5 and a target at 0.42 gives a positive
            // dot product and the target stands. A marker at 0.3 gives a negative one, so the
            // wheel stays at the marker.
            if (gravityDirection == Vector3.Zero || Vector3.Dot(dir, gravityDirection) <= 0f) target = marker;
        }
        return target;
    }

    void BeginBoostPresentation(BoosterType boostType)
    {
        // With the back offset on, RunBackOffset starts the particles once the pull is over.
        // Otherwise a long boost swaps the ordinary set for the custom one, which
        // AnimToggleLongBoost starts instead when the rider's clip is in charge.
        if (!enablePresentRootBackOffset)
        {
            if (boostType == BoosterType.Normal && hasCustomLongBoostParticle)
            {
                if (!customLongBoostParticleTriggerByAnim) PlayAll(customBoostParticleList, true);
                PlayAll(boostParticleList, false);
            }
            else PlayAll(boostParticleList, true);
        }
        isBoosting = true;
        backDuration = backOffsetMaxDuration;
        backTimer = 0f;
        // Cancels a stop still pending from the previous boost, which would otherwise cut this
        // boost's particles.
        resumeTimer = 100f;
        currentBoostType = boostType;
        if (boosterClip != null && audioSource != null) audioSource.PlayOneShot(boosterClip);
        if (boostType == BoosterType.Normal && characterVoice != null && characterAudioSource != null)
            StartCoroutine(PlayVoiceAtEndOfFrame());
    }

    IEnumerator PlayVoiceAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // Both fields are checked again because they may have been cleared since the coroutine
        // started.
        if (characterVoice != null && characterAudioSource != null) characterAudioSource.PlayOneShot(characterVoice);
    }

    void RunBackOffset(float deltaTime)
    {
        var root = pluginAnimatorList[0];
        if (!root.IsAlive()) return;
        var owner = ownerCar!;
        // Only a person driving on this machine sees the rider's root move; for other karts the
        // timer still runs, because it starts the particles.
        bool localHuman = owner.isLocalInput && !owner.isAI;
        if (backTimer < backDuration)
        {
            if (localHuman && owner.followCamera is Component cam && cam.IsAlive())
            {
                var d = (cam.transform.position - owner.transform.position).NormalizedOrZero();
                // The pull aims at a point 4 units short of the camera on the line to the kart;
                // with the camera 10 away, that is 6 from the kart.
                animatorBackPos = cam.transform.position - 4f * d;
                // The share grows from 0 towards 0.04 per call, so the pull starts gently. Halfway
                // through a 0.5 s pull it is 0.02. A zero backDuration never gets here, so the
                // division holds.
                float f = Math.Clamp(backTimer / backDuration * 0.04f, 0f, 1f);
                var from = root.transform.position;
                root.transform.position = from + f * (animatorBackPos - from);
            }
            backTimer += deltaTime;
            if (backTimer >= backDuration) PlayAll(boostParticleList, true);
        }
        else if (localHuman)
        {
            var local = root.transform.localPosition;
            // Shrinks the offset towards the parent's origin, keeping 98% per 0.02 s frame, or
            // about 36% after a second. This also runs before the first boost, so the root's rest
            // position must be local zero.
            root.transform.localPosition = local * (1f - Math.Clamp(world.Clock.deltaTime, 0f, 1f));
        }
    }

    static void PlayAll(List<ParticleSet> sets, bool play)
    {
        foreach (var set in sets)
        {
            if (!set.IsAlive()) continue;
            if (play) set.Play(); else set.Stop();
        }
    }

    /// <summary>The rider's clip starts (true) or ends (false) the long-boost effects.</summary>
    public void AnimToggleLongBoost(bool on) => PlayAll(customBoostParticleList, on);

    // ---- special start ----

    partial void OnPlaySpecialStartAnim() => PlaySpecialStartAnim(false);

    /// <summary>The start-of-race move (or the lobby's turntable move when <paramref name="isInLobby"/>).</summary>
    public void PlaySpecialStartAnim(bool isInLobby)
    {
        if (!hasSpecialAnimation) return;
        // The lobby uses the shared state even when the kart has its own start move; that one
        // plays only in a race.
        string state = isInLobby || !hasDifferentSpecialAnimation ? SpecialStartState : differentSpecialAnimationStateName;
        foreach (var animator in pluginAnimatorList)
            if (animator.IsAlive()) animator.Play(state, -1, 0f);
    }
}
