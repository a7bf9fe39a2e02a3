/*
 * Runs the whole game under autoplay, with the server address set to a closed port, and checks
 * that the calendar goes through all seven days and begins again. The constructor sets up the
 * static platform and server settings before the host exists, and Dispose resets them after the
 * host is gone. The test listens to the daily reward manager while it steps frames.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The whole game offline with the built-in player on a clock that jumps a day at a time.</summary>
[Collection("Backend client")]
public sealed class WeekOfClaimsTests : IDisposable
{
    private readonly HeadlessHost _host;

    public WeekOfClaimsTests()
    {
        Platform.UseTestDoubles(3);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = ReservedPort.Closed;
        _host = new HeadlessHost(fixedStep: 1f / 30f);
    }

    public void Dispose()
    {
        _host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    [Fact]
    public void A_seeded_run_with_a_day_every_few_hundred_frames_collects_a_whole_week_and_starts_over()
    {
        GameScene.Build(_host.scene, new GameOptions { headless = true, autoplay = true, seed = 3, dayFrames = 3000 });
        var daily = DailyRewardManager.Instance!;
        var claimed = new List<int>();
        var timed = 0;
        // The day is back at 0 once the seventh is claimed, so 0 is noted as 7.
        daily.onDailyRewardClaimed.Add(() => claimed.Add(daily.day == 0 ? 7 : daily.day));
        daily.onVideoRewardDone.Add(() => timed++);

        // At 3000 frames a day, 27000 frames make nine days, enough for seven claims and the
        // restart.
        for (var frame = 0; frame < 27000; frame++)
        {
            MainThread.Drain();
            _host.Step();
        }

        var sequence = string.Join(",", claimed);
        Assert.Contains("1,2,3,4,5,6,7,1", sequence);
        Assert.True(timed >= claimed.Count, $"timed rewards {timed}, calendar days {sequence}");
        Assert.Equal(claimed.Count, int.Parse(HeadlessSummary.Line().Split(' ').Single(f => f.StartsWith("claims=")).Split('=')[1]));
    }
}
