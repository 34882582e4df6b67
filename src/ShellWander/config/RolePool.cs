using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The pool of one recruitment area level: its wording, the draws to the next level, the role ids drawn from.</summary>
public sealed class RolePool : ConfigRecord, IShownTexts
{
    public const int __ID__ = -202062382;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public RolePool(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        LvDesc = r.String("lvDesc");
        LvDesc_en = r.OptString("lvDesc_en");
        ExpCount = r.Int("expCount");
        Pool = r.IntList("pool");
    }

    public RolePool(string lvDesc, int expCount, List<int> pool)
    {
        LvDesc = lvDesc;
        ExpCount = expCount;
        Pool = pool;
    }

    public static RolePool DeserializeRolePool(JsonValue _buf) => new(_buf);

    public string LvDesc { get; private set; }
    public string? LvDesc_en { get; private set; }
    public int ExpCount { get; private set; }
    public List<int> Pool { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("lvDesc", LvDesc, LvDesc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ LvDesc:" + RecordText.Of(LvDesc)
        + ",ExpCount:" + RecordText.Of(ExpCount)
        + ",Pool:" + RecordText.Of(Pool) + ",}";
}
