using System.Text.Json.Serialization;

namespace Voltaru.SongSynth;

/// <summary>The short description a song is rendered from (one entry of songbook.json).</summary>
public sealed class SongPlan
{
    public string Title { get; set; } = "";
    public double Bpm { get; set; }

    /// <summary>Phase of the beat grid in seconds, within the first beat period: the catalogue's start time.</summary>
    public double StartTime { get; set; }

    /// <summary>Beats of swell before the first kick; the first kick falls at StartTime + LeadInBeats beats.</summary>
    public int LeadInBeats { get; set; }

    public string Key { get; set; } = "A";
    public string Scale { get; set; } = "minor";
    public string Mood { get; set; } = "euphoric";
    public string Style { get; set; } = "house";
    public ulong Seed { get; set; }

    /// <summary>Arrangement as "kind:bars" words, kinds intro, verse, build, drop, break, outro.</summary>
    public string Sections { get; set; } = "";

    /// <summary>Optional scale degrees of the chord loop (0 = tonic); the mood picks one when absent.</summary>
    public int[]? Progression { get; set; }

    /// <summary>Bars each chord lasts (2 suits the fast breakbeat styles).</summary>
    public int ChordBars { get; set; } = 1;

    public string Type { get; set; } = "OPEN";
    public int Diamonds { get; set; }
    public int Theme { get; set; }
    public int Version { get; set; } = 1;

    [JsonIgnore]
    public double Beat => 60.0 / Bpm;

    [JsonIgnore]
    public double FirstBeat => StartTime + LeadInBeats * Beat;

    [JsonIgnore]
    public string FileName => Title + ".mp3";

    public List<Section> ParseSections()
    {
        var list = new List<Section>();
        int bar = 0;
        foreach (string word in Sections.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = word.Split(':');
            var kind = Enum.Parse<SectionKind>(parts[0], ignoreCase: true);
            int bars = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            list.Add(new Section(kind, bar, bars));
            bar += bars;
        }
        return list;
    }

    public void Validate()
    {
        if (Bpm < 60 || Bpm > 200)
        {
            throw new InvalidOperationException($"{Title}: tempo {Bpm} out of range");
        }
        if (StartTime < 0 || StartTime >= Beat)
        {
            throw new InvalidOperationException($"{Title}: start time {StartTime} must lie in [0, {Beat})");
        }
        if (Title.IndexOfAny(['/', '\\']) >= 0 || Title.Contains(".."))
        {
            throw new InvalidOperationException($"{Title}: a title must make a plain file name");
        }
    }
}

public enum SectionKind
{
    Intro,
    Verse,
    Build,
    Drop,
    Break,
    Outro,
}

public sealed record Section(SectionKind Kind, int StartBar, int Bars)
{
    public int EndBar => StartBar + Bars;
}

/// <summary>What the generator reports about one rendered song; the content test checks the audio against it.</summary>
public sealed class SongReport
{
    public string Path { get; set; } = "";
    public string Name { get; set; } = "";
    public double Bmp { get; set; }
    public double StartTime { get; set; }
    public double FirstBeat { get; set; }
    public double Length { get; set; }
    public double PreviewStart { get; set; }
    public string Style { get; set; } = "";
    public string Mood { get; set; } = "";
    public string Key { get; set; } = "";

    /// <summary>Beat indices k (beat time = StartTime + k * 60 / Bmp) on which a kick starts.</summary>
    public List<int> KickBeats { get; set; } = [];

    public List<string> Sections { get; set; } = [];
}
