namespace ShellWander.Engine.UI;

/// <summary>A point of a box by rows (upper, middle, lower) and columns (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>What a label does with a line longer than its box.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks the line (Chinese between any characters, Latin at spaces).</summary>
    Wrap = 0,
    /// <summary>Lets the line run past the box.</summary>
    Overflow = 1,
}

/// <summary>What a label does with lines below its box.</summary>
public enum VerticalWrapMode
{
    /// <summary>Hides the lines that do not fit wholly in the box.</summary>
    Truncate = 0,
    /// <summary>Lets the lines run past the box.</summary>
    Overflow = 1,
}
