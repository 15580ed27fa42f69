/*
 * Covers two refusals to start: the real program given a song it does not know, and
 * AssetsCheck.Problem called directly on a folder, where null means nothing is missing.
 */
namespace Voltaru.Desktop.Tests.Smoke;

/// <summary>Starts that cannot play say why and exit with a code, instead of showing a window that never moves on.</summary>
public class StartFailureTests
{
    [DisplayFact]
    public void An_unknown_song_exits_with_code_2_and_lists_the_song_ids()
    {
        DisplayFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        var r = VoltaruProcess.Run(new[] { "--song", "No Such Song", "--profile", dir.Path }, demo: false);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("No Such Song", r.Stderr);
        Assert.Contains("Neon Tide.mp3", r.Stderr);
        Assert.Contains("Paper Lanterns.mp3", r.Stderr);
    }

    [Fact]
    public void A_missing_or_incomplete_assets_folder_is_named_in_the_refusal()
    {
        using var dir = new TempDir();
        var missing = dir.Combine("nowhere");
        Assert.Contains(missing, AssetsCheck.Problem(missing));
        // Each required file is created with a placeholder letter, so the null result below shows
        // that presence is enough and the contents are not examined.
        foreach (var file in AssetsCheck.Required)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir.Combine("assets", file))!);
            File.WriteAllText(dir.Combine("assets", file), "x");
        }
        Assert.Null(AssetsCheck.Problem(dir.Combine("assets")));
        // With one file taken away again, the message must give its relative path in the
        // platform's separators.
        File.Delete(dir.Combine("assets", "data", "songconfig.json"));
        Assert.Contains(Path.Combine("data", "songconfig.json"), AssetsCheck.Problem(dir.Combine("assets")));
    }
}
