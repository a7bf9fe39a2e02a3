/*
 * Holds the paths and request names that callers and the service share, as compile-time constants.
 * Client and Admin join a prefix and a name into a relative path; the endpoint mapper puts a slash
 * in front to get the route and uses the same name in the endpoint's own name. Each request
 * constant takes its text from its own identifier through nameof, so renaming one changes the
 * address on the wire. Constants are copied into the assemblies that use them, so a changed value
 * reaches those only when they are rebuilt.
 */
namespace Quillmere.Server.Contracts;

/// <summary>Request names: every client call is <c>POST /client/{name}</c>, every admin call <c>POST /admin/{name}</c>.</summary>
public static class Routes
{
    /// <summary>
    /// Ends in a slash and has none in front: Client appends the name directly, and the route
    /// mapper adds the leading slash. Without the trailing one, client/GetTime would become
    /// clientGetTime.
    /// </summary>
    public const string ClientPrefix = "client/";
    /// <summary>
    /// Keeps admin paths apart from client ones; endpoints mapped under it check the admin key
    /// instead of a session ticket.
    /// </summary>
    public const string AdminPrefix = "admin/";
    /// <summary>
    /// MapAdmin reads the key from this request header and passes it to the guard before it reads
    /// the body.
    /// </summary>
    public const string AdminKeyHeader = "X-Admin-Key";
    public const string Health = "health";
    /// <summary>200 while the process runs and answers at all (it touches nothing else).</summary>
    public const string HealthLive = "health/live";
    /// <summary>200 once the rank indexes are built and while the database answers and the service is not stopping; else 503.</summary>
    public const string HealthReady = "health/ready";

    /// <summary>
    /// Gives "client/GetTime" for GetTime. The name is joined as it stands, without checking or
    /// escaping, so pass one of the constants below.
    /// </summary>
    public static string Client(string request) => ClientPrefix + request;
    /// <summary>
    /// Gives "admin/BanPlayer" for BanPlayer. It does not check that the name belongs to the admin
    /// group, so a client name yields a well-formed path too.
    /// </summary>
    public static string Admin(string request) => AdminPrefix + request;

    // Log-in and link
    public const string LoginWithAndroidDeviceID = nameof(LoginWithAndroidDeviceID);
    /// <summary>
    /// nameof yields the identifier and does not read the constant's value, which is why a constant
    /// can name itself in its own initializer.
    /// </summary>
    public const string LoginWithCustomID = nameof(LoginWithCustomID);
    public const string LoginWithEmailAddress = nameof(LoginWithEmailAddress);
    public const string LoginWithUsername = nameof(LoginWithUsername);
    public const string LinkAndroidDeviceID = nameof(LinkAndroidDeviceID);

    // Player, title and publisher data
    public const string UpdateUserData = nameof(UpdateUserData);
    public const string GetUserData = nameof(GetUserData);
    /// <summary>
    /// Read under the client prefix, while the matching write, UpdateUserReadOnlyData, stands among
    /// the admin requests.
    /// </summary>
    public const string GetUserReadOnlyData = nameof(GetUserReadOnlyData);
    public const string GetTitleData = nameof(GetTitleData);
    public const string GetPublisherData = nameof(GetPublisherData);
    public const string GetUserPublisherData = nameof(GetUserPublisherData);

    // Statistics and leaderboards
    public const string UpdatePlayerStatistics = nameof(UpdatePlayerStatistics);
    public const string GetPlayerStatistics = nameof(GetPlayerStatistics);
    public const string GetLeaderboard = nameof(GetLeaderboard);
    public const string GetLeaderboardAroundPlayer = nameof(GetLeaderboardAroundPlayer);
    public const string GetFriendLeaderboard = nameof(GetFriendLeaderboard);
    /// <summary>Hands out the seed of a round the player starts now; each seed is taken once, in a post carrying its replay.</summary>
    public const string StartRound = nameof(StartRound);
    /// <summary>A player's stored best replay on a board.</summary>
    public const string GetLeaderboardReplay = nameof(GetLeaderboardReplay);

    // Accounts and friends
    public const string UpdateUserTitleDisplayName = nameof(UpdateUserTitleDisplayName);
    public const string GetAccountInfo = nameof(GetAccountInfo);
    public const string GetPlayerProfile = nameof(GetPlayerProfile);
    public const string AddUsernamePassword = nameof(AddUsernamePassword);
    public const string AddOrUpdateContactEmail = nameof(AddOrUpdateContactEmail);
    public const string RemoveContactEmail = nameof(RemoveContactEmail);
    public const string AddFriend = nameof(AddFriend);
    public const string RemoveFriend = nameof(RemoveFriend);
    public const string GetFriendsList = nameof(GetFriendsList);
    public const string SetFriendTags = nameof(SetFriendTags);

    // Content
    public const string GetTitleNews = nameof(GetTitleNews);
    public const string GetContentDownloadUrl = nameof(GetContentDownloadUrl);

    // Cloud script and time
    public const string ExecuteCloudScript = nameof(ExecuteCloudScript);
    public const string GetTime = nameof(GetTime);

    // Economy
    public const string GetCatalogItems = nameof(GetCatalogItems);
    public const string GetStoreItems = nameof(GetStoreItems);
    public const string GetUserInventory = nameof(GetUserInventory);
    public const string ConsumeItem = nameof(ConsumeItem);
    public const string UnlockContainerInstance = nameof(UnlockContainerInstance);
    public const string AddUserVirtualCurrency = nameof(AddUserVirtualCurrency);
    public const string SubtractUserVirtualCurrency = nameof(SubtractUserVirtualCurrency);

    // Push registration
    public const string RegisterForIOSPushNotification = nameof(RegisterForIOSPushNotification);
    /// <summary>
    /// Has the same request type as the iOS registration, which holds no platform field, so only
    /// the name in the path tells the two apart.
    /// </summary>
    public const string AndroidDevicePushNotificationRegistration = nameof(AndroidDevicePushNotificationRegistration);

    // Analytics events
    public const string WriteEvents = nameof(WriteEvents);

    // Admin requests (header X-Admin-Key)
    public const string SetTitleData = nameof(SetTitleData);
    public const string SetPublisherData = nameof(SetPublisherData);
    public const string AddNews = nameof(AddNews);
    public const string SetCatalogItems = nameof(SetCatalogItems);
    public const string SetStoreItems = nameof(SetStoreItems);
    public const string GrantItemsToUser = nameof(GrantItemsToUser);
    public const string UpdateUserReadOnlyData = nameof(UpdateUserReadOnlyData);
    public const string UpdateUserPublisherData = nameof(UpdateUserPublisherData);
    public const string IncrementStatisticVersion = nameof(IncrementStatisticVersion);
    public const string ListPlayers = nameof(ListPlayers);
    /// <summary>
    /// The target's PlayerId travels in the request body, since an admin call has no session from
    /// which to take a player.
    /// </summary>
    public const string BanPlayer = nameof(BanPlayer);
    public const string RevokeBans = nameof(RevokeBans);
    public const string GetPlayerBans = nameof(GetPlayerBans);
    public const string RevokePlayerSessions = nameof(RevokePlayerSessions);
    public const string SetPlayerDisplayName = nameof(SetPlayerDisplayName);
    public const string ResetPlayerData = nameof(ResetPlayerData);
    public const string ExportPlayerData = nameof(ExportPlayerData);
    public const string RemoveLeaderboardEntry = nameof(RemoveLeaderboardEntry);
    public const string ResetPlayerStatistics = nameof(ResetPlayerStatistics);
    public const string DeletePlayer = nameof(DeletePlayer);
    public const string GetEvents = nameof(GetEvents);
    public const string CountEvents = nameof(CountEvents);
    public const string CountEventsByParameter = nameof(CountEventsByParameter);
}
