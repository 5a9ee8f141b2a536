namespace Quorvela.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool destroyRequested;
    internal bool keptAcrossLoads;

    /// <summary>Creates a root object in the running host. <paramref name="ui"/> gives it a rect transform.</summary>
    public GameObject(string name, bool ui = false)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        host = GameHost.Current;
        host.Objects.AddRoot(this);
    }

    internal readonly GameHost host;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The template this object was built from, so that copying a live object builds it anew.</summary>
    public string? templateName { get; internal set; }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyRequested;
    public bool IsDestroyed { get; internal set; }
    public int layer { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        host.Objects.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)host.Objects.Add(this, new T());

    public Component AddComponent(Component component) => host.Objects.Add(this, component);

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool all)
        {
            if (!all && !go.activeInHierarchy) return;
            go.GetComponents(list);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, all);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is not null) go.host.Objects.RequestDestroy(go);
    }

    /// <summary>Destroys one component at the end of the frame (or its object, for a transform).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null) return;
        if (component is Transform) Destroy(component.gameObject);
        else component.gameObject.host.Objects.RequestDestroy(component);
    }

    /// <summary>Keeps a root object across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        go.transform.SetParent(null);
        go.keptAcrossLoads = true;
    }

    /// <summary>The first active object of that name, searched from the roots down.</summary>
    public static GameObject? FindActiveByName(string name) => GameHost.Current.Objects.FindActive(name);

    /// <summary>Builds an object tree from a registered template; see <see cref="Templates"/>.</summary>
    public static GameObject Instantiate(string templateName, Transform? parent = null) =>
        GameHost.Current.Templates.Instantiate(templateName, parent);

    /// <summary>Copies a live object: builds it anew from its template and copies transform and tag.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        if (original.templateName is null)
            throw new InvalidOperationException(original.name + " was not built from a template and cannot be copied");
        var copy = GameHost.Current.Templates.Instantiate(original.templateName, parent ?? original.transform.parent);
        copy.tag = original.tag;
        copy.name = original.name;
        copy.transform.CopyPlacementFrom(original.transform);
        return copy;
    }

    public override string ToString() => name;
}
