namespace cfg;

/// <summary>Kinds of bag items; TaskItem items are never shown in the bag or the reward window.</summary>
public enum eItemType
{
    Weapon = 0,
    Sundry = 1,
    Goods = 2,
    GiftBag = 3,
    Elixir = 4,
    Foods = 5,
    TaskItem = 6,
    Currency = 7,
    Book = 8,
}
