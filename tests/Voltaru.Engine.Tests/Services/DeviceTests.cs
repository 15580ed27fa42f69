/*
 * Covers the Device facade and its helpers: opening addresses, system language, toasts, sharing,
 * screenshots and storage permission. Most tests start a HeadlessHost, put a chosen implementation
 * into the static Device.Services, call Device and then read what was recorded. A
 * RecordingProcessLauncher notes the program and arguments, so no browser or file manager is
 * started. Answers to captures and permission requests arrive on a later frame, so host.Step()
 * must come between the call and the assert. Toast times run on real time, not on the game's
 * scaled time.
 */
using Voltaru.Engine.Services;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Services;

public sealed class DeviceTests
{
    /// <summary>
    /// The allowed rows are http, https and mailto. The refused ones cover other schemes, addresses
    /// with no scheme, a web address without a host, and white space that a lenient parser might
    /// trim or accept: a line break inside and a space in front.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?x=1&y=two", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Voltaru%20Support&body=Feedback:", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("vnd.custom-handler://run", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("example.org/page", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("https://example.org/\nsecond line", false)]
    [InlineData(" https://example.org", false)]
    public void OpenUrlPassesOnlyAllowedSchemesAsOneArgument(string address, bool allowed)
    {
        using var host = new HeadlessHost();
        using var cap = new LogCapture();
        var launcher = new RecordingProcessLauncher();
        Device.Services = new DesktopDeviceServices(launcher, "xdg-open");

        bool opened = Device.OpenURL(address);

        Assert.Equal(allowed, opened);
        if (allowed)
        {
            var launch = Assert.Single(launcher.Launches);
            Assert.Equal("xdg-open", launch.Program);
            // The address must arrive unchanged and as a single argument.
            Assert.Equal(new[] { address }, launch.Arguments);
            Assert.Empty(cap.Errors);
        }
        else
        {
            Assert.Empty(launcher.Launches);
            // A refusal shows in two ways: the call returns false and an error is logged.
            Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Device.OpenURL ex: refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AddressWithShellCharactersStaysOneArgumentAndEmptyAddressIsIgnored()
    {
        using var host = new HeadlessHost();
        using var cap = new LogCapture();
        var launcher = new RecordingProcessLauncher();
        Device.Services = new DesktopDeviceServices(launcher, "xdg-open");
        // Holds characters that a shell would act on. Kept as one list entry, they reach the
        // program as plain text.
        const string tricky = "https://example.org/a;b&c=$(touch%20x)|`id`";

        Assert.True(Device.OpenURL(tricky));
        // Empty and null return false like a refused address, but without an error in the log, as
        // the last assert checks.
        Assert.False(Device.OpenURL(""));
        Assert.False(Device.OpenURL(null));

        Assert.Equal(new[] { tricky }, Assert.Single(launcher.Launches).Arguments);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void FileAddressesOpenFoldersAndPlainFilesButNotLaunchersOrPrograms()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var dir = new TempDir();
        var plain = dir.File("song.mp3");
        File.WriteAllText(plain, "x");
        // Written without the execute bit, so it is refused for being a launcher and not for being
        // a program.
        var launcherFile = dir.File("game.desktop");
        File.WriteAllText(launcherFile, "[Desktop Entry]");
        var program = dir.File("run.sh");
        File.WriteAllText(program, "#!/bin/sh");
        // The execute bit is what turns this script into a refused file.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Uri turns a local path into a file address and escapes it where needed. Check returns
        // the reason for a refusal as text, while IsAllowed gives only yes or no.
        Assert.True(AddressPolicy.IsAllowed(new Uri(dir.Path).AbsoluteUri));
        Assert.True(AddressPolicy.IsAllowed(new Uri(plain).AbsoluteUri));
        Assert.Equal("file is a launcher", AddressPolicy.Check(new Uri(launcherFile).AbsoluteUri));
        Assert.Equal("file is executable", AddressPolicy.Check(new Uri(program).AbsoluteUri));
        Assert.Equal("no such file", AddressPolicy.Check(new Uri(dir.File("missing.txt")).AbsoluteUri));
    }

    [Fact]
    public void An_address_from_a_remote_source_opens_only_the_web_and_mail_never_a_local_file()
    {
        using var host = new HeadlessHost();
        using var cap = new LogCapture();
        var launcher = new RecordingProcessLauncher();
        Device.Services = new DesktopDeviceServices(launcher, "xdg-open");
        using var dir = new TempDir();
        var plain = dir.File("notes.txt");
        File.WriteAllText(plain, "x");

        Assert.True(Device.OpenRemoteURL("https://example.org/page"));
        Assert.True(Device.OpenRemoteURL("http://example.org"));
        Assert.True(Device.OpenRemoteURL("mailto:help@example.org"));
        foreach (var local in new[] { new Uri(plain).AbsoluteUri, new Uri(dir.Path).AbsoluteUri, "FILE:///etc/passwd", "file://localhost/etc/passwd" })
            Assert.False(Device.OpenRemoteURL(local), local);
        Assert.False(Device.OpenRemoteURL("javascript:alert(1)"));
        // Counts the two web addresses and the mail address. This has to come before the OpenURL
        // call at the end, which adds a fourth launch.
        Assert.Equal(3, launcher.Launches.Count);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Device.OpenRemoteURL ex: refused", StringComparison.Ordinal) && e.EndsWith("a file address from a remote source", StringComparison.Ordinal));
        // The same file stays openable when the game itself names it.
        Assert.True(Device.OpenURL(new Uri(plain).AbsoluteUri));
    }

    /// <summary>
    /// The encoding and the modifier are ignored: fr_CA.utf8@euro is read as fr. Chinese also
    /// depends on what follows the language: CN and SG give simplified, TW, HK and Hant give
    /// traditional, and zh alone stays plain Chinese. C and POSIX count as English, while an empty
    /// or unlisted locale gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("fr_CA.utf8@euro", "French")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh_HK", "ChineseTraditional")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("he_IL", "Hebrew")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("xx_YY", "Unknown")]
    [InlineData("", "Unknown")]
    public void LocaleMapsToTheLanguageNameOfTheLocalizationColumns(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguageNames.FromLocale(locale));

    [Fact]
    public void LanguageVariablesFollowPosixPrecedence()
    {
        // LC_ALL beats LC_MESSAGES, which beats LANG, so the answer goes from Italian to Spanish
        // once LC_ALL is added. The variables come from a lookup function, so the test leaves the
        // real environment alone.
        var env = new Dictionary<string, string?> { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "it_IT.UTF-8" };
        Assert.Equal("Italian", SystemLanguageNames.FromEnvironment(k => env.GetValueOrDefault(k)));
        env["LC_ALL"] = "es_ES.UTF-8";
        Assert.Equal("Spanish", SystemLanguageNames.FromEnvironment(k => env.GetValueOrDefault(k)));
        env.Clear();
        Assert.Equal("Unknown", SystemLanguageNames.FromEnvironment(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void ToastsShowOneAfterAnotherOnRealTime()
    {
        // The queue reads this captured variable as its clock, so assigning it moves time.
        double now = 10;
        var toasts = new ToastQueue(() => now);
        // Shown from 10, the first toast ends at 12, the second runs from 12 to 13, and the third
        // starts at 13.
        toasts.Show("first", 2);
        toasts.Show("second", 1);
        toasts.Show("bad length", float.NaN);

        Assert.Equal("first", toasts.Current?.text);
        Assert.Equal(12, toasts.Current!.Value.expiresAt, 6);
        now = 12.5; // nobody looked at 12: the second started then, not now
        Assert.Equal("second", toasts.Current?.text);
        Assert.Equal(13, toasts.Current!.Value.expiresAt, 6);
        // The end time is exclusive: at exactly 13 the second toast has already gone.
        now = 13;
        Assert.Equal("bad length", toasts.Current?.text);
        // NaN cannot be a length, so the default one takes its place and the toast is still shown.
        Assert.Equal(ToastQueue.DefaultSeconds, toasts.Current!.Value.seconds);
        now = 100;
        Assert.Null(toasts.Current);
        // With the queue empty, a toast starts at the present time, so it ends at 100 + 3 and does
        // not follow on from the last expiry.
        toasts.Show("later", 3);
        Assert.Equal(103, toasts.Current!.Value.expiresAt, 6);
    }

    [Fact]
    public void ToastRunsOnRealTimeWhileTheGameIsPausedAndIsLogged()
    {
        using var host = new HeadlessHost(0.1f);
        using var cap = new LogCapture();
        // Scaled time stands still from here on, so a toast timed by it would never go away.
        Time.timeScale = 0;
        host.Step();
        Device.ShowToast("Voltaru hello", 1f);
        // Five frames of 0.1 s make 0.5 s of the toast's one second; the six further down bring it
        // to 1.1 s, past its end.
        host.RunFrames(5);
        Assert.Equal("Voltaru hello", Device.currentToast?.text);
        var view = GameObject.FindByName("Toasts")!.GetComponent<ToastView>()!;
        Assert.True(view.Label!.gameObject.activeInHierarchy);
        Assert.Equal("Voltaru hello", view.Label.text);
        host.RunFrames(6);
        Assert.Null(Device.currentToast);
        Assert.False(view.Label.gameObject.activeInHierarchy);
        Assert.Contains(cap.Lines, l => l.Message.Contains("Voltaru hello", StringComparison.Ordinal));
    }

    [Fact]
    public void DesktopShareKeepsTheFileInTheDataFolderAndRevealsIt()
    {
        using var host = new HeadlessHost();
        using var data = new DataFolder();
        using var elsewhere = new TempDir();
        using var cap = new LogCapture();
        var launcher = new RecordingProcessLauncher();
        var desktop = new DesktopDeviceServices(launcher, "xdg-open");
        Device.Services = desktop;
        var shot = elsewhere.File("screenshot.png");
        File.WriteAllBytes(shot, PlaceholderPng.Encode(2, 2));

        Assert.True(Device.Share("Join me", shot, "Voltaru"));

        var kept = desktop.LastSharedFile!;
        // The picture is copied out of its own folder into "shared" under the data folder, so the
        // shared copy does not depend on the source staying there.
        Assert.Equal(Path.Combine(data.Path, "shared"), Path.GetDirectoryName(kept));
        Assert.Equal(File.ReadAllBytes(shot), File.ReadAllBytes(kept));
        // The folder is opened, not the picture, so the player can see the file and take it from
        // there.
        Assert.Equal(new[] { Path.Combine(data.Path, "shared") }, Assert.Single(launcher.Launches).Arguments);
        Assert.Contains(cap.Lines, l => l.Message.Contains("Join me", StringComparison.Ordinal));

        Assert.False(Device.Share("Join me", elsewhere.File("missing.png")));
        // Still the one launch from before: a missing file is refused before anything is opened.
        Assert.Single(launcher.Launches);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru DesktopDeviceServices.Share ex: no file", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CaptureIsUnsupportedHeadlessAndGoesToTheHostHandlerWhenSet()
    {
        using var host = new HeadlessHost();
        using var data = new DataFolder();
        using var cap = new LogCapture();

        var unsupported = Device.CaptureScreenshot("screenshot.png");
        // Even a failure that is known at once is reported on the next frame, so callers can rely
        // on the same order in both cases.
        Assert.False(unsupported.isDone);
        host.Step();
        Assert.True(unsupported.isDone);
        Assert.False(unsupported.succeeded);
        Assert.Contains("not supported", unsupported.error);
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru Device.CaptureScreenshot ex:", StringComparison.Ordinal));

        // A renderer answers after it drew the frame, possibly from another thread.
        Action<string?>? finish = null;
        string? askedPath = null;
        // The handler takes over the capture: it gets the full path and a callback that expects
        // null for success or an error text.
        Device.ScreenCaptureHandler = (path, done) =>
        {
            askedPath = path;
            finish = done;
        };
        var op = Device.CaptureScreenshot("shots/screenshot.png");
        // The relative name is resolved under the data folder, and its subfolder exists by the
        // time the handler is asked to write.
        Assert.Equal(Path.Combine(data.Path, "shots", "screenshot.png"), askedPath);
        Assert.True(Directory.Exists(Path.Combine(data.Path, "shots")));
        host.Step();
        Assert.False(op.isDone);
        // The test plays the renderer here: it writes the picture first and only then reports
        // success.
        File.WriteAllBytes(askedPath!, PlaceholderPng.Encode(1, 1));
        await Task.Run(() => finish!(null));
        // Carries an error text, so the succeeded check below would fail if a second answer could
        // replace the first.
        finish!("late second answer is ignored");
        host.Step();
        Assert.True(op.succeeded);
        Assert.Equal(askedPath, op.path);
    }

    [Fact]
    public void RecordingDeviceWritesAPlaceholderPictureAndRecordsCalls()
    {
        using var host = new HeadlessHost();
        using var data = new DataFolder();
        var device = new RecordingDeviceServices { systemLanguage = "German" };
        Device.Services = device;
        bool? granted = null;

        var op = Device.CaptureScreenshot("screenshot.png");
        // The path is known as soon as the capture is asked for, so it can be passed on before the
        // frame that completes it.
        Device.Share("", op.path);
        Device.OpenURL("steam://bad");
        Device.OpenURL("https://example.org");
        Device.RequestStoragePermission(g => granted = g);
        host.Step();

        Assert.True(op.succeeded);
        var bytes = File.ReadAllBytes(op.path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.Equal(op.path, Assert.Single(device.Shares).FilePath);
        // The address with the other scheme is missing here, so the address check also applies
        // when the services are replaced by a recording.
        Assert.Equal(new[] { "https://example.org" }, device.OpenedAddresses);
        Assert.True(granted);
        Assert.Equal("German", Device.systemLanguage);

        // Makes the next capture fail with this text as its error.
        device.CaptureFailure = "disk full";
        var failed = Device.CaptureScreenshot("screenshot2.png");
        host.Step();
        Assert.Equal("disk full", failed.error);
    }

    [Fact]
    public void HeadlessDefaultsGrantStorageAndDescribeTheMachine()
    {
        using var host = new HeadlessHost();
        // Nullable, so that "not answered yet" can be told apart from "refused".
        bool? granted = null;
        Assert.True(Device.HasStoragePermission);
        Device.RequestStoragePermission(g => granted = g);
        Assert.Null(granted); // answered on the main thread, next frame
        host.Step();
        Assert.True(granted);
        Assert.StartsWith("Desktop ", Device.deviceModel, StringComparison.Ordinal);
    }
}
