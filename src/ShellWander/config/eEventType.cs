namespace cfg;

/// <summary>Kinds of floating box: Single pays at once, the others open the box window; Submit takes items first, Peddler roles.</summary>
public enum eEventType
{
    Single = 0,
    Multiple = 1,
    Submit = 2,
    Peddler = 3,
}
