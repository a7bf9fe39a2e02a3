using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Testing;
using Quillmere.Server.Client;
using Quillmere.Server.Contracts;

// What verifying a round costs, and a storm of verified posts. Run in Release:
//   dotnet run -c Release --project bench/CloverSkillet.VerifyBench -- record FILE [--seed S]
//       plays autoplay rounds headless until one of three minutes ends (or keeps the longest) and writes its replay
//   dotnet run -c Release --project bench/CloverSkillet.VerifyBench -- cpu FILE [--times N]
//       plays the replay N times (30) in one long-lived verifier worker and prints the worker's CPU time per replay
//   dotnet run -c Release --project bench/CloverSkillet.VerifyBench -- storm FILE --url URL [--players N] [--duration S] [--statistic NAME]
//       N players (2000) post the replay to the statistic at once, each again after Retry-After while busy, until all are answered (or S seconds, 120)
if (args.Length < 2)
{
    Console.Error.WriteLine("record FILE | cpu FILE | storm FILE --url URL");
    return 2;
}
var options = new Dictionary<string, string>();
for (var i = 2; i + 1 < args.Length; i += 2) options[args[i].TrimStart('-')] = args[i + 1];
string Option(string name, string fallback) => options.GetValueOrDefault(name, fallback);
return args[0] switch
{
    "record" => Record(args[1], int.Parse(Option("seed", "11"), CultureInfo.InvariantCulture)),
    "cpu" => Cpu(args[1], int.Parse(Option("times", "30"), CultureInfo.InvariantCulture)),
    "storm" => await Storm(args[1], new Uri(Option("url", "http://127.0.0.1:5080/")), int.Parse(Option("players", "2000"), CultureInfo.InvariantCulture),
        double.Parse(Option("duration", "120"), CultureInfo.InvariantCulture), Option("statistic", "Verified Score")),
    _ => 2,
};

static int Record(string path, int seed)
{
    Quillmere.Runtime.Debug.EchoToConsole = false;
    Platform.UseTestDoubles(seed);
    Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
    Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
    QuillmereServer.ResetSession();
    // Nobody answers there: the rounds are offline.
    QuillmereServer.Settings.ServiceAddress = new Uri("http://127.0.0.1:9/");
    const int threeMinutes = RoundReplay.StepsPerSecond * 180;
    RoundReplay? longest = null;
    using (var host = new HeadlessHost(fixedStep: RoundReplay.SimulationStep) { simulationStep = RoundReplay.SimulationStep })
    {
        GameScene.Build(host.scene, new GameOptions { headless = true, autoplay = true, seed = seed });
        RoundRecorder.onRecorded.Add(r => { if (longest is null || r.endStep > longest.endStep) longest = r; });
        for (var frame = 0; frame < 30 * 60 * 60 && (longest is null || longest.endStep < threeMinutes); frame++) host.Step();
    }
    if (longest is null) { Console.Error.WriteLine("no round was recorded"); return 1; }
    var bytes = longest.ToBytes();
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"round of {longest.endStep / (double)RoundReplay.StepsPerSecond:0.0} s, {longest.swipes.Count} swipes, {longest.result}, {bytes.Length} bytes");
    return 0;
}

static int Cpu(string path, int times)
{
    var replay = File.ReadAllBytes(path);
    var round = RoundReplay.Read(replay);
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
    };
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll"));
    start.ArgumentList.Add("--serve");
    using var worker = Process.Start(start)!;
    worker.StandardOutput.ReadLine();
    var titleData = CloverSkillet.Verifier.RoundPlayback.ReadTitleData(Path.Combine(AppContext.BaseDirectory, "content", "title-data.json"));
    var line = JsonSerializer.Serialize(new { replay = Convert.ToBase64String(replay), titleHash = CloverSkillet.Verifier.ServeLoop.HashOf(titleData), titleData });
    var cpu = new List<double>();
    var wall = new List<double>();
    for (var i = 0; i <= times; i++)
    {
        var before = CpuMs(worker.Id);
        var clock = Stopwatch.StartNew();
        worker.StandardInput.WriteLine(line);
        worker.StandardInput.Flush();
        var answer = worker.StandardOutput.ReadLine();
        clock.Stop();
        if (answer is null || answer.Contains("fault", StringComparison.Ordinal)) { Console.Error.WriteLine("refused: " + answer); return 1; }
        // The first one pays for the worker's first use of the round's code.
        if (i == 0) { Console.WriteLine($"first replay: {CpuMs(worker.Id) - before:0} ms CPU, {clock.Elapsed.TotalMilliseconds:0} ms wall"); continue; }
        cpu.Add(CpuMs(worker.Id) - before);
        wall.Add(clock.Elapsed.TotalMilliseconds);
    }
    worker.StandardInput.Close();
    worker.WaitForExit();
    cpu.Sort();
    wall.Sort();
    var seconds = round.endStep / (double)RoundReplay.StepsPerSecond;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"RESULT verify round={seconds:0.0}s replay={replay.Length}B times={times} cpu_median={cpu[cpu.Count / 2]:0}ms cpu_max={cpu[^1]:0}ms " +
        $"wall_median={wall[wall.Count / 2]:0}ms per_3min_cpu={cpu[cpu.Count / 2] * 180 / seconds:0}ms realtime_x={seconds * 1000 / cpu[cpu.Count / 2]:0} load={File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    return 0;
}

// Clock ticks of 1/100 s in /proc/<pid>/stat: the figure is good to 10 ms per reading, so the median of many is taken.
static double CpuMs(int pid)
{
    var text = File.ReadAllText($"/proc/{pid}/stat");
    var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
}

static async Task<int> Storm(string path, Uri url, int players, double duration, string statistic)
{
    var replay = Convert.ToBase64String(File.ReadAllBytes(path));
    var score = RoundReplay.Read(File.ReadAllBytes(path)).result.score;
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) };
    var tickets = new string[players];
    await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
    {
        var login = await http.PostAsJsonAsync(Routes.Client(Routes.LoginWithAndroidDeviceID),
            new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = $"storm-{i}-{Guid.NewGuid():N}", CreateAccount = true }, WireJson.Options, ct);
        tickets[i] = (await login.Content.ReadFromJsonAsync<ServiceResult<LoginResult>>(WireJson.Options, ct))!.Data!.SessionTicket;
    });
    Console.WriteLine($"{players} players signed in; storming");
    long played = 0, busy = 0, other = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(tickets.Select(async ticket =>
    {
        // Each player posts its round once, at the same moment as all the others, and again after Retry-After while the verifiers are busy.
        while (clock.Elapsed.TotalSeconds < duration)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, Routes.Client(Routes.UpdatePlayerStatistics))
            {
                Content = JsonContent.Create(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = score, Replay = replay }] }, options: WireJson.Options),
            };
            message.Headers.Authorization = new("Bearer", ticket);
            using var answer = await http.SendAsync(message);
            if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                Interlocked.Increment(ref busy);
                await Task.Delay(answer.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                continue;
            }
            if (answer.IsSuccessStatusCode) Interlocked.Increment(ref played);
            else Interlocked.Increment(ref other);
            return;
        }
    }));
    Console.WriteLine($"RESULT storm verified={played} busy_answers={busy} refused={other} all answered in {clock.Elapsed.TotalSeconds:0.0} s, load={File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    return 0;
}
