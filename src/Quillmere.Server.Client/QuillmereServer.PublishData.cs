/*
 * Reads two sets of keyed data from the service, one shared across the publisher and one belonging
 * to a player. Both methods check the callback, send the wanted keys and pass on a dictionary,
 * which is empty when the answer holds none. A failure is only logged, and the result callback
 * then does not run.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class PublishData
    {
        /// <summary>Publisher-wide data and the player's publisher data.</summary>
        public static class Client
        {
            /// <summary>
            /// Null keys stay null in the request and are not turned into an empty list. An array
            /// is copied by ToList, so changing it after the call does not alter the request.
            /// </summary>
            public static void GetPublishData(string[]? keys, Action<Dictionary<string, string>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetPublisherDataRequest, GetPublisherDataResult>(Routes.GetPublisherData,
                    new GetPublisherDataRequest { Keys = keys?.ToList() },
                    result =>
                    {
                        Debug.Log("Gotten Publish Data");
                        resultCallback(result.Data ?? new Dictionary<string, string>());
                    },
                    error => LogError("Error: ", error));
            }

            /// <summary>
            /// Values arrive as UserDataRecord objects, not plain strings. The success line in the
            /// log is the same as for GetPublishData, so the log alone does not tell the two apart.
            /// </summary>
            public static void GetUserPublisherData(string playerID, string[]? keys, Action<Dictionary<string, UserDataRecord>> resultCallback)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetUserDataRequest, GetUserDataResult>(Routes.GetUserPublisherData,
                    new GetUserDataRequest { PlayerId = playerID, Keys = keys?.ToList() },
                    result =>
                    {
                        Debug.Log("Gotten Publish Data");
                        resultCallback(result.Data ?? new Dictionary<string, UserDataRecord>());
                    },
                    error => LogError("Error: ", error));
            }
        }
    }
}
