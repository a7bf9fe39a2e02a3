using System.Diagnostics;

namespace Quillmere.Engine.Tests;

/// <summary>
/// A session bus of the test's own: dbus-daemon with a configuration that listens in a temporary
/// folder and activates nothing. Skips the test (with the reason) when dbus-daemon is not installed.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly TempFolder _folder;

    public PrivateSessionBus()
    {
        var program = InstalledProgram.Find("dbus-daemon");
        Skip.If(program is null, "dbus-daemon is not installed (Debian package dbus)");
        // Made after the skip: a skip thrown here means nobody disposes this object.
        _folder = new TempFolder("session-bus");
        var config = _folder.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_folder.Path}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(program!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "--config-file=" + config, "--print-address", "--nofork" }) start.ArgumentList.Add(argument);
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        _folder.Dispose();
    }
}
