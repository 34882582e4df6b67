using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The task group table (tbtaskgroup).</summary>
public sealed class TBTaskGroup : ConfigTable<int, TaskGroupInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbtaskgroup";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBTaskGroup(JsonValue _buf) : base(_buf, FileName, "id", TaskGroupInfo.DeserializeTaskGroupInfo, static row => row.Id) { }
}

/// <summary>A chain of tasks (a chapter).</summary>
public sealed class TaskGroupInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = 1237645224;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public TaskGroupInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        IsRepeat = r.Bool("isRepeat");
        GroupName = r.String("groupName");
        GroupName_en = r.OptString("groupName_en");
        Desc = r.String("Desc");
        Desc_en = r.OptString("Desc_en");
        Type = (eGroupTaskType)r.Int("type");
    }

    public TaskGroupInfo(int id, bool isRepeat, string groupName, string desc, eGroupTaskType type)
    {
        Id = id;
        IsRepeat = isRepeat;
        GroupName = groupName;
        Desc = desc;
        Type = type;
    }

    public static TaskGroupInfo DeserializeTaskGroupInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public bool IsRepeat { get; private set; }
    public string GroupName { get; private set; }
    public string? GroupName_en { get; private set; }
    public string Desc { get; private set; }
    public string? Desc_en { get; private set; }
    public eGroupTaskType Type { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("groupName", GroupName, GroupName_en);
        yield return new ShownText("Desc", Desc, Desc_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",IsRepeat:" + RecordText.Of(IsRepeat)
        + ",GroupName:" + RecordText.Of(GroupName)
        + ",Desc:" + RecordText.Of(Desc)
        + ",Type:" + RecordText.Name(Type) + ",}";
}
