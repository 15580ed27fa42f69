/*
 * Checks the music search, the storage roots and the regular-file filter of DeviceStorage against
 * real folders, links and pipes. Each test builds a small tree in a TempDir, calls DeviceStorage
 * on it and compares the paths returned, often with their order. Changes that would outlive a
 * test, such as environment variables, or that could hinder the folder's removal, such as file
 * modes, are undone in finally blocks.
 */
using Voltaru.Engine.Services;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Services;

public sealed class DeviceStorageTests
{
    [Fact]
    public void MusicSearchFindsMp3FilesAndSurvivesLinkLoopsAndBrokenLinks()
    {
        using var dir = new TempDir();
        var music = Directory.CreateDirectory(dir.File("Music")).FullName;
        Directory.CreateDirectory(Path.Combine(music, "Album B", "Disc 1"));
        Directory.CreateDirectory(Path.Combine(music, "album a"));
        // The files are empty because the search goes by name, not by content.
        File.WriteAllText(Path.Combine(music, "top.mp3"), "");
        File.WriteAllText(Path.Combine(music, "cover.jpg"), "");
        File.WriteAllText(Path.Combine(music, "album a", "Loud.MP3"), "");
        File.WriteAllText(Path.Combine(music, "Album B", "Disc 1", "one.mp3"), "");
        // Has .mp3 inside its name but not at the end, so it must be left out.
        File.WriteAllText(Path.Combine(music, "Album B", "notes.mp3.txt"), "");
        // A link back to the root, a link to a sibling (same folder by two routes) and one to nowhere.
        Directory.CreateSymbolicLink(Path.Combine(music, "Album B", "Disc 1", "loop"), music);
        // Sorts after "album a", so the folder is listed under its own name and the second route
        // adds nothing.
        Directory.CreateSymbolicLink(Path.Combine(music, "zz again"), Path.Combine(music, "album a"));
        Directory.CreateSymbolicLink(Path.Combine(music, "broken"), dir.File("gone"));

        var found = DeviceStorage.ListMusicFiles(music);

        // The order is part of the check. A folder's own files come before its subfolders, which
        // is why top.mp3 leads, and names are compared without case: by character code "Album B"
        // would come before "album a".
        Assert.Equal(
            new[]
            {
                Path.Combine(music, "top.mp3"),
                Path.Combine(music, "album a", "Loud.MP3"),
                Path.Combine(music, "Album B", "Disc 1", "one.mp3"),
            },
            found);
    }

    [Fact]
    public void RootReachedThroughALinkIsNotSearchedTwice()
    {
        using var dir = new TempDir();
        var real = Directory.CreateDirectory(dir.File("real")).FullName;
        File.WriteAllText(Path.Combine(real, "a.mp3"), "");
        var link = dir.File("link");
        Directory.CreateSymbolicLink(link, real);
        Directory.CreateSymbolicLink(Path.Combine(real, "back"), link);

        // The path keeps the link the caller passed instead of the folder it resolves to. The back
        // link leads to that same folder again, so a.mp3 must appear once.
        Assert.Equal(new[] { Path.Combine(link, "a.mp3") }, DeviceStorage.ListMusicFiles(link));
    }

    [Fact]
    public void UnreadableFolderIsSkippedAndMissingRootGivesNothing()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var locked = Directory.CreateDirectory(dir.File("locked")).FullName;
        File.WriteAllText(Path.Combine(locked, "hidden.mp3"), "");
        File.WriteAllText(dir.File("open.mp3"), "");
        // Removes all permissions, so listing the folder fails for an ordinary user.
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            var found = DeviceStorage.ListMusicFiles(dir.Path);
            Assert.Contains(dir.File("open.mp3"), found);
            // The superuser reads everything; for anyone else the locked folder is skipped, not fatal.
            if (Environment.UserName != "root")
            {
                Assert.DoesNotContain(Path.Combine(locked, "hidden.mp3"), found);
                Assert.False(DeviceStorage.CanReadDirectory(locked));
            }
        }
        finally
        {
            // Gives the owner access again before the TempDir is disposed at the end of the
            // method, as a locked folder with a file in it could not be deleted.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Empty(DeviceStorage.ListMusicFiles(dir.File("nope")));
        Assert.False(DeviceStorage.CanReadDirectory(dir.File("nope")));
        Assert.True(DeviceStorage.CanReadDirectory(dir.Path));
    }

    /// <summary>
    /// An empty expected entry means home itself. A configured folder that exists wins over Music,
    /// as in the first row. A line naming home itself falls back to Music, but a line naming a
    /// missing folder does not: the last row expects home alone although Music exists.
    /// </summary>
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Tunes\"", new[] { "Tunes", "Music" }, new[] { "Tunes", "" })]
    [InlineData(null, new[] { "Music" }, new[] { "Music", "" })]
    [InlineData(null, new string[0], new[] { "" })]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", new[] { "Music" }, new[] { "Music", "" })]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Gone\"", new[] { "Music" }, new[] { "" })]
    public void StorageRootsAreTheMusicFolderThatExistsThenHome(string? userDirsLine, string[] folders, string[] expected)
    {
        using var dir = new TempDir();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        foreach (var f in folders)
            Directory.CreateDirectory(Path.Combine(home, f));
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        if (userDirsLine != null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by the desktop\n" + userDirsLine + "\n");
        // These variables belong to the whole process, so their old values are kept to be put
        // back.
        var saved = (Home: Environment.GetEnvironmentVariable("HOME"), Config: Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Music: Environment.GetEnvironmentVariable("XDG_MUSIC_DIR"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            // Null removes the variable, so a value set on the machine running the test cannot
            // sway the result.
            Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", null);
            // The roots must be read inside the try, while the changed variables are in force.
            Assert.Equal(expected.Select(e => Path.GetFullPath(Path.Combine(home, e))), DeviceStorage.StorageRoots.Select(Path.GetFullPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved.Home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Config);
            Environment.SetEnvironmentVariable("XDG_MUSIC_DIR", saved.Music);
        }
    }

    [Fact]
    public void OnlyRegularFilesAreListedAsFiles()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("song.mp3"), "x");
        // A link counts as a regular file when its target is one; the dangling link below must be
        // dropped.
        File.CreateSymbolicLink(dir.File("linked.mp3"), dir.File("song.mp3"));
        File.CreateSymbolicLink(dir.File("dangling.mp3"), dir.File("missing.mp3"));
        // Opening a pipe for reading can block until someone writes to it, so it must not pass for
        // a song. On other systems pipe.mp3 does not exist, and the checks below still hold.
        if (OperatingSystem.IsLinux())
            System.Diagnostics.Process.Start("mkfifo", dir.File("pipe.mp3"))!.WaitForExit();
        Assert.Equal(new[] { "linked.mp3", "song.mp3" }, DeviceStorage.ListRegularFiles(dir.Path).Select(Path.GetFileName));
        Assert.False(DeviceStorage.IsRegularFile(dir.File("pipe.mp3")));
        Assert.False(DeviceStorage.IsRegularFile(dir.Path));
    }
}
