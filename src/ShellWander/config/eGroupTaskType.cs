namespace cfg;

/// <summary>Kinds of task chain: Main chains drive the main screen's chapter display.</summary>
public enum eGroupTaskType
{
    Main = 1,
    Branch = 2,
}
