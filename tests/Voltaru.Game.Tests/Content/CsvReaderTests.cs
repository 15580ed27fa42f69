using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Tests.Content;

public sealed class CsvReaderTests
{
    const string Header = "Path,Name,BMP,StartTime,Diamonds,Type,MP3 version";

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

    [Fact]
    public void GridUndoublesQuotesAndLeavesUnreachedCellsAbsent()
    {
        var grid = CSVReader.SplitCsvGrid("a,\"q\"\"x\"\n\"\"\n", true);
        Assert.Equal(3, grid.GetLength(0));
        Assert.Equal(4, grid.GetLength(1));
        Assert.Equal("q\"x", grid[1, 0]);
        Assert.Equal("\"", grid[0, 1]);
        Assert.Null(grid[1, 1]);
        Assert.Null(grid[0, 2]);
    }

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

    [Theory]
    [InlineData("")]
    [InlineData(Header)]
    [InlineData("path,Name,BMP\nx,y,1")]
    public void EmptyHeaderOnlyOrUntitledPathGiveNoSongs(string text) => Assert.Empty(CSVReader.GetConfig(text));

    [Theory]
    [InlineData("Night Drive.mp3", "Night Drive")]
    [InlineData("a.mp3.mp3", "a")]
    public void BoardIdsRoundTrip(string song, string board)
    {
        Assert.Equal(board, Util.SongToBoardId(song));
        Assert.Equal(board + ".mp3", Util.BoardToSongId(board));
        Assert.Equal("Total", Util.BoardToSongId("Total"));
    }

    [Theory]
    [InlineData("my-song_name,x", "my song name x")]
    [InlineData("1234567890123456789012", "1234567890123456789012")]
    [InlineData("12345678901234567890123", "1234567890123456789012...")]
    public void FileNamesBecomeTitles(string name, string title) => Assert.Equal(title, Util.FileNameToTitle(name));
}

public sealed class SongCatalogTests
{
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

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"path\":\"a.mp3\"}")]
    public void TextThatIsNoCatalogueGivesNull(string json) => Assert.Null(SongCatalog.Parse(json));

    [Fact]
    public void EmptyArrayGivesEmptyCatalogue() => Assert.Empty(SongCatalog.Parse("[]")!);
}
