/*
 * Checks the seven-day reward calendar and the timed reward against a clock and preferences that
 * the tests control. A test usually sets the clock or a stored record, calls LoadData, and then
 * checks, claims or moves time on. The calendar and the timed reward keep separate times, lastTime
 * and nextVideoTime, in one record. Much of the code concerns reading those times back: in another
 * culture, from the older text form, or when they can't be read at all.
 */
using System.Globalization;
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

public sealed class DailyRewardManagerTests
{
    [Fact]
    public void A_new_player_can_claim_day_1_and_take_the_timed_reward_at_once()
    {
        using var w = new RetentionWorld();
        w.daily.LoadData();

        Assert.True(w.daily.isLoaded);
        Assert.Equal(0, w.daily.day);
        Assert.True(w.daily.CheckDailyReward());
        Assert.True(w.daily.CanWatchVideo());
        // Both times start exactly one day back, which is what makes the two rewards available at
        // once: 24 hours away already counts as due.
        Assert.Equal(w.now.AddDays(-1), w.daily.lastTime);
        Assert.Equal(w.now.AddDays(-1), w.daily.nextVideoTime);
    }

    [Theory]
    [InlineData(23, 3, false, 3)]
    [InlineData(24, 3, true, 3)]
    [InlineData(25, 3, true, 3)]
    [InlineData(47, 3, true, 3)]   // still inside the streak
    [InlineData(48, 3, true, 0)]   // two days away: back to day 1
    [InlineData(100, 5, true, 0)]
    public void The_calendar_is_due_after_a_day_and_restarts_after_two(int hoursAway, int storedDay, bool due, int dayAfterCheck)
    {
        using var w = new RetentionWorld();
        w.StoreDaily(storedDay, TimeSpan.FromHours(hoursAway));
        w.daily.LoadData();

        // The check also updates the streak, so the day is read after it: at 47 hours day 3 stays,
        // at 48 it becomes 0 and the reward is still due.
        Assert.Equal(due, w.daily.CheckDailyReward());
        Assert.Equal(dayAfterCheck, w.daily.day);
    }

    [Fact]
    public void A_claim_pays_that_days_gold_once_moves_on_and_day_7_is_followed_by_day_1()
    {
        using var w = new RetentionWorld();
        w.daily.LoadData();
        var paid = new List<int>();
        var before = 0;
        // Eight claims run through all seven days and once past the end, so the wrap to the first
        // day is paid as well.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(w.daily.CheckDailyReward());
            w.daily.ClaimReward();
            // Gold adds up over the loop, so the difference isolates what this claim paid.
            paid.Add(w.gold.gold - before);
            before = w.gold.gold;
            Assert.Equal(w.now, w.daily.lastTime);
            // The day counts from 0: after the seventh claim i is 6, and 7 % 7 gives 0 again.
            Assert.Equal((i + 1) % 7, w.daily.day);

            // A second tap the same day pays nothing.
            w.daily.ClaimReward();
            Assert.Equal(before, w.gold.gold);
            Assert.False(w.daily.CheckDailyReward());
            // 25 hours is past the one-day wait but well inside the two-day limit, so the streak
            // goes on.
            w.clock.Advance(TimeSpan.FromHours(25));
        }
        Assert.Equal(new[] { 50, 50, 100, 100, 100, 200, 300, 50 }, paid);
    }

    [Fact]
    public void A_clock_set_back_blocks_the_calendar_until_a_day_after_the_last_claim()
    {
        using var w = new RetentionWorld();
        w.daily.LoadData();
        w.daily.ClaimReward();
        var claimed = w.daily.lastTime;

        w.clock.Advance(TimeSpan.FromDays(-3));
        Assert.False(w.daily.CheckDailyReward());
        Assert.Equal(1, w.daily.day); // the streak is not touched while the clock is behind

        // lastTime is local while the clock takes UTC, so the offset comes off first. SpecifyKind
        // only relabels the result and shifts nothing. This puts the clock at 23.9 hours after the
        // claim; the 0.2 added below makes 24.1, which is due.
        w.clock.UtcNow = DateTime.SpecifyKind(claimed.AddHours(23.9) - w.clock.LocalOffset, DateTimeKind.Utc);
        Assert.False(w.daily.CheckDailyReward());
        w.clock.Advance(TimeSpan.FromHours(0.2));
        Assert.True(w.daily.CheckDailyReward());
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("31/31/2024 99:00:00")]
    public void An_unreadable_stored_time_is_taken_as_a_day_ago_with_a_warning(string stored)
    {
        using var w = new RetentionWorld();
        // The same bad text goes into both time fields, which is why two warnings that quote it
        // are expected below. The stored day is valid and must survive.
        w.preferences.SetString(RecordKey.Of<DailyRewardManager.UserData>(),
            JsonRecords.ToJson(new DailyRewardManager.UserData { day = 2, lastTime = stored, nextVideo = stored }));
        using var log = Debug.Capture();
        w.daily.LoadData();

        Assert.Equal(w.now.AddDays(-1), w.daily.lastTime);
        Assert.Equal(w.now.AddDays(-1), w.daily.nextVideoTime);
        Assert.Equal(2, w.daily.day);
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.Contains(stored, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(7, 0)]
    [InlineData(6, 6)]
    public void A_stored_day_outside_the_calendar_starts_it_again(int stored, int loaded)
    {
        using var w = new RetentionWorld();
        // 30 hours lies between one day and two, so a claim is due and the time away can't be what
        // resets the day.
        w.StoreDaily(stored, TimeSpan.FromHours(30));
        w.daily.LoadData();
        Assert.Equal(loaded, w.daily.day);
        w.daily.ClaimReward(); // never reads past the seven days
        // The world starts without gold, so the total is the reward of the loaded day: 50 for
        // index 0, 300 for index 6. A stored 7 is one past the last index and loads as 0.
        Assert.Equal(new DailyRewardManager.TitleData().goldRewards[loaded], w.gold.gold);
    }

    /// <summary>
    /// en-US writes the month first and the others the day first, with slashes or dots between, so
    /// the pairs cover both orders and both separators.
    /// </summary>
    private static readonly string[] Cultures = { "en-US", "en-GB", "de-DE", "ru-RU" };

    /// <summary>
    /// Four cultures for writing times four for reading give 16 pairs, including those where both
    /// are the same.
    /// </summary>
    public static TheoryData<string, string> CulturePairs()
    {
        var pairs = new TheoryData<string, string>();
        foreach (var written in Cultures)
            foreach (var read in Cultures)
                pairs.Add(written, read);
        return pairs;
    }

    private static void InCulture(string culture, Action action)
    {
        // The culture is put back in a finally block, so a failed assertion inside the action
        // can't change how later code formats dates.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { action(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    // 2 January: the day that reads as 1 February under the other order of day and month.
    private static readonly DateTime ClaimUtc = new(2027, 1, 2, 8, 0, 0, DateTimeKind.Utc);

    [Theory]
    [MemberData(nameof(CulturePairs))]
    public void A_claim_under_one_locale_is_followed_the_next_day_under_another_by_a_claim_that_pays(string written, string read)
    {
        // Shared by both worlds, so the second one finds what the first one saved, as after a
        // restart on the same device.
        var preferences = new MemoryPreferences();
        DateTime claimed = default;
        InCulture(written, () =>
        {
            using var first = new RetentionWorld(preferences);
            // The clock is set before loading, because a new record takes its times from the
            // current moment.
            first.clock.UtcNow = ClaimUtc;
            first.daily.LoadData();
            first.daily.ClaimReward();
            first.daily.WatchVideo();
            claimed = first.daily.lastTime;
            first.daily.SaveData();
            var record = first.Saved<DailyRewardManager.UserData>()!;
            // The stored text must parse without knowing the writer's culture; RoundtripKind keeps
            // the kind written in it instead of converting the time.
            Assert.Equal(claimed, DateTime.Parse(record.lastTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        });

        InCulture(read, () =>
        {
            using var second = new RetentionWorld(preferences);
            second.clock.UtcNow = ClaimUtc.AddHours(25);
            using var log = Debug.Capture();
            second.daily.LoadData();
            // Equality also rules out the fallback for unreadable times: a day before this clock
            // would be one hour later than the claim.
            Assert.Equal(claimed, second.daily.lastTime);
            Assert.Equal(claimed.AddSeconds(10800), second.daily.nextVideoTime);
            Assert.True(second.daily.CheckDailyReward());
            // The first world was paid for a claim and for the timed reward, so only the
            // difference shows what this second day pays.
            var before = second.gold.gold;
            second.daily.ClaimReward();
            Assert.Equal(new DailyRewardManager.TitleData().goldRewards[1], second.gold.gold - before);
            Assert.Empty(log.Texts(LogLevel.Warning));
        });
    }

    [Theory]
    [MemberData(nameof(CulturePairs))]
    public void An_older_save_in_the_general_form_of_another_locale_reads_as_the_day_it_was_written(string written, string read)
    {
        // Older builds wrote the current culture's general form and no culture name.
        using var w = new RetentionWorld();
        // This puts the clock on 3 January. With day and month swapped the claim would read as 1
        // February, still in the future, so only one reading can be a past claim.
        w.clock.UtcNow = ClaimUtc.AddHours(25);
        // The general form carries no offset, so the time is turned into local time before it is
        // written. It keeps whole seconds, which is enough for the exact comparison below.
        var claim = DateTime.SpecifyKind(ClaimUtc + w.clock.LocalOffset, DateTimeKind.Local);
        var writtenIn = CultureInfo.GetCultureInfo(written);
        w.preferences.SetString(RecordKey.Of<DailyRewardManager.UserData>(), JsonRecords.ToJson(new DailyRewardManager.UserData
        {
            day = 1,
            lastTime = claim.ToString("G", writtenIn),
            nextVideo = claim.AddSeconds(10800).ToString("G", writtenIn),
        }));

        InCulture(read, () => w.daily.LoadData());

        Assert.Equal(claim, w.daily.lastTime);
        Assert.Equal(claim.AddSeconds(10800), w.daily.nextVideoTime);
        Assert.True(w.daily.CheckDailyReward());
    }

    [Fact]
    public void An_older_save_is_read_in_the_culture_it_names_when_both_readings_are_in_the_past()
    {
        // 2 January and 1 February are both past in March: only the stored culture tells them apart.
        using var w = new RetentionWorld();
        w.clock.UtcNow = new DateTime(2027, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        var claim = DateTime.SpecifyKind(ClaimUtc + w.clock.LocalOffset, DateTimeKind.Local);
        w.preferences.SetString(RecordKey.Of<DailyRewardManager.UserData>(), JsonRecords.ToJson(new DailyRewardManager.UserData
        {
            lastTime = claim.ToString("G", CultureInfo.GetCultureInfo("en-GB")),
            timeCulture = "en-GB",
        }));

        // en-US would take the month first and arrive at 1 February; the culture named in the
        // record has to win over the current one.
        InCulture("en-US", () => w.daily.LoadData());

        Assert.Equal(claim, w.daily.lastTime);
    }

    [Fact]
    public void Before_the_record_arrives_a_save_writes_nothing()
    {
        using var w = new RetentionWorld();
        // LoadData has not run, so the manager holds no loaded record, and saving now could put
        // defaults over a player's stored progress.
        w.daily.SaveData();
        Assert.Null(w.Saved<DailyRewardManager.UserData>());
    }

    [Fact]
    public void The_timed_reward_pays_then_waits_its_time_and_a_press_meanwhile_does_nothing()
    {
        using var w = new RetentionWorld();
        w.daily.LoadData();
        var done = 0;
        // Counts completed rewards, so a press that is refused must leave this as well as the gold
        // unchanged.
        w.daily.onVideoRewardDone.Add(() => done++);

        w.daily.WatchVideo();
        Assert.Equal(50, w.gold.gold);
        Assert.Equal(1, done);
        Assert.Equal(w.now.AddSeconds(10800), w.daily.nextVideoTime);
        Assert.Equal(TimeSpan.FromSeconds(10800), w.daily.VideoTimeLeft());

        // One second short of the 10800-second wait. The next advance lands exactly on it, and
        // that moment already counts as ready.
        w.clock.Advance(TimeSpan.FromSeconds(10799));
        w.daily.WatchVideo();
        Assert.Equal(50, w.gold.gold);
        Assert.Equal(1, done);
        Assert.False(w.daily.CanWatchVideo());

        w.clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(w.daily.CanWatchVideo());
        Assert.Equal(TimeSpan.Zero, w.daily.VideoTimeLeft());
        w.daily.WatchVideo();
        Assert.Equal(100, w.gold.gold);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Title_data_sets_the_rewards_and_wait_and_a_short_list_keeps_the_built_in_days()
    {
        using var w = new RetentionWorld();
        // Eight rewards are given for seven days: the list is cut after the seventh, and the 8 is
        // dropped.
        w.daily.ApplyTitle(new DailyRewardManager.TitleData { goldRewards = [1, 2, 3, 4, 5, 6, 7, 8], videoReward = 80, videoWaitTime = 60 });
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, w.daily.goldRewards);
        Assert.Equal(80, w.daily.videoReward);
        Assert.Equal(60, w.daily.videoWaitTime);

        using var log = Debug.Capture();
        // Two rewards are too few, so the whole built-in list is used rather than a mix, with one
        // warning. The negative wait becomes 0 and adds no warning of its own.
        w.daily.ApplyTitle(new DailyRewardManager.TitleData { goldRewards = [10, 20], videoReward = 5, videoWaitTime = -9 });
        Assert.Equal(new DailyRewardManager.TitleData().goldRewards, w.daily.goldRewards);
        Assert.Equal(0, w.daily.videoWaitTime);
        Assert.Single(log.Texts(LogLevel.Warning));

        // The backend's record replaces what waking set; the record's defaults are the built-in values.
        w.daily.ApplyTitle(new DailyRewardManager.TitleData());
        Assert.Equal(new[] { 50, 50, 100, 100, 100, 200, 300 }, w.daily.goldRewards);
        // The reward and wait changed above are replaced too, which shows that applying a record
        // sets these values anew each time.
        Assert.Equal((50, 10800), (w.daily.videoReward, w.daily.videoWaitTime));
    }
}
