/*
 * Turns a call's callbacks into counters a test can wait on and assert. Pass the callbacks to the
 * call, then Wait, which pumps the main-thread queue until either kind has run, then assert the
 * outcome. The generic form also keeps the last delivered value.
 */
namespace Quillmere.Server.Client.Tests;

/// <summary>Records which callbacks of one call ran, how often and on which thread.</summary>
public class Probe
{
    public int Results { get; protected set; }
    public int Errors { get; private set; }
    public int? CallbackThread { get; protected set; }
    public bool Done => Results + Errors > 0;

    public Action Result => () => { Results++; CallbackThread = Environment.CurrentManagedThreadId; };
    public Action Error => () => { Errors++; CallbackThread = Environment.CurrentManagedThreadId; };

    /// <summary>
    /// Also gives up when a new error line is logged before a callback has run.
    /// </summary>
    public void Wait(string what) => Pump.Until(() => Done, what, stopOnError: true);

    public void AssertSucceeded()
    {
        Assert.True(Results == 1 && Errors == 0, $"expected one result callback, got {Results} results and {Errors} errors");
    }

    public void AssertFailed()
    {
        Assert.True(Results == 0 && Errors == 1, $"expected one error callback, got {Results} results and {Errors} errors");
    }
}

public sealed class Probe<T> : Probe
{
    public T? Value { get; private set; }

    public Action<T> ResultOf => value => { Value = value; Results++; CallbackThread = Environment.CurrentManagedThreadId; };
}
