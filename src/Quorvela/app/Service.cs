using Quorvela.Engine;

/// <summary>
/// A process-wide service on a scene object: the first one becomes <see cref="Instance"/> and survives scene
/// loads; a later duplicate destroys its own object.
/// </summary>
public abstract class Service<T> : Behaviour where T : Service<T>
{
    public static T? Instance { get; private set; }

    /// <summary>True for the registered instance (a duplicate is on its way out).</summary>
    protected bool IsInstance => Instance == this;

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = (T)this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        else if (Instance != this) GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
