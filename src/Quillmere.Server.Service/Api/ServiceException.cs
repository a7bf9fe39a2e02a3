/*
 * Carries a refusal from where it is raised to where the answer is written: the factories of
 * Errors pair a status with an error name, and ToEnvelope turns the exception into the response
 * body. The factories only build the exception, so the caller has to throw it.
 */
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>A refusal with its HTTP status and error name; turned into the error envelope at the edge.</summary>
public sealed class ServiceException(int status, string error, string message, Dictionary<string, string[]>? details = null)
    : Exception(message)
{
    public int Status { get; } = status;
    public string Error { get; } = error;
    public Dictionary<string, string[]>? Details { get; } = details;

    /// <summary>
    /// The status is repeated in the body as Code, so a 404 refusal reads 404 there too; setting
    /// the response's own status is left to the caller.
    /// </summary>
    public ServiceError ToEnvelope() => new()
    {
        Code = Status,
        Error = Error,
        ErrorMessage = Message,
        ErrorDetails = Details,
    };
}

/// <summary>The refusals the operations raise.</summary>
public static class Errors
{
    public static ServiceException InvalidParams(string field, string detail) =>
        new(400, ErrorNames.InvalidParams, "Invalid input parameters", new() { [field] = [detail] });

    /// <summary>
    /// The dictionary is kept as passed, not copied, so a later change to it would show up in
    /// Details.
    /// </summary>
    public static ServiceException InvalidParams(Dictionary<string, string[]> details) =>
        new(400, ErrorNames.InvalidParams, "Invalid input parameters", details);

    public static ServiceException NotAuthenticated(string message) => new(401, ErrorNames.NotAuthenticated, message);

    public static ServiceException Forbidden(string message) => new(403, ErrorNames.NotAuthorized, message);

    public static ServiceException NotFound(string error, string message) => new(404, error, message);

    public static ServiceException Conflict(string error, string message) => new(409, error, message);

    public static ServiceException AccountNotFound() => new(404, ErrorNames.AccountNotFound, "User not found");
}
