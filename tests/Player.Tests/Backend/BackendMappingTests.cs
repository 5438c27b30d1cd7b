/*
 * Checks two lookups of the desktop backend: the pairing of engine keys with physical keys, and
 * the decision which links may be opened.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;

namespace Lantern.Player.Tests.Backend;

public class BackendMappingTests
{
    [Fact]
    public void EveryEngineKeyHasExactlyOnePhysicalKey()
    {
        var mapped = KeyMapping.Pairs.Select(p => p.Key).ToList();
        // None stands for no key, so it needs no pair.
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.Empty(expected.Except(mapped));
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(KeyMapping.Pairs.Count, KeyMapping.Pairs.Select(p => p.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url; rm -rf ~", false)]
    public void OnlyWebAndMailLinksGoToTheDesktop(string url, bool openable) =>
        Assert.Equal(openable, UrlOpener.IsOpenable(url));
}
