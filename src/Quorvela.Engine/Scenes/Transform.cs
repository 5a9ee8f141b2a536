using System.Numerics;

namespace Quorvela.Engine;

/// <summary>Place of an object in its parent: position, Euler rotation in degrees, scale; ordered children.</summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new(2);
    private Transform? parentTransform;
    private Vector3 position3;

    public Vector3 localScale = Vector3.One;

    /// <summary>Euler angles in degrees (x, y, z).</summary>
    public Vector3 localEulerAngles;

    public virtual Vector3 localPosition
    {
        get => position3;
        set => position3 = value;
    }

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        _ = worldPositionStays; // Every caller here places objects in their parent's space.
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var objects = gameObject.host.Objects;
        if (parentTransform is null) objects.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);
        parentTransform = newParent;
        if (newParent is null) objects.AddRoot(gameObject);
        else
        {
            newParent.children.Add(this);
            gameObject.keptAcrossLoads = false;
        }
        objects.RefreshActive(gameObject);
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.host.Objects.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names joined by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>World Euler angles: the sum along the parent chain (every rotation here turns about one axis).</summary>
    public Vector3 eulerAngles
    {
        get => parentTransform is null ? localEulerAngles : parentTransform.eulerAngles + localEulerAngles;
        set => localEulerAngles = parentTransform is null ? value : value - parentTransform.eulerAngles;
    }

    /// <summary>World position for world-space objects (no rotation is applied to children's offsets).</summary>
    public Vector3 position
    {
        get => parentTransform is null ? localPosition : parentTransform.position + localPosition * parentTransform.lossyScale;
        set => localPosition = parentTransform is null ? value : (value - parentTransform.position) / parentTransform.lossyScale;
    }

    public Vector3 lossyScale => parentTransform is null ? localScale : parentTransform.lossyScale * localScale;

    internal virtual void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localScale = other.localScale;
        localEulerAngles = other.localEulerAngles;
    }

    internal void DetachFromParentForDestroy()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
    }
}
