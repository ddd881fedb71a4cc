using Tallowin.Desktop;

namespace Tallowin.Tests.Desktop;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("https://example.com/page?x=1&y=2#top", "https://example.com/page?x=1&y=2#top")]
    [InlineData("HTTPS://EXAMPLE.COM/Path", "https://example.com/Path")]
    [InlineData("mailto:support@example.com", "mailto:support@example.com")]
    [InlineData("mailto:a@example.com?subject=Привет", "mailto:a@example.com?subject=%D0%9F%D1%80%D0%B8%D0%B2%D0%B5%D1%82")]
    [InlineData("mailto:a@example.com?attach=/home/me/.ssh/id_rsa", "mailto:a@example.com")]
    [InlineData("mailto:a@example.com?subject=Hi&attach=%2Fetc%2Fpasswd&body=Text", "mailto:a@example.com?subject=Hi&body=Text")]
    [InlineData("mailto:a@example.com?cc=b@example.com&bcc=c@example.com&Attachment=x", "mailto:a@example.com")]
    [InlineData("mailto:a@example.com?%61ttach=x&subject=S", "mailto:a@example.com?subject=S")]
    public void Accepts_https_and_mailto(string url, string handedOver)
    {
        Assert.Equal(handedOver, UrlOpener.Validate(url));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("http://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://x; rm -rf /")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\"quoted\"")]
    [InlineData("https://example.com/\nnext")]
    [InlineData(" https://example.com")]
    [InlineData("https://user:pass@example.com")]
    [InlineData("https:///nohost")]
    [InlineData("https:relative")]
    [InlineData("mailto:")]
    [InlineData("ftp://example.com")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    public void Refuses_everything_else(string? url)
    {
        Assert.Null(UrlOpener.Validate(url));
        Assert.False(UrlOpener.Open(url!));
    }

    [Fact]
    public void Refuses_very_long_addresses()
    {
        Assert.Null(UrlOpener.Validate("https://example.com/" + new string('a', 5000)));
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        var address = UrlOpener.Validate("https://example.com/a&b|c;d$(e)")!;
        var psi = UrlOpener.StartInfo(address);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        Assert.Equal(address, psi.ArgumentList[^1]);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "powershell" });
        if (OperatingSystem.IsLinux()) Assert.Equal(["https://example.com/a&b%7Cc;d$(e)"], psi.ArgumentList);
    }
}
