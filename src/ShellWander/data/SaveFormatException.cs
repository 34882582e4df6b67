/// <summary>A saved text that does not have the form its reader needs; the message says what and where.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
