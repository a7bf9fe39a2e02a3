/*
 * Checks which reminders wait on the platform after the game is paused, quit or brought back. Each
 * test sets the last claim and the next timed reward relative to the manual clock, calls the
 * manager's application events directly, and reads the in-memory schedule. Going away schedules up
 * to three: one after 48 hours, one for 24 hours after the last claim, and one for the moment the
 * timed reward is ready. Coming back withdraws them all.
 */
using Quillmere.Engine;
using static CloverSkillet.NotificationsManager;

namespace CloverSkillet.Tests;

/// <summary>The reminders on the in-memory platform, with the reward manager's two moments set by hand.</summary>
public sealed class NotificationsManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly ManualClock _clock;
    private readonly MemoryNotifications _platform;
    private readonly LanguageManager _languages;
    private readonly DailyRewardManager _rewards;
    private readonly NotificationsManager _reminders;

    public NotificationsManagerTests()
    {
        Platform.UseTestDoubles(1);
        _clock = (ManualClock)Platform.Clock;
        _platform = (MemoryNotifications)Platform.Notifications;
        _host = new HeadlessHost(fixedStep: 1f / 30f);
        // The reminders are not handed the language and reward managers but use the texts and
        // times of both, so these are made and woken first.
        _languages = ScriptableObject.CreateInstance<LanguageManager>();
        _languages.defaultXML = Table("English", "Come back", "Daily ready", "Gold ready");
        _languages.languagesXML = [_languages.defaultXML, Table("Spanish", "Vuelve", "Premio diario", "Oro gratis")];
        _languages.Awake();
        // Fixes the language, so the expected texts do not depend on what the platform reports.
        _languages.ChangeLanguage(SystemLanguage.English);
        _rewards = ScriptableObject.CreateInstance<DailyRewardManager>();
        _rewards.Awake();
        _reminders = ScriptableObject.CreateInstance<NotificationsManager>();
        _reminders.Awake();
        _reminders.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.Reset();
    }

    /// <summary>
    /// The text ids are the manager's own constants, so the table follows them if they change. The
    /// values go into the XML as they are and must not contain quotes, ampersands or angle
    /// brackets.
    /// </summary>
    private static LanguageFile Table(string name, string back, string daily, string gold) => new(name, text:
        $"<Language><Texts><Text Id=\"{BackText}\" Value=\"{back}\"/><Text Id=\"{DailyRewardText}\" Value=\"{daily}\"/>" +
        $"<Text Id=\"{VideoGoldText}\" Value=\"{gold}\"/></Texts></Language>");

    private DateTime Now => _clock.Now;

    /// <summary>The last calendar claim <paramref name="sinceClaim"/> ago, the timed reward ready in <paramref name="untilVideo"/>.</summary>
    private void Rewards(TimeSpan sinceClaim, TimeSpan untilVideo)
    {
        // Negative spans are allowed: a claim -5 hours ago lies five hours ahead, and a timed
        // reward due in -1 hour has been ready for an hour.
        _rewards.lastTime = Now - sinceClaim;
        _rewards.nextVideoTime = Now + untilVideo;
    }

    /// <summary>
    /// Gives the time left and not the moment of firing. It is worked out when the result is read,
    /// so the same reminder shows one hour less after the clock moves on by one.
    /// </summary>
    private IEnumerable<(int Id, TimeSpan In, string Text)> Pending() =>
        _platform.Notifications.Select(n => (n.Id, n.FireTime - Now, n.Text));

    [Theory]
    [InlineData("start")]
    [InlineData("focus")]
    [InlineData("restore")]
    public void Starting_the_game_or_coming_back_to_its_window_withdraws_every_reminder_left_by_the_last_quit(string how)
    {
        Rewards(TimeSpan.FromHours(2), TimeSpan.FromHours(1));
        _reminders.OnApplicationQuit();
        // Makes sure that there is something to withdraw; otherwise the empty list at the end
        // would prove nothing.
        Assert.Equal(3, Pending().Count());

        switch (how)
        {
            case "start":
                // The next run of the game: the platform's schedule outlives the process, the manager is new.
                var next = ScriptableObject.CreateInstance<NotificationsManager>();
                next.Awake();
                next.Start();
                break;
            case "focus": _reminders.OnApplicationFocus(true); break;
            default: _reminders.OnApplicationPause(false); break;
        }

        Assert.Empty(Pending());
    }

    [Fact]
    public void Losing_the_window_focus_schedules_and_withdraws_nothing()
    {
        Rewards(TimeSpan.FromHours(2), TimeSpan.FromHours(1));
        _reminders.OnApplicationPause(true);
        // The pause has left three reminders waiting. Losing the focus must not touch them,
        // whereas gaining it withdraws them.
        _reminders.OnApplicationFocus(false);
        Assert.Equal(3, Pending().Count());
    }

    [Fact]
    public void The_channel_is_registered_at_start()
    {
        // The first value is the id that each reminder must name as its ChannelId; the test with
        // three pending reminders checks that side.
        Assert.Equal(new NotificationChannel("QuillmereStudiosChannel", "Quillmere Studios Channel", "Notifications", NotificationImportance.High),
            Assert.Single(_platform.Channels));
    }

    [Theory]
    [InlineData(23 * 3600 + 0.5, 3600)] // 23 hours away: the calendar opens in one hour (the half second is cut)
    [InlineData(86399.5, 1)]
    [InlineData(86400.0, null)]        // open already
    [InlineData(25 * 3600.0, null)]
    public void The_daily_reminder_comes_when_the_calendar_opens_again_and_not_once_it_is_open(double secondsSinceClaim, int? expectedSeconds)
    {
        // The timed reward is already an hour past, so it adds no reminder. The rows fit 86,400
        // minus the whole seconds since the claim: 82,800.5 is cut to 82,800 and leaves 3,600,
        // 86,399.5 leaves 1, and 86,400 leaves 0, for which nothing is scheduled.
        Rewards(TimeSpan.FromSeconds(secondsSinceClaim), TimeSpan.FromHours(-1));

        _reminders.OnApplicationPause(true);

        // Picked by id because the 48 hour reminder is scheduled in each of these cases too.
        var daily = _platform.Notifications.Where(n => n.Id == (int)NotificationID.DAILY_REWARD).ToArray();
        if (expectedSeconds is { } seconds)
            Assert.Equal(Now.AddSeconds(seconds), Assert.Single(daily).FireTime);
        else
            Assert.Empty(daily);
    }

    [Fact]
    public void With_both_rewards_pending_three_reminders_wait_with_ids_0_1_and_2()
    {
        Rewards(TimeSpan.FromHours(20), TimeSpan.FromMinutes(90));

        _reminders.OnApplicationPause(true);

        // 24 hours less the 20 since the claim leaves 4. The comparison also fixes the order,
        // which is that of the ids.
        Assert.Equal([(0, TimeSpan.FromHours(48), "Come back"), (1, TimeSpan.FromHours(4), "Daily ready"), (2, TimeSpan.FromMinutes(90), "Gold ready")], Pending());
        Assert.All(_platform.Notifications, n =>
        {
            Assert.Equal(("Clover Skillet Diner", "QuillmereStudiosChannel", "icon_small", "icon_large"), (n.Title, n.ChannelId, n.SmallIcon, n.LargeIcon));
        });
    }

    [Fact]
    public void A_timed_reward_already_available_and_a_claim_clock_set_ahead_schedule_nothing_but_the_come_back_reminder()
    {
        // Taking the claim away from 24 hours would give 29 hours here; a claim in the future must
        // give no daily reminder instead. A timed reward due in exactly zero time already counts
        // as available.
        Rewards(TimeSpan.FromHours(-5), TimeSpan.Zero);

        _reminders.OnApplicationPause(true);

        Assert.Equal([(0, TimeSpan.FromHours(48), "Come back")], Pending());
    }

    [Fact]
    public void Two_moves_to_the_background_leave_one_reminder_per_id_with_the_later_times()
    {
        Rewards(TimeSpan.FromHours(20), TimeSpan.FromHours(2));
        _reminders.OnApplicationPause(true);
        _clock.Advance(TimeSpan.FromHours(1));

        _reminders.OnApplicationQuit();

        // The first pause set 48, 4 and 2 hours. One hour later the daily and gold reminders still
        // fire at the same moments, so 3 and 1 are left, while the 48 hours start anew. Using the
        // same ids replaces the earlier reminders.
        Assert.Equal([(0, TimeSpan.FromHours(48), "Come back"), (1, TimeSpan.FromHours(3), "Daily ready"), (2, TimeSpan.FromHours(1), "Gold ready")], Pending());
    }

    [Fact]
    public void Coming_back_removes_pending_and_shown_reminders()
    {
        // The daily reminder is due in one hour and the gold one in two, so after an hour and a
        // half one has been shown and the other still waits. Both kinds must go.
        Rewards(TimeSpan.FromHours(23), TimeSpan.FromHours(2));
        _reminders.OnApplicationPause(true);
        _clock.Advance(TimeSpan.FromHours(1.5));
        // Read before the return, since coming back withdraws the shown reminder too.
        var shownWhileAway = _platform.GetStatus((int)NotificationID.DAILY_REWARD);

        _reminders.OnApplicationPause(false);

        Assert.Equal(NotificationStatus.Delivered, shownWhileAway);
        Assert.Empty(_platform.Notifications);
    }

    [Fact]
    public void The_texts_are_in_the_language_selected_when_the_game_goes_away()
    {
        Rewards(TimeSpan.FromHours(20), TimeSpan.FromHours(1));
        // Changed after the manager has started, so the texts must be looked up when the reminders
        // are scheduled and not kept from the start.
        _languages.ChangeLanguage(SystemLanguage.Spanish);

        _reminders.OnApplicationPause(true);

        Assert.Equal(["Vuelve", "Premio diario", "Oro gratis"], _platform.Notifications.Select(n => n.Text));
    }

    [Fact]
    public void Cancelling_one_reminder_leaves_the_others()
    {
        Rewards(TimeSpan.FromHours(20), TimeSpan.FromHours(1));
        _reminders.OnApplicationPause(true);

        _reminders.CancelNotification(NotificationID.DAILY_REWARD);
        // The second cancel finds nothing left under that id and must pass without an error or an
        // effect on the others.
        _reminders.CancelNotification(NotificationID.DAILY_REWARD);

        Assert.Equal([0, 2], _platform.Notifications.Select(n => n.Id));
    }
}
