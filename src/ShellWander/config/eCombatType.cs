namespace cfg;

/// <summary>The five combat values a role is graded on.</summary>
public enum eCombatType
{
    ForceValue = 0,
    LiteraryValue = 1,
    SkillValue = 2,
    WisdomValue = 3,
    TalentValue = 4,
}
