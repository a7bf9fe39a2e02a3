/*
 * Checks how the experiment manager gives a player one candidate text, keeps it across restarts
 * and reports it. Start acts out one launch in a RetentionWorld: it wakes a manager, listens for
 * draws, applies the title data, loads the player record and saves. A restart is a new world over
 * the same MemoryPreferences, so the saved index and version are what carry over. An empty drawn
 * list means the assignment was kept, and one id means a new draw.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class TestABManagerTests
{
    /// <summary>
    /// Each candidate carries its index in its id and texts, so index 2 has T2, E2, S2 and R2, and
    /// a reported id can be compared with ab.test.
    /// </summary>
    private static TestABManager.TitleData Title(string version, int candidates = 3) => new()
    {
        version = version,
        tests = Enumerable.Range(0, candidates)
            .Select(i => new TestABManager.TitleData.TestInfo { id = "T" + i, english = "E" + i, spanish = "S" + i, russian = "R" + i })
            .ToArray(),
    };

    /// <summary>One start of the game: title data, then the player record, then a full save.</summary>
    private static (TestABManager ab, List<string> drawn) Start(RetentionWorld w, TestABManager.TitleData title)
    {
        var ab = RetentionWorld.Woken<TestABManager>();
        var drawn = new List<string>();
        // The listener goes on before the title and the record are applied, so that a draw made
        // during either step is caught.
        ab.onTestAB.Add(drawn.Add);
        ab.ApplyTitle(title);
        ab.LoadData();
        ab.SaveData();
        return (ab, drawn);
    }

    [Fact]
    public void A_player_keeps_the_drawn_candidate_across_restarts_and_a_new_version_draws_again_once()
    {
        var preferences = new MemoryPreferences();
        int first;
        using (var w = new RetentionWorld(preferences))
        {
            var (ab, drawn) = Start(w, Title("1.0"));
            first = ab.test;
            Assert.InRange(first, 0, 2);
            Assert.Equal(["T" + first], drawn);
            Assert.Equal("1.0", w.Saved<TestABManager.UserData>()!.currVersion);
            Assert.Equal(first, w.Saved<TestABManager.UserData>()!.test);
        }

        for (var seed = 0; seed < 5; seed++)
        {
            // Platform is static and Dispose resets it, so each world ends before the next begins.
            // The seed changes on each pass, so an index that stays the same must come from the
            // record and not from a repeated draw.
            using var again = new RetentionWorld(preferences, seed);
            var (ab, drawn) = Start(again, Title("1.0"));
            Assert.Equal(first, ab.test);
            Assert.Empty(drawn);
        }

        using (var bumped = new RetentionWorld(preferences))
        {
            var (ab, drawn) = Start(bumped, Title("2.0"));
            // The new draw may land on the old index, so the test counts draws instead of
            // expecting a different candidate.
            Assert.Single(drawn);
            Assert.Equal("T" + ab.test, drawn[0]);
            Assert.Equal("2.0", ab.currVersion);
        }
        using (var after = new RetentionWorld(preferences))
            Assert.Empty(Start(after, Title("2.0")).drawn);
    }

    [Theory]
    [InlineData("", "", 1, true)]        // no version at all still draws
    [InlineData("1.0", "1.0", 7, true)]  // an index the list no longer has
    [InlineData("1.0", "1.0", -1, true)]
    [InlineData("1.0", "1.0", 2, false)]
    public void A_stored_assignment_is_kept_only_under_the_same_non_empty_version_and_a_valid_index(string stored, string title, int test, bool draws)
    {
        using var w = new RetentionWorld();
        w.preferences.SetString(RecordKey.Of<TestABManager.UserData>(), JsonRecords.ToJson(new TestABManager.UserData { test = test, currVersion = stored }));
        var (ab, drawn) = Start(w, Title(title));
        Assert.Equal(draws ? 1 : 0, drawn.Count);
        // The title has three candidates, so 0 to 2 are valid: 7 and -1 are replaced, while 2
        // under the same version is kept.
        Assert.InRange(ab.test, 0, 2);
        Assert.Equal(title, ab.currVersion);
    }

    [Fact]
    public void Players_are_spread_over_every_candidate()
    {
        var counts = new int[3];
        for (var seed = 0; seed < 300; seed++)
        {
            using var w = new RetentionWorld(seed: seed);
            counts[Start(w, Title("1.0")).ab.test]++;
        }
        // 300 seeds over three candidates average 100 each, and the band of 60 to 140 allows for
        // chance.
        Assert.All(counts, c => Assert.InRange(c, 60, 140));
    }

    [Fact]
    public void Without_candidates_nothing_is_assigned_drawn_shown_or_selected()
    {
        using var w = new RetentionWorld();
        var (ab, drawn) = Start(w, new TestABManager.TitleData { tests = [], version = "3" });
        var selected = new List<string>();
        ab.onTestABSelected.Add(selected.Add);
        ab.Selected();
        // -1 stands for no assignment, and Selected raises no event in that state.
        Assert.Equal(-1, ab.test);
        Assert.Empty(drawn);
        Assert.Empty(selected);
        Assert.Equal("", ab.GetTest());
    }

    [Fact]
    public void Selected_reports_the_assigned_candidates_id_each_time()
    {
        using var w = new RetentionWorld();
        var (ab, _) = Start(w, Title("1.0"));
        var selected = new List<string>();
        ab.onTestABSelected.Add(selected.Add);
        ab.Selected();
        ab.Selected();
        Assert.Equal(["T" + ab.test, "T" + ab.test], selected);
    }

    [Fact]
    public void The_built_in_list_has_two_candidates_in_the_three_languages()
    {
        var tests = new TestABManager.TitleData().tests;
        Assert.Equal(2, tests.Length);
        Assert.Equal(2, tests.Select(t => t.id).Distinct().Count());
        Assert.All(tests, t => Assert.All(new[] { t.english, t.spanish, t.russian }, s => Assert.False(string.IsNullOrWhiteSpace(s))));
    }
}
