namespace Quorvela.Engine;

/// <summary>
/// A scripted component. Lifecycle: <see cref="Awake"/> and <see cref="OnEnable"/> run synchronously when the
/// object is built or activated; <see cref="Start"/> runs before the first <see cref="Update"/>; routines it
/// hosts stop when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledInvoked;
    internal readonly List<Routine> routines = [];

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject.host.Objects.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs the routine at once up to its first wait and keeps it on this behaviour.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => gameObject.host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) gameObject.host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => gameObject.host.Routines.StopAll(this);
}
