namespace cfg;

/// <summary>The currencies by reward id; Max (104) is the first id that is not a currency.</summary>
public enum eCurrency
{
    SunJade = 101,
    MoonJade = 102,
    RedJade = 103,
    Max = 104,
}
