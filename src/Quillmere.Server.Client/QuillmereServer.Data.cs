/*
 * Reads and writes the player's key/value data and reads the title data. Whole-map calls pass
 * through WriteUserData and ReadPlayerData, while the typed calls find one record under its
 * RecordKey name and decode it with the serialiser from the settings. Arguments are checked and
 * bodies built on the caller's thread; answers come back later through ServiceCall. Failures are
 * logged, and a caller hears of one only where the method takes an error callback and was given
 * it.
 */
using Quillmere.Runtime;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Client;

public static partial class QuillmereServer
{
    public static class Data
    {
        /// <summary>The player's key/value data, the read-only player data and the title data.</summary>
        public static class Client
        {
            /// <summary>Writes the given keys (the service takes at most ten per request).</summary>
            public static void SetUserData(IReadOnlyDictionary<string, string> data)
            {
                ArgumentNullException.ThrowIfNull(data);
                // The copy gives the map the nullable value type the request body needs.
                // ServiceCall.Send serialises it before returning, so the caller may change its
                // own map straight afterwards.
                WriteUserData(new Dictionary<string, string?>(data!));
            }

            /// <summary>Writes the keys (at most ten); the result callback gets the player's data version after the write.</summary>
            public static void SetUserData(IReadOnlyDictionary<string, string> data, Action<long> resultCallback, Action? errorCallback = null)
            {
                ArgumentNullException.ThrowIfNull(data);
                Require(resultCallback, nameof(resultCallback));
                WriteUserData(new Dictionary<string, string?>(data!), resultCallback, errorCallback);
            }

            /// <summary>All keys of the player, with the player's data version they were read at.</summary>
            public static void GetUserData(Action<Dictionary<string, UserDataRecord>, long> resultCallback, Action? errorCallback = null)
            {
                Require(resultCallback, nameof(resultCallback));
                ReadPlayerData(Routes.GetUserData, new GetUserDataRequest(), resultCallback, errorCallback);
            }

            /// <summary>Writes one record under its type key as its JSON text.</summary>
            public static void SetUserData(object record)
            {
                ArgumentNullException.ThrowIfNull(record);
                // The record is turned into text here, before anything is sent, so an exception
                // from the serialiser reaches the caller directly and nothing is written.
                var text = Settings.Json.ToJson(record);
                // The key comes from the runtime type, whereas the typed read uses typeof(T), so
                // the two must name the same type. A UserData class nested in GameManager is
                // stored under "GameManager+UserData"; an instance of a class derived from it goes
                // under the derived class's name, and a read for the base type does not find it.
                // Renaming or moving such a class changes its key, and records already stored
                // under the old one are no longer found.
                WriteUserData(new Dictionary<string, string?> { [RecordKey.Of(record.GetType())] = text });
            }

            /// <summary>All keys of the player.</summary>
            public static void GetUserData(Action<Dictionary<string, UserDataRecord>> resultCallback, Action? errorCallback = null)
            {
                Require(resultCallback, nameof(resultCallback));
                ReadPlayerData(Routes.GetUserData, new GetUserDataRequest(), resultCallback, errorCallback);
            }

            public static void GetUserData(IEnumerable<string> keys, Action<Dictionary<string, UserDataRecord>> resultCallback)
            {
                ArgumentNullException.ThrowIfNull(keys);
                Require(resultCallback, nameof(resultCallback));
                // ToList runs the caller's sequence once, now and on this thread, so a lazy query
                // is not evaluated later. With no error callback to pass on, a failure shows only
                // in the log.
                ReadPlayerData(Routes.GetUserData, new GetUserDataRequest { Keys = keys.ToList() }, resultCallback, null);
            }

            /// <summary>Another player's data (the service gives only what that player made public).</summary>
            public static void GetUserData(string playerID, IEnumerable<string> keys, Action<Dictionary<string, UserDataRecord>> resultCallback)
            {
                ArgumentNullException.ThrowIfNull(keys);
                Require(resultCallback, nameof(resultCallback));
                ReadPlayerData(Routes.GetUserData, new GetUserDataRequest { PlayerId = playerID, Keys = keys.ToList() }, resultCallback, null);
            }

            public static void GetUserReadOnlyData(Action<Dictionary<string, UserDataRecord>> resultCallback, Action? errorCallback = null)
            {
                Require(resultCallback, nameof(resultCallback));
                ReadPlayerData(Routes.GetUserReadOnlyData, new GetUserDataRequest(), resultCallback, errorCallback);
            }

            /// <summary>The player's record of type T, or null when the player has none.</summary>
            public static void GetUserData<T>(Action<T?> resultCallback) where T : class
            {
                Require(resultCallback, nameof(resultCallback));
                var key = RecordKey.Of(typeof(T));
                // The request names no keys, so the player's whole map is asked for and the one
                // record is picked out of the answer.
                ServiceCall.Send<GetUserDataRequest, GetUserDataResult>(Routes.GetUserData, new GetUserDataRequest(),
                    result =>
                    {
                        // Null is passed on only when the map or the key is missing. A record that
                        // is present but unreadable takes the TryDecode exit below, which logs and
                        // does not call back, so a caller that creates a fresh record on null does
                        // not overwrite a damaged one.
                        if (result.Data == null || !result.Data.TryGetValue(key, out var record))
                        {
                            Debug.Log("No " + key + " key");
                            resultCallback(null);
                            return;
                        }
                        if (!TryDecode<T>(key, record.Value, "Error: ", out var value)) return;
                        Debug.Log("Data Loaded");
                        resultCallback(value);
                    },
                    error => LogError("Error: ", error));
            }

            /// <summary>The title's tuning record of type T; never calls back when the title lacks it.</summary>
            public static void GetTitleData<T>(Action<T> resultCallback) where T : class
            {
                Require(resultCallback, nameof(resultCallback));
                var key = RecordKey.Of(typeof(T));
                ServiceCall.Send<GetTitleDataRequest, GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(),
                    result =>
                    {
                        // Unlike the player's typed read, a missing key ends here with a log line
                        // and no null for the callback, so code that waits for the tuning record
                        // must cope with silence.
                        if (result.Data == null || !result.Data.TryGetValue(key, out var text))
                        {
                            Debug.Log("No " + key + " key");
                            return;
                        }
                        if (!TryDecode<T>(key, text, "Error titleData: ", out var value)) return;
                        Debug.Log("TitleData Loaded");
                        resultCallback(value);
                    },
                    error => LogError("Error titleData: ", error));
            }

            /// <summary>Every title data key; a title without any counts as a failure.</summary>
            public static void GetTitlesData(Action<Dictionary<string, string>> resultCallback, Action? errorCallback = null)
            {
                Require(resultCallback, nameof(resultCallback));
                ServiceCall.Send<GetTitleDataRequest, GetTitleDataResult>(Routes.GetTitleData, new GetTitleDataRequest(),
                    result =>
                    {
                        // The pattern rejects a null map and an empty one alike, so the result
                        // callback gets at least one entry.
                        if (result.Data is { Count: > 0 } map)
                        {
                            Debug.Log("TitlesData Loaded");
                            resultCallback(map);
                            return;
                        }
                        Debug.Log("No keys");
                        errorCallback?.Invoke();
                    },
                    error =>
                    {
                        LogError("Error titleData: ", error);
                        errorCallback?.Invoke();
                    });
            }

            /// <summary>
            /// Shared end of the SetUserData overloads. Both callbacks may be null, in which case
            /// the outcome is only logged; the version handed on is the one the answer carries, not
            /// one counted here.
            /// </summary>
            private static void WriteUserData(Dictionary<string, string?> data, Action<long>? resultCallback = null, Action? errorCallback = null) =>
                ServiceCall.Send<UpdateUserDataRequest, UpdateUserDataResult>(Routes.UpdateUserData,
                    new UpdateUserDataRequest { Data = data },
                    result =>
                    {
                        Debug.Log("Successfully updated user data");
                        resultCallback?.Invoke(result.DataVersion);
                    },
                    error =>
                    {
                        LogError("Error: ", error);
                        errorCallback?.Invoke();
                    });

            /// <summary>
            /// Adapts callers that do not want the data version: the lambda drops it, and its two
            /// parameters select the overload below.
            /// </summary>
            private static void ReadPlayerData(string request, GetUserDataRequest body,
                Action<Dictionary<string, UserDataRecord>> resultCallback, Action? errorCallback) =>
                ReadPlayerData(request, body, (map, _) => resultCallback(map), errorCallback);

            /// <summary>
            /// Once an answer or failure is delivered, one outcome is reported: the map with its
            /// version, or a log line and the error callback if there is one. An empty map still
            /// counts as success; only a null one is a failure. An answer that ServiceCall drops
            /// because its session has ended runs neither callback.
            /// </summary>
            private static void ReadPlayerData(string request, GetUserDataRequest body,
                Action<Dictionary<string, UserDataRecord>, long> resultCallback, Action? errorCallback) =>
                ServiceCall.Send<GetUserDataRequest, GetUserDataResult>(request, body,
                    result =>
                    {
                        Debug.Log("Completed!");
                        if (result.Data != null)
                        {
                            resultCallback(result.Data, result.DataVersion);
                            return;
                        }
                        // Callers wait for one of the callbacks; an answer without its map must not leave them hanging.
                        Debug.LogError("Error: The game service's answer to " + request + " holds no data map");
                        errorCallback?.Invoke();
                    },
                    error =>
                    {
                        LogError("Error: ", error);
                        errorCallback?.Invoke();
                    });

            /// <summary>
            /// Decodes one stored text and returns true only with a non-null value; on false the
            /// reason is already logged, so the caller just returns and must not use the value. The
            /// prefix keeps the two sources apart in the log: a broken title record under
            /// "GameManager+Tuning" starts with "Error titleData: The value under
            /// GameManager+Tuning".
            /// </summary>
            private static bool TryDecode<T>(string key, string text, string prefix, out T value)
            {
                try
                {
                    // Only the decoding sits inside the try. The caller's callback runs after this
                    // method returns, so an exception thrown there is not reported as an
                    // unreadable record.
                    value = Settings.Json.FromJson<T>(text);
                    if (value != null) return true;
                }
                catch (Exception e)
                {
                    // The serialiser is supplied from outside, so its exception types are not
                    // known here and all are caught; a narrower catch would let some escape into
                    // the answer handler.
                    Debug.LogError(prefix + "The value under " + key + " could not be read: " + e.Message);
                    value = default!;
                    return false;
                }
                // Reached only when the serialiser returned null without throwing.
                Debug.LogError(prefix + "The value under " + key + " holds no record");
                return false;
            }
        }
    }
}
