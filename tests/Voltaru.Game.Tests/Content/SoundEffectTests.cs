using Voltaru.Engine.Audio;

namespace Voltaru.Game.Tests.Content;

public class SoundEffectTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("gameCompleted")]
    [InlineData("star")]
    [InlineData("die")]
    [InlineData("select")]
    [InlineData("coins")]
    [InlineData("impactExtend")]
    [InlineData("buy")]
    [InlineData("checkPoint")]
    [InlineData("diamond")]
    public void Effect_is_a_short_clean_clip(string name)
    {
        string path = Path.Combine(ContentFiles.Repo, "assets", "sounds", name + ".wav");
        var audio = WavDecoding.Decode(path);
        Assert.Equal(44100, audio.SampleRate);
        Assert.InRange(audio.Length, 0.05, 2.5);
        float peak = audio.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 0.97f);
        // Audible from the first moment: a button sound that starts late feels laggy.
        int firstLoud = Array.FindIndex(audio.Samples, s => Math.Abs(s) > 0.05f) / audio.Channels;
        Assert.True(firstLoud < audio.SampleRate * 0.02, $"{name} starts {firstLoud} samples late");
        // Ends in silence, so it never clicks when cut off.
        Assert.True(Math.Abs(audio.Samples[^1]) < 0.01f);
    }
}
