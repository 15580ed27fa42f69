/*
 * Runs ScreenFraming.Letterboxed over pairs of command-line option and settings text, each pair
 * using its own temporary settings.json that is gone when the test ends.
 */
namespace Voltaru.Desktop.Tests;

public class ScreenFramingTests
{
    // The command line wins; else the settings file's entry; anything unusable fills the window.
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "{ \"Letterbox\": true }", true)]
    [InlineData(null, "{ \"Letterbox\": false, \"DataPath\": \"x\" }", false)]
    [InlineData(false, "{ \"Letterbox\": true }", false)]
    [InlineData(true, "{ }", true)]
    [InlineData(null, "{ \"Letterbox\": \"yes\" }", false)]
    [InlineData(null, "{ not json", false)]
    [InlineData(null, "[true]", false)]
    public void LetterboxingComesFromTheOptionElseTheSettingsFile(bool? option, string? settings, bool expected)
    {
        using var dir = new TempDir();
        var file = dir.Combine("settings.json");
        // A null settings text leaves the file unwritten, so that case hands Letterboxed a path
        // where nothing exists and expects false.
        if (settings != null)
            File.WriteAllText(file, settings);
        Assert.Equal(expected, ScreenFraming.Letterboxed(option, file));
    }
}
