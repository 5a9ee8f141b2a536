using System.Globalization;
using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// The fields of one automation command, each read by name with its type and bounds. A field of the wrong type,
/// out of its bounds or not text at all is refused with its name and what it must be: never read as a default,
/// never left to throw somewhere a command does not expect.
/// </summary>
internal readonly struct CommandFields(JsonElement command)
{
    /// <summary>Why a command cannot be read at all, or null: a field name that is no text (an escaped unpaired
    /// surrogate) would throw from every lookup of any field, so such a line is refused whole.</summary>
    public static string? Unreadable(JsonElement command)
    {
        try
        {
            foreach (var field in command.EnumerateObject()) _ = field.Name;
            return null;
        }
        catch (InvalidOperationException)
        {
            return "a field name is not valid text (an unpaired surrogate)";
        }
    }

    public string String(string name) => OptionalString(name) ?? throw Missing(name, "a string");

    /// <summary>Null when the field is absent; a field present with any other type (null included) is refused.</summary>
    public string? OptionalString(string name)
    {
        if (!command.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Wrong(name, "a string", v);
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new CommandRefusedException("\"" + name + "\" is not valid text (an unpaired surrogate)");
        }
    }

    /// <summary>One of the given words; absent gives the first.</summary>
    public string Choice(string name, params string[] words)
    {
        string? word = OptionalString(name);
        if (word is null) return words[0];
        if (Array.IndexOf(words, word) < 0) throw new CommandRefusedException("\"" + name + "\" must be " + string.Join(", ", words) + ", not \"" + Clip(word) + "\"");
        return word;
    }

    public double Number(string name, double min, double max) => OptionalNumber(name, min, max) ?? throw Missing(name, Range("a number", min, max));

    public double? OptionalNumber(string name, double min, double max)
    {
        if (!command.TryGetProperty(name, out var v)) return null;
        string what = Range("a number", min, max);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max) throw Wrong(name, what, v);
        return d;
    }

    public int? OptionalInt(string name, int min, int max)
    {
        if (!command.TryGetProperty(name, out var v)) return null;
        string what = Range("a whole number", min, max);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d != Math.Floor(d) || d < min || d > max) throw Wrong(name, what, v);
        return (int)d;
    }

    /// <summary>False when absent.</summary>
    public bool Flag(string name)
    {
        if (!command.TryGetProperty(name, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, "true or false", v),
        };
    }

    private static string Range(string what, double min, double max) =>
        what + " from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);

    private static CommandRefusedException Missing(string name, string what) => new("\"" + name + "\" is missing (" + what + ")");

    private static CommandRefusedException Wrong(string name, string what, JsonElement v) =>
        new("\"" + name + "\" must be " + what + ", not " + Clip(v.GetRawText()));

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>A command the port will not run, with the reason the reply gives.</summary>
public sealed class CommandRefusedException(string message) : InvalidOperationException(message);
