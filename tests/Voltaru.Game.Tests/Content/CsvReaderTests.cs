/*
 * Pins down how song lists become song items, from CSV text through CSVReader and from JSON
 * through SongCatalog, along with the Util helpers for board ids and titles. The CSV tests work
 * upwards from one line to a grid to GetConfig's songs keyed by path. The JSON tests check which
 * elements Parse keeps and which it skips. Since a skipped element shows up only as a log entry,
 * those tests open a LogCapture before they call Parse.
 */
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.Content;

public sealed class CsvReaderTests
{
    const string Header = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version";

    /// <summary>
    /// The last argument picks strict mode: commas separate, blanks stay, and enclosing quotes go
    /// while doubled quotes inside remain doubled. An empty cell at the very end is dropped ("a,b,"
    /// gives two), but a carriage return there yields an extra empty cell. An unclosed quote is
    /// kept as plain text.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData(",a", new[] { "", "a" })]
    [InlineData("a,b,", new[] { "a", "b" })]
    [InlineData("a,b\r", new[] { "a", "b", "" })]
    [InlineData("\"x, \"\"y\"\"\",z", new[] { "x, \"\"y\"\"", "z" })]
    [InlineData("\"open,b", new[] { "\"open", "b" })]
    [InlineData("\"\",b", new[] { "\"\"", "b" })]
    [InlineData(" sp ,b", new[] { " sp ", "b" })]
    public void SplitsLinesByTheThreeFieldShapes(string line, string[] expected)
        => Assert.Equal(expected, CSVReader.SplitCsvLine(line, true));

    [Fact]
    public void LooseModeSplitsAtBlanksAndCommas()
        => Assert.Equal(new[] { "a", "b", "c" }, CSVReader.SplitCsvLine(" a\tb,,c ", false));

    /// <summary>
    /// Undoubling happens in the grid step, not in the line split: the split leaves "" as two
    /// quotes and the grid turns them into one.
    /// </summary>
    [Fact]
    public void GridUndoublesQuotesAndLeavesUnreachedCellsAbsent()
    {
        var grid = CSVReader.SplitCsvGrid("a,\"q\"\"x\"\n\"\"\n", true);
        // Both dimensions are one larger than the content: the widest row has 2 cells, and the
        // text splits into 3 lines, counting the empty one after the last line feed.
        Assert.Equal(3, grid.GetLength(0));
        Assert.Equal(4, grid.GetLength(1));
        Assert.Equal("q\"x", grid[1, 0]);
        Assert.Equal("\"", grid[0, 1]);
        Assert.Null(grid[1, 1]);
        Assert.Null(grid[0, 2]);
    }

    /// <summary>
    /// GetConfig leaves path and name in Base64, which is why the test below compares with encoded
    /// values.
    /// </summary>
    static string Row(string path, string name, string rest) => $"{Util.Base64Encode(path)},{Util.Base64Encode(name)},{rest}";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void ReadsASongRowWithLfOrCrLfLineEnds(string eol)
    {
        var text = Header + eol + Row("/music/a.mp3", "Title", "120.5,0.8,0,OPEN,3");
        var songs = CSVReader.GetConfig(text);
        var item = Assert.Single(songs.Values);
        Assert.Equal(Util.Base64Encode("/music/a.mp3"), item.path);
        Assert.Equal(Util.Base64Encode("Title"), item.name);
        Assert.Equal(120.5f, item.bmp);
        Assert.Equal(0.8f, item.startTime);
        Assert.Equal(0, item.diamonds);
        Assert.Equal("OPEN", item.type);
        Assert.Equal(3, item.version);
    }

    /// <summary>
    /// Unreadable numbers in a full row become bmp 100, startTime 0, diamonds 50 and version 0. A
    /// row with just path and name keeps the plain field defaults instead, so p2 has bmp 0 and a
    /// null type. The second p1 row is ignored, and p3, having a single cell, gives no song.
    /// </summary>
    [Fact]
    public void BadNumbersTakeDefaultsShortRowsStayEmptyAndFirstPathWins()
    {
        var text = string.Join('\n', Header, "p1,n1,fast,x,lots,OPEN,v", "p2,n2", "p1,again,1,1,1,LOCK,1", "p3");
        var songs = CSVReader.GetConfig(text);
        Assert.Equal(new[] { "p1", "p2" }, songs.Keys);
        Assert.Equal((100f, 0f, 50, 0), (songs["p1"].bmp, songs["p1"].startTime, songs["p1"].diamonds, songs["p1"].version));
        Assert.Equal("n1", songs["p1"].name);
        Assert.Equal((0f, 0f, 0, 0), (songs["p2"].bmp, songs["p2"].startTime, songs["p2"].diamonds, songs["p2"].version));
        Assert.Null(songs["p2"].type);
    }

    /// <summary>
    /// Column titles are matched with case, so "path" does not count as the "Path" column.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(Header)]
    [InlineData("path,Name,BMP\nx,y,1")]
    public void EmptyHeaderOnlyOrUntitledPathGiveNoSongs(string text) => Assert.Empty(CSVReader.GetConfig(text));

    /// <summary>
    /// Repeated endings are all removed, so "a.mp3.mp3" becomes "a", and the way back adds just
    /// one. "Total" is a board of its own and gets no ending.
    /// </summary>
    [Theory]
    [InlineData("Night Drive.mp3", "Night Drive")]
    [InlineData("a.mp3.mp3", "a")]
    public void BoardIdsRoundTrip(string song, string board)
    {
        Assert.Equal(board, Util.SongToBoardId(song));
        Assert.Equal(board + ".mp3", Util.BoardToSongId(board));
        Assert.Equal("Total", Util.BoardToSongId("Total"));
    }

    /// <summary>
    /// A title of 22 characters stays whole; the one with 23 is cut to 22 and gets three dots.
    /// </summary>
    [Theory]
    [InlineData("my-song_name,x", "my song name x")]
    [InlineData("1234567890123456789012", "1234567890123456789012")]
    [InlineData("12345678901234567890123", "1234567890123456789012...")]
    public void FileNamesBecomeTitles(string name, string title) => Assert.Equal(title, Util.FileNameToTitle(name));
}

public sealed class SongCatalogTests
{
    /// <summary>
    /// The second a.mp3 replaces the first but keeps its place in the key order. Unknown members
    /// are ignored, and missing tags read as an empty string rather than null.
    /// </summary>
    [Fact]
    public void MatchesMembersWithoutCaseAndKeepsOrderWithInPlaceReplacement()
    {
        var json = """
            [ {"PATH":"a.mp3","Name":"A","BMP":128,"starttime":0.25,"type":"OPEN","Version":2,"theme":3,"extra":true},
              {"path":"b.mp3","name":"B","bmp":96.5,"type":"LOCK","diamonds":150},
              {"path":"a.mp3","name":"A2","bmp":100,"type":"VIDEO"} ]
            """;
        var songs = SongCatalog.Parse(json)!;
        Assert.Equal(new[] { "a.mp3", "b.mp3" }, songs.Keys);
        Assert.Equal("A2", songs["a.mp3"].name);
        Assert.Equal(96.5f, songs["b.mp3"].bmp);
        Assert.Equal(150, songs["b.mp3"].diamonds);
        Assert.Equal("", songs["b.mp3"].tags);
    }

    /// <summary>
    /// Six elements go in and five are refused, including the bare number 7, so one bad element
    /// does not cost the rest of the list. The type HIDE is accepted while FREE is not.
    /// </summary>
    [Fact]
    public void BadElementsAreSkippedWithOneErrorEachAndTheRestKept()
    {
        using var cap = new LogCapture();
        var json = """
            [ {"name":"no path","type":"OPEN"}, {"path":"x.mp3","type":"FREE"}, {"path":"../evil.mp3","type":"OPEN"},
              {"path":"dir/evil.mp3","type":"OPEN"}, {"path":"ok.mp3","type":"HIDE","bmp":120}, 7 ]
            """;
        var songs = SongCatalog.Parse(json)!;
        Assert.Equal(new[] { "ok.mp3" }, songs.Keys);
        Assert.Equal(5, cap.Errors.Count(e => e.StartsWith("Voltaru SongCatalog.Parse ex:")));
    }

    /// <summary>
    /// Null means the text was no catalogue at all, which includes a single song object without an
    /// array around it. An empty array is valid and gives an empty catalogue instead.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"path\":\"a.mp3\"}")]
    public void TextThatIsNoCatalogueGivesNull(string json) => Assert.Null(SongCatalog.Parse(json));

    [Fact]
    public void EmptyArrayGivesEmptyCatalogue() => Assert.Empty(SongCatalog.Parse("[]")!);
}

public sealed class SongCatalogNumberTests
{
    /// <summary>
    /// Each case spoils one number of the first song. 1e400 is too large for a double, and 1e300
    /// fits a double but not an int.
    /// </summary>
    [Theory]
    [InlineData("\"bmp\":1e400", "bmp")]
    [InlineData("\"bmp\":0", "bmp")]
    [InlineData("\"bmp\":251", "bmp")]
    [InlineData("\"bmp\":\"fast\"", "bmp")]
    [InlineData("\"bmp\":120,\"startTime\":-0.5", "startTime")]
    [InlineData("\"bmp\":120,\"startTime\":1e400", "startTime")]
    [InlineData("\"bmp\":120,\"diamonds\":-5", "diamonds")]
    [InlineData("\"bmp\":120,\"diamonds\":2.5", "diamonds")]
    [InlineData("\"bmp\":120,\"diamonds\":1e300", "diamonds")]
    public void A_song_with_an_unplayable_number_is_skipped_with_an_error(string members, string field)
    {
        using var cap = new LogCapture();
        var songs = SongCatalog.Parse($"[{{\"path\":\"bad.mp3\",\"type\":\"OPEN\",{members}}},{{\"path\":\"ok.mp3\",\"type\":\"OPEN\",\"bmp\":120}}]")!;
        Assert.Equal(["ok.mp3"], songs.Keys);
        // The song number in the message is the zero-based position in the array, and the first
        // offending field is named after it.
        Assert.Contains(cap.Errors, e => e.StartsWith("Voltaru SongCatalog.Parse ex: song #0 skipped: \"" + field + "\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bounds 40 and 250 are inclusive. Numbers may also come as strings, and 40.0 counts as a
    /// whole number where 2.5 does not.
    /// </summary>
    [Fact]
    public void Numbers_at_the_edges_of_the_ranges_are_kept()
    {
        var songs = SongCatalog.Parse("""
            [ {"path":"slow.mp3","type":"OPEN","bmp":40,"startTime":0,"diamonds":0},
              {"path":"fast.mp3","type":"LOCK","bmp":"250","startTime":"0.5","diamonds":40.0} ]
            """)!;
        Assert.Equal(40f, songs["slow.mp3"].bmp);
        Assert.Equal(250f, songs["fast.mp3"].bmp);
        Assert.Equal(0.5f, songs["fast.mp3"].startTime);
        Assert.Equal(40, songs["fast.mp3"].diamonds);
    }

    [Fact]
    public void Two_dots_inside_a_name_are_a_plain_file_name_and_ids_too_long_for_a_file_are_skipped()
    {
        using var cap = new LogCapture();
        // Length is measured in bytes, not characters: this id has 130 characters, but 126 × 2 + 4
        // = 256 bytes.
        string tooLong = new string('é', 126) + ".mp3"; // 256 bytes in UTF-8
        // Four bytes are left for the ending, so this id hits the limit exactly and must be kept.
        string longest = new string('a', SongCatalog.MaxIdBytes - 4) + ".mp3";
        var songs = SongCatalog.Parse($$"""
            [ {"path":"a..b.mp3","type":"OPEN","bmp":100}, {"path":"..","type":"OPEN","bmp":100},
              {"path":"{{tooLong}}","type":"OPEN","bmp":100}, {"path":"{{longest}}","type":"OPEN","bmp":100} ]
            """)!;
        Assert.Equal(["a..b.mp3", longest], songs.Keys);
        Assert.Contains(cap.Errors, e => e.Contains("song #2 skipped") && e.Contains("longer than a file name"));
        Assert.True(SongCatalog.IsPlainFileName("..hidden.mp3"));
        Assert.False(SongCatalog.IsPlainFileName("."));
    }

    [Fact]
    public void An_id_with_a_line_feed_or_a_nul_is_logged_on_one_escaped_line()
    {
        using var cap = new LogCapture();
        // The JSON parser turns these escapes into a real line feed and a real NUL. The bad type
        // forces the id into the log, where both must appear as visible escapes, or one entry
        // would spread over two lines.
        SongCatalog.Parse("[{\"path\":\"x\\n2026-01-01 Error forged\\u0000.mp3\",\"type\":\"NOPE\",\"bmp\":100}]");
        var line = Assert.Single(cap.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\0', line);
        Assert.Contains("x\\n2026-01-01 Error forged\\0.mp3", line);
    }
}
