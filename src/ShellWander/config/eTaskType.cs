namespace cfg;

/// <summary>Kinds of task; Pet has no task behaviour and is never offered.</summary>
public enum eTaskType
{
    Monster = 0,
    SubmitItem = 1,
    Pet = 2,
    Dialogue = 3,
    KillMonster = 4,
    WipedOut = 5,
    ObtainItem = 6,
}
