namespace Voltaru.Game.Content;

/// <summary>A song's availability. The catalogue stores the value's name; code compares values.</summary>
public enum SONGTYPE
{
    VIDEO = 0,
    OPEN = 1,
    LOCK = 2,
    PUSH = 3,
    HIDE = 4,
}

/// <summary>One song: a catalogue song or an imported music file. Identified everywhere by <see cref="path"/>.</summary>
public sealed class Item
{
    /// <summary>The song id: a catalogue song's audio file name, or an imported song's full device path.</summary>
    public string? path;

    /// <summary>Title shown to the player.</summary>
    public string? name;

    /// <summary>Tempo in beats per minute.</summary>
    public float bmp;

    /// <summary>Seconds from the start of the audio to the first beat.</summary>
    public float startTime;

    /// <summary>Unlock price of a locked song.</summary>
    public int diamonds;

    /// <summary>Availability as delivered: a <see cref="SONGTYPE"/> name.</summary>
    public string? type;

    /// <summary>Version of the song's audio file.</summary>
    public int version;

    /// <summary>Free text carried with the record.</summary>
    public string tags = "";

    /// <summary>Theme tied to the song.</summary>
    public int theme;

    /// <summary>The empty record: every field zero or absent, tags empty.</summary>
    public Item()
    {
    }

    /// <summary>The full record used by the import: tags empty, theme 0.</summary>
    public Item(string path, string name, float bmp, float startTime, int diamonds, string type, int version)
    {
        this.path = path;
        this.name = name;
        this.bmp = bmp;
        this.startTime = startTime;
        this.diamonds = diamonds;
        this.type = type;
        this.version = version;
    }

    /// <summary>Set tempo and first-beat time together.</summary>
    public void UpdateBPM(float bmp, float startTime)
    {
        this.bmp = bmp;
        this.startTime = startTime;
    }

    public override string ToString() => $"Item({path}, {name}, {bmp} bpm)";
}

/// <summary>Reading availability names exactly as stored.</summary>
public static class SongTypes
{
    /// <summary>True when <paramref name="text"/> is exactly the name of a value ("OPEN", "LOCK", ...).</summary>
    public static bool TryParse(string? text, out SONGTYPE type)
    {
        switch (text)
        {
            case "VIDEO": type = SONGTYPE.VIDEO; return true;
            case "OPEN": type = SONGTYPE.OPEN; return true;
            case "LOCK": type = SONGTYPE.LOCK; return true;
            case "PUSH": type = SONGTYPE.PUSH; return true;
            case "HIDE": type = SONGTYPE.HIDE; return true;
            default: type = SONGTYPE.OPEN; return false;
        }
    }
}
