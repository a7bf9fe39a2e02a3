/*
 * Builds one set of JSON options at first use and shares it from then on. The options start from
 * WireJson.Options and ask ServiceJsonContext for a type's metadata first, then the reflection
 * resolver. A type sent often gets a compiled reader and writer by being listed in an attribute on
 * the context; one left out still works, through reflection.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// The wire's JSON settings with compiled (source-generated) readers and writers for the requests and
/// answers the game sends most; every other type falls back to the reflection-based ones. Same output.
/// </summary>
public static class ServiceJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        // Copying gives a new instance that can still be changed, so the resolver is set here
        // without touching WireJson.Options. Combine takes the first resolver that knows the type,
        // so with the two swapped reflection would answer first and the compiled metadata would go
        // unused.
        var options = new JsonSerializerOptions(WireJson.Options)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ServiceJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        // Locks the shared instance, so a later attempt to change it throws; this must come after
        // the resolver is set.
        options.MakeReadOnly();
        return options;
    }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ServiceError))]
[JsonSerializable(typeof(LoginWithAndroidDeviceIDRequest))]
[JsonSerializable(typeof(ServiceResult<LoginResult>))]
[JsonSerializable(typeof(UpdateUserDataRequest))]
[JsonSerializable(typeof(ServiceResult<UpdateUserDataResult>))]
[JsonSerializable(typeof(GetUserDataRequest))]
[JsonSerializable(typeof(ServiceResult<GetUserDataResult>))]
[JsonSerializable(typeof(GetTitleDataRequest))]
[JsonSerializable(typeof(ServiceResult<GetTitleDataResult>))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(ServiceResult<UpdatePlayerStatisticsResult>))]
[JsonSerializable(typeof(GetPlayerStatisticsRequest))]
[JsonSerializable(typeof(ServiceResult<GetPlayerStatisticsResult>))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(ServiceResult<GetLeaderboardResult>))]
[JsonSerializable(typeof(GetAccountInfoRequest))]
[JsonSerializable(typeof(ServiceResult<GetAccountInfoResult>))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(ServiceResult<UpdateUserTitleDisplayNameResult>))]
internal sealed partial class ServiceJsonContext : JsonSerializerContext;
