namespace Turnfall.Sdk.Configuration;

/// <summary>
/// The deployment value formats the outside services accept: the install-attribution application token (12
/// lower-case letters and digits) and the ad-mediation SDK key (86 characters of the URL-safe base-64 alphabet).
/// </summary>
public static class SdkFormats
{
    public const int AttributionTokenLength = 12;
    public const int AdsSdkKeyLength = 86;

    public const string AttributionTokenDescription = "12 lower-case letters and digits";
    public const string AdsSdkKeyDescription = "86 characters of letters, digits, '-' and '_'";

    public static bool IsAttributionToken(string? value) => AttributionTokenProblem(value) is null;

    public static bool IsAdsSdkKey(string? value) => AdsSdkKeyProblem(value) is null;

    /// <summary>What is wrong with a would-be application token, without quoting it; null when it is valid.</summary>
    public static string? AttributionTokenProblem(string? value) =>
        Problem(value, AttributionTokenLength, c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'), "a-z and 0-9");

    /// <summary>What is wrong with a would-be SDK key, without quoting it; null when it is valid.</summary>
    public static string? AdsSdkKeyProblem(string? value) =>
        Problem(value, AdsSdkKeyLength,
            c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_',
            "letters, digits, '-' and '_'");

    private static string? Problem(string? value, int length, Func<char, bool> allowed, string alphabet)
    {
        if (string.IsNullOrEmpty(value)) return "is empty";
        for (int i = 0; i < value.Length; i++)
        {
            if (!allowed(value[i])) return $"has a character other than {alphabet} at position {i + 1}";
        }
        if (value.Length != length) return $"has {value.Length} characters instead of {length}";
        return null;
    }
}
