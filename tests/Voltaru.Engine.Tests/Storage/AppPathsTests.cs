/*
 * Checks how AppPaths derives the data, log, config and asset folders from environment variables,
 * a profile folder, a search of the directory tree or an explicit override. Environment variables
 * and AppPaths are shared by the whole process, so the fixture saves the variables and resets
 * AppPaths before a test, and undoes both in Dispose. xUnit builds a new instance for each test,
 * so each one gets this bracket and its own temporary folder.
 */
namespace Voltaru.Engine.Tests.Storage;

public sealed class AppPathsTests : IDisposable
{
    static readonly string[] Variables = ["XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME", "HOME"];
    /// <summary>
    /// Field initializers run before the constructor and the test body, so these are the values
    /// from before the test's changes. An unset variable is saved as null.
    /// </summary>
    readonly Dictionary<string, string?> saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    readonly TempDir temp = new();

    public AppPathsTests() => AppPaths.Reset();

    [Fact]
    public void Xdg_folders_are_used_and_created_on_demand()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("data"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", temp.File("state"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", temp.File("config"));

        Assert.Equal(temp.File("data/voltaru"), AppPaths.DataDir);
        Assert.Equal(temp.File("state/voltaru"), AppPaths.LogDir);
        Assert.Equal(temp.File("config/voltaru/settings.json"), AppPaths.SettingsFile);
        // The folders are checked after the properties were read, since reading them is what
        // creates them. Reading SettingsFile creates its parent folder.
        Assert.True(Directory.Exists(temp.File("data/voltaru")));
        Assert.True(Directory.Exists(temp.File("state/voltaru")));
        Assert.True(Directory.Exists(temp.File("config/voltaru")));
    }

    [Fact]
    public void Unset_or_relative_xdg_values_fall_back_to_home()
    {
        // HOME points into the temporary folder so that the fallback paths are predictable and
        // stay out of the real home folder.
        Environment.SetEnvironmentVariable("HOME", temp.Path);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", "relative/state");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "");

        Assert.Equal(temp.File(".local/share/voltaru"), AppPaths.DataDir);
        Assert.Equal(temp.File(".local/state/voltaru"), AppPaths.LogDir);
        Assert.Equal(temp.File(".config/voltaru"), AppPaths.ConfigDir);
    }

    [Fact]
    public void A_profile_holds_everything_until_reset()
    {
        // Set before the profile so that the profile has something to override, and so that Reset
        // has a visible value to return to.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("xdg"));
        AppPaths.UseProfile(temp.File("profile"));

        Assert.Equal(temp.File("profile"), AppPaths.ProfileDir);
        Assert.Equal(temp.File("profile/data"), AppPaths.DataDir);
        Assert.Equal(temp.File("profile/logs"), AppPaths.LogDir);
        Assert.Equal(temp.File("profile/config/settings.json"), AppPaths.SettingsFile);

        AppPaths.Reset();
        Assert.Null(AppPaths.ProfileDir);
        Assert.Equal(temp.File("xdg/voltaru"), AppPaths.DataDir);
    }

    [Fact]
    public void Assets_are_found_beside_the_executable_first_then_up_the_tree()
    {
        var repo = temp.File("repo");
        var build = Path.Combine(repo, "src/App/bin/Debug");
        var work = Path.Combine(repo, "tests/Some/dir");
        Directory.CreateDirectory(Path.Combine(repo, "assets"));
        Directory.CreateDirectory(build);
        Directory.CreateDirectory(work);

        // The build folder lies four levels below repo, so the search has to climb to find
        // repo/assets. The second call starts its other search at the root, which shows that
        // climbing from the build folder is enough.
        Assert.Equal(Path.Combine(repo, "assets"), AppPaths.FindAssetsDir(build, work));
        Assert.Equal(Path.Combine(repo, "assets"), AppPaths.FindAssetsDir(build, "/"));

        // Once the build folder has its own assets, that nearer folder wins over the one in repo.
        Directory.CreateDirectory(Path.Combine(build, "assets"));
        Assert.Equal(Path.Combine(build, "assets"), AppPaths.FindAssetsDir(build, work));

        // The folder repo/assets belongs to a sibling of "elsewhere", not to a parent, so climbing
        // does not reach it and the result is null.
        Assert.Null(AppPaths.FindAssetsDir(temp.File("elsewhere"), temp.File("elsewhere")));
    }

    [Fact]
    public void Assets_folder_can_be_overridden()
    {
        // An override is returned as given, although this folder does not exist. Setting null
        // removes it.
        AppPaths.AssetsDir = temp.File("my-assets");
        Assert.Equal(temp.File("my-assets"), AppPaths.AssetsDir);
        AppPaths.AssetsDir = null;
        Assert.NotEqual(temp.File("my-assets"), AppPaths.AssetsDir);
    }

    public void Dispose()
    {
        // A saved null deletes the variable again. Variables go back before Reset, so paths
        // derived afterwards come from the restored environment.
        foreach (var (name, value) in saved)
            Environment.SetEnvironmentVariable(name, value);
        AppPaths.Reset();
        temp.Dispose();
    }
}
