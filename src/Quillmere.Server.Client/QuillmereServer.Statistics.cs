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
            public static void UpdateStatistic(string statistic, uint version, int value, Action? correctCallback, Action? errorCallback)
            {
                ArgumentNullException.ThrowIfNull(statistic);
                ServiceCall.Send<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
                    new UpdatePlayerStatisticsRequest
                    {
                        Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value, Version = version }],
                    },
                    _ =>
                    {
                        correctCallback?.Invoke();
                        Debug.Log("Player statistic(" + statistic + ") updated");
                    },
                    error =>
                    {
                        Debug.Log(error.Report);
                        errorCallback?.Invoke();
                    });
            }
        }
    }
}
