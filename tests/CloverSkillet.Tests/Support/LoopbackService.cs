using Quillmere.Server.Service.Hosting;
using Xunit;

namespace CloverSkillet.Tests.Server;

/// <summary>The real game-backend service on a loopback port over a temporary SQLite file, shared by a test class.</summary>
public sealed class LoopbackService : IAsyncLifetime
{
    private DirectoryInfo? _folder;
    private RunningService? _running;

    public Uri address => _running?.BaseAddress ?? throw new InvalidOperationException("The loopback service did not start.");

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("clover-panels-tests-");
        _running = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            Provider = "sqlite",
            SqlitePath = Path.Combine(_folder.FullName, "game.db"),
            QuietLogs = true,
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
