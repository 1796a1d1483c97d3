using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of script components: lifecycle messages in the loop's order and resumable routines.
/// Override only the messages you need; the loop skips the rest.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    private List<Coroutine>? routines;

    internal bool started;
    internal bool startQueued;

    /// <summary>Creation hook: runs inside AddComponent when the object is active, else on its first activation.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Runs once, before the first Update, in the first frame in which the component is active and enabled.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    /// <summary>Runs once per fixed step (<see cref="Time.fixedDeltaTime"/>), zero or more times a frame.</summary>
    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    /// <summary>In the fixed step in which this object's collider starts touching another; one side needs a non-kinematic rigidbody.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>In every later fixed step while the contact lasts, sleeping bodies included.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>In the fixed step in which the contact ends, or the next one when a collider was switched off or destroyed.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>In the fixed step in which a trigger and another collider start to overlap; one side needs a rigidbody.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>In every later fixed step while the overlap lasts, a sleeping body's included.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    protected virtual void OnTriggerExit(Collider other) { }

    protected virtual void OnDestroy() { }

    /// <summary>Sets defaults; runs when the component is added, before any field is loaded into it.</summary>
    protected virtual void Reset() { }

    /// <summary>Runs the routine's first step now and the rest as its waits end.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Coroutine.Finished();
        }
        return World.Routines.Start(routine, this);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
            World.Routines.Stop(coroutine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        var coroutine = routines?.Find(c => ReferenceEquals(c.routine, routine));
        StopCoroutine(coroutine);
    }

    public void StopAllCoroutines()
    {
        if (routines is null || routines.Count == 0)
            return;
        var scheduler = World.Routines;
        foreach (var coroutine in routines.ToArray())
            scheduler.Stop(coroutine);
    }

    /// <summary>Calls the named parameterless method after <paramref name="time"/> seconds of scaled time, even while the object is inactive.</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method {methodName}", nameof(methodName));
        World.QueueCall(new DelayedCall(this, methodName, method, World.Clock.TimeAsDouble + Math.Max(0f, time), repeatRate));
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => World.CancelCalls(this, null);

    public void CancelInvoke(string methodName) => World.CancelCalls(this, methodName);

    public bool IsInvoking(string methodName) => World.HasCall(this, methodName);

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void SendCollision(ContactEventKind kind, Collision collision)
    {
        try
        {
            switch (kind)
            {
                case ContactEventKind.Enter:
                    OnCollisionEnter(collision);
                    break;
                case ContactEventKind.Stay:
                    OnCollisionStay(collision);
                    break;
                default:
                    OnCollisionExit(collision);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void SendTrigger(ContactEventKind kind, Collider other)
    {
        try
        {
            switch (kind)
            {
                case ContactEventKind.Enter:
                    OnTriggerEnter(other);
                    break;
                case ContactEventKind.Stay:
                    OnTriggerStay(other);
                    break;
                default:
                    OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void TrackRoutine(Coroutine coroutine) => (routines ??= []).Add(coroutine);

    internal void ForgetRoutine(Coroutine coroutine) => routines?.Remove(coroutine);

    internal override void HandleAwake() => Send(Awake);

    internal override void HandleEnable()
    {
        Send(OnEnable);
        if (!started && !startQueued && IsAlive)
        {
            startQueued = true;
            World.QueueStart(this);
        }
    }

    internal override void HandleDisable() => Send(OnDisable);

    internal override void HandleDestroy()
    {
        StopAllCoroutines();
        Send(OnDestroy);
    }

    internal void HandleReset() => Send(Reset);

    /// <summary>Delivers a lifecycle message; a failing one is logged and the others still run.</summary>
    private static void Send(Action message)
    {
        try
        {
            message();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
