using ShellWander.Engine.Json;

namespace cfg;

/// <summary>One entry of a weighted draw (drawn with LUtils.RandomIndex).</summary>
public sealed class WeightValue : ConfigRecord
{
    public const int __ID__ = -557788743;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public WeightValue(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Weight = r.Int("weight");
    }

    public WeightValue(int id, int weight)
    {
        Id = id;
        Weight = weight;
    }

    public static WeightValue DeserializeWeightValue(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public int Weight { get; private set; }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Weight:" + RecordText.Of(Weight) + ",}";
}
