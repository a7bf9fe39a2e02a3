using Quillmere.Engine;

namespace Quillmere.Server.Client.Tests;

/// <summary>A client test against the real service of its class's database.</summary>
public abstract class ServiceTest : ClientTest
{
    protected ServiceTest(Backend backend)
    {
        Backend = backend;
        Service = backend.Shared;
        QuillmereServer.Settings.ServiceAddress = Service.Address;
    }

    protected Backend Backend { get; }

    protected TestService Service { get; private set; }

    /// <summary>Points the client at another service (a fresh database) for the rest of the test.</summary>
    protected void Use(TestService service)
    {
        Service = service;
        QuillmereServer.Settings.ServiceAddress = service.Address;
    }

    protected static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");

    /// <summary>Logs in silently as the device (a new one by default) and returns the player's identifier.</summary>
    protected string LogIn(string? device = null)
    {
        device ??= NewDevice();
        QuillmereServer.Settings.DeviceId = () => device;
        var probe = new Probe();
        QuillmereServer.Login.Android(probe.Result, probe.Error);
        probe.Wait("the log-in of " + device);
        probe.AssertSucceeded();
        return QuillmereServer.Login.playerID!;
    }

    /// <summary>Runs a call that reports only through the log and waits for its line (success or error).</summary>
    protected void AndWaitFor(string infoLine, Action call)
    {
        var errorsBefore = Errors.Count();
        var linesBefore = Infos.Count(l => l == infoLine);
        call();
        Pump.Until(() => Infos.Count(l => l == infoLine) > linesBefore || Errors.Count() > errorsBefore, $"\"{infoLine}\"");
        Assert.True(Errors.Count() == errorsBefore, "the call failed: " + string.Join("\n", Errors.Skip(errorsBefore)));
    }

    protected static string Ticket => Session.Ticket!;
}
