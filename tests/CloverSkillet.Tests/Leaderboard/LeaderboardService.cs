using Quillmere.Server.Service.Hosting;
using Xunit;

namespace CloverSkillet.Tests.Leaderboard;

/// <summary>
/// The real game-backend service on a loopback port over a temporary SQLite file. "Highest Score"
/// keeps the last posted value here, so a test can see exactly which score a round posted.
/// </summary>
public sealed class LeaderboardService : IAsyncLifetime
{
    private DirectoryInfo? _folder;
    private RunningService? _running;

    public Uri address => _running?.BaseAddress ?? throw new InvalidOperationException("The loopback service did not start.");

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("clover-leaderboard-tests-");
        _running = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            Provider = "sqlite",
            SqlitePath = Path.Combine(_folder.FullName, "game.db"),
            QuietLogs = true,
            RatePerAddress = 100_000,
            RatePerPlayer = 100_000,
            Settings = { ["Statistics:Aggregation:" + LeaderboardManager.HighestScore] = "last" },
        });
    }

    public async Task DisposeAsync()
    {
        if (_running != null) await _running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { _folder?.Delete(recursive: true); }
        catch (IOException) { }
    }
}
