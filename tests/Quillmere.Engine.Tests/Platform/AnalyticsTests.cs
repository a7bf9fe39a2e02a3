namespace Quillmere.Engine.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Desktop_events_are_logged_and_forwarded_with_their_parameters()
    {
        var sent = new List<AnalyticsEvent>();
        var analytics = new DesktopAnalytics(sent.Add);
        using var log = Debug.Capture();

        analytics.LogCustomEvent("GamesPlayed", new Dictionary<string, object> { ["games"] = 2 });
        analytics.LogCustomEvent("Rated");

        Assert.Equal(["GamesPlayed", "Rated"], sent.Select(e => e.Name));
        Assert.Equal(2, sent[0].Parameters["games"]);
        Assert.Empty(sent[1].Parameters);
        Assert.True(log.Contains(LogLevel.Info, "Analytics event GamesPlayed games=2"));
        Assert.True(log.Contains(LogLevel.Info, "Analytics event Rated"));
    }

    [Fact]
    public void A_failing_sink_is_logged_and_never_reaches_the_game()
    {
        var analytics = new DesktopAnalytics(_ => throw new HttpRequestException("offline"));
        using var log = Debug.Capture();
        analytics.LogCustomEvent("Share", new Dictionary<string, object> { ["tag"] = "Points" });
        Assert.True(log.Contains(LogLevel.Error, "Analytics event Share could not be sent: offline"));
    }

    [Fact]
    public void Events_keep_a_copy_of_their_parameters_and_refuse_odd_values()
    {
        var analytics = new RecordingAnalytics();
        var data = new Dictionary<string, object> { ["id"] = "B" };
        analytics.LogCustomEvent("TestAB", data);
        data["id"] = "changed";

        Assert.Equal("B", Assert.Single(analytics.Events).Parameters["id"]);
        Assert.Throws<ArgumentException>(() => analytics.LogCustomEvent("TestAB", new Dictionary<string, object> { ["when"] = DateTime.Now }));
        Assert.Throws<ArgumentException>(() => analytics.LogCustomEvent(""));
    }
}
