namespace Turnfall.Sdk.Analytics;

/// <summary>Reads the <c>key=value;</c> pairs of an event's parameter string.</summary>
public static class EventParameters
{
    /// <summary>The value of the first pair named <paramref name="key"/>; false when there is none.</summary>
    public static bool TryGetValue(string parameters, string key, out string value)
    {
        foreach (var pair in parameters.Split(';'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair.AsSpan(0, eq).SequenceEqual(key))
            {
                value = pair[(eq + 1)..];
                return true;
            }
        }
        value = "";
        return false;
    }
}
