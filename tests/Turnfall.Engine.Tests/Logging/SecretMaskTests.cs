/*
 * Verifies how secrets are hidden in log text, from masking one value, through replacing known
 * values inside a line, to a Log that masks registered secrets before its sinks receive the text.
 * The expected strings fix both the visible prefix and the reported length.
 */
using Turnfall.Engine.Logging;

namespace Turnfall.Engine.Tests.Logging;

public sealed class SecretMaskTests
{
    /// <summary>
    /// The border lies between 15 and 16 characters: at 16 the first four are shown, at 15 just the
    /// length. Null and empty give the same text.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "abcd…(32 chars)")]
    [InlineData("abcdefghijklmnop", "abcd…(16 chars)")]
    [InlineData("abcdefghijklmno", "…(15 chars)")]
    [InlineData("k3y", "…(3 chars)")]
    [InlineData("", "(empty)")]
    [InlineData(null, "(empty)")]
    public void A_secret_is_masked_to_at_most_four_characters_and_its_length(string? secret, string expected)
    {
        Assert.Equal(expected, SecretMask.Mask(secret));
    }

    [Fact]
    public void No_mask_ever_shows_five_characters_of_its_secret()
    {
        for (int length = 1; length <= 120; length++)
        {
            // Steps of 7 through 26 letters visit each letter once before repeating, since 7 and
            // 26 share no factor. Five neighbouring characters are therefore distinct.
            string secret = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i * 7 % 26))));
            string masked = SecretMask.Mask(secret);
            for (int start = 0; start + 5 <= length; start++)
                Assert.DoesNotContain(secret.Substring(start, 5), masked);
            // The first character is "a" for each length, and the word "chars" in the mask
            // contains an "a" too, so that word is removed before the check.
            if (length < SecretMask.MinLengthToReveal) Assert.DoesNotContain(secret[..1], masked.Replace("chars", ""));
        }
    }

    [Fact]
    public void Known_secrets_inside_a_line_are_masked_longest_first()
    {
        const string sdkKey = "Zx9_Qw-Er7Ty8Ui9Op0As1Df2Gh3Jk4Lz5Xc6Vb7Nm8";
        const string token = "t0k3n4bcd3f9";
        // This key starts with the whole of sdkKey. Were the shorter one replaced first, the
        // longer would no longer match and "EXTRA" would stay readable.
        string keyWithSuffix = sdkKey + "EXTRA";

        string line = $"init key={keyWithSuffix} token={token} again {sdkKey}";
        // The longest key is deliberately not first in the list, so the order has to come from
        // MaskKnown. The empty and null entries must have no effect on the line.
        string masked = SecretMask.MaskKnown(line, new[] { sdkKey, token, keyWithSuffix, "", null });

        Assert.DoesNotContain(sdkKey, masked);
        Assert.DoesNotContain(token, masked);
        Assert.Equal($"init key={SecretMask.Mask(keyWithSuffix)} token=…(12 chars) again {SecretMask.Mask(sdkKey)}", masked);
        Assert.Equal("nothing here", SecretMask.MaskKnown("nothing here", new[] { sdkKey }));
    }

    [Fact]
    public void A_registered_secret_never_reaches_a_sink_in_clear()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.RegisterSecret("a1p3j5v5v2o3u7y0l1x2");
        // Registering null must neither throw nor disturb later lines, which the unchanged
        // "unrelated" confirms.
        log.RegisterSecret(null);

        log.Warning("ad mediation refused key a1p3j5v5v2o3u7y0l1x2");
        log.Message("unrelated");
        // A line written from a caller's buffer is masked the same way.
        log.Write(LogLevel.Message, "token a1p3j5v5v2o3u7y0l1x2 again".AsSpan());

        Assert.Equal("ad mediation refused key a1b2…(20 chars)", sink.Lines[0].Text);
        Assert.Equal("unrelated", sink.Lines[1].Text);
        Assert.Equal("token a1b2…(20 chars) again", sink.Lines[2].Text);
    }
}
