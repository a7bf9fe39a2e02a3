using Quillmere.Engine;
using Quillmere.Server.Contracts;

namespace Quillmere.Server;

public static partial class QuillmereServer
{
    public static class Statistics
    {
        /// <summary>The player's named integer statistics. Failures are only logged, at information level.</summary>
        public static class Client
        {
            public static void GetStatistics(string[]? statisticsNames, Action<List<StatisticValue>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(Routes.GetPlayerStatistics,
                    new GetPlayerStatisticsRequest { StatisticNames = statisticsNames?.ToList() },
                    result =>
                    {
                        Debug.Log("Complete");
                        resultCallback(result.Statistics ?? []);
                    },
                    error => Debug.Log(error.Report));
            }

            /// <summary>Posts one value; the version always goes out, 0 included.</summary>
            public static void UpdateStatistic(string statistic, uint version, int value, Action? correctCallback = null) =>
                UpdateStatistic(statistic, version, value, correctCallback, null);

            /// <summary>As above; the error callback runs when the service could not be reached or refused the value.</summary>
            public static void UpdateStatistic(string statistic, uint version, int value, Action? correctCallback, Action? errorCallback) =>
                UpdateStatistic(statistic, version, value, null, correctCallback, errorCallback is null ? null : _ => errorCallback());

            /// <summary>
            /// Posts one value with the replay file of the round that made it (sent as base64; none when null).
            /// The error callback gets the report, so a caller can tell a refused replay from a busy or unreachable service.
            /// </summary>
            public static void UpdateStatistic(string statistic, uint version, int value, byte[]? replay, Action? correctCallback,
                Action<ServiceErrorReport>? errorCallback)
            {
                ArgumentNullException.ThrowIfNull(statistic);
                ServiceCall.Send<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
                    new UpdatePlayerStatisticsRequest
                    {
                        Statistics =
                        [
                            new StatisticUpdate
                            {
                                StatisticName = statistic,
                                Value = value,
                                Version = version,
                                Replay = replay is null ? null : Convert.ToBase64String(replay),
                            },
                        ],
                    },
                    _ =>
                    {
                        correctCallback?.Invoke();
                        Debug.Log("Player statistic(" + statistic + ") updated");
                    },
                    error =>
                    {
                        Debug.Log(error.Report);
                        errorCallback?.Invoke(error);
                    });
            }

            /// <summary>
            /// Asks the service for the seed of a round the player starts now; the seed is taken once, in a post
            /// of that statistic with its round's replay. A failure is logged at information level: the game then
            /// deals from a seed of its own.
            /// </summary>
            public static void StartRound(string statistic, Action<int> resultCallback, Action<ServiceErrorReport>? errorCallback = null)
            {
                ArgumentNullException.ThrowIfNull(statistic);
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<StartRoundRequest, StartRoundResult>(Routes.StartRound,
                    new StartRoundRequest { StatisticName = statistic },
                    result =>
                    {
                        Debug.Log("Round(" + statistic + ") started");
                        resultCallback(result.Seed);
                    },
                    error =>
                    {
                        Debug.Log(error.Report);
                        errorCallback?.Invoke(error);
                    });
            }
        }
    }
}
