namespace Voltaru.Engine.Tests.Services;

static class HostWait
{
    /// <summary>Step frames until the condition holds, giving background work real time between frames.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(2);
            host.Step();
        }
        return true;
    }
}
