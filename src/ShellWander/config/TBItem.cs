using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The item table (tbitem).</summary>
public sealed class TBItem : ConfigTable<int, ItemInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbitem";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBItem(JsonValue _buf) : base(_buf, FileName, "id", ItemInfo.DeserializeItemInfo, static row => row.Id) { }
}

/// <summary>A bag item (ids 104 to 10000).</summary>
public sealed class ItemInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = 1241839233;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public ItemInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Name = r.String("name");
        Name_en = r.OptString("name_en");
        Quality = r.Int("quality");
        ItemType = (eItemType)r.Int("itemType");
        MaxCount = r.Int("maxCount");
        SunJade = r.Int("sunJade");
        MoonJade = r.Int("moonJade");
        Icon = r.String("icon");
        Desc = r.String("desc");
        Desc_en = r.OptString("desc_en");
    }

    public ItemInfo(int id, string name, int quality, eItemType itemType, int maxCount, int sunJade, int moonJade, string icon, string desc)
    {
        Id = id;
        Name = name;
        Quality = quality;
        ItemType = itemType;
        MaxCount = maxCount;
        SunJade = sunJade;
        MoonJade = moonJade;
        Icon = icon;
        Desc = desc;
    }

    public static ItemInfo DeserializeItemInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Name { get; private set; }
    public string? Name_en { get; private set; }
    public int Quality { get; private set; }
    public eItemType ItemType { get; private set; }
    public int MaxCount { get; private set; }
    public int SunJade { get; private set; }
    public int MoonJade { get; private set; }
    public string Icon { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("name", Name, Name_en);
        yield return new ShownText("desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    /// <summary>The highest item id; reward ids above it are role ids.</summary>
    public const int MaxId = 10000;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Name:" + RecordText.Of(Name)
        + ",Quality:" + RecordText.Of(Quality)
        + ",ItemType:" + RecordText.Name(ItemType)
        + ",MaxCount:" + RecordText.Of(MaxCount)
        + ",SunJade:" + RecordText.Of(SunJade)
        + ",MoonJade:" + RecordText.Of(MoonJade)
        + ",Icon:" + RecordText.Of(Icon)
        + ",Desc:" + RecordText.Of(Desc) + ",}";
}
