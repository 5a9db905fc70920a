using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

/// <summary>The search text as a LIKE pattern (the store's cases run in <see cref="PlayerRecordsContract"/>).</summary>
public sealed class BuddyStoreTests
{
    [Theory]
    [InlineData("ab", "%ab%")]
    [InlineData("5%", "%5\\%%")]
    [InlineData("a_b", "%a\\_b%")]
    [InlineData("x\\y", "%x\\\\y%")]
    public void The_search_pattern_takes_LIKE_characters_literally(string text, string pattern) =>
        Assert.Equal(pattern, BuddyStore.ContainsPattern(text));
}
