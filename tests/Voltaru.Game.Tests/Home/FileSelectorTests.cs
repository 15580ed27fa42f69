/*
 * Drives the music-file chooser from the shipped song list, over real folders made under the
 * test's own game root. Each test assigns FileSelector.Roots in the beforeLaunch callback, because
 * that static decides which folders the chooser offers. Open then presses an upload button and
 * waits for the chooser, and Titles reads its rows back as the player sees them. The first two
 * tests walk folders; the other two confirm an import and follow the confirmation text until the
 * chooser closes itself and the song is in localSongList.
 */
using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Tests.Content;

namespace Voltaru.Game.Tests.Home;

/// <summary>The music-file chooser opened from the shipped song list, over folders made for the test.</summary>
public sealed class FileSelectorTests
{
    /// <summary>
    /// Skips null rows and keeps list order, so the arrays compared with it check sorting as well
    /// as content. It returns the shown labels, which can differ from the file names.
    /// </summary>
    static List<string> Titles(FileSelector chooser)
        => chooser.buttonList.Where(r => r != null).Select(r => r.GetComponent<FileSelectorItem>()!.title!.text).ToList();

    /// <summary>
    /// The buttonType goes straight to UploadButton_Click and decides how the import is paid for.
    /// The wait asks for an enabled instance, so callers can read buttonList at once.
    /// </summary>
    static FileSelector Open(HomeWorld w, int buttonType)
    {
        w.List.UploadButton_Click(buttonType);
        Assert.True(w.Game.RunUntil(() => FileSelector.instance != null && FileSelector.instance.isActiveAndEnabled), "the chooser did not open");
        w.Step(3);
        return FileSelector.instance!;
    }

    /// <summary>
    /// Builds the Music folder under root and returns its path. Every file holds just "x", so an
    /// import from this tree can find no tempo.
    /// </summary>
    static string MakeTree(string root)
    {
        var music = Path.Combine(root, "Music");
        Directory.CreateDirectory(Path.Combine(music, "Album"));
        // Hyphen, underscore and comma are shown as spaces: this one is expected as "my song one
        // live.mp3".
        File.WriteAllText(Path.Combine(music, "my-song_one,live.mp3"), "x");
        // Too long for a row: the label is expected to keep 22 characters and end in "...".
        File.WriteAllText(Path.Combine(music, "a_very_long_file_name_for_a_song.mp3"), "x");
        // The upper-case extension is expected to keep this file out of the list, just as .txt
        // does for the next one.
        File.WriteAllText(Path.Combine(music, "LOUD.MP3"), "x");
        File.WriteAllText(Path.Combine(music, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(music, "Album", "track.mp3"), "x");
        // A link to itself cannot be read; a link up the tree can, and only one level is listed at a time.
        File.CreateSymbolicLink(Path.Combine(music, "loop"), Path.Combine(music, "loop"));
        Directory.CreateSymbolicLink(Path.Combine(music, "Album", "up"), music);
        return music;
    }

    [Fact]
    public void One_root_opens_inside_it_listing_folders_then_new_mp3_files_only()
    {
        // The game root is known only inside the callback, so the path is carried out through this
        // local for the checks below.
        string? music = null;
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            music = MakeTree(h.Game.Root);
            // The second root does not exist and must not count. With one usable root the chooser
            // skips the storage list and opens inside that folder.
            FileSelector.Roots = () => [music!, Path.Combine(h.Game.Root, "missing")];
            // A named pipe with a matching extension must not be listed, since opening one for
            // reading blocks until something writes to it. Waiting for mkfifo to exit makes sure
            // it exists before launch.
            if (OperatingSystem.IsLinux())
                Process.Start("mkfifo", Path.Combine(music!, "pipe.mp3"))!.WaitForExit();
            h.Imported(Path.Combine(music!, "Album", "track.mp3"), "track");
        });
        var chooser = Open(w, 1);
        Assert.Equal(music, chooser.currentFolder);
        Assert.Equal(music, PlayerPrefs.GetString(FileSelector.CurrentFolderKey));
        Assert.True(chooser.upButton!.activeSelf);
        Assert.Equal(["Album", "a very long file name ...", "my song one live.mp3"], Titles(chooser));

        // Folders come before files, so row 0 is Album.
        chooser.buttonList[0].GetComponent<FileSelectorItem>()!.Item_Click();
        w.Step(2);
        // Already imported: not offered again; the link up is a folder like any other.
        Assert.Equal(["up"], Titles(chooser));
        chooser.Up_Click();
        w.Step(2);
        Assert.Equal(music, chooser.currentFolder);
    }

    [Fact]
    public void Two_roots_are_listed_as_storages_and_up_from_a_root_folder_returns_to_them()
    {
        string? a = null, b = null;
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            a = MakeTree(h.Game.Root);
            b = Path.Combine(h.Game.Root, "home");
            Directory.CreateDirectory(Path.Combine(b, "Docs"));
            FileSelector.Roots = () => [a!, b!];
        });
        var chooser = Open(w, 1);
        // With two usable roots no folder is open at first: there is nothing to go up to, and the
        // rows are named by their index in Roots, so row 1 is b.
        Assert.Null(chooser.currentFolder);
        Assert.False(chooser.upButton!.activeSelf);
        Assert.Equal(["Storage 0", "Storage 1"], Titles(chooser));
        chooser.buttonList[1].GetComponent<FileSelectorItem>()!.Item_Click();
        w.Step(2);
        Assert.Equal(["Docs"], Titles(chooser));
        chooser.buttonList[0].GetComponent<FileSelectorItem>()!.Item_Click();
        w.Step(2);
        // A single Up_Click after entering Docs must bring back the storage list, not the folder
        // b. No frame is stepped before the checks, so the rows have to be rebuilt within the
        // call.
        chooser.Up_Click();
        Assert.Null(chooser.currentFolder);
        Assert.Equal(["Storage 0", "Storage 1"], Titles(chooser));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_confirmed_import_is_charged_and_listed_first_at_tempo_100(int buttonType)
    {
        string? music = null;
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            music = MakeTree(h.Game.Root);
            FileSelector.Roots = () => [music!];
        });
        // A known balance, so that the price can be read off at the end.
        CoreData.instance!.SetDiamonds(100);
        var chooser = Open(w, buttonType);
        // Row 0 is the Album folder, so the first row of type FILE is picked instead.
        var file = chooser.buttonList.Select(r => r.GetComponent<FileSelectorItem>()!).First(r => r.type == FileSelectorItem.ITEM_TYPE.FILE);
        file.Item_Click();
        var text = chooser.confirmObj!.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        Assert.True(chooser.confirmObj.activeSelf);
        Assert.Contains(file.title!.text, text.text, StringComparison.Ordinal);
        chooser.Confirm_Yes();
        // Confirm_Yes changes the text before any frame runs. The same Text later carries the
        // result, which is why the waits below watch it and print it on failure.
        Assert.Equal("Importing...", text.text);
        // The test's files hold no audio: the song keeps the fixed tempo, and the confirmation says so.
        Assert.True(w.Game.RunUntil(() => text.text.StartsWith("Song added!", StringComparison.Ordinal)), text.text);
        Assert.Contains(Util.Localized("TEMPO_NOT_FOUND"), text.text, StringComparison.Ordinal);
        Assert.True(w.Game.RunUntil(() => FileSelector.instance == null), "the chooser did not close");
        var song = w.Data.localSongList.Values.First();
        Assert.Equal(file.path, song.path);
        Assert.Equal((100f, 0f, "OPEN"), (song.bmp, song.startTime, song.type));
        // Type 1 leaves the 100 diamonds alone and ends with the free add switched off. Type 3
        // takes 50, leaving 50, and the free add stays on.
        Assert.Equal(buttonType == 1 ? 100 : 50, CoreData.instance.GetDiamonds());
        Assert.Equal(buttonType != 1, Configuration.FreeAddSongIsOn());
        // An imported song's row uses the file path as its songID.
        Assert.Equal(file.path, w.Rows[0].songID);
    }

    [Fact]
    public void An_imported_song_is_timed_by_the_beats_of_its_audio_while_the_frames_go_on()
    {
        string? music = null;
        using var w = new HomeWorld(beforeLaunch: h =>
        {
            music = Path.Combine(h.Game.Root, "Music");
            Directory.CreateDirectory(music);
            // A bundled song stands for the player's file; the catalogue knows its tempo (128) and start time (0.42 s).
            File.Copy(Path.Combine(ContentFiles.DataDir, "Neon Tide.mp3"), Path.Combine(music, "neon.mp3"));
            FileSelector.Roots = () => [music!];
        });
        var chooser = Open(w, 1);
        var file = chooser.buttonList.Select(r => r.GetComponent<FileSelectorItem>()!).Single(r => r.type == FileSelectorItem.ITEM_TYPE.FILE);
        file.Item_Click();
        var text = chooser.confirmObj!.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        chooser.Confirm_Yes();
        // Counted inside the condition that RunUntil keeps evaluating. An import that held up the
        // frame loop would be finished after very few evaluations.
        int frames = 0;
        Assert.True(w.Game.RunUntil(() =>
        {
            frames++;
            return text.text.StartsWith("Song added!", StringComparison.Ordinal);
        }, 30), text.text);

        // The song was analysed on a worker: frames went on under the "Importing..." text meanwhile.
        Assert.True(frames > 3, $"{frames} frames while importing");
        Assert.Contains("Tempo: 128 BPM", text.text, StringComparison.Ordinal);
        var song = w.Data.localSongList.Values.Single();
        // The tempo must land within 127.95 to 128.05 and the start time within 0.408 to 0.432 s.
        Assert.Equal(128f, song.bmp, 0.05f);
        Assert.Equal(0.42f, song.startTime, 0.012f);
        Assert.True(w.Game.RunUntil(() => FileSelector.instance == null), "the chooser did not close");
    }
}
