/*
 * Serves the console's analytics pages and CSV downloads, and does the statistics behind the A/B
 * text experiment. A request for figures passes through RangeOf, which turns the query into whole
 * UTC days, then FiguresAsync, which fills one slot per day, and ends as HTML or as CSV rows from
 * the same numbers. The experiment page first rebuilds the list of versions from the audit log,
 * then asks ExperimentAsync for the count of one version, and AbStatistics turns that count into
 * intervals and a verdict. Finished counts, running counts and the ended versions are shared
 * between requests and are touched only under _analyticsLock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Server.Service;

// Analytics: active players, retention by cohort, the first-session funnel and any event over a chosen
// range of days (each with its CSV), and the A/B text experiment version by version.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// The one key under which the experiment's shape, its stored record and its audit entries are
    /// looked up; the three must agree, or the version history no longer belongs to the record
    /// shown.
    /// </summary>
    public const string AbKey = "TestABManager+TitleData";
    /// <summary>
    /// A full leap year fits. The limit also bounds the per-day arrays and the chart labels, which
    /// grow with the range.
    /// </summary>
    private const int MaxRangeDays = 366;
    private const long DayMs = 86_400_000;
    private static readonly TimeSpan SnapshotAge = TimeSpan.FromMinutes(1);

    private void MapAnalytics(WebApplication app)
    {
        Page(app, "/analytics", AnalyticsPageAsync);
        Page(app, "/analytics/export.csv", AnalyticsCsvAsync);
        Page(app, "/analytics/ab", ExperimentPageAsync);
    }

    // ---- The chosen range

    private sealed record Range(int From, int To, string EventName, IReadOnlyList<string> EventNames, IReadOnlyList<string> Errors)
    {
        /// <summary>
        /// Both ends count, so From = To gives 1 and never 0 once RangeOf has put the ends in
        /// order.
        /// </summary>
        public int Days => To - From + 1;
        public IEnumerable<int> All => Enumerable.Range(From, Days);
        /// <summary>
        /// Repeats the resolved range in links, so a CSV link asks for the days the page shows,
        /// even where they came from defaults. The dates hold only digits and hyphens; the event
        /// name is free text and has to be escaped.
        /// </summary>
        public string Query => $"from={DayText(From)}&to={DayText(To)}&event={Html.Url(EventName)}";
    }

    /// <summary>
    /// Days are numbered from the Unix epoch: 0 is 1970-01-01 and 31 is 1970-02-01. The invariant
    /// culture keeps the text in the form that RangeOf parses back.
    /// </summary>
    private static string DayText(int day) => DateOnly.FromDateTime(DateTime.UnixEpoch).AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string MonthText(int month) => PlayerCounts.FirstDayOfMonth(month).ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>
    /// The integer division drops the time of day, so the number changes at midnight UTC.
    /// </summary>
    private int Today => (int)(NowMs / DayMs);

    /// <summary>The days asked for (both ends counted, at most a year; the last 30 days when none or wrong) and the event to count.</summary>
    private async Task<Range> RangeOf(HttpRequest request)
    {
        // Mistakes are collected, not thrown: a usable range comes back either way, and the caller
        // decides whether to show it with the messages or refuse.
        var errors = new List<string>();
        // Returns null both for a missing date and for a bad one, so the caller's default applies
        // to both; only the bad one leaves an error.
        int? Day(string name)
        {
            var text = request.Query[name].ToString().Trim();
            if (text.Length == 0)
                return null;
            // The year limits leave room for the arithmetic below, which may step back up to 365
            // days, to stay within what DateOnly can hold. DayNumber counts from year 1, so the
            // epoch's own number is taken off.
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) && date.Year is >= 2000 and <= 9000)
                return date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
            errors.Add($"{name}: '{text}' is not a date (yyyy-mm-dd) from 2000 to 9000.");
            return null;
        }
        // The end is settled first because the default start is reckoned from it.
        var to = Day("to") ?? Today;
        // 29 and not 30, since both ends count: an end on day 100 gives a start on day 71, which
        // is 30 days.
        var from = Day("from") ?? to - 29;
        if (from > to)
        {
            errors.Add("The range starts after it ends: the 30 days up to its end are shown.");
            from = to - 29;
        }
        // Runs after the order check, so the length is positive here. Days 500 to 1000 are 501
        // days; the start moves to 635, which leaves 366.
        if (to - from + 1 > MaxRangeDays)
        {
            errors.Add($"A range is at most {MaxRangeDays} days: the {MaxRangeDays} days up to its end are shown.");
            from = to - MaxRangeDays + 1;
        }
        var names = await _analytics.ListEventNamesAsync();
        var asked = request.Query["event"].ToString();
        // A name that was asked for is taken even if it is not in the list, and then simply counts
        // whatever is stored under it. Without one, GamesPlayed is preferred, then the first
        // listed name.
        var eventName = asked.Length > 0 ? asked : names.Contains("GamesPlayed") ? "GamesPlayed" : names.FirstOrDefault() ?? "GamesPlayed";
        return new Range(from, to, eventName, names, errors);
    }

    // ---- Figures

    private sealed record Cohort(int Day, long Players, long Returned1, long Returned7, long FirstRound, long FifthRound);

    /// <summary>
    /// Active and Events hold one value per day of the range at index day - From, and Cohorts
    /// follows the same order, so the three can be read side by side with range.All.
    /// </summary>
    private sealed record Figures(Range Range, long[] Active, IReadOnlyList<(int Month, long Players)> Monthly, IReadOnlyList<Cohort> Cohorts,
        long[] Events);

    private async Task<Figures> FiguresAsync(Range range)
    {
        // Days without a row keep the 0 the array starts with. With From = 100, a row for day 103
        // lands at index 3; a row outside the range would throw, so the query must keep to the
        // same two ends.
        async Task<long[]> PerDay(string kind)
        {
            var values = new long[range.Days];
            foreach (var row in await _analytics.CountPlayersAsync(kind, range.From, range.To))
                values[row.Period - range.From] = row.Players;
            return values;
        }
        var active = await PerDay(PlayerCounts.ActiveDay);
        // Months are asked for by month number alone, so a range that begins or ends in mid-month
        // still gets the figure of the entire calendar month.
        var (m0, m1) = (PlayerCounts.MonthOf(range.From), PlayerCounts.MonthOf(range.To));
        var monthly = (await _analytics.CountPlayersAsync(PlayerCounts.ActiveMonth, m0, m1)).ToDictionary(r => r.Period, r => r.Players);
        var newPlayers = new long[range.Days];
        foreach (var row in await _analytics.CountNewPlayersAsync(range.From, range.To, Today))
            newPlayers[row.Period - range.From] = row.Players;
        var (r1, r7, f1, f5) = (await PerDay(PlayerCounts.ReturnedDay1), await PerDay(PlayerCounts.ReturnedDay7),
            await PerDay(PlayerCounts.FirstRound), await PerDay(PlayerCounts.FifthRound));
        // The arrays share one index, the offset from the first day, so i picks the figures of the
        // same cohort from each of them.
        var cohorts = range.All.Select((day, i) => new Cohort(day, newPlayers[i], r1[i], r7[i], f1[i], f5[i])).ToList();
        var events = new long[range.Days];
        // Added up rather than assigned, so that several rows for one day give their sum and not
        // just the last row.
        foreach (var row in await _analytics.CountEventsAsync(range.EventName, range.From, range.To))
            events[row.EventDay - range.From] += row.Count;
        // Fills in each month from the first to the last touched by the range; one without a row
        // shows 0 instead of dropping out of the chart.
        return new Figures(range, active, Enumerable.Range(m0, m1 - m0 + 1).Select(m => (m, monthly.GetValueOrDefault(m))).ToList(), cohorts, events);
    }

    /// <summary>A share as text; "–" when there is nothing to share out.</summary>
    private static string Share(long part, long whole) => whole <= 0 ? "–" : Percent((double)part / whole);

    private async Task<IResult> AnalyticsPageAsync(HttpContext http, ConsoleSessions.Session session)
    {
        var range = await RangeOf(http.Request);
        var f = await FiguresAsync(range);
        // Read once, so the tiles and the table rows below judge by the same day even if midnight
        // passes meanwhile.
        var today = Today;
        var labels = range.All.Select(DayText).ToArray();
        var csv = $"{Root}/analytics/export.csv?{range.Query}&what=";
        // A cohort's return counts only once its day has come.
        var due1 = f.Cohorts.Where(c => c.Day + 1 <= today).ToList();
        // The same filtered list feeds both the returned players and the cohort sizes. With today
        // = 100, cohort 93 is in and 94 is out; counting the players of 94 would lower the rate
        // although they could not have returned yet.
        var due7 = f.Cohorts.Where(c => c.Day + 7 <= today).ToList();
        var (newTotal, firstTotal, fifthTotal) = (f.Cohorts.Sum(c => c.Players), f.Cohorts.Sum(c => c.FirstRound), f.Cohorts.Sum(c => c.FifthRound));
        // A chosen event that is missing from the list is appended, otherwise the select would
        // fall back to another name and the next submit would change the event.
        var options = Html.Each(range.EventNames.Contains(range.EventName) ? range.EventNames : range.EventNames.Append(range.EventName),
            n => Html.Of($"<option{Html.Raw(n == range.EventName ? " selected" : "")}>{n}</option>"));
        // The cohort table runs newest first and leaves out days without new players, while the
        // CSV keeps those days. "not yet" marks a return day still to come, so that it is not read
        // as a rate of zero.
        var content = Html.Of($"""
            <h1>Analytics</h1>
            {Html.When(range.Errors.Count > 0, Html.Of($"<div class=\"errors\" role=\"alert\"><ul>{Html.Each(range.Errors, e => Html.Of($"<li>{e}</li>"))}</ul></div>"))}
            <form method="get" action="{Root}/analytics" class="panel filters" id="range">
              <label for="from">From</label> <input type="date" id="from" name="from" value="{DayText(range.From)}">
              <label for="to">To</label> <input type="date" id="to" name="to" value="{DayText(range.To)}">
              <label for="event">Event</label> <select id="event" name="event">{options}</select>
              <button type="submit" class="small" id="show">Show</button>
            </form>
            <p class="muted">UTC days, both ends counted. A player is active on a day when the game sent an event of theirs for it
              (it sends events only once the player has accepted the privacy terms). <a href="{Root}/analytics/ab">A/B text experiment</a></p>

            <h2>Active players</h2>
            <div class="charts">
              {SvgCharts.DayBars("chart-daily-active", "Daily active players", labels, [("active players", f.Active)])}
              {SvgCharts.Bars("chart-monthly-active", "Monthly active players (calendar months)", f.Monthly.Select(m => (MonthText(m.Month), (double)m.Players, (double?)null, (double?)null)).ToList())}
            </div>
            <p><a href="{csv}active">Daily active players (CSV)</a> · <a href="{csv}monthly">Monthly active players (CSV)</a></p>

            <h2>Retention by cohort</h2>
            <p class="muted">A cohort is the players whose account was made on one day; day 1 and day 7 count those active one and seven days later.</p>
            <div class="grid">
              <div class="tile"><div class="label">Day-1 retention</div><div class="value" id="retention-1">{Share(due1.Sum(c => c.Returned1), due1.Sum(c => c.Players))}</div></div>
              <div class="tile"><div class="label">Day-7 retention</div><div class="value" id="retention-7">{Share(due7.Sum(c => c.Returned7), due7.Sum(c => c.Players))}</div></div>
            </div>
            <div class="table-wrap"><table id="cohorts">
              <thead><tr><th>Cohort</th><th class="num">New players</th><th class="num">Day 1</th><th class="num">Day 7</th></tr></thead>
              <tbody>{Html.Each(f.Cohorts.AsEnumerable().Reverse().Where(c => c.Players > 0), c => Html.Of($"""
                <tr><td>{DayText(c.Day)}</td><td class="num">{c.Players}</td>
                <td class="num">{(c.Day + 1 <= today ? Share(c.Returned1, c.Players) : "not yet")}</td>
                <td class="num">{(c.Day + 7 <= today ? Share(c.Returned7, c.Players) : "not yet")}</td></tr>
                """))}</tbody>
            </table></div>
            <p><a href="{csv}retention">Retention by cohort (CSV)</a></p>

            <h2>First session</h2>
            <p class="muted">New players of the range (the game makes the account once the privacy terms are accepted), and how many of them
              finished a first and a fifth round within the first hour.</p>
            <div class="charts">
              {SvgCharts.Bars("chart-funnel", "First-session funnel (players)", [("accepted, logged in", newTotal, null, null), ("first round", firstTotal, null, null), ("fifth round", fifthTotal, null, null)])}
            </div>
            <div class="table-wrap"><table id="funnel">
              <thead><tr><th>Step</th><th class="num">Players</th><th class="num">Of new players</th></tr></thead>
              <tbody>
                <tr><td>Accepted the privacy terms and logged in</td><td class="num">{newTotal}</td><td class="num">{Share(newTotal, newTotal)}</td></tr>
                <tr><td>Finished a first round</td><td class="num">{firstTotal}</td><td class="num">{Share(firstTotal, newTotal)}</td></tr>
                <tr><td>Finished a fifth round</td><td class="num">{fifthTotal}</td><td class="num">{Share(fifthTotal, newTotal)}</td></tr>
              </tbody>
            </table></div>
            <p><a href="{csv}funnel">First-session funnel (CSV)</a></p>

            <h2>Event “{range.EventName}”</h2>
            <p>{f.Events.Sum().ToString("#,0", CultureInfo.InvariantCulture)} events from {DayText(range.From)} to {DayText(range.To)}.</p>
            <div class="charts">{SvgCharts.DayBars("chart-event", $"“{range.EventName}” per day", labels, [(range.EventName, f.Events)])}</div>
            <p><a href="{csv}event">“{range.EventName}” per day (CSV)</a></p>
            """);
        // The status is 400 when part of the query was wrong, although the page still carries the
        // figures of the corrected range.
        return Layout(http, session, "Analytics", "/analytics", content, range.Errors.Count > 0 ? 400 : 200);
    }

    // ---- CSV

    private async Task<IResult> AnalyticsCsvAsync(HttpContext http, ConsoleSessions.Session session)
    {
        var range = await RangeOf(http.Request);
        // Unlike the page, the export refuses a corrected range: a CSV has no place for the
        // message, and its reader would take the wrong days for those asked for.
        if (range.Errors.Count > 0)
            return Refused(http, 400, string.Join(" ", range.Errors));
        var f = await FiguresAsync(range);
        var what = http.Request.Query["what"].ToString();
        var today = Today;
        // Each known export starts with a header row, so an empty list can only mean an unknown
        // name. A return that is not due yet is left blank, which keeps it apart from a real 0.
        List<string[]> rows = what switch
        {
            "active" => [["day", "active_players"], .. range.All.Select((d, i) => new[] { DayText(d), Num(f.Active[i]) })],
            "monthly" => [["month", "active_players"], .. f.Monthly.Select(m => new[] { MonthText(m.Month), Num(m.Players) })],
            "retention" => [["cohort_day", "new_players", "returned_day_1", "returned_day_7"],
                .. f.Cohorts.Select(c => new[] { DayText(c.Day), Num(c.Players), c.Day + 1 <= today ? Num(c.Returned1) : "", c.Day + 7 <= today ? Num(c.Returned7) : "" })],
            "funnel" => [["cohort_day", "new_players", "first_round", "fifth_round"],
                .. f.Cohorts.Select(c => new[] { DayText(c.Day), Num(c.Players), Num(c.FirstRound), Num(c.FifthRound) })],
            "event" => [["day", "event", "count"], .. range.All.Select((d, i) => new[] { DayText(d), range.EventName, Num(f.Events[i]) })],
            _ => [],
        };
        if (rows.Count == 0)
            return Refused(http, 404, "There is no such export: active, monthly, retention, funnel or event.");
        var text = new StringBuilder();
        // Every field goes through CsvField, the event name included, which is free text from the
        // query or the store.
        foreach (var row in rows)
            text.Append(string.Join(",", row.Select(CsvField))).Append("\r\n");
        // The event name goes into a quoted header value, so anything but ASCII letters and digits
        // becomes a hyphen: "Level Up" gives event-Level-Up. Any other value of what has matched
        // one of the fixed names by now.
        var name = $"{(what == "event" ? "event-" + new string(range.EventName.Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '-').ToArray()) : what)}-{DayText(range.From)}-{DayText(range.To)}.csv";
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
        return Results.Text(text.ToString(), "text/csv; charset=utf-8", Encoding.UTF8);

        static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One CSV field: quoted when it holds a separator, a quote or a line break; a text a spreadsheet
    /// would take for a formula (=, +, -, @ first) is kept as text with a leading apostrophe.
    /// </summary>
    public static string CsvField(string value)
    {
        // Done before the quoting test, so that the apostrophe ends up inside the quotes: =1,2
        // becomes '=1,2 and then "'=1,2". The length test must come first, as an empty text has no
        // first character.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            value = "'" + value;
        // Quotes inside the field are doubled: a "b" is written as "a ""b""".
        return value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    // ---- The A/B experiment

    private sealed record Candidate(string Id, long Players, long Selected, double Rate, double Low, double High);

    /// <summary>One version of the experiment: its candidates and the time it ran (device time; To null while it runs).</summary>
    public sealed record ExperimentVersion(string Version, long From, long? To, IReadOnlyList<string> Ids);

    /// <summary>
    /// One finished count. TakenAt is the moment the count began, and Ignored is the number of
    /// players whose assigned id is no candidate of the version.
    /// </summary>
    private sealed record Experiment(long TakenAt, IReadOnlyList<Candidate> Candidates, long Ignored, AbVerdict Verdict);

    /// <summary>
    /// PlayersNeeded is 0 once the difference is significant and null when no number can be given;
    /// PValue is null when no test was made.
    /// </summary>
    public sealed record AbVerdict(string Text, long? PlayersNeeded, double? PValue);

    /// <summary>
    /// The last finished count for each version, keyed by its start and end; it stays here after it
    /// goes stale, so there is something to show while a new one runs.
    /// </summary>
    private readonly Dictionary<(long, long), Experiment> _experiments = [];
    /// <summary>
    /// Counts now running, at most one per key; later requests join the one they find.
    /// </summary>
    private readonly Dictionary<(long, long), Task<Experiment>> _counting = [];
    /// <summary>
    /// Guards _experiments, _counting and _endedVersions. It is held for short lookups and updates
    /// only, never across an await.
    /// </summary>
    private readonly object _analyticsLock = new();

    /// <summary>How long a first look waits for the count before the page answers that it is counting.</summary>
    private static readonly TimeSpan FirstCountWait = TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// Counting an experiment reads every assignment of its version, which takes longer than a page may:
    /// a count is kept a minute and then made again in the background while the page shows the last one.
    /// A first look waits a moment for it and otherwise answers without it (null); asking for a fresh
    /// count waits for it.
    /// </summary>
    private async Task<Experiment?> ExperimentAsync(ExperimentVersion version, bool fresh)
    {
        // A running version has no end and takes long.MaxValue. Once it ends its key changes, so a
        // count made while it ran is not taken for its final one.
        var key = (version.From, version.To ?? long.MaxValue);
        Task<Experiment>? counting;
        Experiment? current;
        lock (_analyticsLock)
        {
            current = _experiments.GetValueOrDefault(key);
            var stale = current is null || fresh || NowMs - current.TakenAt > SnapshotAge.TotalMilliseconds;
            // Task.Run keeps the counting out of the lock. It also makes sure the entry is in
            // _counting before the task can remove it: the removal needs this same lock. Run
            // inline, a count that finished at once would remove nothing and then be stored as
            // running for good.
            if (stale && !_counting.ContainsKey(key))
                _counting[key] = Task.Run(async () =>
                {
                    try
                    {
                        var taken = await CountExperimentAsync(version);
                        // Stored before the finally block clears the running entry, so no request
                        // finds neither a result nor a running count in between.
                        lock (_analyticsLock)
                            _experiments[key] = taken;
                        return taken;
                    }
                    finally
                    {
                        // Removed after a failure too; otherwise later requests would keep getting
                        // the failed task and no new count would start.
                        lock (_analyticsLock)
                            _counting.Remove(key);
                    }
                });
            counting = _counting.GetValueOrDefault(key);
        }
        // A stored count is returned even when stale, since its replacement is already running.
        // Past this line the caller either asked for a fresh count or there is none yet, and in
        // both cases a task exists.
        if (current is not null && !fresh || counting is null)
            return current;
        if (fresh)
            return await counting;
        try
        {
            // Only the waiting ends at the limit. The count itself runs on and stores its result
            // for the next request.
            return await counting.WaitAsync(FirstCountWait);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    private async Task<Experiment> CountExperimentAsync(ExperimentVersion version)
    {
        // Taken before the query, so the age of a count includes the time spent counting.
        var now = NowMs;
        // ToDictionary throws on a repeated key, so the query must return one row for each id.
        var counts = (await _console.CountExperimentAsync(version.From, version.To ?? long.MaxValue / 2)).ToDictionary(c => c.Value);
        // Only the version's own candidates count: an id a client made up is no candidate at all.
        var candidates = version.Ids.Select(id =>
        {
            var count = counts.GetValueOrDefault(id);
            // A candidate nobody was given has no row and gets 0 and 0. Selections are capped at
            // the players, so 12 selections by 10 players count as 10; the rate stays within 1 and
            // the square root in Wilson stays real.
            var (n, k) = (count?.Players ?? 0, Math.Min(count?.Selected ?? 0, count?.Players ?? 0));
            var (low, high) = AbStatistics.Wilson(k, n);
            return new Candidate(id, n, k, n == 0 ? 0 : (double)k / n, low, high);
        }).ToList();
        var ignored = counts.Values.Where(c => !version.Ids.Contains(c.Value)).Sum(c => c.Players);
        var verdict = AbStatistics.Verdict(candidates.Select(c => (c.Id, c.Players, c.Selected)).ToList());
        return new Experiment(now, candidates, ignored, verdict);
    }

    /// <summary>
    /// The experiment's versions, oldest first, from the record's changes in the log: each runs from the
    /// change that set its version to the next change of version, with the candidates it had then; the
    /// last one is the record as it is stored now.
    /// </summary>
    private async Task<List<ExperimentVersion>> ExperimentVersionsAsync()
    {
        // Read turns a stored text into version and ids, and serves both the logged values and the
        // current record, so the two compare alike. With no shape, or with fields of another type,
        // it yields an empty version and no ids instead of failing.
        var shape = _titleData.Shapes.Find(AbKey);
        (string Version, List<string> Ids) Read(string? text)
        {
            var record = shape?.Effective(text, out _) ?? new JsonObject();
            var version = record["version"]?.GetValueKind() == JsonValueKind.String ? record["version"]!.GetValue<string>() : "";
            // Entries that are not objects and ids that are missing, empty or not text are
            // skipped; a repeated id is kept once, so a candidate gets one row and is not compared
            // with itself.
            var ids = (record["tests"] as JsonArray ?? []).OfType<JsonObject>()
                .Select(t => t["id"]?.GetValueKind() == JsonValueKind.String ? t["id"]!.GetValue<string>() : "").Where(id => id.Length > 0).Distinct().ToList();
            return (version, ids);
        }
        // The ended versions change only with a new entry in the log: kept until one comes.
        var last = await _console.LastAuditSeqAsync("title", AbKey);
        List<ExperimentVersion> versions = [];
        // -1 stands for "nothing kept"; a real start is 0 or later.
        var from = -1L;
        lock (_analyticsLock)
            if (_endedVersions is { } kept && kept.LastSeq == last)
                (versions, from) = (new List<ExperimentVersion>(kept.Versions), kept.From);
        if (from < 0)
        {
            (versions, from) = await EndedVersionsAsync(Read);
            // Kept as a copy, as it is also copied when taken out above, because the running
            // version is appended to the list below and must not get into the kept one.
            lock (_analyticsLock)
                _endedVersions = (last, [.. versions], from);
        }
        var (now, nowIds) = Read(await StoredTitleAsync(AbKey));
        // Added in every case, so the list holds at least one version; the page relies on that
        // when it falls back to the last index.
        versions.Add(new ExperimentVersion(now, from, null, nowIds));
        return versions;
    }

    /// <summary>
    /// The ended versions, the number of the last log entry they were built from, and the time the
    /// running version began.
    /// </summary>
    private (long? LastSeq, List<ExperimentVersion> Versions, long From)? _endedVersions;

    private async Task<(List<ExperimentVersion> Versions, long From)> EndedVersionsAsync(Func<string?, (string Version, List<string> Ids)> read)
    {
        // The log's differences tell which changes may have moved the version; only those are read in full
        // (the record can be large and is changed often).
        var changes = (await _console.FindAuditPageAsync(new AuditFilter(Kind: "title", Target: AbKey, Count: 1000))).OrderBy(e => e.Seq).ToList();
        var versions = new List<ExperimentVersion>();
        // 0 means there is no known start; the page words it as "from the start". Versions are
        // chained through this value: changes of version at 1000 and 5000 give 0 to 1000 and 1000
        // to 5000, and 5000 is returned as the start of the running one.
        var from = 0L;
        foreach (var change in changes)
        {
            var diff = DiffOf(change);
            // An entry is passed over only if its list of changes is complete (as many as Total)
            // and none of them touches the version or replaces the whole value. With an incomplete
            // list the version may have moved unseen, so the entry is read in full.
            if (diff.Total == diff.Changes.Count && !diff.Changes.Any(c => c.Path is "version" or "(whole value)"))
                continue;
            if (await _console.FindAuditAsync(change.Seq) is not AuditEntry full)
                continue;
            // The ids come from the value before the change, so an ended version has the
            // candidates it had last. Edits to the candidates alone do not start a new version.
            var (before, ids) = read(full.BeforeValue);
            if (before == read(full.AfterValue).Version)
                continue;
            versions.Add(new ExperimentVersion(before, from, change.At, ids));
            from = change.At;
        }
        return (versions, from);
    }

    private async Task<IResult> ExperimentPageAsync(HttpContext http, ConsoleSessions.Session session)
    {
        var versions = await ExperimentVersionsAsync();
        // NumberStyles.None refuses a sign, so v cannot be negative. A missing, malformed or too
        // large number selects the newest version. Positions count from the oldest, so a link
        // keeps its meaning when versions are added at the end.
        var index = int.TryParse(http.Request.Query["v"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v < versions.Count ? v : versions.Count - 1;
        var version = versions[index];
        if (await ExperimentAsync(version, http.Request.Query["fresh"] == "1") is not Experiment a)
        {
            // The count goes on in the background; the page asks again in a moment (no script needed).
            http.Response.Headers["Refresh"] = "2";
            return Layout(http, session, "A/B experiment", "/analytics", Html.Of($"""
                <h1>A/B text experiment</h1>
                <p class="panel" id="ab-counting">Counting version {version.Version}: every assignment of the version is read once, then kept a minute.
                  This page shows the count in a moment. <a href="{Root}/analytics/ab?v={index}">Show it now</a></p>
                """));
        }
        var candidates = a.Candidates;
        // Words the time a version ran, with two special cases: no end means it is still running,
        // and a start of 0 is shown as the start and not as a time.
        string Span(ExperimentVersion x) => x.To is long to
            ? $"{(x.From == 0 ? "from the start" : "from " + Html.Time(x.From))} to {Html.Time(to)}"
            : x.From == 0 ? "running since the start" : "running since " + Html.Time(x.From);
        // The versions are numbered before the list is reversed, so the newest comes first while
        // each option still carries its position in versions. A candidate without players gets no
        // interval bars, as its interval of 0 to 1 says nothing.
        var content = Html.Of($"""
            <h1>A/B text experiment</h1>
            <form method="get" action="{Root}/analytics/ab" class="panel filters" id="versions">
              <label for="v">Version</label>
              <select id="v" name="v">{Html.Each(versions.Select((x, i) => (x, i)).Reverse(), p => Html.Of($"""
                <option value="{p.i}"{Html.Raw(p.i == index ? " selected" : "")}>{p.x.Version} ({Span(p.x)})</option>
                """))}</select>
              <button type="submit" class="small" id="show-version">Show</button>
            </form>
            <h2>Version <span id="ab-version">{version.Version}</span></h2>
            <p class="muted">Players assigned {Span(version)}; a selection counts only for the candidate the player was given.
              Counted {Html.Time(a.TakenAt)} (at most a minute old). <a href="{Root}/analytics/ab?v={index}&fresh=1">Count again</a></p>
            {Html.When(a.Ignored > 0, Html.Of($"<p class=\"warn\" id=\"ab-ignored\">{a.Ignored} players were assigned ids that are no candidates of this version; they are left out.</p>"))}
            {(candidates.Count == 0 ? Html.Of($"<p class=\"muted\">This version has no candidates.</p>") : Html.Of($"""
              <div class="charts">
                {SvgCharts.Bars("chart-ab-players", "Players per candidate", candidates.Select(c => (c.Id, (double)c.Players, (double?)null, (double?)null)).ToList())}
                {SvgCharts.Bars("chart-ab-rate", "Selection rate with its 95% interval", candidates.Select(c => (c.Id, c.Rate, c.Players > 0 ? (double?)c.Low : null, c.Players > 0 ? (double?)c.High : null)).ToList(), percent: true)}
              </div>
              <div class="table-wrap"><table id="ab">
                <thead><tr><th>Candidate</th><th class="num">Players</th><th class="num">Selected</th><th class="num">Rate</th><th class="num">95% interval</th></tr></thead>
                <tbody>{Html.Each(candidates, c => Html.Of($"""
                  <tr><td>{c.Id}</td><td class="num">{c.Players}</td><td class="num">{c.Selected}</td><td class="num">{(c.Players == 0 ? "–" : Percent(c.Rate))}</td>
                  <td class="num">{(c.Players == 0 ? "–" : $"{Percent(c.Low)} – {Percent(c.High)}")}</td></tr>
                  """))}</tbody>
              </table></div>
              <p class="panel" id="ab-verdict">{a.Verdict.Text}</p>
              """))}
            """);
        return Layout(http, session, "A/B experiment", "/analytics", content);
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.1234 gives "12.3 %".
    /// </summary>
    private static string Percent(double rate) => (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>The experiment's arithmetic: Wilson intervals and the two-proportion test at 5% with 80% power.</summary>
public static class AbStatistics
{
    /// <summary>
    /// The 97.5% point of the standard normal distribution, which leaves 2.5% in each tail: the
    /// two-sided 5% test and the 95% interval both rest on it.
    /// </summary>
    private const double Z95 = 1.959963984540054;
    /// <summary>
    /// The 80% point of the same distribution; it enters only the sample size, as the power.
    /// </summary>
    private const double Z80 = 0.8416212335729143;

    /// <summary>The 95% Wilson score interval of k successes in n trials.</summary>
    public static (double Low, double High) Wilson(long k, long n)
    {
        // Without trials nothing is known, so the interval is the full range; this also avoids
        // dividing by zero.
        if (n <= 0)
            return (0, 1);
        var p = (double)k / n;
        var z2 = Z95 * Z95;
        // k must lie between 0 and n. For 10 of 100 the centre is about 0.115 and the half-width
        // about 0.060, so the interval runs from about 0.055 to 0.174, shifted from 0.10 towards
        // one half.
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        // The 4.0 makes the product a double from the start, so n * n cannot overflow a long.
        var half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Players needed in each of two groups to tell the two rates apart (5% two-sided, 80% power).</summary>
    public static long? PlayersPerGroup(double p1, double p2)
    {
        var delta = Math.Abs(p1 - p2);
        // The difference is squared in the divisor below, so equal rates have no finite answer.
        if (delta < 1e-9)
            return null;
        var mean = (p1 + p2) / 2;
        // For rates 0.5 and 0.4, a is about 1.968; its square divided by 0.01 is about 387.3,
        // rounded up to 388 players in each group.
        var a = Z95 * Math.Sqrt(2 * mean * (1 - mean)) + Z80 * Math.Sqrt(p1 * (1 - p1) + p2 * (1 - p2));
        return (long)Math.Ceiling(a * a / (delta * delta));
    }

    /// <summary>The two-sided p-value of the pooled two-proportion z-test.</summary>
    public static double PValue(long k1, long n1, long k2, long n2)
    {
        if (n1 == 0 || n2 == 0)
            return 1;
        // Both groups are pooled because the test assumes one common rate. For 50 of 100 against
        // 40 of 100 that is 0.45, which gives z of about 1.42 and a p-value of about 0.155.
        var pooled = (double)(k1 + k2) / (n1 + n2);
        var se = Math.Sqrt(pooled * (1 - pooled) * (1.0 / n1 + 1.0 / n2));
        // The error is zero when nobody or everybody selected in both groups. The rates are then
        // equal, and dividing would give 0/0, so the answer is no evidence of a difference.
        if (se == 0)
            return 1;
        var z = Math.Abs((double)k1 / n1 - (double)k2 / n2) / se;
        return 2 * (1 - NormalCdf(z));
    }

    // Abramowitz and Stegun 7.1.26: good to about 1e-7, plenty for a verdict.
    private static double NormalCdf(double z)
    {
        // Holds only for z of 0 or more, which PValue ensures with Math.Abs. The formula is for
        // erf(x) with x = z/√2, hence the root here and z²/2 in the exponent.
        var t = 1 / (1 + 0.3275911 * z / Math.Sqrt(2));
        var erf = 1 - ((((1.061405429 * t - 1.453152027) * t + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-z * z / 2);
        return 0.5 * (1 + erf);
    }

    /// <summary>The leader against the runner-up: significant already, or how many more players it takes.</summary>
    /// <summary>Below this many players in either candidate the test's normal approximation does not hold: no verdict is given.</summary>
    public const int MinimumPlayers = 100;

    public static ConsoleApp.AbVerdict Verdict(IReadOnlyList<(string Id, long Players, long Selected)> candidates)
    {
        // Candidates without players drop out, as they have no rate to divide for. Equal rates are
        // ordered by id, so the same counts name the same leader each time. Only the two highest
        // rates are compared further on.
        var ranked = candidates.Where(c => c.Players > 0).Select(c => (c.Id, c.Players, Selected: Math.Clamp(c.Selected, 0, c.Players)))
            .OrderByDescending(c => (double)c.Selected / c.Players).ThenBy(c => c.Id, StringComparer.Ordinal).ToList();
        if (ranked.Count < 2)
            return new($"No verdict yet: at least two candidates need players before they can be compared (a verdict needs at least {MinimumPlayers} players in each).", null, null);
        var (best, next) = (ranked[0], ranked[1]);
        if (Math.Min(best.Players, next.Players) < MinimumPlayers)
        {
            // Only shortfalls add up: with 40 and 250 players it is 60 + 0 = 60, as a surplus in
            // one group does not help the other.
            var missing = Math.Max(0, MinimumPlayers - best.Players) + Math.Max(0, MinimumPlayers - next.Players);
            return new($"No verdict yet: a verdict needs at least {MinimumPlayers} players in each of the two candidates compared " +
                $"(“{best.Id}” has {best.Players}, “{next.Id}” has {next.Players}): {missing} more players.", missing, null);
        }
        var p1 = (double)best.Selected / best.Players;
        var p2 = (double)next.Selected / next.Players;
        var p = PValue(best.Selected, best.Players, next.Selected, next.Players);
        var perGroup = PlayersPerGroup(p1, p2);
        // Tested before the sample size, so a significant result reports 0 players needed whatever
        // the estimate says.
        if (p < 0.05)
            return new($"“{best.Id}” leads “{next.Id}” and the difference is significant (p = {p.ToString("0.0000", CultureInfo.InvariantCulture)}).", 0, p);
        if (perGroup is not long n)
            return new($"“{best.Id}” and “{next.Id}” are selected at the same rate so far: no number of players will separate them at this rate.", null, p);
        // For 50 of 100 against 40 of 100 the estimate is 388 per candidate, so each lacks 288 and
        // the text asks for 576 more.
        var more = Math.Max(0, n - best.Players) + Math.Max(0, n - next.Players);
        return new($"Not significant yet (p = {p.ToString("0.000", CultureInfo.InvariantCulture)}). At the rates seen, “{best.Id}” against “{next.Id}” needs about {n.ToString("#,0", CultureInfo.InvariantCulture)} players per candidate: {more.ToString("#,0", CultureInfo.InvariantCulture)} more players in these two.", more, p);
    }
}
