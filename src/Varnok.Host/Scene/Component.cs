using System.Collections;
using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. A callback that throws is logged and the frame goes on.
/// Main thread.
/// </summary>
public abstract class Component : IDestroyable
{
    private bool m_enabled = true;
    private bool m_created;
    private bool m_started;

    internal enum Callback
    {
        Created,
        Enabled,
        Started,
        Update,
        LateUpdate,
        Disabled,
        Destroyed,
    }

    public SceneObject Owner { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }

    /// <summary>True between <see cref="OnEnabled"/> and <see cref="OnDisabled"/>.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            m_enabled = value;
            if (Owner is not null)
                Refresh();
        }
    }

    /// <summary>Components update in ascending order, and within one order as they were enabled.</summary>
    public virtual int ExecutionOrder => 0;

    /// <summary>Destroys this component, but not its owner, when the frame's updates are done.</summary>
    public void Destroy() => Stage.DestroyLater(this);

    public void DestroyNow()
    {
        if (IsDestroyed)
            return;

        Disable();
        StopAllRoutines();
        IsDestroyed = true;
        if (m_created)
            Invoke(Callback.Destroyed);
        Owner.Detach(this);
    }

    /// <summary>Runs the routine to its first yield now, and on from there after each later frame's updates.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routine.Start(this, steps);

    public void StopAllRoutines() => Routine.StopAll(this);

    /// <summary>Once, when the owner is first active, whether or not this component is enabled.</summary>
    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    /// <summary>Once, before the first update.</summary>
    protected virtual void OnStarted() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    /// <summary>
    /// On a copy made by <see cref="SceneObject.Instantiate"/>, once its fields hold the source's and before any
    /// other callback: the place to copy state that a field-by-field copy would share, such as a table of its own.
    /// </summary>
    protected virtual void OnCopied(Component source, ObjectCopy copy) { }

    protected internal virtual void OnAppPause(bool paused) { }

    protected internal virtual void OnAppFocus(bool focused) { }

    protected internal virtual void OnAppQuit() { }

    /// <summary>Fires whatever callbacks a change of the owner's or this component's switch calls for.</summary>
    internal void Refresh()
    {
        if (!m_created && !IsDestroyed && Owner.ActiveInHierarchy)
        {
            m_created = true;
            Invoke(Callback.Created);
        }

        if (IsDestroyed)
            return;
        if (!Owner.ActiveInHierarchy)
            StopAllRoutines();
        if (m_enabled && Owner.ActiveInHierarchy)
            Enable();
        else
            Disable();
    }

    internal void CallOnCopied(Component source, ObjectCopy copy)
    {
        try
        {
            OnCopied(source, copy);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    internal void StartOnce()
    {
        if (m_started || !IsActiveAndEnabled)
            return;

        m_started = true;
        Invoke(Callback.Started);
    }

    internal void Disable()
    {
        if (!IsActiveAndEnabled)
            return;

        IsActiveAndEnabled = false;
        Scheduler.Remove(this);
        Invoke(Callback.Disabled);
    }

    internal void Invoke(Callback callback)
    {
        try
        {
            Dispatch(callback);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    private void Enable()
    {
        if (IsActiveAndEnabled)
            return;

        IsActiveAndEnabled = true;
        Scheduler.Add(this);
        Invoke(Callback.Enabled);
    }

    private void Dispatch(Callback callback)
    {
        switch (callback)
        {
            case Callback.Created:
                OnCreated();
                break;
            case Callback.Enabled:
                OnEnabled();
                break;
            case Callback.Started:
                OnStarted();
                break;
            case Callback.Update:
                OnUpdate();
                break;
            case Callback.LateUpdate:
                OnLateUpdate();
                break;
            case Callback.Disabled:
                OnDisabled();
                break;
            case Callback.Destroyed:
                OnDestroyed();
                break;
        }
    }
}
