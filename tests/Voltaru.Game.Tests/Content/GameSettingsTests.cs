/*
 * Checks where the game looks for its data: the bundled folder by default, entries of the settings
 * file over that, and the data option over both. Each test writes the settings file through its
 * own GameTestHost before it touches GameSettings, and Dispose closes that host after the test.
 * Bad entries fall back one by one, while a file that cannot be parsed falls back as a whole.
 */
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Content;

public sealed class GameSettingsTests : IDisposable
{
    readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Without_entries_the_addresses_are_the_bundled_data_folder()
    {
        game.WriteSettings("{}");
        // The expected values are file URIs, not paths, so characters such as blanks are escaped;
        // the last assertion has to go back through LocalPath to reach the disk.
        var folder = new Uri(Path.Combine(AppPaths.AssetsDir, "data") + "/").AbsoluteUri;
        Assert.Equal(folder + "songconfig.json", GameSettings.ConfigPath);
        Assert.Equal(folder, GameSettings.DataPath);
        Assert.Equal(folder + "remote_settings.json", GameSettings.RemoteSettingsPath);
        Assert.Equal("1:3", GameSettings.Distance_MinMax1);
        Assert.True(File.Exists(new Uri(GameSettings.ConfigPath).LocalPath));
    }

    [Fact]
    public void Entries_are_read_and_bad_ones_logged_and_ignored()
    {
        game.WriteSettings("{ \"ConfigPath\": \"https://data.example.org/v/songconfig.json\", \"DataPath\": \"ftp://nope\", "
            + "\"Distance_MinMax2\": \"4:8\", \"Distance_MinMax3\": \"wide\", \"AdSdkKey\": \"ignored here\" }");
        // Opened after the file is written but before the first property is read, because reading
        // is what logs the errors.
        using var cap = new LogCapture();
        Assert.Equal("https://data.example.org/v/songconfig.json", GameSettings.ConfigPath);
        // There is no entry for this one: it follows the folder of ConfigPath, not DataPath, which
        // was refused here.
        Assert.Equal("https://data.example.org/v/remote_settings.json", GameSettings.RemoteSettingsPath);
        Assert.StartsWith("file://", GameSettings.DataPath, StringComparison.Ordinal);
        Assert.Equal("4:8", GameSettings.Distance_MinMax2);
        Assert.Equal("2:5", GameSettings.Distance_MinMax3);
        // One error each for DataPath and Distance_MinMax3; the unknown AdSdkKey adds none.
        Assert.Equal(2, cap.Errors.Count(e => e.StartsWith("Voltaru GameSettings.Read ex:", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults()
    {
        game.WriteSettings("{ not json");
        using var cap = new LogCapture();
        Assert.EndsWith("/data/songconfig.json", GameSettings.ConfigPath, StringComparison.Ordinal);
        Assert.Single(cap.Errors);
    }

    /// <summary>
    /// The option names a folder: a missing final slash is added, an existing one is not doubled,
    /// and a plain path becomes a file URI with its blank as %20.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/voltaru", "http://127.0.0.1:8080/voltaru/")]
    [InlineData("https://cdn.example.org/d/", "https://cdn.example.org/d/")]
    [InlineData("/srv/voltaru data", "file:///srv/voltaru%20data/")]
    public void The_data_option_overrides_the_file(string option, string folder)
    {
        game.WriteSettings("{ \"ConfigPath\": \"https://elsewhere.example.org/songconfig.json\" }");
        GameSettings.UseDataAddress(option);
        Assert.Equal(folder + "songconfig.json", GameSettings.ConfigPath);
        Assert.Equal(folder, GameSettings.DataPath);
        Assert.Equal(folder + "remote_settings.json", GameSettings.RemoteSettingsPath);
    }
}
