/*
 * Moves one device's account between two separately started services and checks that the device
 * logs in on the second as the same player. FindDeviceAccountAsync reads the record from the first
 * service, and RestoreDeviceAccountAsync writes it to the second, which must accept it once and
 * refuse repeats.
 */
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The host's in-process account calls: a device's account read from one database and given back on a fresh one.</summary>
public class DeviceAccountTests
{
    [Theory, SqliteData, PostgresData]
    public async Task A_devices_account_given_back_on_a_fresh_database_logs_in_with_its_id_and_name(string provider)
    {
        DeviceAccount noted;
        // The block disposes the first service before the second starts, so noted is all that
        // passes between them.
        await using (var old = await TestService.StartAsync(provider))
        {
            var login = await old.LoginAsync("device-A");
            await old.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Panda_4011" }, login.SessionTicket);
            noted = (await old.Service.FindDeviceAccountAsync("device-A"))!;
            Assert.Equal(new DeviceAccount("device-A", login.PlayerId, "Panda_4011"), noted);
            Assert.Null(await old.Service.FindDeviceAccountAsync("device-B"));
        }

        await using var fresh = await TestService.StartAsync(provider);
        Assert.True(await fresh.Service.RestoreDeviceAccountAsync(noted));
        // Once only: the device has its account now, and the id is taken.
        Assert.False(await fresh.Service.RestoreDeviceAccountAsync(noted));
        // device-B has no account here, so the refusal comes from the player id.
        Assert.False(await fresh.Service.RestoreDeviceAccountAsync(noted with { DeviceId = "device-B" }));
        // A malformed id throws instead of returning false, which keeps bad input apart from an
        // account already present.
        await Assert.ThrowsAsync<ArgumentException>(() => fresh.Service.RestoreDeviceAccountAsync(noted with { DeviceId = "device-C", PlayerId = "x'; DROP TABLE players; --" }));

        var again = await fresh.LoginAsync("device-A");
        Assert.Equal(noted.PlayerId, again.PlayerId);
        // Shows the login found the restored account instead of creating one.
        Assert.False(again.NewlyCreated);
        var account = await fresh.CallAsync<GetAccountInfoResult>(Routes.GetAccountInfo, new GetAccountInfoRequest(), again.SessionTicket);
        Assert.Equal("Panda_4011", account.AccountInfo.TitleInfo.DisplayName);
    }
}
