/*
 * Checks how DesktopOptions.Parse turns a command line into settings, and how it refuses a bad one
 * by filling Error with a reason. Most tests call Parse directly. The last one starts the game
 * itself, to see that a refusal reaches the user as an exit code and usage text before a profile
 * folder is made.
 */
using Voltaru.Desktop.Tests.Smoke;

namespace Voltaru.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_open_a_540x960_window_at_60_fps()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Error);
        Assert.Equal((540, 960, 60), (o.WindowWidth, o.WindowHeight, o.TargetFps));
        // Null means the option was not given, which differs from a value of 0.
        Assert.Null(o.Frames);
        Assert.Null(o.ProfileDir);
        Assert.False(o.Autoplay);
        Assert.Equal(AntiAliasing.Fxaa, o.AntiAliasing);
        Assert.False(o.FixedStep);
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // Mixes "--name value" with "--name=value". "MSAA4" in capitals shows that case doesn't
        // matter there, and --fps=0 is accepted although --frames 0 is refused below.
        var o = DesktopOptions.Parse(new[]
        {
            "--profile", "/tmp/p", "--data=http://127.0.0.1:8000/data", "--frames", "30", "--screenshot", "out.png",
            "--song", "song_12", "--autoplay", "--size", "600x900", "--fps=0", "--leaderboard", "http://127.0.0.1:5080",
            "--aa", "MSAA4", "--letterbox", "--fixed-step",
        });
        Assert.Null(o.Error);
        Assert.Equal("http://127.0.0.1:5080", o.LeaderboardUrl);
        Assert.Equal("/tmp/p", o.ProfileDir);
        Assert.Equal("http://127.0.0.1:8000/data", o.DataUrl);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("song_12", o.SongId);
        Assert.True(o.Autoplay);
        Assert.Equal((600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(0, o.TargetFps);
        Assert.Equal(AntiAliasing.Msaa4, o.AntiAliasing);
        Assert.True(o.Letterbox);
        Assert.True(o.FixedStep);
    }

    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("option --profile needs a value", "--profile")]
    [InlineData("option --profile needs a value", "--profile", "--autoplay")]
    [InlineData("whole number", "--frames", "0")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("must end in .png", "--frames", "3", "--screenshot", "a.jpg")]
    [InlineData("WIDTHxHEIGHT", "--size", "big")]
    [InlineData("WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("takes no value", "--autoplay=maybe")]
    [InlineData("option --data needs an absolute", "--data", "localhost:8000/data")]
    [InlineData("option --data needs an absolute", "--data", "data/")]
    [InlineData("option --data needs an absolute", "--data", "/srv/voltaru/data")]
    [InlineData("option --data needs an absolute", "--data", "ftp://example.org/data")]
    [InlineData("option --data needs an absolute", "--data", "http:///data")]
    [InlineData("option --leaderboard needs an absolute http", "--leaderboard", "localhost:5080")]
    [InlineData("option --leaderboard needs an absolute http", "--leaderboard", "file:///srv/board")]
    [InlineData("fxaa, msaa4 or off", "--aa", "8x")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.NotNull(o.Error);
        Assert.Contains(reason, o.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8000/data")]
    [InlineData("https://data.example.org/voltaru/")]
    [InlineData("file:///srv/voltaru/data/")]
    public void Data_addresses_with_a_scheme_are_taken(string address)
    {
        var o = DesktopOptions.Parse(["--data", address]);
        Assert.Null(o.Error);
        // The address is kept exactly as typed, including a trailing slash or the lack of one.
        Assert.Equal(address, o.DataUrl);
    }

    [Fact]
    public void The_game_refuses_a_data_address_without_a_scheme_with_the_usage_and_touches_no_profile()
    {
        using var dir = new TempDir();
        // The profile path lies in a new temporary folder and doesn't exist yet, so its absence
        // afterwards shows that the refusal came first. Should the address be accepted, --frames 5
        // keeps the run short.
        var r = VoltaruProcess.Run(["--data", "localhost:8000/data", "--profile", dir.Combine("p"), "--frames", "5"], demo: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("option --data needs an absolute", r.Stderr);
        Assert.Contains("usage: voltaru", r.Stderr);
        Assert.False(Directory.Exists(dir.Combine("p")));
    }
}
