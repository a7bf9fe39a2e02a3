namespace Quillmere.Server.Load;

public static class ConcurrentWrites
{
    public static Task<int> RunAsync(BenchOptions options) => throw new NotImplementedException();
}
