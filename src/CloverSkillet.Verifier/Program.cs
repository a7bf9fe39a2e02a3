using CloverSkillet;
using CloverSkillet.Verifier;
using Quillmere.Engine;

// Plays a round's replay headless and prints its result as one line:
//   CloverSkillet.Verifier <replay file | -> [--title-data <file>]
// Exit codes: 0 played, 1 unreadable file, 2 wrong use, 3.. the replay's fault (see ReplayFault).
// With --serve it stays up and answers one replay per line of standard input (see ServeLoop).
string? replayPath = null;
string? titlePath = null;
var serve = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--title-data" && i + 1 < args.Length) titlePath = args[++i];
    else if (args[i] == "--serve") serve = true;
    else if (replayPath == null && (args[i] == "-" || !args[i].StartsWith("--", StringComparison.Ordinal))) replayPath = args[i];
    else return Usage($"Unknown argument \"{args[i]}\".");
}
if (serve && replayPath != null) return Usage("--serve reads its replays from standard input.");
if (!serve && replayPath == null) return Usage("No replay given.");
titlePath ??= Path.Combine(AppContext.BaseDirectory, "content", "title-data.json");

// The game's log would mix with the answer; only the line below goes to standard output.
Debug.EchoToConsole = false;

if (serve)
{
    Dictionary<string, string> defaults;
    try
    {
        defaults = RoundPlayback.ReadTitleData(titlePath);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    return ServeLoop.Run(Console.In, Console.Out, defaults);
}

byte[] file;
Dictionary<string, string> titleData;
try
{
    file = replayPath == "-" ? ReadBounded(Console.OpenStandardInput()) : ReadBounded(File.OpenRead(replayPath!));
    titleData = RoundPlayback.ReadTitleData(titlePath);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

try
{
    var replay = RoundReplay.Read(file);
    Console.WriteLine(RoundPlayback.Play(replay, titleData));
    return 0;
}
catch (ReplayException e)
{
    Console.Error.WriteLine($"{e.fault}: {e.Message}");
    return (int)e.fault;
}

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("Usage: CloverSkillet.Verifier <replay file | -> [--title-data <file>]");
    Console.Error.WriteLine("       CloverSkillet.Verifier --serve [--title-data <file>]   (one request a line on standard input)");
    return 2;
}

// A replay larger than any round makes is not read to its end.
static byte[] ReadBounded(Stream stream)
{
    using (stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > RoundReplay.MaxFileBytes) break;
        }
        return buffer.ToArray();
    }
}
