namespace Voltaru.Game.Content;

/// <summary>State of the song audio being prepared for a run.</summary>
public enum FILE_DATA_STATUS
{
    /// <summary>Nothing decided yet: audio missing, or a download or copy under way.</summary>
    NONE = 0,

    /// <summary>A cached file exists but the catalogue has a newer version.</summary>
    NEED_UPDATE = 1,

    /// <summary>Writing the downloaded audio failed.</summary>
    ERROR = 2,

    /// <summary>The audio file is cached and current.</summary>
    READY = 3,
}
