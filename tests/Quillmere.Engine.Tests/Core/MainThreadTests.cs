namespace Quillmere.Engine.Tests;

/// <summary>Work posted from other threads, and waiting for it without running it.</summary>
[Collection("Process-wide")]
public sealed class MainThreadTests : IDisposable
{
    public MainThreadTests() => MainThread.Clear();

    public void Dispose() => MainThread.Clear();

    [Fact]
    public void A_wait_returns_as_soon_as_work_is_posted_from_another_thread_and_runs_nothing()
    {
        var before = MainThread.PostCount;
        var ran = false;
        // A thread of its own: on a busy test machine the thread pool can be late by seconds.
        var poster = new Thread(() =>
        {
            Thread.Sleep(20);
            MainThread.Post(() => ran = true);
        });
        poster.Start();
        // True only if the work came: a wait that ran out of time answers false.
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        poster.Join();
        Assert.False(ran);
        Assert.Equal(before + 1, MainThread.PostCount);
        MainThread.Drain();
        Assert.True(ran);
    }

    [Fact]
    public void A_wake_left_by_drained_work_does_not_end_a_wait_before_work_posted_later_arrives()
    {
        MainThread.Post(() => { });
        MainThread.Drain(); // the wake-up of that post stays behind
        var poster = new Thread(() =>
        {
            Thread.Sleep(20);
            MainThread.Post(() => { });
        });
        poster.Start();
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(30)));
        poster.Join();
        Assert.Equal(1, MainThread.Pending);
    }

    [Fact]
    public void A_wait_with_nothing_posted_gives_up_at_its_time_and_a_wake_from_drained_work_is_not_work()
    {
        MainThread.Post(() => { });
        MainThread.Drain(); // leaves the wake-up of that post behind
        Assert.False(MainThread.WaitForWork(TimeSpan.FromMilliseconds(30)));
        Assert.False(MainThread.WaitForWork(TimeSpan.FromMilliseconds(30)));
        Assert.Equal(0, MainThread.Pending);
    }
}
