/*
 * Asks the game service for ranked lists of one statistic, and for the replay stored behind a
 * player's best, and hands the answers to callbacks. The public list overloads only choose
 * arguments: they lead to Top, Around or Friends, which check the callback and build the request
 * body, and from there to Fetch, which sends it and logs the outcome. GetLeaderboardReplay calls
 * ServiceCall.Send itself, since its answer needs decoding and its error callback takes the full
 * report. Nothing is returned or kept here, so a caller gets its result only through the
 * callbacks.
 */
using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server;

public static partial class QuillmereServer
{
    public static class Leaderboard
    {
        /// <summary>Ranked lists of one statistic: the top, around a player, among friends.</summary>
        public static class Client
        {
            /// <summary>
            /// Starts at position 0 and leaves the version null, so the request names no particular
            /// version of the board.
            /// </summary>
            public static void GetLeaderboard(string name, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback, Action? errorCallback = null) =>
                Top(name, null, 0, maxResults, resultCallback, errorCallback);

            /// <summary>
            /// Takes no error callback: a failure is logged in Fetch and the caller hears nothing,
            /// so a screen waiting on this overload needs its own way out.
            /// </summary>
            public static void GetLeaderboard(string name, uint version, int startPosition, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Top(name, version, startPosition, maxResults, resultCallback, null);

            /// <summary>Around the logged-in player.</summary>
            public static void GetLeaderboardAroundPlayer(string name, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback, Action? errorCallback = null) =>
                Around(null, name, null, maxResults, resultCallback, errorCallback);

            /// <summary>
            /// The player comes first and the statistic second. Both are strings, so swapping them
            /// still compiles and asks for the wrong board.
            /// </summary>
            public static void GetLeaderboardAroundPlayer(string playerID, string name, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Around(playerID, name, null, maxResults, resultCallback, null);

            /// <summary>
            /// Pins the board to one version, where the shorter overloads send null.
            /// </summary>
            public static void GetLeaderboardAroundPlayer(string playerID, string name, uint version, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Around(playerID, name, version, maxResults, resultCallback, null);

            /// <summary>
            /// Leaves both friend-source flags null, which goes out as "not stated" and not as
            /// false; the start position falls back to 0 in Friends.
            /// </summary>
            public static void GetFriendsLeaderboard(string name, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Friends(name, maxResults, null, null, null, null, resultCallback);

            /// <summary>
            /// The numbers run version, start, maximum here, but maximum, version, start in the
            /// longest overload. Literals such as 1, 0, 10 compile in either order, so check them
            /// when moving a call from one to the other.
            /// </summary>
            public static void GetFriendsLeaderboard(string name, uint version, int startPosition, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Friends(name, maxResults, version, startPosition, null, null, resultCallback);

            /// <summary>
            /// Sends both flags as given, so false goes out as an explicit false, unlike the
            /// overloads without flags.
            /// </summary>
            public static void GetFriendsLeaderboard(string name, int maxResults, bool includeFacebookFriends, bool includeSteamFriends,
                Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Friends(name, maxResults, null, null, includeFacebookFriends, includeSteamFriends, resultCallback);

            public static void GetFriendsLeaderboard(string name, int maxResults, uint version, int startPosition,
                bool includeFacebookFriends, bool includeSteamFriends, Action<List<PlayerLeaderboardEntry>> resultCallback) =>
                Friends(name, maxResults, version, startPosition, includeFacebookFriends, includeSteamFriends, resultCallback);

            /// <summary>
            /// The stored replay of a player's best on a board (the caller's when <paramref name="playerID"/> is null),
            /// of its current version when <paramref name="version"/> is null. The replay file is handed over decoded.
            /// </summary>
            public static void GetLeaderboardReplay(string name, string? playerID, uint? version,
                Action<GetLeaderboardReplayResult, byte[]> resultCallback, Action<ServiceErrorReport>? errorCallback = null)
            {
                // A null name throws straight to the caller before anything is sent; it does not
                // go through errorCallback.
                ArgumentNullException.ThrowIfNull(name);
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetLeaderboardReplayRequest, GetLeaderboardReplayResult>(Routes.GetLeaderboardReplay,
                    new GetLeaderboardReplayRequest { StatisticName = name, PlayerId = playerID, Version = version },
                    result =>
                    {
                        // Declared outside the try so that the try covers the decoding alone: an
                        // exception thrown by resultCallback further down is then not mistaken for
                        // a bad replay.
                        byte[] file;
                        try
                        {
                            // A null replay would raise ArgumentNullException, which the catch
                            // below does not take, so a string is put in its place.
                            file = Convert.FromBase64String(result.Replay ?? "");
                        }
                        catch (FormatException)
                        {
                            // Unreadable text, such as "abc" whose length is not a multiple of
                            // four, becomes a report built on the client. The caller thus handles
                            // a bad answer through the same callback as a refusal by the service.
                            var error = ServiceErrorReport.Client(ServiceErrorReport.BadAnswer,
                                $"The game service's answer to {Routes.GetLeaderboardReplay} could not be read: the replay is not base64");
                            LogError("Error: ", error);
                            errorCallback?.Invoke(error);
                            // Leaves before the success steps, so an unreadable replay runs
                            // errorCallback only; file has no value on this path.
                            return;
                        }
                        Debug.Log("LeaderboardReplay(" + name + ") gotten");
                        resultCallback(result, file);
                    },
                    error =>
                    {
                        // Passes the whole report on, where the list methods only signal that
                        // something failed.
                        LogError("Error: ", error);
                        errorCallback?.Invoke(error);
                    });
            }

            /// <summary>
            /// The callback is checked before the request is built, so a bad call stops before it
            /// reaches the service. A null version is passed through unchanged.
            /// </summary>
            private static void Top(string name, uint? version, int startPosition, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback, Action? errorCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                Fetch(Routes.GetLeaderboard,
                    new GetLeaderboardRequest { StatisticName = name, StartPosition = startPosition, MaxResultsCount = maxResults, Version = version },
                    "Leaderboard(" + name + ") gotten", resultCallback, errorCallback);
            }

            /// <summary>
            /// A null playerID stands for the logged-in player; the overload without an identifier
            /// passes it that way.
            /// </summary>
            private static void Around(string? playerID, string name, uint? version, int maxResults,
                Action<List<PlayerLeaderboardEntry>> resultCallback, Action? errorCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                Fetch(Routes.GetLeaderboardAroundPlayer,
                    new GetLeaderboardAroundPlayerRequest { StatisticName = name, PlayerId = playerID, MaxResultsCount = maxResults, Version = version },
                    "LeaderboardAroundPlayer(" + name + ") gotten", resultCallback, errorCallback);
            }

            /// <summary>
            /// Of the nullable arguments only startPosition gets a default: null becomes 0, while a
            /// null version or flag stays null in the request. There is no error callback, so
            /// failures of the friends lists are only logged.
            /// </summary>
            private static void Friends(string name, int maxResults, uint? version, int? startPosition,
                bool? includeFacebookFriends, bool? includeSteamFriends, Action<List<PlayerLeaderboardEntry>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                Fetch(Routes.GetFriendLeaderboard,
                    new GetFriendLeaderboardRequest
                    {
                        StatisticName = name,
                        MaxResultsCount = maxResults,
                        Version = version,
                        StartPosition = startPosition ?? 0,
                        IncludeFacebookFriends = includeFacebookFriends,
                        IncludeSteamFriends = includeSteamFriends,
                    },
                    "FriendLeaderboard(" + name + ") gotten", resultCallback, null);
            }

            /// <summary>
            /// The shared send for the three list routes, which all answer with a
            /// GetLeaderboardResult. Here request is the route and body the data; successLine is
            /// logged before the callback runs, so it appears even if the callback throws.
            /// </summary>
            private static void Fetch<TRequest>(string request, TRequest body, string successLine,
                Action<List<PlayerLeaderboardEntry>> resultCallback, Action? errorCallback) where TRequest : class =>
                ServiceCall.Send<TRequest, GetLeaderboardResult>(request, body,
                    result =>
                    {
                        Debug.Log(successLine);
                        // A missing list becomes an empty one, so callbacks can loop over it
                        // without a null check.
                        resultCallback(result.Leaderboard ?? []);
                    },
                    error =>
                    {
                        LogError("Error: ", error);
                        // The report goes no further than the log: the caller learns that the call
                        // failed, not why.
                        errorCallback?.Invoke();
                    });
        }
    }
}
