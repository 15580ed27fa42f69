/*
 * Checks that waiting for background work gives up while the work is pending and succeeds once its
 * result is queued, although the queued callback runs only in Drain.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class MainThreadTests
{
    [Fact]
    public void Waiting_for_work_returns_once_its_result_is_posted_and_gives_up_at_the_limit()
    {
        MainThread.Clear();
        using var release = new ManualResetEventSlim();
        int delivered = 0;
        MainThread.BeginWork();
        _ = Task.Run(() =>
        {
            release.Wait();
            MainThread.PostResult(() => delivered++);
        });
        Assert.False(MainThread.WaitForWork(TimeSpan.FromMilliseconds(50)));
        release.Set();
        Assert.True(MainThread.WaitForWork(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, MainThread.Drain());
        Assert.Equal(1, delivered);
        // With no work outstanding, even a zero limit succeeds.
        Assert.True(MainThread.WaitForWork(TimeSpan.Zero));
    }
}
