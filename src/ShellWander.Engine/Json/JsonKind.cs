namespace ShellWander.Engine.Json;

/// <summary>What a JSON value is.</summary>
public enum JsonKind : byte
{
    Null = 0,
    Bool = 1,
    Number = 2,
    String = 3,
    Array = 4,
    Object = 5,
}
