using ShellWander.Engine.Json;

namespace cfg;

/// <summary>The language table (tblanguage).</summary>
public sealed class TBLanguage : ConfigTable<int, Language>
{
    /// <summary>The table's file name under Res/Configs/, without ".json".</summary>
    public const string FileName = "tblanguage";

    /// <summary>Builds the table from its JSON root, an array of row objects in file order.</summary>
    public TBLanguage(JsonValue _buf) : base(_buf, FileName, "Id", Language.DeserializeLanguage, static row => row.Id) { }
}

/// <summary>A text the code addresses by number (see LanguageId), with \\t, \\n and {0} placeholders.</summary>
public sealed class Language : ConfigRecord, ITableRow, IShownTexts
{
    public const int __ID__ = -1548945544;

    /// <summary>Reads one row object; a missing key or a value of the wrong kind fails.</summary>
    public Language(JsonValue _buf)
    {
        var r = new RowReader(_buf);
        Id = r.Int("Id");
        SimplifiedChinese = r.String("SimplifiedChinese");
        English = r.OptString("English");
    }

    public Language(int id, string simplifiedChinese, string? english = null)
    {
        Id = id;
        SimplifiedChinese = simplifiedChinese;
        English = english;
    }

    public static Language DeserializeLanguage(JsonValue _buf) => new(_buf);

    public int Id { get; private set; }
    public string SimplifiedChinese { get; private set; }

    /// <summary>The English text, or null while the row has none (the Chinese is shown then).</summary>
    public string? English { get; private set; }

    /// <summary>The row's text in both languages.</summary>
    public IEnumerable<ShownText> ShownTexts()
    {
        yield return new ShownText("SimplifiedChinese", SimplifiedChinese, English, "English");
    }

    public override int GetTypeId() => __ID__;

    public override string ToString() =>
        "{ Id:" + RecordText.Of(Id)
        + ",SimplifiedChinese:" + RecordText.Of(SimplifiedChinese) + ",}";
}
