using System.Collections;
using Quelmora.Platform.Input;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Core;

/// <summary>
/// A component with engine callbacks. All callbacks run on the main thread; an exception thrown by any of them is
/// logged at exception level and the frame goes on.
/// <para>The order, for one behaviour:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the behaviour is added to an active object or its object first becomes
/// active in the hierarchy (even when the behaviour itself is disabled).</item>
/// <item><see cref="OnEnable"/>: right after Awake when enabled, and each time it becomes enabled and active again.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which it is enabled, before that frame's fixed steps and
/// updates. A behaviour enabled during a frame's updates gets Start (and its first update) in the next frame.</item>
/// <item>Each frame, in this order for every behaviour: <see cref="FixedUpdate"/> (zero or more fixed-rate steps),
/// <see cref="Update"/>, then the routines resume, then <see cref="LateUpdate"/>, then delayed calls
/// (<see cref="Invoke"/>), then end-of-frame routines, then destruction.</item>
/// <item><see cref="OnApplicationPause"/> (true, later false) and <see cref="OnApplicationQuit"/> when the app is paused,
/// resumed or quits.</item>
/// <item><see cref="OnDisable"/>: when it is disabled or its object leaves the active hierarchy, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which it (or its object) was destroyed, only if it was awake.</item>
/// </list>
/// Deactivating an object stops its behaviours' routines; disabling a behaviour does not.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether this behaviour wants callbacks; it gets them only while its object is also active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Engine.Lifecycle.Activate(this);
                }
                else
                {
                    Engine.Lifecycle.Disable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAttached && GameObject.ActiveInHierarchy;

    public Time Time => Engine.Time;

    public InputState Input => Engine.Input;

    public Preferences Prefs => Engine.Prefs;

    public ResourceLibrary Resources => Engine.Resources;

    public Logger Log => Engine.Log;

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal bool Awoken { get; set; }

    internal bool EnabledState { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal int[] Slots { get; } = [-1, -1, -1];

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine; it runs up to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by the named method of this behaviour (no arguments, or one).</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        if (MessageTable.Find(GetType(), methodName, argument) is { } m && m.ReturnType == typeof(IEnumerator))
        {
            var e = (IEnumerator?)m.Invoke(this, m.GetParameters().Length == 0 ? null : [argument]);
            if (e is not null)
            {
                Routine r = StartRoutine(e);
                r.MethodName = methodName;
                return r;
            }
        }

        Log.Error($"{this}: no routine method named {methodName}");
        return null;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops the routines this behaviour started by method name.</summary>
    public void StopRoutine(string methodName) => Engine.Routines.StopNamed(this, methodName);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method of this behaviour after a delay in game seconds (at the frame's delayed-call step).</summary>
    public void Invoke(string method, float delaySeconds) => Engine.DelayedCalls.Add(this, method, delaySeconds, -1f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string method, float delaySeconds, float repeatSeconds) =>
        Engine.DelayedCalls.Add(this, method, delaySeconds, Math.Max(repeatSeconds, 1e-4f));

    /// <summary>Cancels this behaviour's delayed calls of that name, or all of them.</summary>
    public void CancelInvoke(string? method = null) => Engine.DelayedCalls.Cancel(this, method);

    public bool IsInvoking(string? method = null) => Engine.DelayedCalls.IsPending(this, method);
}
