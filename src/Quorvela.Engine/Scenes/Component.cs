namespace Quorvela.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached");
    public Transform transform => gameObject.transform;
    public string name => owner?.name ?? "";
    public string tag => gameObject.tag;

    /// <summary>True once the component or its object has been destroyed (after the end of that frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public override string ToString() => (owner?.name ?? "?") + " (" + GetType().Name + ")";
}
