using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace KartEngine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>. Life cycle, in order: Awake (created, once the
/// object is active), OnEnable, Start (before the first physics step or frame update), then per tick
/// FixedUpdate / Update / LateUpdate, and OnDisable, OnDestroy at the end.
/// </summary>
// The engine finds a type's overridden handlers by reflection and creates components from their type: a
// program compiled ahead of time keeps those members of every component type.
[DynamicallyAccessedMembers(Members)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods
        | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    GameObject? owner;
    internal bool awakened, onEnableCalled, started, startQueued;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;
    internal List<Coroutine>? routines;

    public GameObject gameObject => owner ?? NotAttached();

    // Thrown from its own method, so the getter above stays small enough to be inlined at every use.
    [DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached to a game object.");
    public Transform transform => gameObject.transform;
    public override World world => gameObject.world;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public int layer => gameObject.layer;
    public string tag => gameObject.tag;

    /// <summary>Own flag: only <see cref="Behaviour"/> can be switched off.</summary>
    internal virtual bool selfEnabled => true;

    /// <summary>True when the object is active in the hierarchy and this component is enabled.</summary>
    public bool isActiveAndEnabled => onEnableCalled;

    internal void Attach(GameObject go) => owner = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Solid contact begun, going on, ended with another collider (one side on a body).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => world.FindObjectOfType<T>(includeInactive);
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => world.FindObjectsOfType<T>(includeInactive);

    /// <summary>Runs the routine up to its first yield now; it then resumes as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => world.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? handle) { if (handle != null) world.Routines.Stop(handle); }
    public void StopAllCoroutines() => world.Routines.StopAll(this);

    internal override void DestroyNow() => world.DestroyComponentNow(this);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed) return;
            world.SyncComponent(this);
        }
    }

    internal override bool selfEnabled => enabledFlag;
}

/// <summary>The usual base for game scripts.</summary>
public abstract class MonoBehaviour : Behaviour { }
