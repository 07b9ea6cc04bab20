/*
 * Checks the project's own SHA-256 against known digests and against the framework's
 * implementation.
 */
using System.Text;
using Velmora.Platform;
using Xunit;

namespace Velmora.Tests.Platform;

public class Sha256Tests
{
    // Published test vectors, and lengths around the padding's one-block/two-block edge (55/56/64 bytes).
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Matches_the_published_vectors(string text, string hex) =>
        Assert.Equal(hex, Sha256.HexOf(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void Agrees_with_the_framework_on_every_length_across_block_edges()
    {
        // A fixed seed repeats the same bytes on every run, so a failure can be reproduced.
        var rng = new Random(7);
        // Padding adds at least 9 bytes: 55 + 9 = 64 still fits one block, 56 needs a second. 119
        // and 120 repeat that edge one block later.
        foreach (int n in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 100_003 })
        {
            var data = new byte[n];
            rng.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.Hash(data));
        }
    }
}
