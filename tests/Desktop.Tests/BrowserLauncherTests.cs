/*
 * Inspects the start information BrowserLauncher builds for a web address; no browser opens,
 * because Open itself is called just with addresses it must refuse.
 */
using System.Runtime.InteropServices;

namespace Mainline.Desktop.Tests;

public class BrowserLauncherTests
{
    [Theory]
    [InlineData("https://example.com/a?b=1&c=$(rm -rf ~);x", "Linux", "xdg-open")]
    [InlineData("http://example.com/it's \"quoted\"", "OSX", "open")]
    public void The_address_is_one_argument_to_the_opener_without_a_shell(string url, string os, string program)
    {
        var uri = new Uri(url);
        var info = BrowserLauncher.StartInfo(uri, OSPlatform.Create(os.ToUpperInvariant()))!;
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // The expected argument is the escaped AbsoluteUri, not the raw text: in the second case
        // the space comes out as %20 and the double quotes as %22.
        Assert.Equal(new[] { uri.AbsoluteUri }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    public void Other_schemes_are_refused(string url)
    {
        Assert.Null(BrowserLauncher.StartInfo(new Uri(url), OSPlatform.Linux));
        Assert.Throws<ArgumentException>(() => BrowserLauncher.Open(new Uri(url)));
    }
}
