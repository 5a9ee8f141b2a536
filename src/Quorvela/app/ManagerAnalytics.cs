using Quorvela.Engine;

/// <summary>Writes named events with one value to the debug log; it sends and stores nothing.</summary>
public sealed class ManagerAnalytics : Service<ManagerAnalytics>
{
    private const int MAX_VALUE_LENGTH = 15;

    /// <summary>Only the first entry's value is written, without the identifier prefix and cut to 15 characters.</summary>
    public void LogEvent(string eventName, IDictionary<string, object>? parameters = null)
    {
        if (parameters is null)
        {
            Debug.Log("LogEvent: " + eventName);
            return;
        }
        using var e = parameters.GetEnumerator();
        if (!e.MoveNext()) return;
        string v = (Convert.ToString(e.Current.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "").Replace(Globals.IDENTIFIER_PREFIX, "", StringComparison.Ordinal);
        if (v.Length > MAX_VALUE_LENGTH) v = v[..MAX_VALUE_LENGTH];
        Debug.Log("LogEvent: " + eventName + " -> " + v);
    }
}
