using Quillmere.Server.Service;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The real game-backend service on a loopback port over a temporary SQLite file, shared by a test class.
/// A test folder that needs other host settings derives from it and overrides <see cref="Configure"/>.
/// </summary>
public class LoopbackService : IAsyncLifetime
{
    private TempFolder? _folder;
    private RunningService? _running;

    public Uri address => _running?.BaseAddress ?? throw new InvalidOperationException("The loopback service did not start.");

    /// <summary>Changes the host options before the service starts; the default keeps them as they are.</summary>
    protected virtual void Configure(ServiceHostOptions options) { }

    public async Task InitializeAsync()
    {
        _folder = new TempFolder("clover-tests");
        var options = new ServiceHostOptions
        {
            Provider = "sqlite",
            SqlitePath = _folder.File("game.db"),
            QuietLogs = true,
        };
        // As the embedded service does: the game's statistic is declared whatever the title data holds.
        options.Settings["Statistics:Aggregation:" + StatisticNames.HighestScore] = "max";
        Configure(options);
        _running = await ServiceHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (_running != null) await _running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder?.Dispose();
    }
}
