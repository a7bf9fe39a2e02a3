namespace Quillmere.Server.Service.Tests;

/// <summary>Waits for what another process shows only after its next read (a kept session, a shared count, a removal).</summary>
public static class Eventually
{
    public static async Task Until(Func<Task<bool>> condition, string what)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!await condition())
        {
            if (timeout.IsCancellationRequested)
                throw new TimeoutException("Waited in vain for " + what);
            await Task.Delay(25);
        }
    }
}
