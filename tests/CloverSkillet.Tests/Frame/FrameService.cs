using Quillmere.Server.Service.Hosting;
using Xunit;

namespace CloverSkillet.Tests.Frame;

/// <summary>The real game service on loopback over a temporary SQLite file, shared by a test class.</summary>
public sealed class FrameService : IAsyncLifetime
{
    private DirectoryInfo? _folder;
    private RunningService? _running;

    public Uri address => _running?.BaseAddress ?? throw new InvalidOperationException("The frame test service did not start.");

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("clover-frame-tests-");
        _running = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            Provider = "sqlite",
            SqlitePath = Path.Combine(_folder.FullName, "game.db"),
            TitleDataSeedPath = "",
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
