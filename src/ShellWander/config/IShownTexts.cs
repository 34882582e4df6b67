namespace cfg;

/// <summary>A table row that shows texts to the player, each with its English twin.</summary>
public interface IShownTexts
{
    IEnumerable<ShownText> ShownTexts();
}
