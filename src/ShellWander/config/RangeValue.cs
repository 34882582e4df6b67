using ShellWander.Engine.Json;

namespace cfg;

/// <summary>A closed range of floats; read the upper end through MaxValue.</summary>
public sealed class RangeValue : ConfigRecord
{
    public const int __ID__ = 169509460;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public RangeValue(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Min = r.Float("min");
        Max = r.Float("max");
    }

    public RangeValue(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static RangeValue DeserializeRangeValue(JsonValue _buf) => new(_buf);

    public float Min { get; private set; }
    public float Max { get; private set; }

    public override int GetTypeId() => __ID__;

    /// <summary>The upper end: Min when Min is greater than Max (a range written with "max" 0 is the single value Min).</summary>
    public float MaxValue => Min > Max ? Min : Max;

    public override string ToString() =>
        "{ Min:" + RecordText.Of(Min)
        + ",Max:" + RecordText.Of(Max) + ",}";
}
