using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The recruitment text table (tbgetroletext).</summary>
public sealed class TBGetRoleText
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbgetroletext";

    private readonly Dictionary<int, GetRoleText> _dataMap = new();
    private readonly List<GetRoleText> _dataList = new();

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBGetRoleText(JsonValue _buf)
    {
        TableBuilder.Fill(_buf, FileName, "id", GetRoleText.DeserializeGetRoleText, static row => row.Id, _dataMap, _dataList);
    }

    /// <summary>Rows by key.</summary>
    public IReadOnlyDictionary<int, GetRoleText> DataMap => _dataMap;

    /// <summary>Rows in file order.</summary>
    public IReadOnlyList<GetRoleText> DataList => _dataList;

    /// <summary>The row with <paramref name="key"/>; fails with <see cref="KeyNotFoundException"/> when there is none.</summary>
    public GetRoleText Get(int key) => _dataMap.TryGetValue(key, out var v) ? v : throw TableBuilder.Missing(nameof(TBGetRoleText), key);

    /// <summary>The row with <paramref name="key"/>, or null.</summary>
    public GetRoleText? GetOrDefault(int key) => _dataMap.TryGetValue(key, out var v) ? v : null;

    public GetRoleText this[int key] => Get(key);

    public void Resolve(Dictionary<string, object> tables)
    {
        foreach (var v in _dataList) v.Resolve(tables);
    }

    public void TranslateText(Func<string, string, string> translator)
    {
        foreach (var v in _dataList) v.TranslateText(translator);
    }
}

/// <summary>A recruitment text (no game system reads it).</summary>
public sealed class GetRoleText : ConfigRecord, IShownTexts
{
    public const int __ID__ = -815795175;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public GetRoleText(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
    }

    public GetRoleText(int id, string desc)
    {
        Id = id;
        Desc = desc;
    }

    public static GetRoleText DeserializeGetRoleText(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public void Resolve(Dictionary<string, object> tables)
    {
    }

    public void TranslateText(Func<string, string, string> translator)
    {
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Desc:" + RecordText.Of(Desc) + ",}";
}
