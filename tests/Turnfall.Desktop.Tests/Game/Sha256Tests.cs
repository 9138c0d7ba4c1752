using System.Text;
using Turnfall.Desktop.Game;

namespace Turnfall.Desktop.Tests.Game;

/// <summary>The managed SHA-256 the device identifier is made with.</summary>
public sealed class Sha256Tests
{
    [Theory]
    // Lengths around the padding's block boundaries (55 is the longest message that fits one block).
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1000)]
    public void It_gives_the_standard_digest_at_every_length_around_the_block_size(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 31 + 7);

        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data)), Convert.ToHexString(Sha256.Hash(data)));
    }

    [Fact]
    public void The_published_test_vector_matches()
    {
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Convert.ToHexString(Sha256.Hash(Encoding.ASCII.GetBytes("abc"))));
    }
}
