/*
 * Exercises the static RemoteSettings class: typed reads of a JSON document, a fetch from a file,
 * failed fetches, and overlapping fetches with a time limit. Each test creates a HeadlessHost
 * first, then loads or fetches. A fetch is followed through the operation it returns: StepUntil
 * steps host frames until isDone turns true, and only then are error, applied and the stored
 * values checked. Values, Fetcher, Timeout and the Updated event are static, so a test's setup
 * acts on the class itself and not on an instance.
 */
using Voltaru.Engine.Services;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Services;

public sealed class RemoteSettingsTests
{
    /// <summary>
    /// The comma after the last entry is deliberate input: loading must accept it. DataVersion is
    /// an unquoted number with a trailing zero, which matters to the string read below.
    /// </summary>
    const string Document = """
        {
          "BallSpeed": 5.25,
          "Block_Total": 7,
          "Whole": 3.0,
          "Half": 2.5,
          "IntText": "12",
          "FloatText": "0.75",
          "DataVersion": 4.10,
          "LanguageVersion": "2.1",
          "EnablePokkt": true,
          "BoolText": "false",
          "Nothing": null,
          "List": [1, 2],
        }
        """;

    [Fact]
    public void TypedReadsConvertWhatTheyCanAndFallBackToTheDefault()
    {
        using var host = new HeadlessHost();
        Assert.True(RemoteSettings.LoadJson(Document, notify: false));

        Assert.Equal(5.25f, RemoteSettings.GetFloat("BallSpeed", 1));
        Assert.Equal(7, RemoteSettings.GetInt("Block_Total", 5));
        Assert.Equal(7f, RemoteSettings.GetFloat("Block_Total", 0));
        // A number with a fraction part of zero still reads as an int, so 3.0 gives 3, while 2.5
        // is neither rounded nor cut and gives the default -1.
        Assert.Equal(3, RemoteSettings.GetInt("Whole", -1));
        Assert.Equal(-1, RemoteSettings.GetInt("Half", -1));
        Assert.Equal(12, RemoteSettings.GetInt("IntText", -1));
        Assert.Equal(0.75f, RemoteSettings.GetFloat("FloatText", -1));
        // The number comes back as it was written. Going through a double would turn 4.10 into
        // "4.1".
        Assert.Equal("4.10", RemoteSettings.GetString("DataVersion", "4.0"));
        Assert.Equal("2.1", RemoteSettings.GetString("LanguageVersion", "2.0"));
        // Booleans and numbers convert both ways: true reads as 1, and 7 reads as true.
        Assert.Equal(1, RemoteSettings.GetInt("EnablePokkt", 0));
        Assert.True(RemoteSettings.GetBool("EnablePokkt"));
        // The default is the opposite of the stored text, so a failed conversion of "false" would
        // show.
        Assert.False(RemoteSettings.GetBool("BoolText", true));
        Assert.True(RemoteSettings.GetBool("Block_Total"));
        Assert.Equal("fallback", RemoteSettings.GetString("List", "fallback"));
        Assert.Equal(-1, RemoteSettings.GetInt("FloatText", -1));

        // A JSON null counts as an absent key, so HasKey is false and the read gives the caller's
        // default.
        Assert.False(RemoteSettings.HasKey("Nothing"));
        Assert.Equal(9, RemoteSettings.GetInt("Nothing", 9));
        Assert.False(RemoteSettings.HasKey("Missing"));
        Assert.Equal("dflt", RemoteSettings.GetString("Missing", "dflt"));
        Assert.True(RemoteSettings.HasKey("Half"));

        // SetValue replaces a loaded value (7 becomes 9) and can also add a key the document
        // lacks.
        RemoteSettings.SetValue("Block_Total", 9);
        RemoteSettings.SetValue("Name", "x");
        Assert.Equal(9, RemoteSettings.GetInt("Block_Total"));
        Assert.Equal("x", RemoteSettings.GetString("Name"));
    }

    [Fact]
    public void FetchAppliesTheDocumentAndRaisesUpdatedOnTheMainThread()
    {
        using var host = new HeadlessHost();
        using var data = new TempDir();
        File.WriteAllText(data.File("remote_settings.json"), """{ "Block_Total": 6 }""");
        // Only the last segment of the address is swapped. The songconfig.json file is never
        // created, because just its address is needed.
        var address = RemoteSettings.AddressBeside(new Uri(data.File("songconfig.json")).AbsoluteUri);
        Assert.Equal(new Uri(data.File("remote_settings.json")).AbsoluteUri, address);
        // The test thread is the one that steps the host, so its id is what the handler must
        // record.
        int mainThread = Environment.CurrentManagedThreadId;
        var updates = new List<int>();
        RemoteSettings.Updated += () => updates.Add(Environment.CurrentManagedThreadId);

        var op = RemoteSettings.Fetch(address);
        Assert.True(host.StepUntil(() => op.isDone));

        Assert.Null(op.error);
        Assert.True(op.applied);
        // Comparing whole lists checks two things at once: Updated was raised exactly once, and on
        // the stepping thread.
        Assert.Equal(new[] { mainThread }, updates);
        Assert.Equal(6, RemoteSettings.GetInt("Block_Total", 5));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not json {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AFailedFetchKeepsTheValuesAndRaisesNothing(string kind)
    {
        using var host = new HeadlessHost();
        using var data = new TempDir();
        using var cap = new LogCapture();
        RemoteSettings.LoadJson("""{ "Block_Total": 6 }""", notify: false);
        var path = data.File("remote_settings.json");
        // For "missing" no file is written, so reading fails. The other kinds become the file's
        // content: malformed text, valid JSON whose root is not an object, and an empty file.
        if (kind != "missing")
            File.WriteAllText(path, kind);
        int updates = 0;
        RemoteSettings.Updated += () => updates++;

        var op = RemoteSettings.Fetch(path);
        Assert.True(host.StepUntil(() => op.isDone));

        Assert.NotNull(op.error);
        Assert.False(op.applied);
        Assert.Equal(0, updates);
        // The 6 loaded before the fetch must survive. The default is 5, so a cleared store would
        // be noticed.
        Assert.Equal(6, RemoteSettings.GetInt("Block_Total", 5));
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru RemoteSettings.Fetch ex:", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLaterFetchWinsWhenAnswersArriveOutOfOrderAndAStalledOneTimesOut()
    {
        using var host = new HeadlessHost();
        // With asynchronous continuations, SetResult only completes the task. Code awaiting it
        // does not run inline on the test thread inside that call.
        var answers = new Dictionary<string, TaskCompletionSource<string>>
        {
            ["old"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
            ["new"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
            ["stalled"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        RemoteSettings.Fetcher = (address, _) => answers[address].Task;
        RemoteSettings.Timeout = TimeSpan.FromMilliseconds(200);
        int updates = 0;
        RemoteSettings.Updated += () => updates++;

        var older = RemoteSettings.Fetch("old");
        var newer = RemoteSettings.Fetch("new");
        // Answers arrive in reverse: the newer fetch applies v = 2 first, then the older one
        // finishes with v = 1 and must be dropped. It still reaches isDone, but with applied false
        // and no second Updated.
        answers["new"].SetResult("""{ "v": 2 }""");
        Assert.True(host.StepUntil(() => newer.isDone));
        answers["old"].SetResult("""{ "v": 1 }""");
        Assert.True(host.StepUntil(() => older.isDone));

        Assert.True(newer.applied);
        Assert.False(older.applied);
        Assert.Equal(2, RemoteSettings.GetInt("v"));
        Assert.Equal(1, updates);

        // Nothing ever completes this task, so only the 200 ms limit can end the fetch, well
        // inside the ten seconds StepUntil allows by default.
        var stalled = RemoteSettings.Fetch("stalled");
        Assert.True(host.StepUntil(() => stalled.isDone));
        Assert.Contains("timed out", stalled.error);
        Assert.Equal(2, RemoteSettings.GetInt("v"));
    }
}
