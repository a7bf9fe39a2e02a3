using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CloverSkillet.Verifier;

/// <summary>
/// The verifier as a long-lived worker: one request a line on standard input, one answer a line on
/// standard output, until input ends. A request is a JSON object with "replay" (base64 of the file),
/// "titleHash" (hex SHA-256 of the title data, see <see cref="HashOf"/>) and, when the worker may not
/// have that title data yet, "titleData" (record key to JSON text). An answer is either
/// {"score","hits","bursts","gold","seed","seedFromService"} or {"fault","message"}; faults are the
/// names of <see cref="ReplayFault"/>, "NeedTitleData" (send the request again with its title data),
/// "BadRequest", and "OverBudget" or "Crashed" after which the worker ends. The first line the worker
/// writes is {"ready":true,"build":...}.
/// </summary>
public static class ServeLoop
{
    // The title data of the last few hashes: a service sends each once per worker, not per replay.
    private const int KeptTitleData = 4;

    public static int Run(TextReader input, TextWriter output, IReadOnlyDictionary<string, string> defaultTitleData)
    {
        var kept = new List<(string hash, IReadOnlyDictionary<string, string> data)> { (HashOf(defaultTitleData), defaultTitleData) };
        WarmUp(defaultTitleData);
        output.WriteLine(JsonSerializer.Serialize(new { ready = true, build = RoundReplay.CurrentBuild.ToString() }));
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            JsonObject answer;
            var last = false;
            try
            {
                answer = Answer(line, kept);
            }
            // Out of its heap (the service bounds it) or broken by the round: the worker's state is
            // not to be trusted for the next replay, so it says why and ends.
            catch (OutOfMemoryException)
            {
                kept.Clear();
                answer = Fault("OverBudget", "The replay took more memory than the worker may have.");
                last = true;
            }
            catch (Exception e) when (e is not ReplayException)
            {
                answer = Fault("Crashed", $"{e.GetType().Name}: {e.Message}");
                last = true;
            }
            output.WriteLine(answer.ToJsonString());
            output.Flush();
            if (last) return 70;
        }
        return 0;
    }

    /// <summary>SHA-256 over the keys in ordinal order, each with its text, as lowercase hex.</summary>
    public static string HashOf(IReadOnlyDictionary<string, string> titleData)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (key, text) in titleData.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(key));
            hash.AppendData([0]);
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
            hash.AppendData([0]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static JsonObject Answer(string line, List<(string hash, IReadOnlyDictionary<string, string> data)> kept)
    {
        byte[] file;
        IReadOnlyDictionary<string, string> titleData;
        try
        {
            var request = JsonNode.Parse(line)?.AsObject() ?? throw new JsonException("null");
            file = Convert.FromBase64String(request["replay"]?.GetValue<string>() ?? throw new JsonException("no replay"));
            var hash = request["titleHash"]?.GetValue<string>() ?? throw new JsonException("no titleHash");
            if (request["titleData"] is JsonObject sent)
            {
                var data = sent.ToDictionary(p => p.Key, p => p.Value?.GetValue<string>() ?? throw new JsonException($"title data {p.Key} is null"), StringComparer.Ordinal);
                if (HashOf(data) != hash) return Fault("BadRequest", "The title data do not have the hash sent with them.");
                kept.RemoveAll(k => k.hash == hash);
                kept.Insert(0, (hash, data));
                if (kept.Count > KeptTitleData) kept.RemoveAt(kept.Count - 1);
            }
            var found = kept.FindIndex(k => k.hash == hash);
            if (found < 0) return Fault("NeedTitleData", "This worker does not have that title data.");
            titleData = kept[found].data;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return Fault("BadRequest", "The request is not understood: " + e.Message);
        }

        try
        {
            var replay = RoundReplay.Read(file);
            var result = RoundPlayback.Play(replay, titleData);
            return new JsonObject
            {
                ["score"] = result.score,
                ["hits"] = result.hits,
                ["bursts"] = result.bursts,
                ["gold"] = result.gold,
                ["seed"] = replay.seed,
                ["seedFromService"] = replay.seedFromService,
            };
        }
        catch (ReplayException e)
        {
            return Fault(e.fault.ToString(), e.Message);
        }
    }

    private static JsonObject Fault(string fault, string message) => new() { ["fault"] = fault, ["message"] = message };

    // The first replay would otherwise pay for compiling the round's code inside its own time bound.
    private static void WarmUp(IReadOnlyDictionary<string, string> titleData)
    {
        try
        {
            RoundPlayback.Play(new RoundReplay { build = RoundReplay.CurrentBuild, endStep = 30 }, titleData);
        }
        catch (ReplayException)
        {
            // Its tuning is nobody's: refused once the round's scene is built, which is what warms.
        }
    }
}
