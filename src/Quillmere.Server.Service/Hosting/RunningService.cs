using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quillmere.Server.Service;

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

    /// <summary>The account a device logs in to on this service, or null when it has none.</summary>
    public async Task<DeviceAccount?> FindDeviceAccountAsync(string deviceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        var player = await Store.FindPlayerByIdentityAsync(LoginOperations.AndroidKind, deviceId);
        return player is null ? null : new DeviceAccount(deviceId, player.PlayerId, player.DisplayName);
    }

    /// <summary>
    /// Gives a device back the account it had (its player id and display name) on a database that
    /// knows nothing of it, as a fresh one started after a damaged one was set aside. In-process
    /// only, never a route. False when the device already has an account here or the name is taken.
    /// </summary>
    public async Task<bool> RestoreDeviceAccountAsync(DeviceAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentException.ThrowIfNullOrEmpty(account.DeviceId);
        if (string.IsNullOrEmpty(account.PlayerId) || account.PlayerId.Length > 64 || !account.PlayerId.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("A player id is 1 to 64 letters and digits.", nameof(account));
        if (await Store.FindIdentityAsync(LoginOperations.AndroidKind, account.DeviceId) is not null) return false;
        if (await Store.FindPlayerSeqAsync(account.PlayerId) is not null) return false;
        var now = (_app.Services.GetService<TimeProvider>() ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();
        var (player, created) = await Store.FindOrCreatePlayerAsync(LoginOperations.AndroidKind, account.DeviceId, account.PlayerId, now);
        if (!created) return false;
        if (!string.IsNullOrEmpty(account.DisplayName))
        {
            string norm;
            try { norm = NameRules.DisplayName(account.DisplayName); }
            catch (ServiceException) { return true; }
            if (!await Store.SetDisplayNameAsync(player.Seq, account.DisplayName.Normalize(), norm)) return true;
        }
        return true;
    }

    private IGameStore Store => _app.Services.GetRequiredService<IGameStore>();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }
}

/// <summary>A device's account on the service: who it logs in as and the name others see.</summary>
public sealed record DeviceAccount(string DeviceId, string PlayerId, string? DisplayName);
