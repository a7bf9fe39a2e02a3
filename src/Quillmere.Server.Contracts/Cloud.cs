using System.Text.Json;

namespace Quillmere.Server.Contracts;

/// <summary>Runs a server-side function. The one the game uses is "age" (see <see cref="CloudFunctions"/>).</summary>
public sealed record ExecuteCloudScriptRequest
{
    public string? FunctionName { get; init; }
    public JsonElement? FunctionParameter { get; init; }
    public bool? GeneratePlayStreamEvent { get; init; }
    public int? SpecificRevision { get; init; }
}

public sealed record ExecuteCloudScriptResult
{
    public string FunctionName { get; init; } = "";
    public int Revision { get; init; }
    public JsonElement? FunctionResult { get; init; }
    public List<string> Logs { get; init; } = new();
}

/// <summary>The server-side functions and the records they touch.</summary>
public static class CloudFunctions
{
    /// <summary>Takes {"year","month","day"} and writes the read-only record <see cref="AgeKey"/>.</summary>
    public const string Age = "age";
    /// <summary>Read-only player data key holding {"userYear","userMonth","userDay"}.</summary>
    public const string AgeKey = "Age";
}

public sealed record GetTimeRequest;

public sealed record GetTimeResult
{
    /// <summary>Server time, UTC.</summary>
    public DateTime Time { get; init; }
}
