using System.Reflection;

namespace Quorvela.Engine;

/// <summary>
/// Finds what a scene or template builder forgot to wire: a behaviour's public field that refers to an object
/// or a component, is declared non-nullable, and is still empty once the tree is built (its Awake has run).
/// A field declared nullable is optional and never reported; so is one marked <see cref="FoundAtStartAttribute"/>,
/// which its behaviour fills itself when it starts.
/// </summary>
public static class Wiring
{
    private static readonly Dictionary<Type, FieldInfo[]> RequiredByType = [];
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>"Type.field (on object)" for every required field left empty under these roots.</summary>
    public static List<string> Unwired(IEnumerable<GameObject> roots)
    {
        var found = new List<string>();
        foreach (var root in roots)
        {
            foreach (var behaviour in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                foreach (var field in Required(behaviour.GetType()))
                {
                    if (field.GetValue(behaviour) is null)
                        found.Add(behaviour.GetType().Name + "." + field.Name + " (on " + behaviour.gameObject.name + ")");
                }
            }
        }
        return found;
    }

    /// <summary>Logs, once per line, every field the build of <paramref name="built"/> left empty.</summary>
    internal static void Verify(string built, IEnumerable<GameObject> roots)
    {
        foreach (string field in Unwired(roots)) Debug.Verify(false, built + " leaves " + field + " unwired");
    }

    private static FieldInfo[] Required(Type type)
    {
        lock (RequiredByType)
        {
            if (RequiredByType.TryGetValue(type, out var fields)) return fields;
            fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject))
                    && Nullability.Create(f).WriteState == NullabilityState.NotNull
                    && f.GetCustomAttribute<FoundAtStartAttribute>() is null)
                .ToArray();
            RequiredByType[type] = fields;
            return fields;
        }
    }
}

/// <summary>A behaviour's field that it looks up itself when it starts (by name, among the scene's objects), so a
/// builder leaves it empty on purpose.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FoundAtStartAttribute : Attribute;
