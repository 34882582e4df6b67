namespace cfg;

/// <summary>A role's race; also part of art names.</summary>
public enum eRaceType
{
    Metal = 0,
    Wood = 1,
    Water = 2,
    Fire = 3,
    Earth = 4,
}
