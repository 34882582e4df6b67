namespace cfg;

/// <summary>
/// One player-visible text of a table row: where it is (the file's own key, "rolePoolList[0].lvDesc" or
/// "FName[3]" inside a row), its Chinese and its English twin (null when the row has none). The English lives at
/// <see cref="EnglishField"/>: the key with "_en" appended to its last name.
/// </summary>
public readonly record struct ShownText(string Field, string Chinese, string? English, string EnglishField)
{
    public ShownText(string field, string chinese, string? english) : this(field, chinese, english, field + "_en") { }

    /// <summary>The items of a text list and its twin, paired by place; a twin shorter or longer shows as missing or extra items.</summary>
    public static IEnumerable<ShownText> List(string field, IReadOnlyList<string> chinese, IReadOnlyList<string>? english)
    {
        int count = Math.Max(chinese.Count, english?.Count ?? 0);
        for (int i = 0; i < count; i++)
            yield return new ShownText($"{field}[{i}]", i < chinese.Count ? chinese[i] : "", english is not null && i < english.Count ? english[i] : null, $"{field}_en[{i}]");
    }

    /// <summary>The same text seen from the record that holds the nested one at <paramref name="path"/>.</summary>
    public ShownText Under(string path) => new(path + "." + Field, Chinese, English, path + "." + EnglishField);
}
