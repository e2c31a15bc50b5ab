using System.Collections;

namespace Engine;

/// <summary>A component that receives the engine's messages. Override only what you need: the loop
/// detects overridden messages once per type and calls nothing else.</summary>
/// <remarks>Life-cycle: Awake runs when the component first finds itself on an active object (at once
/// for AddComponent on an active object, at activation otherwise); OnEnable follows whenever it becomes
/// enabled on an active object; Start runs once, before its first Update/FixedUpdate (so callers can set
/// fields between AddComponent and Start); OnDisable when disabled, deactivated or destroyed; OnDestroy
/// only if Awake ran. Inactive objects get no messages at all and cannot start routines.</remarks>
public class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;   // OnEnable ran and no OnDisable since: registered with the loop
    internal bool _started;
    internal bool _startQueued;
    bool _destroyMessagesSent;
    internal MessageMask _mask;
    internal int[]? _slots;         // positions in the loop's dispatch lists
    internal RoutineSet? _routines;

    public Behaviour() => _mask = MessageTable.MaskOf(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            var go = gameObjectOrNull;
            if (go is null || !go._activeInHierarchy) return;
            if (value) OnObjectActivated();
            else if (_enabledCalled) DisableNow();
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabledCalled && !_destroyed;

    // ---- messages ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>Immediate-mode GUI pass, after drawing.</summary>
    protected virtual void OnGUI() { }
    /// <summary>Drawing phase, after the backend drew the scene.</summary>
    protected virtual void OnRenderObject() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }

    /// <summary>Calls one message on the first <paramref name="count"/> started entries (the array is read
    /// again for each entry: it may grow, and entries may be removed, during the walk). One protected
    /// region for the whole walk: an exception is logged and the walk goes on after the thrower.</summary>
    internal static void DispatchAll(DispatchList list, int count, int slot)
    {
        int i = 0;
        while (i < count)
        {
            try
            {
                switch (slot)
                {
                    case EngineLoop.SlotUpdate:
                        for (; i < count; i++) { var b = list.Items[i]; if (b is not null && b._started) b.Update(); }
                        break;
                    case EngineLoop.SlotLate:
                        for (; i < count; i++) { var b = list.Items[i]; if (b is not null && b._started) b.LateUpdate(); }
                        break;
                    case EngineLoop.SlotFixed:
                        for (; i < count; i++) { var b = list.Items[i]; if (b is not null && b._started) b.FixedUpdate(); }
                        break;
                    case EngineLoop.SlotGui:
                        for (; i < count; i++) { var b = list.Items[i]; if (b is not null && b._started) b.OnGUI(); }
                        break;
                    default:
                        for (; i < count; i++) { var b = list.Items[i]; if (b is not null && b._started) b.OnRenderObject(); }
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, list.Items[i]);
                i++;
            }
        }
    }

    // Entry points for the loop; each isolates exceptions.
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallOnGUI() { try { OnGUI(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallOnRenderObject() { try { OnRenderObject(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallStart()
    {
        _started = true;
        try { Start(); } catch (Exception e) { Debug.LogException(e, this); }
    }
    internal void CallApplicationPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallApplicationFocus(bool focus) { try { OnApplicationFocus(focus); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallApplicationQuit() { try { OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallParentChanged() { try { OnTransformParentChanged(); } catch (Exception e) { Debug.LogException(e, this); } }
    internal void CallChildrenChanged() { try { OnTransformChildrenChanged(); } catch (Exception e) { Debug.LogException(e, this); } }

    // ---- life-cycle plumbing ----

    /// <summary>The owner became active in the hierarchy (or we were added to an active owner).</summary>
    internal void OnObjectActivated()
    {
        if (_destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); } catch (Exception e) { Debug.LogException(e, this); }
            if (_destroyed) return;
        }
        if (_enabled && !_enabledCalled && gameObject._activeInHierarchy)
        {
            _enabledCalled = true;
            EngineLoop.Register(this);
            try { OnEnable(); } catch (Exception e) { Debug.LogException(e, this); }
            if (!_started && !_startQueued && _enabledCalled) EngineLoop.QueueStart(this);
        }
    }

    internal void OnObjectDeactivated()
    {
        if (_enabledCalled) DisableNow();
        _routines?.StopAll();
    }

    void DisableNow()
    {
        _enabledCalled = false;
        EngineLoop.Unregister(this);
        try { OnDisable(); } catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>The owning object is being destroyed (disable messages already sent).</summary>
    internal void OnOwnerDestroyed()
    {
        // once: the component and then its object may both be destroyed from inside OnDestroy
        if (_destroyMessagesSent) return;
        _destroyMessagesSent = true;
        if (_enabledCalled) DisableNow();
        _routines?.StopAll();
        Invoker.CancelAll(this);
        if (_awoken)
        {
            try { OnDestroy(); } catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    internal override void BeforeComponentDestroyed() => OnOwnerDestroyed();

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs now. Returns null (and logs) on an inactive object.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanStartRoutine()) return null;
        _routines ??= new RoutineSet(this);
        return _routines.Start(routine, null);
    }

    /// <summary>Starts the named method (returning IEnumerator, zero or one parameter) as a routine;
    /// such routines can be stopped by name.</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        if (!CanStartRoutine()) return null;
        var e = Messages.InvokeForRoutine(this, methodName, value);
        if (e is null) { Debug.LogError($"Coroutine '{methodName}' couldn't be started!"); return null; }
        _routines ??= new RoutineSet(this);
        return _routines.Start(e, methodName);
    }

    bool CanStartRoutine()
    {
        if (_destroyed) return false;
        var go = gameObjectOrNull;
        if (go is null || !go._activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the the game object '{name}' is inactive!");
            return false;
        }
        return true;
    }

    public void StopCoroutine(Coroutine? routine) { if (routine is not null) _routines?.Stop(routine); }
    public void StopCoroutine(IEnumerator? routine) { if (routine is not null) _routines?.Stop(routine); }
    public void StopCoroutine(string methodName) => _routines?.Stop(methodName);
    public void StopAllCoroutines() => _routines?.StopAll();

    // ---- delayed calls ----

    /// <summary>Calls the named method after <paramref name="time"/> seconds of game time. Delayed calls
    /// fire while the component lives, even when it is disabled or its object inactive.</summary>
    public void Invoke(string methodName, float time) => Invoker.Add(this, methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0.00001f && repeatRate != 0f)
        {
            Debug.LogError("Invoke repeat rate has to be larger than 0.00001f");
            return;
        }
        Invoker.Add(this, methodName, time, repeatRate);
    }
    public void CancelInvoke() => Invoker.CancelAll(this);
    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);
    public bool IsInvoking() => Invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}
