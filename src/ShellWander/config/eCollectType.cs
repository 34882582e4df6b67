namespace cfg;

/// <summary>Kinds of collection work.</summary>
public enum eCollectType
{
    LianDan = 0,
    CaiYao = 1,
    DigCoal = 2,
    GuanYa = 3,
    DaLe = 4,
}
