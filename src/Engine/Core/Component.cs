using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Override the lifecycle methods you need; only types that override
/// <see cref="Update"/>, <see cref="FixedUpdate"/> or <see cref="LateUpdate"/> are visited by those loops.
/// Order: Awake (object first active), OnEnable, Start (first frame after the object exists, before its first
/// update), FixedUpdate / Update / LateUpdate each frame, OnDisable, OnDestroy (only after Awake ran).
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject owner = null!;
    internal readonly ComponentTypeInfo typeInfo;
    internal bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool live;          // OnEnable ran and OnDisable not yet
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal int routineCount;
    internal int timedCallCount;

    protected Component() : base(EngineRuntime.ForConstruction)
    {
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    private protected Component(EngineRuntime runtime) : base(runtime)
    {
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner;

    public Transform Transform => owner.Transform;

    /// <summary>The name of the object this component is on.</summary>
    public override string Name { get => owner.Name; set => owner.Name = value; }

    internal override bool Absent => doomed || owner.doomed;

    /// <summary>Enabled by itself; it runs only when also its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            if (this is Transform) return;
            enabledSelf = value;
            runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => live;

    // Lifecycle. Called by the engine only; do not call base (they are empty).
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a copy right after <see cref="Instantiate(SceneObject, Transform?, bool)"/> copied this component's fields
    /// (references into the copied tree are already remapped). Override to deep-copy other mutable state.
    /// </summary>
    protected internal virtual void OnCloned(CloneContext context) { }

    internal Component CloneFor(SceneObject newOwner)
    {
        var c = (Component)MemberwiseClone();
        c.instanceId = runtime.NextInstanceId();
        c.owner = newOwner;
        c.doomed = c.destroyed = false;
        c.awoken = c.started = c.live = c.startQueued = false;
        c.updateSlot = c.fixedSlot = c.lateSlot = -1;
        c.routineCount = c.timedCallCount = 0;
        return c;
    }

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public Component? GetComponent(Type type) => owner.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => owner.GetComponentsInChildren(includeInactive, results);

    /// <summary>Calls the named method on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? argument = null) => owner.SendMessage(methodName, argument);

    // Routines -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then resumes it each frame after the updates.
    /// A routine stops when its component is destroyed or its object becomes inactive; disabling the component
    /// alone does not stop it. Starting one on an inactive object is refused (reported, returns a finished handle).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => runtime.Routines.StopAll(this);

    // Timed calls ----------------------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => runtime.TimedCalls.Add(this, methodName, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> game seconds (a rate of 0 or less means every frame).</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => runtime.TimedCalls.Add(this, methodName, delay, MathF.Max(0f, repeatRate));

    /// <summary>Cancels every pending timed call of that name on this component.</summary>
    public void CancelInvoke(string methodName) => runtime.TimedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending timed call on this component.</summary>
    public void CancelInvoke() => runtime.TimedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => timedCallCount > 0 && runtime.TimedCalls.IsPending(this, methodName);

    public bool IsInvoking() => timedCallCount > 0;
}
