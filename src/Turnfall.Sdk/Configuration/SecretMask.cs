namespace Turnfall.Sdk.Configuration;

/// <summary>
/// The only form in which a key, token or user identifier may reach a log or the screen: a short prefix and the
/// length. At most 4 characters are shown, and never more than a third of the value.
/// </summary>
public static class SecretMask
{
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(not set)";
        int shown = Math.Min(4, value.Length / 3);
        return $"{value[..shown]}... ({value.Length} chars)";
    }
}
