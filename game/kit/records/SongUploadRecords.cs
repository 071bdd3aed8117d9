namespace Kestrova.Lumaret;

/// <summary>One imported song (JSON keys equal the field names).</summary>
public sealed class SongUploadDataModel
{
    /// <summary>Format version of the entry (<c>SongUploader.VERSION_CODE</c> for current entries).</summary>
    public int VersionCode;
    /// <summary>Absolute path of the audio file; identifies the entry.</summary>
    public string FilePath = "";
    /// <summary>The file name without its extension.</summary>
    public string SongName = "";
    /// <summary>The artist the file names; empty when it names none.</summary>
    public string Author = "";
    /// <summary>Average tempo found by the beat analysis.</summary>
    public float Bpm;
    /// <summary>Seconds per analysis frame.</summary>
    public float FrameLength;

    public override string ToString() => $"{SongName} ({FilePath})";
}

/// <summary>The imported songs in the order they were added; stored under "song_upload".</summary>
public sealed class SongUploadDataModelList
{
    public List<SongUploadDataModel> listSongs = new();
}
