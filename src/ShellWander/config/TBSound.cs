using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The sound table (tbsound), keyed by the sound id.</summary>
public sealed class TBSound : ConfigTable<string, SoundInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbsound";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBSound(JsonValue _buf) : base(_buf, FileName, "Path", SoundInfo.DeserializeSoundInfo, static row => row.Path) { }
}

/// <summary>A sound effect: its id (also its address) and volume.</summary>
public sealed class SoundInfo : ConfigRecord, ITableRow
{
    public const int __ID__ = 191144509;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public SoundInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Path = r.String("Path");
        Volume = r.Float("Volume");
    }

    public SoundInfo(string path, float volume)
    {
        Path = path;
        Volume = volume;
    }

    public static SoundInfo DeserializeSoundInfo(JsonValue _buf) => new(_buf);

    public string Path { get; private set; }
    public float Volume { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Path:" + RecordText.Of(Path)
        + ",Volume:" + RecordText.Of(Volume) + ",}";
}
