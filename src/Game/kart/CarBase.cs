using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

/// <summary>
/// The networked kart. One machine simulates it (the owner's client for a human kart, the server for an AI
/// kart, marked by <see cref="isLocalInput"/>); every other copy is kinematic and follows the transform
/// replication and the velocity messages. Boost gas is kept by the server for every kart.
/// </summary>
public partial class CarBase : NetworkBehaviour
{
    public const string FinalTransparency = "_FinalTransparency";

    // ---- physical state, in declaration order ----
    public Vector3 carVelocity;
    public Vector3 carAngularVelocity;
    public Vector3 forceOnKart;
    public Vector3 torqueOnKart;
    public Vector3 gravityForce = new(0f, -49f, 0f);
    public Vector3 carUpDirection = Vector3.UnitY;
    public IKartSpeedLineFeature? feature;
    public IKartSpeedLineFeature? featureInUse;
    public float carSpeed;
    // canMove, serverControlSpeedScale: synchronized, see CarBase.Net.cs
    public float currentSpeedScale = 1f;
    public float serverCarRanking;
    public float serverPlayerAmount = 1f;
    // selfBoosterType, currentBoostPowerValue: synchronized
    public float maxBoostPowerValue = 2000f;
    // isDrifting: synchronized
    public bool isOutOfControl;
    public bool isGrounded;
    public float stuckMaxDuration = 3f;
    public float stuckDuration;
    /// <summary>Seconds an AI kart may gain no distance along its route before it is put back (CarBase.Collision.cs).</summary>
    public float headwayMaxDuration = 5f;
    /// <summary>Running time without headway of an AI kart.</summary>
    public float noHeadwayDuration;
    // isBoosting: synchronized
    public float groundedCheckDistance = 6f;
    public float forwardSpeed, upSpeed, rightSpeed;
    public PhysicSpec m_spec;
    public CarWheelGroundHit groundHitInfo;
    public DriftControl m_drift;
    public Control m_ctrl;
    public CarFrameStatus lastFrameStatus;
    public bool isInCrashStatus;
    public float crashStatusVelocity;
    public Rigidbody? carRigidBody;
    public BoxCollider? carCollider;
    public BoxCollider? carDetectCollider;
    public IKartFollowCamera? followCamera;
    public List<Transform> wheelTransformList = new(4);
    public List<CarHover> carHoverList = new(4);
    public bool enableSkidMark;
    public float wheelRadius = 0.42f;
    public CarInputBase? carInput;
    public IKartRouteTracker? relateWayPointTracker;
    public IKartHud? uiManager;
    public bool isAI;
    public bool isLocalInput;
    public Transform? presentationRoot;
    public CarPluginController? relateCarPlugin;
    public Transform? cameraLookCenter;
    public NetworkTransform? networkTransform;
    public float backwardAccumulateTime = 5f;
    public float backwardAccumulateTimer;
    public bool isBoomUp;
    public bool inSliding;
    public float slideMaxForce = 6440f;
    public Coroutine? hightSpeedHorizontalRotateRoutine;
    public bool enableSmallBoostTrigger;
    public float boostSpeedMultiplier = 1f;
    public float minBoostSpeedMultiplier = 1f;
    public Coroutine? enableSmallBoostRoutine;
    public Coroutine? accelChangeRoutine;
    public Coroutine? boostDurationRoutine;
    // presentSteerAngle, inverseLeftRight: synchronized


    static readonly int GroundMask = LayerMask.GetMask("Ground");

    /// <summary>The race controller of this kart's world, if there is one.</summary>
    internal IKartRaceController? raceController => world.GetService<IKartRaceController>();

    // ---- roles ----

    // Networked, server and client: the layer's isNetworked, onServer and onClient (an unspawned kart plays every role).
    /// <summary>This copy is the local player's own kart.</summary>
    public bool isLocalPlayerKart => isNetworked ? isLocalPlayer : isLocalInput && !isAI;
    /// <summary>Owner-side setters act directly on a non-client and for AI karts; otherwise they send the command.</summary>
    bool actsDirectly => !sendsCommands || isAI;

    // ---- creation and start ----

    protected override void Awake()
    {
        carRigidBody = GetComponent<Rigidbody>();
        foreach (var box in GetComponents<BoxCollider>())
            if (!box.isTrigger) { carCollider = box; break; }
        if (transform.childCount > 0) carDetectCollider = transform.GetChild(0).gameObject.GetComponent<BoxCollider>();
        relateWayPointTracker = GetComponent<IKartRouteTracker>();
        networkTransform = GetComponent<NetworkTransform>();
        // Copies that follow the kart carry it on with its replicated velocity when poses are late.
        if (networkTransform != null) networkTransform.velocitySource = () => carVelocity;
        isAI = GetComponent<IAIDriver>() != null;
        OnAwakeCollision();
    }

    protected override void Start()
    {
        var net = world.GetService<NetworkManager>();
        if (net != null && net.mode != NetworkMode.Offline) return; // the network start handlers below take over
        // A world without a network session plays server and local player at once.
        StartOnServer();
        if (!isAI) StartAsLocalPlayer();
    }

    public override void OnStartServer() => StartOnServer();

    public override void OnStartClient()
    {
        if (!isServer) CarPropertyInitialize();
    }

    public override void OnStartLocalPlayer() => StartAsLocalPlayer();

    void StartOnServer()
    {
        StartMotionCheck();
        // A driver added after creation (the race controller filling the field) still makes an AI kart.
        if (!isAI) isAI = GetComponent<IAIDriver>() != null;
        CarPropertyInitialize();
        if (isAI)
        {
            carInput = GetComponent<CarInputBase>();
            CarInitOnCalcEnd();
            isLocalInput = true;
        }
        else if (carCollider != null) carCollider.enabled = true;
        canMove = true;
    }

    void StartAsLocalPlayer()
    {
        CarInitOnCalcEnd();
        carInput ??= GetComponent<CarInputBase>() ?? KartDrivers.CreateLocalDriver(this);
        // The touch driver's speed bonus: the scale was first worked out before the kart had a driver.
        if (carInput is IMobileDriver) CalculateCurrentSpeedScale();
        isLocalInput = true;
        enableSkidMark = true;
        uiManager ??= world.GetService<IKartHud>();
        followCamera ??= world.GetService<IKartFollowCamera>();
    }

    /// <summary>Puts the kart into its replica state: kinematic, hovers and solid box off.</summary>
    public void CarPropertyInitialize()
    {
        m_spec.Initialize();
        groundHitInfo.Initialize(4, wheelRadius);
        m_drift.Initialize();
        m_ctrl.Initialize();
        if (carCollider != null)
        {
            var scale = transform.lossyScale;
            m_spec.width = carCollider.size.X * scale.X;
            m_spec.length = carCollider.size.Z * scale.Z;
        }
        if (carRigidBody != null)
        {
            carRigidBody.mass = m_spec.mass;
            carRigidBody.isKinematic = true;
        }
        featureInUse = null;
        UpdateCircuitSelect();
        SetHoversEnabled(false);
        if (carCollider != null) carCollider.enabled = false;
    }

    /// <summary>Puts the kart into its simulating state: dynamic body, hovers and solid box on.</summary>
    public void CarInitOnCalcEnd()
    {
        if (carRigidBody != null) carRigidBody.isKinematic = false;
        SetHoversEnabled(true);
        featureInUse = feature;
        if (carCollider != null) carCollider.enabled = true;
    }

    void SetHoversEnabled(bool value)
    {
        for (int i = 0; i < carHoverList.Count; i++) carHoverList[i].enabled = value;
    }

    protected override void OnDestroy()
    {
        if (isLocalPlayerKart) feature?.SetFloat(FinalTransparency, 0f);
        if (onClient) raceController?.OnKartDestroyedOnClient(this);
    }

    // ---- physics step ----

    protected override void FixedUpdate() => RunPhysicsStep(world.Clock.fixedDeltaTime);

    /// <summary>The kart's part of one physics step; the engine simulates the body right after.</summary>
    public void RunPhysicsStep(float dt)
    {
        CheckCarIsGrounded();
        relateCarPlugin?.UpdatePresentationGroundDetect();
        if (isLocalInput)
        {
            CheckStuck(dt);
            UpdateCarPhysics(dt);
            ApplyForceToRigidBody(dt);
            isInCrashStatus = false;
            crashStatusVelocity = 0f;
        }
        if (onServer) AddUpBoostGasValue(dt);
        UpdateLastFrameStatus();
    }

    // The wheels' rays and the springs' rays of one step, cast together (they start within the kart's box).
    PhysicsWorld.RayRequest[] groundRays = new PhysicsWorld.RayRequest[8];
    bool[] groundRayHit = new bool[8];
    RaycastHit[] groundRayResult = new RaycastHit[8];

    public bool CheckCarIsGrounded()
    {
        isGrounded = false;
        if (!groundHitInfo.IsInitialized) return false;
        var down = -transform.up;
        float length = wheelRadius + 0.15f;
        int count = Math.Min(wheelTransformList.Count, groundHitInfo.isWheelHitGround.Length);
        var physics = world.Physics;
        int rays = count + carHoverList.Count;
        if (groundRays.Length < rays)
        {
            groundRays = new PhysicsWorld.RayRequest[rays];
            groundRayHit = new bool[rays];
            groundRayResult = new RaycastHit[rays];
        }
        for (int i = 0; i < count; i++) groundRays[i] = new(wheelTransformList[i].position, down, length);
        // Each spring's ray as the spring will cast it in its own step handler, which takes this answer
        // when nothing that could change it has changed since.
        long stamp = carHoverList.Count > 0 ? physics.RayStamp(CarHover.GroundMask) : -1;
        for (int i = 0; i < carHoverList.Count; i++) groundRays[count + i] = carHoverList[i].SpringRay();
        physics.RaycastTogether(groundRays.AsSpan(0, rays), groundRayHit, groundRayResult, GroundMask);
        for (int i = 0; i < carHoverList.Count; i++) carHoverList[i].Prepared(groundRays[count + i], stamp, groundRayHit[count + i], groundRayResult[count + i]);
        int hits = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            bool hit = groundRayHit[i];
            groundHitInfo.isWheelHitGround[i] = hit;
            if (!hit) continue;
            ref readonly var h = ref groundRayResult[i];
            isGrounded = true;
            groundHitInfo.wheelHitNormal[i] = h.normal;
            groundHitInfo.wheelHitPoint[i] = h.point;
            sum += h.normal;
            hits++;
        }
        groundHitInfo.averageNormal = Vector3.Zero;
        if (isGrounded)
        {
            groundHitInfo.averageNormal = sum / hits;
            carUpDirection = groundHitInfo.averageNormal;
        }
        else carUpDirection = transform.up;
        return isGrounded;
    }

    public virtual void UpdateCarPhysics(float deltaTime)
    {
        if (isOutOfControl)
        {
            carVelocity = Vector3.Zero;
            carAngularVelocity = Vector3.Zero;
            forceOnKart = Vector3.Zero;
            torqueOnKart = Vector3.Zero;
            return;
        }
        InitPhysicsStatus(deltaTime);
        if (isGrounded)
        {
            AddUpGravityAndReactionForce(deltaTime);
            SimulateKartTraction(deltaTime);
            SimulateKartSteering(deltaTime);
        }
        else CarControlInAir();
        if (isBoomUp)
        {
            AddBoomUpForce();
            isBoomUp = false;
        }
        AddFrictionForce();
        FinalAddUpForce(deltaTime);
        bool drifting = m_drift.IsDrifting;
        if (drifting != isDrifting) SetIsDrifting(drifting);
    }

    public void InitPhysicsStatus(float deltaTime)
    {
        forceOnKart = Vector3.Zero;
        torqueOnKart = Vector3.Zero;
        RefreshSpeeds();
    }

    void RefreshSpeeds()
    {
        var rot = transform.rotation;
        forwardSpeed = Vector3.Dot(carVelocity, Vector3.Transform(Vector3.UnitZ, rot));
        rightSpeed = Vector3.Dot(carVelocity, Vector3.Transform(Vector3.UnitX, rot));
        upSpeed = Vector3.Dot(carVelocity, Vector3.Transform(Vector3.UnitY, rot));
        carSpeed = carVelocity.Length();
    }

    public void AddUpGravityAndReactionForce(float deltaT)
    {
        // The springs carry the rest; in the air the air control adds full gravity.
        if (isGrounded) forceOnKart += gravityForce * m_spec.mass * 0.8f;
    }

    public void AddFrictionForce()
    {
        forceOnKart += -m_spec.airFriction * carVelocity;
        if (isGrounded) forceOnKart += -m_spec.dragFactor * carVelocity.Length() * carVelocity;
        torqueOnKart += -m_spec.airFriction * carAngularVelocity;
    }

    public void FinalAddUpForce(float deltaTime)
    {
        carVelocity += forceOnKart / m_spec.mass * deltaTime;
        // Torque is scaled up by the inertia value, not divided: that is the tuning the steering expects.
        carAngularVelocity += torqueOnKart * m_spec.rotationInertial / m_spec.mass * deltaTime;
    }

    public void ApplyForceToRigidBody(float deltaTime)
    {
        if (isOutOfControl) return;
        if (isGrounded)
        {
            carAngularVelocity.X *= 0.85f;
            carAngularVelocity.Z *= 0.85f;
        }
        RigidMovePos(transform.position);
        if (carRigidBody != null) carRigidBody.angularVelocity = carAngularVelocity;
    }

    /// <summary>
    /// Hands the kart's own velocity increment to the body and reads back what the body has, so contacts and
    /// springs come back into <see cref="carVelocity"/> on the next step. The destination is not used.
    /// </summary>
    public void RigidMovePos(Vector3 destination)
    {
        if (carRigidBody == null) return;
        carRigidBody.AddForce(carVelocity - lastFrameStatus.velocity, ForceMode.VelocityChange);
        carVelocity = carRigidBody.velocity;
    }

    public void UpdateLastFrameStatus()
    {
        if (isLocalInput)
        {
            if ((lastFrameStatus.velocity - carVelocity).Length() > 0.0001f && isNetworked)
            {
                if (!isClient || isAI) RpcSyncCarVelocity(carVelocity);
                else CmdSyncCarVelocity(carVelocity);
            }
            lastFrameStatus.velocity = carVelocity;
            lastFrameStatus.angularVelocity = carRigidBody?.angularVelocity ?? Vector3.Zero;
        }
        lastFrameStatus.forward = transform.forward;
        lastFrameStatus.isGrounded = isGrounded;
        lastFrameStatus.quaternion = transform.localRotation;
    }

    /// <summary>Takes a velocity reported by the simulating copy.</summary>
    void ApplySyncedVelocity(Vector3 newVelocity)
    {
        carVelocity = newVelocity;
        RefreshSpeeds();
    }

    public void SetIsKinematic(bool isActive)
    {
        if (carRigidBody != null) carRigidBody.isKinematic = isActive;
    }

    // ---- frame update ----

    protected override void Update()
    {
        if (isLocalInput)
        {
            InputUpdate();
            if (uiManager != null)
            {
                uiManager.SetBoostValue(currentBoostPowerValue / maxBoostPowerValue);
                uiManager.UpdateSpeedPannel(carVelocity.Length());
            }
        }
        if (!onClient || isAI) return;

        if (featureInUse != null)
        {
            var flat = carUpDirection.LengthSquared() < float.Epsilon
                ? carVelocity
                : carVelocity - carUpDirection * (Vector3.Dot(carVelocity, carUpDirection) / carUpDirection.LengthSquared());
            featureInUse.SetFloat(FinalTransparency, Math.Clamp(flat.Length() / 60f - 0.2f, 0f, 1f));
        }

        var race = raceController;
        if (race == null || !race.IsRaceDuring) return;
        if (isLocalPlayerKart && relateWayPointTracker != null)
        {
            bool forward = carInput != null && carInput.GoForward();
            if (forward && !relateWayPointTracker.GetCarFacingCircuitForward(transform.forward))
                backwardAccumulateTimer += world.Clock.deltaTime;
            else backwardAccumulateTimer = 0f;
        }
        if (backwardAccumulateTimer > backwardAccumulateTime) uiManager?.ShowMoveBackwardWarning();
    }

    protected override void LateUpdate()
    {
        if (onClient && relateCarPlugin != null)
        {
            bool boostStart = (lastFrameStatus.isBoosting && lastFrameStatus.boostType == BoosterType.Drift && selfBoosterType == BoosterType.Normal)
                || (!lastFrameStatus.isBoosting && isBoosting);
            bool boostEnd = lastFrameStatus.isBoosting && !isBoosting;
            relateCarPlugin.UpdateAnimator(carVelocity, presentSteerAngle, isDrifting);
            relateCarPlugin.UpdatePresentation(isDrifting, enableSkidMark, boostStart, boostEnd, selfBoosterType,
                world.Clock.deltaTime, gravityForce, presentSteerAngle, carUpDirection, carVelocity);
        }
        lastFrameStatus.time = world.Clock.time;
        lastFrameStatus.position = transform.position;
        lastFrameStatus.isBoosting = isBoosting;
        lastFrameStatus.boostType = selfBoosterType;
        followCamera?.UpdateCamera();
    }

    // ---- hooks for collisions and recovery (filled in with hit reactions) ----

    /// <summary>Collision wiring, once the kart's parts are found.</summary>
    partial void OnAwakeCollision();

    /// <summary>Stuck detection of the simulating copy; runs before the force model.</summary>
    partial void OnCheckStuck(float deltaTime);
    void CheckStuck(float deltaTime) => OnCheckStuck(deltaTime);

    /// <summary>The push of a boom-up hit; runs once when <see cref="isBoomUp"/> is set.</summary>
    partial void OnAddBoomUpForce();
    void AddBoomUpForce() => OnAddBoomUpForce();

    /// <summary>Owner-side request to put a stuck kart back on the road.</summary>
    partial void OnTriggerStuckResumeProcess();
    public void TriggerStuckResumeProcess() => OnTriggerStuckResumeProcess();

    // ---- race-controller side ----

    public void UpdateCircuitSelect()
    {
        if (relateWayPointTracker != null) raceController?.GiveCircuits(relateWayPointTracker);
    }

    public virtual void ResetCarStatus()
    {
        currentBoostPowerValue = 0f;
        ResetCarSkillList();
    }

    // ---- queries ----

    public Vector3 GetCarColliderSize() => carCollider?.size ?? Vector3.Zero;
    public Vector3 GetCameraLookAtPos() => cameraLookCenter.IsAlive() ? cameraLookCenter!.position : transform.position;

    /// <summary>
    /// The look point for a camera following this kart. A kart whose model came before the camera (or one
    /// watched after a finish) takes the model's look point first; without it a camera aims at the floor.
    /// </summary>
    public Vector3 CameraLookPoint()
    {
        if (!cameraLookCenter.IsAlive() && relateCarPlugin.IsAlive() && relateCarPlugin!.cameraCenter.IsAlive())
            cameraLookCenter = relateCarPlugin.cameraCenter;
        return GetCameraLookAtPos();
    }
    public string GetCarUserName() => relateCarPlugin.IsAlive() ? relateCarPlugin!.playerName : "Player";
    public object? GetCarUserImage() => relateCarPlugin.IsAlive() ? relateCarPlugin!.relateCarSprite : null;
    public Transform GetHeadTransform() => relateCarPlugin.IsAlive() ? relateCarPlugin!.GetHeadTransform() : transform;
    public Transform GetCenterTransform() => relateCarPlugin.IsAlive() ? relateCarPlugin!.GetCenterTransform() : transform;
    public Transform GetBottomTransform() => relateCarPlugin.IsAlive() ? relateCarPlugin!.GetBottomTransform() : transform;
    public void PlaySpecialStartAnim() { if (relateCarPlugin.IsAlive()) relateCarPlugin!.PlaySpecialStartAnim(); }
    public bool GetIsAI() => isAI;
}
