using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The sound table (tbsound), keyed by the sound id.</summary>
public sealed class TBSound
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbsound";

    private readonly Dictionary<string, SoundInfo> _dataMap = new();
    private readonly List<SoundInfo> _dataList = new();

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBSound(JsonValue _buf)
    {
        TableBuilder.Fill(_buf, FileName, "Path", SoundInfo.DeserializeSoundInfo, static row => row.Path, _dataMap, _dataList);
    }

    /// <summary>Rows by key.</summary>
    public IReadOnlyDictionary<string, SoundInfo> DataMap => _dataMap;

    /// <summary>Rows in file order.</summary>
    public IReadOnlyList<SoundInfo> DataList => _dataList;

    /// <summary>The row with <paramref name="key"/>; fails with <see cref="KeyNotFoundException"/> when there is none.</summary>
    public SoundInfo Get(string key) => _dataMap.TryGetValue(key, out var v) ? v : throw TableBuilder.Missing(nameof(TBSound), key);

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public SoundInfo? GetOrDefault(string key) => _dataMap.TryGetValue(key, out var v) ? v : null;

    public SoundInfo this[string key] => Get(key);

    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var v in _dataList) v.Resolve(tables);
    }

    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var v in _dataList) v.TranslateText(translator);
    }
}

/// <summary>A sound effect: its id (also its address) and volume.</summary>
public sealed class SoundInfo : ConfigRecord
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

    public void Resolve(Dictionary<string, object> tables)
    {
    }

    public void TranslateText(Func<string, string, string> translator)
    {
    }

    public override string ToString() =>
        "{ Path:" + RecordText.Of(Path)
        + ",Volume:" + RecordText.Of(Volume) + ",}";
}
