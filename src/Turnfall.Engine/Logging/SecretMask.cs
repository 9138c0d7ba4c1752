namespace Turnfall.Engine.Logging;

/// <summary>
/// Turns secrets (SDK keys, tokens) into a form that is safe to log, show or store: at most the first
/// <see cref="RevealedCharacters"/> characters of a long secret plus its length, nothing of a short one.
/// </summary>
public static class SecretMask
{
    /// <summary>Characters shown from the start of a secret of at least <see cref="MinLengthToReveal"/> characters.</summary>
    public const int RevealedCharacters = 4;

    /// <summary>Shorter secrets show nothing but their length, so at most a quarter of a secret is ever shown.</summary>
    public const int MinLengthToReveal = 16;

    /// <summary>
    /// "abcd…(32 chars)" for a secret of 16 characters or more, "…(8 chars)" for a shorter one, "(empty)" for an
    /// empty or absent one.
    /// </summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "(empty)";
        string head = secret.Length >= MinLengthToReveal ? secret[..RevealedCharacters] : "";
        return $"{head}…({secret.Length} chars)";
    }

    /// <summary>
    /// Replaces every occurrence of each of <paramref name="secrets"/> inside <paramref name="text"/> with its
    /// <see cref="Mask"/>. Longer secrets are replaced first, so a secret that contains another is masked whole.
    /// Empty secrets are ignored; every other one is masked however short it is: a garbled line is better than a
    /// leaked secret.
    /// </summary>
    public static string MaskKnown(string text, IEnumerable<string?> secrets)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(secrets);
        List<string>? ordered = null;
        foreach (var s in secrets)
        {
            if (string.IsNullOrEmpty(s) || !text.Contains(s, StringComparison.Ordinal)) continue;
            (ordered ??= new()).Add(s);
        }
        if (ordered is null) return text;
        ordered.Sort(static (a, b) => b.Length.CompareTo(a.Length));
        foreach (var s in ordered) text = text.Replace(s, Mask(s), StringComparison.Ordinal);
        return text;
    }
}
