namespace Quillmere.Server.Load;

public static class LeaderboardBench
{
    public static Task<int> RunAsync(BenchOptions options) => throw new NotImplementedException();
}
