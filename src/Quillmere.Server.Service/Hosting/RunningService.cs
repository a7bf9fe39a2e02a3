using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quillmere.Server.Service.Hosting;

/// <summary>A started service; disposing it stops it gracefully.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal RunningService(WebApplication app)
    {
        _app = app;
        var metricsPort = app.Services.GetRequiredService<ServiceSettings>().Metrics.Port;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .FirstOrDefault(a => metricsPort == 0 || new Uri(a).Port != metricsPort)
            ?? throw new InvalidOperationException("The service started without a listening address");
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
    }

    /// <summary>Root of the service, ending in "/" (requests go to BaseAddress + "client/{Request}").</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }
}
