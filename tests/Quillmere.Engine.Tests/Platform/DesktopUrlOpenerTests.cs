/*
 * Checks which addresses the desktop opener passes on to xdg-open and in what form. The launch
 * step is replaced by a delegate that stores the ProcessStartInfo, so no process starts and the
 * tests inspect the command instead. Refusals and launch failures must surface in the log, not as
 * exceptions; only a wrong store base is rejected by the constructor.
 */
using System.ComponentModel;
using System.Diagnostics;
using Debug = Quillmere.Runtime.Debug;

namespace Quillmere.Engine.Tests;

public class DesktopUrlOpenerTests
{
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// Takes the place of the real launch; an empty _started afterwards means that the address was
    /// refused.
    /// </summary>
    private DesktopUrlOpener Opener(string? storeWebBase = null) => new(storeWebBase, _started.Add);

    /// <summary>
    /// Spaces, backticks and the pipe come out percent-encoded, while characters such as ; and $
    /// stay as they are. With no shell in between, those reach xdg-open as plain text.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/quillmere", "https://www.example.com/quillmere")]
    [InlineData("http://example.com/a?b=1&c=2", "http://example.com/a?b=1&c=2")]
    [InlineData("https://example.com/intent/tweet?text=@studio I scored 120", "https://example.com/intent/tweet?text=@studio%20I%20scored%20120")]
    [InlineData("https://example.com/x;$(touch /tmp/pwned)`id`|rm", "https://example.com/x;$(touch%20/tmp/pwned)%60id%60%7Crm")]
    [InlineData("mailto:studio@example.com", "mailto:studio@example.com")]
    public void Web_and_mail_addresses_go_to_xdg_open_as_one_argument_without_a_shell(string address, string argument)
    {
        Opener().Open(address);

        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address must travel in ArgumentList alone; a single Arguments string would be split
        // into several arguments at spaces.
        Assert.Equal("", start.Arguments);
        Assert.Equal([argument], start.ArgumentList);
    }

    /// <summary>
    /// Besides other schemes, this covers text that starts like a command option, a relative path,
    /// and an https address without the // and a host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("-e https://example.com")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData("https:relative")]
    public void Other_addresses_are_refused_and_logged(string address)
    {
        using var log = Debug.Capture();
        Opener().Open(address);
        Assert.Empty(_started);
        Assert.True(log.ContainsPrefix(LogLevel.Error, "Not opening "));
    }

    [Fact]
    public void Store_addresses_open_the_web_store_page_when_one_is_configured()
    {
        using var log = Debug.Capture();

        Opener().Open("market://details?id=com.quillmere.cloverskilletdiner");
        Assert.Empty(_started);
        Assert.True(log.Contains(LogLevel.Warning, "Not opening market://details?id=com.quillmere.cloverskilletdiner: store addresses have no handler on this desktop"));

        Opener("https://play.google.com/store/apps/").Open("market://details?id=com.quillmere.cloverskilletdiner");
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.quillmere.cloverskilletdiner"], Assert.Single(_started).ArgumentList);
    }

    [Fact]
    public void A_launch_failure_is_logged_not_thrown()
    {
        using var log = Debug.Capture();
        // Win32Exception is what Process.Start throws when the program can't be found; its message
        // must end up in the log line.
        new DesktopUrlOpener(launch: _ => throw new Win32Exception(2, "No such file or directory")).Open("https://example.com");
        Assert.True(log.Contains(LogLevel.Error, "Could not open https://example.com: No such file or directory"));
    }

    [Fact]
    public void A_store_web_address_must_itself_be_a_web_address() =>
        Assert.Throws<ArgumentException>(() => new DesktopUrlOpener("file:///tmp/"));

    [Fact]
    public void The_test_double_records_addresses()
    {
        var urls = new RecordingUrlOpener();
        // The double keeps whatever it is given, in order, without the scheme checks of the real
        // opener.
        urls.Open("market://details?id=x");
        urls.Open("https://example.com");
        Assert.Equal(["market://details?id=x", "https://example.com"], urls.Opened);
    }
}
