using ShellWander.Engine.Json;

namespace cfg;

/// <summary>A text key with an integer (a town id and experience).</summary>
public sealed class StringInt : ConfigRecord
{
    public const int __ID__ = 1814665726;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public StringInt(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Key = r.String("key");
        Value = r.Int("value");
    }

    public StringInt(string key, int value)
    {
        Key = key;
        Value = value;
    }

    public static StringInt DeserializeStringInt(JsonValue _buf) => new(_buf);

    public string Key { get; private set; }
    public int Value { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Key:" + RecordText.Of(Key)
        + ",Value:" + RecordText.Of(Value) + ",}";
}
