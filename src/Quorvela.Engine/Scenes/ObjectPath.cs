namespace Quorvela.Engine;

/// <summary>
/// An object named by its path of names from the roots ("Canvas/Panel/Button"): what the automation port and
/// the headless tests name objects by. Siblings that share a name are told apart by "#k", the k-th of them,
/// counted from zero; a name no sibling shares goes without it.
/// </summary>
public static class ObjectPath
{
    /// <summary>The object at the path, or null; "#k" picks the k-th sibling of a shared name.</summary>
    public static GameObject? Find(GameHost host, string path)
    {
        IReadOnlyList<Transform> level = Roots(host);
        GameObject? found = null;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int index = 0;
            int hash = part.LastIndexOf('#');
            if (hash >= 0 && int.TryParse(part.AsSpan(hash + 1), out int k)) { name = part[..hash]; index = k; }
            found = level.Where(t => t.name == name).Skip(index).FirstOrDefault()?.gameObject;
            if (found is null) return null;
            level = found.transform.children;
        }
        return found;
    }

    /// <summary>The path <see cref="Find"/> takes back to this object.</summary>
    public static string Of(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var siblings = t.parent is null ? Roots(t.gameObject.host) : t.parent.children;
            int at = IndexOf(siblings, t);
            // An object taken out of the tree this frame is named as it was, without its index.
            parts.Add(at < 0 ? t.name : Steps(siblings)[at]);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The roots in their order, as one level of the tree.</summary>
    public static IReadOnlyList<Transform> Roots(GameHost host) => host.Objects.roots.Select(g => g.transform).ToList();

    /// <summary>Each sibling's step in a path, in the siblings' order: its name, with "#k" where the name is shared.</summary>
    public static string[] Steps(IReadOnlyList<Transform> siblings)
    {
        var counts = new Dictionary<string, int>();
        foreach (var s in siblings) counts[s.name] = counts.GetValueOrDefault(s.name) + 1;
        var seen = new Dictionary<string, int>();
        var steps = new string[siblings.Count];
        for (int i = 0; i < siblings.Count; i++)
        {
            string name = siblings[i].name;
            int k = seen.GetValueOrDefault(name);
            seen[name] = k + 1;
            steps[i] = counts[name] > 1 ? name + "#" + k : name;
        }
        return steps;
    }

    private static int IndexOf(IReadOnlyList<Transform> siblings, Transform t)
    {
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i] == t) return i;
        return -1;
    }
}
