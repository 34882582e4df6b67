/// <summary>The languages the game is played in.</summary>
public enum eLanguage
{
    /// <summary>Simplified Chinese: the tables' own texts (tblanguage "SimplifiedChinese", the content tables' plain fields).</summary>
    Chinese = 0,

    /// <summary>English: tblanguage "English" and the content tables' "*_en" twins.</summary>
    English = 1,
}
