/*
 * Finds types and reads their members by name through reflection, and turns the values found into
 * JSON. FindType resolves a name to a type, Member reads a field or property from an instance or
 * from the type itself, and Write sends a value to a JSON writer, calling itself for the contents
 * of dictionaries, sequences and plain objects. The depth passed down bounds that recursion, so an
 * object graph that refers back to itself still ends. No state is kept between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>Reads members by name and writes values as JSON for the automation port (a few levels deep).</summary>
internal static class Values
{
    private const int MaxDepth = 4;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Goes assembly by assembly and returns the first match, so the order given decides between
    /// types sharing a short name. A nested type Outer+Inner is also found as Outer.Inner when its
    /// namespace is included.
    /// </summary>
    public static Type? FindType(string name, IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            var direct = asm.GetType(name);
            if (direct is not null) return direct;
            Type[] types;
            // When some types cannot load, the exception still carries the others, with null in
            // the failed places.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (t.Name == name || t.FullName == name || t.FullName?.Replace('+', '.') == name) return t;
        }
        return null;
    }

    /// <summary>
    /// A null target reads static members. The walk up the base types is needed because reflection
    /// does not return a base class's private members from a derived type. A null result means the
    /// member holds null; a missing one throws.
    /// </summary>
    public static object? Member(object? target, Type type, string name)
    {
        var flags = target is null ? Static : Instance;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, flags) is { } f) return f.GetValue(target);
            if (t.GetProperty(name, flags) is { GetMethod: not null } p && p.GetIndexParameters().Length == 0) return p.GetValue(target);
        }
        throw new InvalidOperationException(type.Name + " has no member " + name);
    }

    public static void Write(Utf8JsonWriter w, object? value, GameHost host, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case int or long or short or byte or sbyte or uint or ulong or ushort:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case float f: WriteReal(w, f); return;
            case double d: WriteReal(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Vector2 v: w.WriteStartArray(); WriteReal(w, v.X); WriteReal(w, v.Y); w.WriteEndArray(); return;
            case Vector3 v: w.WriteStartArray(); WriteReal(w, v.X); WriteReal(w, v.Y); WriteReal(w, v.Z); w.WriteEndArray(); return;
            case Color c: w.WriteStartArray(); WriteReal(w, c.r); WriteReal(w, c.g); WriteReal(w, c.b); WriteReal(w, c.a); w.WriteEndArray(); return;
            case GameObject go: w.WriteStartObject(); w.WriteString("path", go.IsDestroyed ? null : ObjectPath.Of(go)); w.WriteEndObject(); return;
            case Component comp:
                w.WriteStartObject();
                w.WriteString("path", comp.IsDestroyed ? null : ObjectPath.Of(comp.gameObject));
                w.WriteString("component", comp.GetType().Name);
                w.WriteEndObject();
                return;
            case Sprite sp: w.WriteStringValue(sp.name); return;
            case Delegate: w.WriteStringValue(value.GetType().Name); return;
        }
        // Tested after the simple cases, so numbers and strings keep their JSON form at any depth.
        // Starting from depth 0, lists nested five deep have the fifth written as its ToString
        // text.
        if (depth >= MaxDepth)
        {
            w.WriteStringValue(value.ToString());
            return;
        }
        // Must come before the sequence test: a dictionary is enumerable too and would become an
        // array of entries.
        if (value is IDictionary dict)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry e in dict)
            {
                w.WritePropertyName(e.Key.ToString() ?? "");
                Write(w, e.Value, host, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable list)
        {
            w.WriteStartArray();
            foreach (var item in list) Write(w, item, host, depth + 1);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(value), host, depth + 1);
        }
        foreach (var p in value.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is null) continue;
            object? v;
            // The getter runs before the name is written, so one that throws drops its property
            // instead of leaving a name without a value.
            try { v = p.GetValue(value); }
            catch (TargetInvocationException) { continue; }
            w.WritePropertyName(p.Name);
            Write(w, v, host, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become null. A float
    /// arrives widened: 0.1f is written as 0.10000000149011612.
    /// </summary>
    private static void WriteReal(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteNullValue();
    }
}
