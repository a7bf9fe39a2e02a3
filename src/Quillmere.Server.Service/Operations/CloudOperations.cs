/*
 * Runs the named server functions a client may call and tells the server's time.
 * ExecuteCloudScript picks the function by name and wraps its JSON result. The age function checks
 * the date, writes it to the player's read-only data, where the client can read but not change it
 * through the data routes, and returns the record it stored.
 */
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Server-side functions ("age") and the server time.</summary>
public sealed class CloudOperations(IGameStore store, ILogger<CloudOperations> logger)
{
    private const int Revision = 1;

    public static void Map(WebApplication app)
    {
        var ops = app.Services.GetRequiredService<CloudOperations>();
        app.MapClient<ExecuteCloudScriptRequest, ExecuteCloudScriptResult>(Routes.ExecuteCloudScript, ops.ExecuteCloudScript);
        // Answered from the call's own clock reading, without the store.
        app.MapClient<GetTimeRequest, GetTimeResult>(Routes.GetTime, (c, _) => Task.FromResult(new GetTimeResult { Time = c.Now.UtcDateTime }));
    }

    public async Task<ExecuteCloudScriptResult> ExecuteCloudScript(CallContext call, ExecuteCloudScriptRequest request)
    {
        var name = Check.Required(request.FunctionName, "FunctionName", 128);
        // A new function needs an arm here; any other name ends in CloudScriptNotFound.
        var result = name switch
        {
            CloudFunctions.Age => await AgeAsync(call, request.FunctionParameter),
            _ => throw Errors.NotFound(ErrorNames.CloudScriptNotFound, $"No server function is named '{name}'"),
        };
        return new ExecuteCloudScriptResult { FunctionName = name, Revision = Revision, FunctionResult = result };
    }

    /// <summary>Records the birth date the player gave as the read-only "Age" record, after checking it is a real past date.</summary>
    private async Task<JsonElement> AgeAsync(CallContext call, JsonElement? parameter)
    {
        // The pattern refuses a missing parameter as well as arrays, texts and numbers.
        if (parameter is not { ValueKind: JsonValueKind.Object } argument)
            throw Errors.InvalidParams("FunctionParameter", "The age function takes an object with year, month and day");
        var year = Whole(argument, "year");
        var month = Whole(argument, "month");
        var day = Whole(argument, "day");
        // The order matters: DaysInMonth throws for a year or month out of range, so those are
        // tested first. For 29 February 2023 it returns 28, and the date is refused.
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            throw Errors.InvalidParams("FunctionParameter", $"{year:D4}-{month:D2}-{day:D2} is not a calendar date");
        var birth = new DateOnly(year, month, day);
        // Compared with today's date in UTC; today itself is accepted.
        if (birth > DateOnly.FromDateTime(call.Now.UtcDateTime))
            throw Errors.InvalidParams("FunctionParameter", "The birth date cannot be in the future");
        var record = JsonSerializer.Serialize(new AgeRecord(year, month, day));
        // The key is fixed, so calling the function again writes to the same record.
        await store.UpdateUserDataAsync(call.PlayerSeq, DataOperations.ReadOnlyScope,
            [new DataWrite(CloudFunctions.AgeKey, record, (int)UserDataPermission.Private)], call.NowMs);
        logger.LogInformation("Player {PlayerId} gave a birth date", call.PlayerId);
        // Clone gives the element its own copy of the data, so it does not depend on the parsed
        // document.
        return JsonDocument.Parse(record).RootElement.Clone();
    }

    private static int Whole(JsonElement argument, string name)
    {
        // The kind is tested before TryGetInt32, which throws on anything but a number. A fraction
        // such as 3.5 is refused, and names match exactly, so "Year" is not found.
        if (!argument.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw Errors.InvalidParams("FunctionParameter", $"'{name}' must be a whole number");
        return number;
    }

    // Member names are those the game's record reads.
    private sealed record AgeRecord(
        [property: System.Text.Json.Serialization.JsonPropertyName("userYear")] int UserYear,
        [property: System.Text.Json.Serialization.JsonPropertyName("userMonth")] int UserMonth,
        [property: System.Text.Json.Serialization.JsonPropertyName("userDay")] int UserDay);
}
