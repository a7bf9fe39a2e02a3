using Quillmere.Server.Load;

const string usage = """
    Benchmarks of the game-backend service (Release build: dotnet run -c Release --project bench/Quillmere.Server.Load -- MODE [options]).

    Modes:
      mixed        many players' sessions (log in, read data, write 10 keys, post a score, top list, around-player list)
                   --players N (2000) --concurrency N (64) --duration S (30) --warmup S (10) --connections N (= concurrency)
                   --rate R   start sessions on a schedule of R requests/s in all instead of as fast as answers come
      leaderboard  a seeded board of --players N (1000000) in an in-process service: around-player list of 50 and rank
                   latencies, rank-index rebuild at start, ranks of --samples N (1000) checked against a full ordering
                   --provider sqlite|postgres (sqlite) --sizes N,N (10000,players) --requests N (5000) --connection CS
      writes       --clients N (64) sessions of one player writing 10 of 20 keys --rounds N (200) times each, with readers;
                   checks every write is all or nothing and the stored values are the last acknowledged writes
      guessing     wrong admin keys, console and player passwords from one address and from many (forwarded), in an
                   in-process service: answers/s and how many guesses were really checked; --guesses N (2000) --concurrency N (16)
      console      every studio console page over HTTP, --requests N (200) each, on SQLite seeded with --players N (1000000)
                   and --events N (1000000) analytics events of the last 30 days

    Service (mixed, writes):
      --url URL                 a running service
      --serve sqlite|postgres   start one with dotnet run -c Release in its own process (default sqlite), --port N (5080)
      --in-process              host it in this process instead
      --db PATH                 SQLite file (default: a fresh temporary one)
      --connection CS           PostgreSQL (default QUILLMERE_TEST_POSTGRES; a fresh schema is made and dropped)
      --service-log-level L     Logging:LogLevel:Default of the started service
      --keep                    keep the database afterwards
    """;

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
try
{
    var options = new BenchOptions(args.Skip(1));
    return args[0] switch
    {
        "mixed" => await MixedLoad.RunAsync(options),
        "leaderboard" => await LeaderboardBench.RunAsync(options),
        "writes" => await ConcurrentWrites.RunAsync(options),
        "console" => await ConsoleBench.RunAsync(options),
        "guessing" => await GuessingBench.RunAsync(options),
        _ => throw new ArgumentException($"Unknown mode '{args[0]}': mixed, leaderboard, writes, console or guessing"),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
