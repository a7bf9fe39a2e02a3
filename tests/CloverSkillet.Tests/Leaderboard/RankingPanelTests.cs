/*
 * Opens the ranking panel of a small menu, built in a headless scene, and reads the rows it shows.
 * The constructor starts the leaderboard manager against the loopback service before it builds the
 * canvas and the menu. Opening the panel asks the manager for its lists and raises
 * creatingLeadeboard until they are in, so tests wait for that flag and step the host before
 * looking at rows. The children of the list container are the evidence: a header, the top rows, a
 * second header and the rows around the player.
 */
using Quillmere.Engine;
using Quillmere.Server.Client;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The main menu's ranking panel over the leaderboard manager and the real service.</summary>
[Collection("Backend client")]
public sealed class RankingPanelTests : IClassFixture<LeaderboardService>, IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LeaderboardManager _board;
    private readonly ManualClock _clock;
    private readonly MainMenuUI _menu;
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    public RankingPanelTests(LeaderboardService service)
    {
        Platform.UseTestDoubles(5);
        _clock = (ManualClock)Platform.Clock;
        QuillmereServer.Settings.ServiceAddress = service.address;
        _host = new HeadlessHost();
        _board = ScriptableObject.CreateInstance<LeaderboardManager>();
        _board.Awake();
        _board.Start();
        var canvas = new GameObject("GameCanvas", null, _host.scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Only the ranking panel is put on the menu, since the tests touch nothing else of it. The
        // panel is built with the MainMenuUI on the same root, which then keeps it in
        // rankingPanel.
        var menu = new Template("Menu", parent =>
        {
            var root = new GameObject("Menu", parent);
            root.AddComponent<RectTransform>().Stretch();
            var ui = root.AddComponent<MainMenuUI>();
            ui.rankingPanel = RankingPanel.Build(root.transform, ui);
            return root;
        });
        // The tests work on the component of the instantiated menu, not on the one the template's
        // builder fills in.
        _menu = menu.Instantiate(canvas.transform).GetComponent<MainMenuUI>()!;
        _host.Step();
    }

    public void Dispose()
    {
        _board.OnDisable();
        ScriptableObject.DestroyAsset(_board);
        _host.Dispose();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        Platform.Reset();
    }

    private string Players(int own, params int[] others) => Backend.Players(_tag, own, others);

    private void Open()
    {
        // The flag must be up when ShowRankingPanel returns, or the wait would end before any list
        // is there. It also drops when the lists come from memory, so this serves for both first
        // and repeated openings.
        _menu.ShowRankingPanel(true);
        TestClient.Pump(() => !_menu.creatingLeadeboard, "the ranking lists");
        _host.Step();
    }

    /// <summary>The list's children after the panel's own first one.</summary>
    private List<GameObject> Rows() =>
        Enumerable.Range(1, _menu.rankHighestContainer!.childCount - 1).Select(i => _menu.rankHighestContainer.GetChild(i).gameObject).ToList();

    [Fact]
    public void Top_three_then_the_players_around_with_positions_from_one_scores_in_points_and_own_rows_highlighted()
    {
        // Far above the 30 and 35 posted elsewhere in this class, so the top three are 2,000,050,
        // 2,000,040 and the player's own 2,000,035.
        var me = Players(2_000_035, 2_000_050, 2_000_040, 2_000_030);

        // Open() is not used here because the loading state between the request and the answer has
        // to be seen as well.
        _menu.ShowRankingPanel(true);
        Assert.True(_menu.creatingLeadeboard);
        Assert.True(_menu.loadingText!.gameObject.activeSelf);
        Assert.Equal(MenuTexts.EnglishText(MenuTexts.Loading), _menu.loadingText.text);
        TestClient.Pump(() => !_menu.creatingLeadeboard, "the ranking lists");
        _host.Step();
        Assert.False(_menu.loadingText.gameObject.activeSelf);

        var rows = Rows();
        // Fixed places follow from three top rows: the header is at 0, the rows at 1 to 3, the
        // second header at 4, and the players around from 5 on. Another number of top rows would
        // shift the indexes below.
        Assert.Equal("TopHeader(Clone)", rows[0].name);
        var top = rows.Skip(1).Take(3).Select(r => r.GetComponent<RankItemUI>()!).ToList();
        Assert.All(top, Assert.NotNull);
        // Positions arrive counted from zero and are shown one higher.
        Assert.Equal(new[] { "1º", "2º", "3º" }, top.Select(r => r.position!.text));
        Assert.Equal("2000050pt", top[0].value!.text);
        Assert.Equal("AroundHeader(Clone)", rows[4].name);
        var around = rows.Skip(5).Select(r => r.GetComponent<RankItemUI>()!).ToList();
        Assert.Contains(around, r => r.rankName!.text == $"Rival{_tag}0");

        // The player's own rows wear the highlight in both sections, and only they do.
        var all = top.Concat(around).ToList();
        var own = all.Where(r => r.rankName!.text == me).ToList();
        // One row in each section: being third, the player is in the top list and in the list
        // around the player too.
        Assert.Equal(2, own.Count);
        // The highlight is the row's userSprite placed as its background, compared as the same
        // object and not by its look.
        Assert.All(own, r => Assert.Same(r.userSprite, r.background!.picture));
        Assert.All(all.Except(own), r => Assert.NotSame(r.userSprite, r.background!.picture));
    }

    [Fact]
    public void A_second_opening_within_the_refresh_time_asks_the_service_nothing_and_shows_the_same_rows_once()
    {
        Players(30, 35);
        Open();
        var calls = _board.serviceCalls;
        // Headers have no RankItemUI and give null, which keeps their place in the list. Rows left
        // over from the first opening would make the second list longer and fail the comparison.
        var names = Rows().Select(r => r.GetComponent<RankItemUI>()?.rankName!.text).ToList();

        _menu.ShowRankingPanel(false);
        _clock.Advance(TimeSpan.FromSeconds(59));
        Open();
        Assert.Equal(calls, _board.serviceCalls);
        Assert.Equal(names, Rows().Select(r => r.GetComponent<RankItemUI>()?.rankName!.text));

        // 59 and 61 seconds make 120 since the lists were fetched, well past the 60 second gate.
        // The panel is still open this time, so opening it again without closing it must also
        // fetch.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Open();
        Assert.True(_board.serviceCalls > calls);
    }

    [Fact]
    public void Not_logged_in_the_panel_says_so_and_asks_nothing()
    {
        // No test is logged in by the constructor; the reset makes sure that no earlier session is
        // left either.
        QuillmereServer.ResetSession();
        _menu.ShowRankingPanel(true);
        _host.Step();
        Assert.Equal(0, _board.serviceCalls);
        Assert.False(_menu.creatingLeadeboard);
        // The text that shows loading elsewhere stays visible here and carries the connection
        // message, while the panel remains open without rows.
        Assert.True(_menu.loadingText!.gameObject.activeSelf);
        Assert.Equal(MenuTexts.EnglishText(MenuTexts.ServerConnection), _menu.loadingText.text);
        Assert.Empty(Rows());
        Assert.True(_menu.rankingPanel!.activeSelf);
    }

    [Theory]
    [InlineData(0, 17, false, "1º", "17pt")]
    [InlineData(9, 0, true, "10º", "0pt")]
    [InlineData(122, 1_500_000, false, "123º", "1500000pt")]
    public void A_row_shows_the_position_counted_from_one_and_the_score_in_points(int position, int value, bool own, string shownPosition, string shownValue)
    {
        // A single row from the template, filled by hand, so neither a login nor the service is
        // involved.
        var row = RankingPanel.row.Instantiate(_menu.rankHighestContainer).GetComponent<RankItemUI>()!;
        // Kept before SetRank, which may replace the picture; a row that is not the player's must
        // still have this very one afterwards.
        var plain = row.background!.picture;
        row.SetRank(new LeaderboardManager.UserInfo { position = position, value = value, name = "Ana", isCurrentUser = own });
        Assert.Equal((shownPosition, shownValue, "Ana"), (row.position!.text, row.value!.text, row.rankName!.text));
        Assert.Same(own ? row.userSprite : plain, row.background.picture);
    }
}
