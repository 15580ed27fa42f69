/*
 * Checks that AudioBackendFactory, told by its environment variable to be silent, gives a silent
 * backend on a real-time clock at each call, with at most one warning logged.
 */
using Voltaru.Desktop.Audio;
using Voltaru.Engine;
using Voltaru.Engine.Audio;

namespace Voltaru.Desktop.Tests.Audio;

[Collection(AudioDeviceCollection.Name)]
public sealed class AudioBackendFactoryTests
{
    [Fact]
    public void WithoutADeviceTheGameGetsARealTimeSilentClockAndOneWarning()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block; a null there removes it again.
        string? before = Environment.GetEnvironmentVariable(AudioBackendFactory.ModeVariable);
        Environment.SetEnvironmentVariable(AudioBackendFactory.ModeVariable, "silent");
        try
        {
            using var cap = new LogCapture();
            using var first = AudioBackendFactory.Create();
            using var second = AudioBackendFactory.Create();
            var silent = Assert.IsType<SilentAudioBackend>(first);
            Assert.Equal(AudioClockMode.RealTime, silent.Mode);
            Assert.IsType<SilentAudioBackend>(second);
            // The limit covers both Create calls together, and no warning at all passes too.
            Assert.True(cap.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("AudioBackendFactory")) <= 1);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AudioBackendFactory.ModeVariable, before);
        }
    }
}
