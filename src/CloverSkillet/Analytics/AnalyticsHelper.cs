using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Turns game events into named analytics events. It keeps no state of its own: one listener per
/// source, each sending one event with at most one parameter. Nothing waits for a send.
/// </summary>
public class AnalyticsHelper : SingletonScriptableObject<AnalyticsHelper>
{
    public const string GamesPlayedEvent = "GamesPlayed";
    public const string ShareEvent = "Share";
    public const string RatedEvent = "Rated";
    public const string SocialMediaClickedEvent = "SocialMediaClicked";
    public const string ShopOpenedFirstTimeEvent = "ShopOpenedFirstTime";
    public const string TestABEvent = "TestAB";
    public const string TestABSelectedEvent = "TestABSelected";

    private GameManager? _game;
    private ServerManager? _server;
    private OptionsManager? _options;
    private TestABManager? _testAB;

    public override void Start()
    {
        StopListening();
        _game = GameManager.Instance;
        _server = ServerManager.Instance;
        _options = OptionsManager.Instance;
        _testAB = TestABManager.Instance;

        if (_game is { } game && game) Listen(game.onGameOverPoints, GamesPlayed);
        if (_server != null)
        {
            Listen(_server.onShare, Share);
            Listen(_server.onAppRated, Rated);
            Listen(_server.onFirstTimeShopOpened, ShopOpenedFirstTime);
        }
        if (_options != null) Listen(_options.onUrlOpened, SocialMediaClicked);
        if (_testAB != null)
        {
            Listen(_testAB.onTestAB, TestAB);
            Listen(_testAB.onTestABSelected, TestABSelected);
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        StopListening();
    }

    private void StopListening()
    {
        // A second start listens to the managers found then, not to those of the first.
        ReleaseSubscriptions();
        _game = null;
        _server = null;
        _options = null;
        _testAB = null;
    }

    // ---------- listeners ----------

    private void GamesPlayed(int points) =>
        LogCustomEvent(GamesPlayedEvent, new Dictionary<string, object>(1) { ["games"] = GameManager.Instance?.deaths ?? 0 });

    private void Share(string tag) => LogCustomEvent(ShareEvent, new Dictionary<string, object>(1) { ["tag"] = tag ?? string.Empty });

    private void Rated() => LogCustomEvent(RatedEvent);

    private void SocialMediaClicked(string shortened) =>
        LogCustomEvent(SocialMediaClickedEvent, new Dictionary<string, object>(1) { ["type"] = shortened ?? string.Empty });

    private void ShopOpenedFirstTime() => LogCustomEvent(ShopOpenedFirstTimeEvent);

    private void TestAB(string id) => LogCustomEvent(TestABEvent, new Dictionary<string, object>(1) { ["id"] = id ?? string.Empty });

    private void TestABSelected(string id) => LogCustomEvent(TestABSelectedEvent, new Dictionary<string, object>(1) { ["id"] = id ?? string.Empty });

    // ---------- sending ----------

    /// <summary>Sends an event with the given parameters, unchanged.</summary>
    public void LogCustomEvent(string eventName, Dictionary<string, object> eventData) => Platform.Analytics.LogCustomEvent(eventName, eventData);

    /// <summary>Sends an event without parameters.</summary>
    public void LogCustomEvent(string eventName) => Platform.Analytics.LogCustomEvent(eventName);
}
