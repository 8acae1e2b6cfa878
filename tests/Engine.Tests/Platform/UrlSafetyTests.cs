/*
 * Pins down which addresses UrlSafety.IsOpenable lets through and how UrlSafety.ForLog writes one
 * into a log line. The table shows that the scheme matches in either case, that a host must follow
 * it, and that a space passes inside the path but not at the ends. Control characters fail in the
 * host, in the path and at the end.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class UrlSafetyTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tugofwool.game", true)]
    [InlineData("http://127.0.0.1:5099/crosspromo", true)]
    [InlineData("HTTPS://apps.apple.com/app/id1234567890", true)]
    [InlineData("http://[::1]:8080/x", true)]
    [InlineData("https://example.com/a b", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("http://", false)]
    [InlineData("http:///path-only", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("https://example.com/ ", false)]
    [InlineData("https://example.com/\n", false)]
    [InlineData("https://exa\u0000mple.com/", false)]
    [InlineData("https://example.com/\u001b[31m", false)]
    [InlineData("https://example.com/\u0085", false)]
    [InlineData("--help", false)]
    [InlineData("market://details?id=x", false)]
    public void Only_absolute_http_addresses_without_control_characters_are_openable(string? url, bool expected)
    {
        Assert.Equal(expected, UrlSafety.IsOpenable(url));
    }

    [Fact]
    public void Log_form_escapes_control_characters()
    {
        Assert.Equal("http://x/\\u000a[E] fake", UrlSafety.ForLog("http://x/\n[E] fake"));
    }
}
