/*
 * Exercises player data from end to end: what a write stores, what is refused, who may read it,
 * and how concurrent writes settle. Each test starts its own service through TestService; most
 * then take a ticket for a player, send requests with it and judge the outcome by reading the data
 * back, since a reply alone does not show what was stored. Theories marked SqliteData and
 * PostgresData run with the provider name they receive. The DataVersion that writes and reads
 * return gives the later tests an order of writes to check against.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service.Tests;

public sealed class DataTests
{
    /// <summary>
    /// Builds Key0 up to Key(count-1), all with the same value. Sharing one value lets a test spot
    /// a mixed result, and Keys(11) contains every key of Keys(10), so a partly applied larger
    /// write would overwrite known values.
    /// </summary>
    private static Dictionary<string, string?> Keys(int count, string value) =>
        Enumerable.Range(0, count).ToDictionary(i => $"Key{i}", _ => (string?)value);

    [Theory, SqliteData, PostgresData]
    public async Task A_data_write_for_a_player_who_does_not_exist_is_refused_and_stores_nothing(string provider)
    {
        // Over PostgreSQL the write is one command that commits by itself, so the refusal cannot rely on a rollback.
        await using var service = await TestService.StartAsync(provider);
        // Taken from the running service's own container, so the call meets the store as the
        // service has it registered, without passing through a request and its ticket.
        var store = service.Service.Services.GetRequiredService<Quillmere.Server.Service.Storage.IGameStore>();
        const long nobody = 987_654;

        // The batch holds one entry with a value and one with null, so the refusal is checked for
        // a call that mixes the two.
        var refused = await Assert.ThrowsAsync<Quillmere.Server.Service.Api.ServiceException>(() => store.UpdateUserDataAsync(nobody, "user",
            [new("Kept", "1", 0), new("Removed", null, 0)], 1));

        Assert.Equal(ErrorNames.AccountNotFound, refused.Error);
        // The exception alone would not prove that "Kept" was left out, so the rows are read back
        // under the same id.
        Assert.Empty((await store.GetUserDataAsync(nobody, "user", null)).Rows);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Player_data_round_trips_with_the_time_of_each_write(string provider)
    {
        // A clock moved by hand makes the timestamps exact: the first write is stamped 05:06:07,
        // and the second, 90 seconds later, 05:07:37.
        var clock = new ManualClock(new DateTimeOffset(2031, 3, 4, 5, 6, 7, TimeSpan.Zero));
        await using var service = await TestService.StartAsync(provider, o => o.Clock = clock);
        var ticket = await service.NewPlayerAsync();

        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["GoldManager+UserData"] = "{\"goldAmount\":120}", ["B"] = "b" } }, ticket);
        // Without this step both writes would carry the same time, and the test could not tell a
        // stamp per key from one shared by all the player's data.
        clock.Advance(TimeSpan.FromSeconds(90));
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["B"] = "b2" } }, ticket);
        var all = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);
        // "Missing" was never written; it is expected to be absent from the answer, neither
        // failing the request nor appearing as an empty entry.
        var some = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest { Keys = ["B", "Missing"] }, ticket);

        // Sorted first because dictionary order is not a guarantee; ordinal order puts "B" before
        // "G".
        Assert.Equal(["B", "GoldManager+UserData"], all.Data.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("{\"goldAmount\":120}", all.Data["GoldManager+UserData"].Value);
        Assert.Equal(new DateTime(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc), all.Data["GoldManager+UserData"].LastUpdated);
        Assert.Equal(new DateTime(2031, 3, 4, 5, 7, 37, DateTimeKind.Utc), all.Data["B"].LastUpdated);
        // DateTime equality compares ticks and ignores Kind, so the assertions above would pass
        // for a local or unspecified time as well.
        Assert.Equal(DateTimeKind.Utc, all.Data["B"].LastUpdated.Kind);
        // Neither write named a permission, so this pins the default.
        Assert.Equal(UserDataPermission.Private, all.Data["B"].Permission);
        Assert.Equal(["B"], some.Data.Keys);
        Assert.Equal("b2", some.Data["B"].Value);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Ten_keys_are_written_at_once_and_eleven_are_refused_with_nothing_written(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();

        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest { Data = Keys(10, "ten") }, ticket);
        // Key0 to Key9 exist already and Key10 is new. A partial write would therefore show up
        // below either as an eleventh key or as a value of "eleven".
        var error = await service.RefusedAsync(Routes.UpdateUserData, new UpdateUserDataRequest { Data = Keys(11, "eleven") }, ticket,
            HttpStatusCode.BadRequest);
        var data = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

        Assert.Equal(ErrorNames.InvalidParams, error.Error);
        Assert.Contains("Data", error.ErrorDetails!.Keys);
        Assert.Equal(10, data.Data.Count);
        Assert.All(data.Data.Values, v => Assert.Equal("ten", v.Value));
    }

    /// <summary>
    /// Each entry breaks one rule: key too long, value one byte too long, value too long only once
    /// encoded, key empty. A check that counted characters would let the "wide" value through, as
    /// it has about half as many characters as the limit has bytes.
    /// </summary>
    private static readonly (string Key, string Value)[] BadWrites =
    [
        (new string('k', ServiceLimits.MaxKeyLength + 1), "v"),
        ("big", new string('v', ServiceLimits.MaxValueBytes + 1)),
        // Counted in bytes: 150 001 two-byte characters are over the limit.
        ("wide", new string('é', ServiceLimits.MaxValueBytes / 2 + 1)),
        ("", "v"),
    ];

    [Theory, SqliteData, PostgresData]
    public async Task Oversized_or_empty_keys_and_values_are_refused_and_the_other_keys_are_not_written(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();

        // Every bad pair travels with a valid one, so a service that stored the good keys and
        // skipped the bad would leave "fine" behind.
        foreach (var (key, value) in BadWrites)
            await service.RefusedAsync(Routes.UpdateUserData,
                new UpdateUserDataRequest { Data = new() { ["fine"] = "ok", [key] = value } }, ticket, HttpStatusCode.BadRequest);
        // A key and a value exactly at their limits must be accepted, which pins both limits as
        // inclusive.
        var largest = await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest
        {
            Data = new() { [new string('k', ServiceLimits.MaxKeyLength)] = new string('v', ServiceLimits.MaxValueBytes) },
        }, ticket);
        var data = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

        // Single throws unless exactly one key is stored, so this also shows that no refused write
        // left anything. The value is ASCII, so its length in characters equals its length in
        // bytes.
        Assert.Equal(ServiceLimits.MaxValueBytes, data.Data.Single().Value.Value.Length);
        Assert.DoesNotContain("fine", data.Data.Keys);
    }

    [Fact]
    public async Task A_body_over_one_megabyte_is_refused()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();
        // The value alone fills the whole allowance, so the 17 bytes of JSON around it push the
        // body over the limit.
        var body = "{\"Data\":{\"a\":\"" + new string('x', ServiceLimits.MaxBodyBytes) + "\"}}";

        var (status, text) = await service.SendAsync(Routes.Client(Routes.UpdateUserData), body, ticket);

        // The oversized keys and values above are answered with 400; expecting 413 here shows that
        // the body is refused for its total size.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains(ErrorNames.RequestTooLarge, text);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Text_that_looks_like_sql_is_stored_and_returned_verbatim(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        // These strings would end a quoted literal if they were pasted into SQL text. The value
        // adds double quotes and a backslash, which JSON must escape, so the round trip covers
        // both layers.
        const string key = "k'); DROP TABLE user_data; --";
        const string value = "x' OR '1'='1'; DELETE FROM players; -- \"quoted\" \\ back";
        const string name = "Bob'; DROP--";

        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest { Data = new() { [key] = value } }, ticket);
        var named = await service.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ticket);
        // Asking for the key by name sends the awkward text through the lookup as well as the
        // write.
        var data = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest { Keys = [key] }, ticket);
        // Read again from the account, because the reply to the rename could merely echo the
        // request.
        var account = await service.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), ticket);

        Assert.Equal(value, data.Data[key].Value);
        Assert.Equal(name, named.DisplayName);
        Assert.Equal(name, account.AccountInfo.TitleInfo.DisplayName);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Another_players_data_is_readable_only_where_it_is_public(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        // The owner logs in through LoginAsync because the test needs the player id as well as the
        // ticket.
        var owner = await service.LoginAsync("owner-device");
        var reader = await service.NewPlayerAsync();
        // Permission belongs to the whole request, so the private and the public key need separate
        // writes.
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["secret"] = "s" } }, owner.SessionTicket);
        await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData,
            new UpdateUserDataRequest { Data = new() { ["shown"] = "p" }, Permission = UserDataPermission.Public }, owner.SessionTicket);

        // Naming a private key is refused outright with 403, whereas the next read, which names no
        // keys, succeeds and simply leaves "secret" out.
        var refused = await service.RefusedAsync(Routes.GetUserData,
            new GetUserDataRequest { PlayerId = owner.PlayerId, Keys = ["secret"] }, reader, HttpStatusCode.Forbidden);
        var all = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest { PlayerId = owner.PlayerId }, reader);
        var shown = await service.CallAsync<GetUserDataResult>(Routes.GetUserData,
            new GetUserDataRequest { PlayerId = owner.PlayerId, Keys = ["shown"] }, reader);

        Assert.Equal(ErrorNames.NotAuthorized, refused.Error);
        Assert.Equal(["shown"], all.Data.Keys);
        Assert.Equal(UserDataPermission.Public, shown.Data["shown"].Permission);
    }

    [Theory]
    [InlineData("UpdateUserReadOnlyData")]
    [InlineData("UpdateUserPublisherData")]
    [InlineData("SetTitleData")]
    [InlineData("SetPublisherData")]
    public async Task Clients_have_no_way_to_write_read_only_title_or_publisher_data(string request)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var ticket = await service.NewPlayerAsync();

        // One body carries Data as well as Key and Value, so it serves all four request names. The
        // expected answer is 404 with UnknownRequest: the name itself is not recognised, as
        // opposed to a known request being denied.
        var error = await service.RefusedAsync(request, new { Data = new Dictionary<string, string> { ["Age"] = "{}" }, Key = "GameManager+TitleData", Value = "{}" },
            ticket, HttpStatusCode.NotFound);
        var readOnly = await service.CallAsync<GetUserDataResult>(Routes.GetUserReadOnlyData, new GetUserDataRequest(), ticket);
        var title = await service.CallAsync<GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(), ticket);

        Assert.Equal(ErrorNames.UnknownRequest, error.Error);
        Assert.Empty(readOnly.Data);
        // "{}" is the value the request tried to set. The lookup also needs this key to be present
        // in the service's title data.
        Assert.NotEqual("{}", title.Data["GameManager+TitleData"]);
    }

    [Theory, SqliteData, PostgresData]
    public async Task Concurrent_ten_key_writes_to_one_player_each_land_whole(string provider)
    {
        await using var service = await TestService.StartAsync(provider);
        var ticket = await service.NewPlayerAsync();
        var readsSeen = 0;
        using var done = new CancellationTokenSource();

        // Readers watch while the writers run: every snapshot must hold one writer's ten values.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // The token serves only as a stop flag and is not passed to the call, so a read
            // already under way finishes and is still checked.
            while (!done.IsCancellationRequested)
            {
                var data = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);
                // Reads that arrive before the first write find no keys, which is a valid
                // snapshot.
                if (data.Data.Count > 0)
                {
                    Assert.Equal(10, data.Data.Count);
                    // A writer gives all ten keys its own value, so two distinct values would mean
                    // a read saw parts of two writes.
                    Assert.Single(data.Data.Values.Select(v => v.Value).Distinct());
                    Interlocked.Increment(ref readsSeen);
                }
            }
        })).ToList();
        // This query is lazy: the 64 calls start when WhenAll enumerates it, and enumerating it a
        // second time would send them all again.
        var writers = Enumerable.Range(0, 64).Select(i =>
            service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest { Data = Keys(10, $"writer-{i}") }, ticket));
        var versions = await Task.WhenAll(writers);
        done.Cancel();
        // Assertions that fail inside the readers surface only when their tasks are awaited.
        await Task.WhenAll(readers);
        var final = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

        // 64 distinct versions mean that no two writes were given the same one.
        Assert.Equal(64, versions.Select(v => v.DataVersion).Distinct().Count());
        Assert.Equal(10, final.Data.Count);
        Assert.Single(final.Data.Values.Select(v => v.Value).Distinct());
    }

    // Steps separated by ';', each "keys written | keys removed", then every key the player has afterwards.
    private static readonly (string Steps, string Expected)[] WriteSequences =
    [
        // A partial write leaves the other keys as they were.
        ("A=1,B=1,C=1 | ; B=2 | ", "A=1,B=2,C=1"),
        // Removing keys, one that was never there among them; writing and removing in one call.
        ("A=1,B=1,C=1 | ; | B,Missing ; D=4 | A", "C=1,D=4"),
        // A removed key written again; removing everything; a removal of nothing that exists still counts as a write.
        ("A=1 | ; | A ; A=2 | ; | A ; | A", ""),
        // Ten keys, then nine of them rewritten and the tenth removed in one call.
        ("K0=a,K1=a,K2=a,K3=a,K4=a,K5=a,K6=a,K7=a,K8=a,K9=a | ; K1=b,K2=b,K3=b,K4=b,K5=b,K6=b,K7=b,K8=b,K9=b | K0",
            "K1=b,K2=b,K3=b,K4=b,K5=b,K6=b,K7=b,K8=b,K9=b"),
    ];

    [Theory, SqliteData, PostgresData]
    public async Task Writes_and_removals_keep_the_other_keys_and_each_moves_the_version_by_one(string provider)
    {
        // Turns "A=1,B=2" into two entries and blank text into an empty dictionary. Each pair
        // needs its '=', and a repeated key throws.
        static Dictionary<string, string?> Pairs(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => p.Split('=')).ToDictionary(p => p[0], p => (string?)p[1]);
        await using var service = await TestService.StartAsync(provider);
        foreach (var (steps, expected) in WriteSequences)
        {
            var ticket = await service.NewPlayerAsync();
            // The starting version is read, not assumed to be zero, and later versions are
            // compared relative to it.
            var start = (await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket)).DataVersion;
            var versions = new List<long>();
            foreach (var step in steps.Split(';'))
            {
                // Every step needs its '|', even with nothing on one side: " | B,Missing " gives
                // no data and two removals.
                var parts = step.Split('|');
                var data = Pairs(parts[0]);
                var removed = parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                var result = await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest
                {
                    Data = data.Count > 0 ? data : null, KeysToRemove = removed.Count > 0 ? removed : null,
                }, ticket);
                versions.Add(result.DataVersion);
            }
            var final = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

            // The third sequence has five steps, so from start s the versions must be s+1 to s+5,
            // including the last step, whose removal finds nothing.
            Assert.True(Enumerable.Range(1, versions.Count).Select(i => start + i).SequenceEqual(versions), $"{steps}: versions {string.Join(", ", versions)} from {start}");
            Assert.Equal(versions[^1], final.DataVersion);
            // Both sides are sorted by ordinal key and joined into one string, so an extra,
            // missing or stale key shows in the failure message. An empty expectation matches a
            // player with no keys.
            Assert.Equal(string.Join(",", Pairs(expected).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")),
                string.Join(",", final.Data.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => $"{d.Key}={d.Value.Value}")));
        }
    }

    [Theory, SqliteData, PostgresData]
    public async Task Concurrent_writers_that_set_and_remove_one_key_leave_what_the_last_of_them_did(string provider)
    {
        // A removal running beside a write of the same key must not miss the row that write made.
        await using var service = await TestService.StartAsync(provider);

        // Several rounds (a player each, under the per-player limit): the race a missed row needs does not come in every one.
        for (var round = 0; round < 12; round++)
        {
            var ticket = await service.NewPlayerAsync();
            var writes = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
            {
                // Even writers set both keys and odd ones set "Last" while removing "Shared", so
                // "Last" always names the writer whose work is visible.
                var removes = i % 2 == 1;
                var result = await service.CallAsync<UpdateUserDataResult>(Routes.UpdateUserData, new UpdateUserDataRequest
                {
                    Data = removes ? new() { ["Last"] = $"{i}" } : new() { ["Last"] = $"{i}", ["Shared"] = $"{i}" },
                    KeysToRemove = removes ? ["Shared"] : null,
                }, ticket);
                return (Writer: i, Removes: removes, result.DataVersion);
            })));
            var final = await service.CallAsync<GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(), ticket);

            // Distinct versions are what make the highest one below point to a single writer.
            Assert.Equal(64, writes.Select(w => w.DataVersion).Distinct().Count());
            var last = writes.MaxBy(w => w.DataVersion);
            Assert.Equal(last.DataVersion, final.DataVersion);
            Assert.Equal($"{last.Writer}", final.Data["Last"].Value);
            // If writer 40 has the highest version, both keys must hold "40"; if it is writer 37,
            // "Last" holds "37" and "Shared" must be gone. A removal that missed a row would leave
            // an earlier writer's "Shared" beside it.
            if (last.Removes)
                Assert.False(final.Data.ContainsKey("Shared"), $"round {round}: writer {last.Writer} removed Shared, yet it holds {final.Data.GetValueOrDefault("Shared")?.Value}");
            else
                Assert.Equal($"{last.Writer}", final.Data["Shared"].Value);
        }
    }
}
