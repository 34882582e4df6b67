using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The dialogue table (tbdialogue).</summary>
public sealed class TBDialogue : ConfigTable<int, DialogueInfo>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tbdialogue";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBDialogue(JsonValue _buf) : base(_buf, FileName, "id", DialogueInfo.DeserializeDialogueInfo, static row => row.Id) { }
}

/// <summary>One line of a dialogue and the next line.</summary>
public sealed class DialogueInfo : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = 1515018950;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public DialogueInfo(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("id");
        Content = r.String("content");
        Content_en = r.OptString("content_en");
        IsNpcSpeaker = r.Bool("isNpcSpeaker");
        NextId = r.Int("nextId");
    }

    public DialogueInfo(int id, string content, bool isNpcSpeaker, int nextId)
    {
        Id = id;
        Content = content;
        IsNpcSpeaker = isNpcSpeaker;
        NextId = nextId;
    }

    public static DialogueInfo DeserializeDialogueInfo(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string Content { get; private set; }
    public string? Content_en { get; private set; }
    public bool IsNpcSpeaker { get; private set; }
    public int NextId { get; private set; }

    /// <summary>The row's player-visible texts with their English twins (see docs/content.md).</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("content", Content, Content_en);
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",Content:" + RecordText.Of(Content)
        + ",IsNpcSpeaker:" + RecordText.Of(IsNpcSpeaker)
        + ",NextId:" + RecordText.Of(NextId) + ",}";
}
