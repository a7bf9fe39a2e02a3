/*
 * Reads and changes the player's account through the game service: display name, account
 * information, profile, credentials, contact e-mail and friends. Each public method builds a
 * request body and passes it, directly or through AccountInfo or Befriend, to the private Send,
 * which adds the shared failure handling around ServiceCall.Send. Methods that deliver data take a
 * callback and check it first; several of those that only change something take none and report to
 * the log alone. No state is kept between calls.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class User
    {
        /// <summary>Display name, account information, profile, user name and e-mail, friends.
        /// Failures log the service error report without a prefix.</summary>
        public static class Client
        {
            public static void UpdateDisplayName(string newUserName, Action resultCallback, Action? errorCallback = null)
            {
                Require(resultCallback, nameof(resultCallback));
                Send<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName,
                    new UpdateUserTitleDisplayNameRequest { DisplayName = newUserName },
                    result =>
                    {
                        // Logs the name from the answer, not the one asked for. The callback takes
                        // no argument, so a caller does not receive the name the service returned.
                        Debug.Log("The player's display name is now: " + result.DisplayName);
                        resultCallback();
                    },
                    errorCallback);
            }

            /// <summary>The logged-in player's account.</summary>
            public static void GetAccountInfo(Action<UserAccountInfo> resultCallback, Action? errorCallback = null)
            {
                // Checked here because AccountInfo does not check the callback itself; a new
                // caller of AccountInfo must do the same.
                Require(resultCallback, nameof(resultCallback));
                // An empty body names nobody, which is how the request asks for the caller's own
                // account.
                AccountInfo(new GetAccountInfoRequest(), resultCallback, errorCallback);
            }

            /// <summary>
            /// Passes all three identifiers on as given, nulls included. Nothing here picks between
            /// them when several are set, and a failure is only logged.
            /// </summary>
            public static void GetAccountInfo(string? playerID, string? email, string? username, Action<UserAccountInfo> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                AccountInfo(new GetAccountInfoRequest { PlayerId = playerID, Email = email, Username = username }, resultCallback, null);
            }

            /// <summary>
            /// Fills in one identifier and leaves the others unset, as do the e-mail and user name
            /// variants below.
            /// </summary>
            public static void GetAccountInfoByPlayerID(string playerID, Action<UserAccountInfo> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                AccountInfo(new GetAccountInfoRequest { PlayerId = playerID }, resultCallback, null);
            }

            public static void GetAccountInfoByEmail(string email, Action<UserAccountInfo> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                AccountInfo(new GetAccountInfoRequest { Email = email }, resultCallback, null);
            }

            public static void GetAccountInfoByUsername(string username, Action<UserAccountInfo> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                AccountInfo(new GetAccountInfoRequest { Username = username }, resultCallback, null);
            }

            /// <summary>
            /// Asks for display name, last log-in and locations only. To use another profile field,
            /// first look at these constraints; the display name is also needed by the log line
            /// below.
            /// </summary>
            public static void GetProfile(string playerID, Action<PlayerProfileModel> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                Send<GetPlayerProfileRequest, GetPlayerProfileResult>(Routes.GetPlayerProfile,
                    new GetPlayerProfileRequest
                    {
                        PlayerId = playerID,
                        ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowLastLogin = true, ShowLocations = true },
                    },
                    result =>
                    {
                        // A missing profile becomes a blank one, so reading DisplayName cannot
                        // fail on null and the callback gets an object either way.
                        var profile = result.PlayerProfile ?? new PlayerProfileModel();
                        Debug.Log("The player's DisplayName profile data is: " + profile.DisplayName);
                        resultCallback(profile);
                    },
                    null);
            }

            /// <summary>
            /// Takes no callbacks, so the outcome is visible only in the log. The success line
            /// holds the user name from the answer and leaves out the password and e-mail.
            /// </summary>
            public static void AddPassword(string newUsername, string password, string email) =>
                Send<AddUsernamePasswordRequest, AddUsernamePasswordResult>(Routes.AddUsernamePassword,
                    new AddUsernamePasswordRequest { Username = newUsername, Password = password, Email = email },
                    result => Debug.Log("The player's password added. User: " + result.Username),
                    null);

            public static void AddOrUpdateEmail(string email) =>
                Send<AddOrUpdateContactEmailRequest, AddOrUpdateContactEmailResult>(Routes.AddOrUpdateContactEmail,
                    new AddOrUpdateContactEmailRequest { EmailAddress = email },
                    _ => Debug.Log("The player's email updated."),
                    null);

            /// <summary>
            /// The body carries no data, so nothing in it names the player or the address.
            /// </summary>
            public static void RemoveEmail() =>
                Send<RemoveContactEmailRequest, RemoveContactEmailResult>(Routes.RemoveContactEmail,
                    new RemoveContactEmailRequest(),
                    _ => Debug.Log("Email removed."),
                    null);

            /// <summary>
            /// Sends whichever identifiers are given without checking that at least one is set; the
            /// three variants below set exactly one.
            /// </summary>
            public static void AddFriend(string? friendPlayerId, string? email, string? username) =>
                Befriend(new AddFriendRequest { FriendPlayerId = friendPlayerId, FriendEmail = email, FriendUsername = username });

            public static void AddFriendByPlayerID(string playerID) => Befriend(new AddFriendRequest { FriendPlayerId = playerID });

            public static void AddFriendByEmail(string email) => Befriend(new AddFriendRequest { FriendEmail = email });

            public static void AddFriendByUsername(string username) => Befriend(new AddFriendRequest { FriendUsername = username });

            public static void RemoveFriend(string friendPlayerId) =>
                Send<RemoveFriendRequest, RemoveFriendResult>(Routes.RemoveFriend,
                    new RemoveFriendRequest { FriendPlayerId = friendPlayerId },
                    _ => Debug.Log("Friend removed."),
                    null);

            /// <summary>
            /// Steam comes before Facebook here, while GetFriendsLeaderboard takes Facebook first.
            /// Both are bool, so a swapped pair compiles unnoticed; named arguments avoid the
            /// mix-up.
            /// </summary>
            public static void GetFriends(bool includeSteamFriends, bool includeFacebookFriends, Action<List<FriendInfo>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                Send<GetFriendsListRequest, GetFriendsListResult>(Routes.GetFriendsList,
                    new GetFriendsListRequest { IncludeSteamFriends = includeSteamFriends, IncludeFacebookFriends = includeFacebookFriends },
                    result =>
                    {
                        Debug.Log("Friends gotten");
                        // A missing list is handed over as an empty one, so no friends and no list
                        // look alike to the callback.
                        resultCallback(result.Friends ?? []);
                    },
                    null);
            }

            /// <summary>
            /// ToList copies the tags, so later changes to the caller's list do not reach the
            /// request. A null list is let through and goes out as null.
            /// </summary>
            public static void SetFriendTags(string friendPlayerId, List<string> newTags) =>
                Send<SetFriendTagsRequest, SetFriendTagsResult>(Routes.SetFriendTags,
                    new SetFriendTagsRequest { FriendPlayerId = friendPlayerId, Tags = newTags?.ToList() },
                    _ => Debug.Log("Friend tagged"),
                    null);

            /// <summary>
            /// Common path of the five account lookups, which differ only in the body and in
            /// whether they pass an error callback.
            /// </summary>
            private static void AccountInfo(GetAccountInfoRequest body, Action<UserAccountInfo> resultCallback, Action? errorCallback) =>
                Send<GetAccountInfoRequest, GetAccountInfoResult>(Routes.GetAccountInfo, body,
                    result =>
                    {
                        Debug.Log("Info retrived.");
                        // An answer without an account gives a blank UserAccountInfo, so the
                        // callback should look at its fields and not test for null.
                        resultCallback(result.AccountInfo ?? new UserAccountInfo());
                    },
                    errorCallback);

            /// <summary>
            /// An answer with Created false still takes the success path and is logged as "Friend
            /// added: False"; the caller is not told.
            /// </summary>
            private static void Befriend(AddFriendRequest body) =>
                Send<AddFriendRequest, AddFriendResult>(Routes.AddFriend, body,
                    result => Debug.Log("Friend added: " + (result.Created ? "True" : "False")),
                    null);

            /// <summary>
            /// Every request of this class passes through here, so a change to the failure step
            /// affects them all. Callers write out both type arguments because the answer type
            /// cannot be inferred from a lambda whose parameter has no stated type.
            /// </summary>
            private static void Send<TRequest, TAnswer>(string request, TRequest body, Action<TAnswer> onSuccess, Action? errorCallback)
                where TRequest : class where TAnswer : class =>
                ServiceCall.Send<TRequest, TAnswer>(request, body, onSuccess,
                    error =>
                    {
                        // Logged before the callback runs, so the reason is on record even if the
                        // callback throws or is null; the callback itself receives no report.
                        Debug.LogError(error.Report);
                        errorCallback?.Invoke();
                    });
        }
    }
}
