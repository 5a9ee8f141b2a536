/*
 * Keeps scripted objects moving through their lifecycle, from Awake to OnDestroy, with flags on
 * each behaviour recording which calls it has had. New components and changes of enabled or active
 * state all lead to RunLifecycle or Deactivate; inside a BeginBuild/EndBuild pair the waking half
 * is put off until the outermost build ends. RunStarts must come before RunUpdates in a frame,
 * because updates skip whatever has not started. Destroy requests only queue up, and
 * ProcessDestroys carries them out and then purges the behaviour list.
 */
namespace Quorvela.Engine;

/// <summary>
/// Every object of the running host: the roots in order, the behaviours in creation order, the lifecycle
/// calls still owed (while a template or scene is being built) and the destroys due at the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly GameHost host;
    internal readonly List<GameObject> roots = [];
    internal readonly List<Behaviour> behaviours = [];
    /// <summary>
    /// May hold a behaviour twice, for instance when it is added and then re-enabled in one build;
    /// the flags RunLifecycle checks turn the second pass into a no-op.
    /// </summary>
    private readonly List<Behaviour> owed = [];
    private readonly List<object> destroyQueue = [];
    /// <summary>
    /// Builds nest: a scene builder that instantiates a template takes this 1, 2, 1, 0, and only
    /// the step to 0 runs the owed calls.
    /// </summary>
    private int buildDepth;

    internal ObjectRegistry(GameHost host) => this.host = host;

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        go.activeInHierarchyFlag = go.activeSelfFlag;
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    /// <summary>While building, Awake and OnEnable wait until the whole tree exists and is wired.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // A lifecycle call may build more objects; those join the end of the list.
        for (int i = 0; i < owed.Count; i++) RunLifecycle(owed[i]);
        owed.Clear();
    }

    internal Component Add(GameObject go, Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // Comes before any lifecycle call, since gameObject throws on an unattached component.
        component.Attach(go);
        go.components.Add(component);
        if (component is Behaviour b)
        {
            behaviours.Add(b);
            if (b is IKeyHandler) host.Events.Track(b);
            if (buildDepth > 0) owed.Add(b);
            else RunLifecycle(b);
        }
        return component;
    }

    /// <summary>
    /// Can be called repeatedly. Awake happens once, and not before the object is active; a
    /// disabled behaviour still gets it, but without OnEnable.
    /// </summary>
    private void RunLifecycle(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.awoken)
        {
            b.awoken = true;
            host.Invoke(b, static x => x.CallAwake());
        }
        // Activity is tested again because Awake may have disabled, deactivated or destroyed its
        // own object.
        if (b.enabled && !b.enabledInvoked && !b.IsDestroyed && b.gameObject.activeInHierarchy)
        {
            b.enabledInvoked = true;
            host.Invoke(b, static x => x.CallOnEnable());
        }
    }

    /// <summary>
    /// Pairs each OnDisable with an earlier OnEnable, while routines stop either way.
    /// </summary>
    private void Deactivate(Behaviour b)
    {
        if (b.enabledInvoked)
        {
            b.enabledInvoked = false;
            host.Invoke(b, static x => x.CallOnDisable());
        }
        host.Routines.StopAll(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.enabled) { if (buildDepth > 0) owed.Add(b); else RunLifecycle(b); }
        else Deactivate(b);
    }

    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.transform.parent?.gameObject.activeInHierarchyFlag ?? true;
        bool now = go.activeSelfFlag && parentActive;
        // Stops the walk where nothing changes: activating a parent leaves a child whose own flag
        // is off at false, so its whole subtree is skipped.
        if (now == go.activeInHierarchyFlag) return;
        // Must be stored before the recursion, as the children read their parent's flag to work
        // out their own.
        go.activeInHierarchyFlag = now;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b) continue;
            if (!now) Deactivate(b);
            else if (buildDepth > 0) owed.Add(b);
            else RunLifecycle(b);
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i].gameObject);
    }

    internal void RequestDestroy(object target)
    {
        if (target is GameObject go)
        {
            if (go.destroyRequested || go.IsDestroyed) return;
            // Makes the object's activeInHierarchy false at once, so its own behaviours get no
            // more updates this frame; its children's flags stay untouched until the queue is
            // processed.
            go.destroyRequested = true;
        }
        else if (target is Component { IsDestroyed: true }) return;
        destroyQueue.Add(target);
    }

    internal void RunStarts()
    {
        // Behaviours created by a Start start in the same frame, before any Update.
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started || !b.awoken || !b.isActiveAndEnabled) continue;
            b.started = true;
            host.Invoke(b, static x => x.CallStart());
        }
    }

    internal void RunUpdates(bool late)
    {
        // The count is taken up front, so behaviours created during this pass are not visited in
        // it.
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            if (late) host.Invoke(b, static x => x.CallLateUpdate());
            else host.Invoke(b, static x => x.CallUpdate());
        }
    }

    internal void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // OnDestroy may destroy more; the loop takes those too.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyTree(go, detach: true); break;
                case Component c when !c.IsDestroyed:
                    DestroyComponent(c);
                    c.gameObject.components.Remove(c);
                    break;
            }
        }
        destroyQueue.Clear();
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>
    /// Children go before the object's own components. Only the top of the tree is detached, which
    /// keeps the child lists stable while they are walked by index.
    /// </summary>
    private void DestroyTree(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        go.destroyRequested = true;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i].gameObject, detach: false);
        var list = go.components;
        for (int i = 0; i < list.Count; i++) DestroyComponent(list[i]);
        go.activeInHierarchyFlag = false;
        if (detach)
        {
            if (go.transform.parent is null) roots.Remove(go);
            else go.transform.DetachFromParentForDestroy();
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.awoken) host.Invoke(b, static x => x.CallOnDestroy());
        }
        // Set last, so during OnDisable and OnDestroy the component can still be found through
        // GetComponent.
        c.IsDestroyed = true;
    }

    /// <summary>Scene change: everything not kept across loads goes now, before the new scene is built.</summary>
    internal void DestroyForSceneLoad()
    {
        foreach (var go in roots.ToArray())
            if (!go.keptAcrossLoads) RequestDestroy(go);
        ProcessDestroys();
    }

    /// <summary>Shutdown: every object goes, kept ones too, so their OnDestroy can release what they hold.</summary>
    internal void DestroyAll()
    {
        foreach (var go in roots.ToArray()) RequestDestroy(go);
        ProcessDestroys();
    }

    /// <summary>
    /// Searches depth first: a match deep under the first root wins over a later root of that name,
    /// and an inactive object hides its whole subtree.
    /// </summary>
    internal GameObject? FindActive(string name)
    {
        foreach (var root in roots)
            if (Find(root, name) is { } hit) return hit;
        return null;

        static GameObject? Find(GameObject go, string name)
        {
            if (!go.activeInHierarchy) return null;
            if (go.name == name) return go;
            foreach (var child in go.transform.children)
                if (Find(child.gameObject, name) is { } hit) return hit;
            return null;
        }
    }

    /// <summary>All live behaviours of a type, in creation order (tests and tools).</summary>
    public IEnumerable<T> OfType<T>() where T : class
    {
        // Runs lazily over the live list, so a caller that creates behaviours while enumerating
        // must copy the results first.
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed) yield return t;
    }
}
