using System.Text;
using Microsoft.Extensions.Logging;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

/// <summary>A service started with quiet logs (the game's embedded one) writes warnings and errors only.</summary>
public class QuietLogsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Quiet_logs_keep_the_lines_below_warnings_out_whatever_the_settings_file_says(bool quiet)
    {
        var log = new LogCapture();
        await using (var service = await TestService.StartAsync(TestService.Sqlite, o =>
        {
            o.QuietLogs = quiet;
            o.ConfigureLogging = logging => logging.AddProvider(log);
        }))
        {
            // A call without a session is refused, and the refusal is a line of information.
            using var refused = await service.Http.PostAsync(Routes.Client(Routes.WriteEvents), new StringContent("{}", Encoding.UTF8, "application/json"));
            Assert.False(refused.IsSuccessStatusCode);
        }
        // The service has stopped: every line of its calls is written by now.
        var below = log.Lines.Where(l => l.Level < LogLevel.Warning).Select(l => l.Line).ToArray();
        if (quiet) Assert.Empty(below);
        else Assert.Contains(below, l => l.Contains("refused", StringComparison.Ordinal));
    }
}
