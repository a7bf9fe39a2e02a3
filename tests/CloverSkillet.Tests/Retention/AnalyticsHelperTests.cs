/*
 * Triggers game rounds, sharing, rating, links, the shop and the text experiment through their
 * managers, and compares what reaches a recording analytics double. The constructor installs the
 * double, wakes the managers and then starts the helper, so each test begins with the helper
 * listening and nothing sent. Tests then act on a manager or the round and read the recorded
 * events in order.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>Every analytics event from its real source, seen by a recording analytics double.</summary>
public sealed class AnalyticsHelperTests : IDisposable
{
    private readonly RoundWorld _w = new RoundWorld().WithDefaultTuning();
    private readonly RecordingAnalytics _sent = new();
    private readonly ServerManager _server;
    private readonly OptionsManager _options;
    private readonly TestABManager _ab;
    private readonly AnalyticsHelper _helper;

    public AnalyticsHelperTests()
    {
        Platform.Analytics = _sent;
        // Set through the type rather than an instance, so a value left by another test would
        // otherwise carry over.
        DataManager.hasServerPriority = false;
        _server = RetentionWorld.Woken<ServerManager>();
        _options = RetentionWorld.Woken<OptionsManager>();
        _ab = RetentionWorld.Woken<TestABManager>();
        RetentionWorld.Woken<GoldManager>();
        _helper = RetentionWorld.Woken<AnalyticsHelper>();
        _helper.Start();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Copied into a plain dictionary so the comparison is by content: a missing key, a wrong value
    /// or an extra key fails.
    /// </summary>
    private static Dictionary<string, object> Params(AnalyticsEvent e) => e.Parameters.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Two_rounds_in_a_row_on_a_fresh_device_send_games_1_then_2()
    {
        _w.Start();
        _w.round.GameOver();
        _w.round.RestartGame();
        // The restarted round gets a step before it is ended, so the second GameOver closes a new
        // round.
        _w.host.Step();
        _w.round.GameOver();

        Assert.Equal(["GamesPlayed", "GamesPlayed"], _sent.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object> { ["games"] = 1 }, Params(_sent.Events[0]));
        Assert.Equal(new Dictionary<string, object> { ["games"] = 2 }, Params(_sent.Events[1]));
        Assert.IsType<int>(_sent.Events[1].Parameters["games"]);
    }

    [Fact]
    public void The_saved_round_count_continues_across_restarts()
    {
        _w.round.deaths = 41; // as loaded from the stored record
        _w.Start();
        _w.round.GameOver();
        // 41 stored rounds plus this one give 42, and Single also demands that just one event was
        // sent.
        Assert.Equal(42, _sent.Events.Single().Parameters["games"]);
    }

    [Fact]
    public void Share_rating_links_and_the_first_shop_visit_send_their_events()
    {
        _server.ShareOnTwitter("I scored 120 points", "Points");
        _server.RateApp();
        _options.OpenURL("https://www.instagram.com/quillmerestudios");
        _server.FirstTimeShopOpened();

        Assert.Equal(["Share", "Rated", "SocialMediaClicked", "ShopOpenedFirstTime"], _sent.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object> { ["tag"] = "Points" }, Params(_sent.Events[0]));
        Assert.Empty(_sent.Events[1].Parameters);
        Assert.Equal(new Dictionary<string, object> { ["type"] = "instagram/quillmerestudios" }, Params(_sent.Events[2]));
        Assert.Empty(_sent.Events[3].Parameters);
    }

    [Fact]
    public void The_text_experiment_sends_the_draw_and_each_selection_with_the_candidates_id()
    {
        _ab.ApplyTitle(new TestABManager.TitleData());
        _ab.LoadData();
        // Read after LoadData, which makes the draw; the id is then expected in both events.
        var id = _ab.assigned!.id;
        _ab.Selected();

        Assert.Equal(["TestAB", "TestABSelected"], _sent.Events.Select(e => e.Name));
        Assert.All(_sent.Events, e => Assert.Equal(new Dictionary<string, object> { ["id"] = id }, Params(e)));
    }

    [Fact]
    public void Once_stopped_it_sends_nothing_and_starting_twice_sends_each_event_once()
    {
        // The constructor has already called Start, so this is the second call; a doubled
        // subscription would record two events for one rating.
        _helper.Start();
        _server.RateApp();
        Assert.Single(_sent.Events);

        _helper.OnDisable();
        _server.ShareOnTwitter("x", "Points");
        _w.Start();
        _w.round.GameOver();
        // Still the one rating from before: neither the share nor the finished round got through
        // after OnDisable.
        Assert.Single(_sent.Events);
    }
}
