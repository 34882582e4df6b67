using ShellWander.Engine.Json;

namespace cfg;

/// <summary>A thing and its amount: ids 101-103 currencies, 104-10000 items, above 10000 roles.</summary>
public sealed class Reward : ConfigRecord
{
    public const int __ID__ = -1850459313;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public Reward(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Count = r.Int("count");
    }

    public Reward(int id, int count)
    {
        Id = id;
        Count = count;
    }

    public static Reward DeserializeReward(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public int Count { get; private set; }

    public override int GetTypeId() => __ID__;

    /// <summary>Count += <paramref name="addCount"/> (negative to take away).</summary>
    public void AddCount(int addCount) => Count += addCount;

    /// <summary>A new reward with the same id and count.</summary>
    public Reward Clone() => new(Id, Count);

    /// <summary>
    /// Reads a saved bag entry ({ Id:2001,Count:4,}): "Id" and then "Count" must be numbers, else
    /// <see cref="ConfigFormatError"/> naming the member.
    /// </summary>
    public static Reward ReadReward(JsonValue json)
    {
        try
        {
            var r = new RowReader(json);
            int id = r.Int("Id");
            int count = r.Int("Count");
            return new Reward(id, count);
        }
        catch (JsonAccessException e)
        {
            throw ConfigException.From(e);
        }
    }

    /// <summary>
    /// Pays one weighted choice: draws an entry of <paramref name="drops"/> by weight and returns the drop row's own
    /// reward list (not a copy: clone the rewards before changing them). An empty list fails with an index error, an
    /// id that is not a drop row with the missing-key error.
    /// </summary>
    public static List<Reward> ReadDrops(List<WeightValue> drops)
    {
        int index = LUtils.RandomIndex(drops);
        return ConfigManager.Configs.TBItemDrop.Get(drops[index].Id).Drop;
    }

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Count:" + RecordText.Of(Count) + ",}";
}
