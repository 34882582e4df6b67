/// <summary>The index of a role's attributes: the nine floats, the talent, then the six personality slots.</summary>
public enum eAttributeType
{
    HP = 0,
    Attack = 1,
    Alchemy = 2,
    Mining = 3,
    Smelt = 4,
    Mood = 5,
    Negotiate = 6,
    Manage = 7,
    Knowledge = 8,
    Talent = 9,
    Personality1 = 10,
    Personality2 = 11,
    Personality3 = 12,
    Personality4 = 13,
    Personality5 = 14,
    Personality6 = 15,
}
