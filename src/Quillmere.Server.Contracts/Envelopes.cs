using System.Text.Json.Serialization;

namespace Quillmere.Server.Contracts;

/// <summary>A successful answer: HTTP 200 with <c>{"data": {...}}</c>.</summary>
public sealed record ServiceResult<T>
{
    [JsonPropertyName("data")]
    public T? Data { get; init; }
}

/// <summary>A refused or failed call: non-2xx with this body.</summary>
public sealed record ServiceError
{
    /// <summary>The HTTP status code, repeated in the body.</summary>
    [JsonPropertyName("code")]
    public int Code { get; init; }

    /// <summary>One of <see cref="ErrorNames"/>.</summary>
    [JsonPropertyName("error")]
    public string Error { get; init; } = "";

    [JsonPropertyName("errorMessage")]
    public string ErrorMessage { get; init; } = "";

    /// <summary>Per-field messages (field name as in the request, e.g. "Keys").</summary>
    [JsonPropertyName("errorDetails")]
    public Dictionary<string, string[]>? ErrorDetails { get; init; }
}

/// <summary>Names of the errors the service reports in <see cref="ServiceError.Error"/>.</summary>
public static class ErrorNames
{
    public const string InvalidParams = "InvalidParams";
    public const string InvalidRequest = "InvalidRequest";
    public const string UnknownRequest = "UnknownRequest";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string SessionExpired = "SessionExpired";
    public const string NotAuthorized = "NotAuthorized";
    public const string AdminDisabled = "AdminDisabled";
    public const string AccountNotFound = "AccountNotFound";
    /// <summary>The player is banned; ErrorDetails has "Reason" and "Expires" (UTC, or "never").</summary>
    public const string AccountBanned = "AccountBanned";
    public const string InvalidTitleId = "InvalidTitleId";
    public const string InvalidUsernameOrPassword = "InvalidUsernameOrPassword";
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string UsernameNotAvailable = "UsernameNotAvailable";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string AccountAlreadyHasUsername = "AccountAlreadyHasUsername";
    public const string NameNotAvailable = "NameNotAvailable";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string StatisticVersionMismatch = "StatisticVersionMismatch";
    public const string StatisticNotFound = "StatisticNotFound";
    /// <summary>A client wrote a statistic the title does not declare.</summary>
    public const string StatisticNotDeclared = "StatisticNotDeclared";
    public const string FriendNotFound = "FriendNotFound";
    public const string CloudScriptNotFound = "CloudScriptNotFound";
    public const string CatalogNotFound = "CatalogNotFound";
    public const string StoreNotFound = "StoreNotFound";
    public const string ItemNotFound = "ItemNotFound";
    public const string NoRemainingUses = "NoRemainingUses";
    public const string ContainerKeyRequired = "ContainerKeyRequired";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string TooManyRequests = "TooManyRequests";
    /// <summary>Nothing was done; the same call may be sent again after the Retry-After header's seconds.</summary>
    public const string ServiceBusy = "ServiceBusy";
    /// <summary>The service's storage does not answer; the call may be sent again after the Retry-After header's seconds.</summary>
    public const string ServiceUnavailable = "ServiceUnavailable";
    public const string InternalServerError = "InternalServerError";

    // A post to a statistic whose rounds are verified, refused with nothing stored.
    /// <summary>The post carries no replay.</summary>
    public const string ReplayRequired = "ReplayRequired";
    /// <summary>Not a replay, or one whose bytes were changed.</summary>
    public const string ReplayDamaged = "ReplayDamaged";
    public const string ReplayTruncated = "ReplayTruncated";
    public const string ReplayTooLarge = "ReplayTooLarge";
    /// <summary>A replay format the verifier does not read.</summary>
    public const string ReplayUnknownFormat = "ReplayUnknownFormat";
    /// <summary>Recorded by a build of the game the verifier is not.</summary>
    public const string ReplayUnknownBuild = "ReplayUnknownBuild";
    /// <summary>Played on tuning other than the service's title data.</summary>
    public const string ReplayUnknownTitleData = "ReplayUnknownTitleData";
    /// <summary>Played again, the round does not end where the replay says (its inputs were edited).</summary>
    public const string ReplayDidNotEnd = "ReplayDidNotEnd";
    /// <summary>The posted value is not the score the replay plays to.</summary>
    public const string ReplayScoreMismatch = "ReplayScoreMismatch";
    /// <summary>The replay's seed was not handed out to this player, or was already used.</summary>
    public const string ReplaySeedNotIssued = "ReplaySeedNotIssued";
    /// <summary>Playing the replay broke the verifier's time, CPU or memory bound.</summary>
    public const string ReplayOverBudget = "ReplayOverBudget";
    /// <summary>The verifiers' queue is full: nothing was done; the same call may be sent again after the Retry-After header's seconds.</summary>
    public const string VerifierBusy = "VerifierBusy";
}
