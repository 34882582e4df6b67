using System.Numerics;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The bag: the player's items as they were when it opened, in a seven-column virtual grid (<see cref="ScrollViewBase"/>).
/// A stack larger than its item's <c>MaxCount</c> spreads over several slots; task items and items with a negative
/// <c>MaxCount</c> are not listed. The grid is padded with empty slots to whole rows and at least a screenful.
/// </summary>
public class UIBag : UIBase
{
    /// <summary>Columns of the grid (fewer when the scroll area is too narrow).</summary>
    public const int ColumnCount = 7;

    public Transform? scrollTransform;
    public Transform? scrollContent;
    public Transform? itemPrefab;
    public ScrollViewBase? scroll;
    public Label? countText;

    /// <summary>The filled slots, built when the bag opens.</summary>
    public List<Reward> bagDataList = new();

    /// <summary>Slots the grid shows: the filled ones, then empty frames up to whole rows (at least the rows in view).</summary>
    public int ShownSlotCount { get; private set; }

    // Slots still flying in, with the place each lands on.
    private readonly Dictionary<Transform, Vector3> _flying = new();

    public override void OnAwake()
    {
        scrollTransform = Transform.Find("Content/Scroll View");
        scrollContent = scrollTransform?.Find("Viewport/Content");
        itemPrefab = scrollContent is { ChildCount: > 0 } c ? c.GetChild(0) : null;
        countText = Find<Label>(Transform, "Content/Header/CountText");
        Refresh();
    }

    /// <summary>Builds the slots from the bag and fills the grid from the top.</summary>
    /// <inheritdoc/>
    public override void OnLanguageChanged() => Refresh();

    public void Refresh()
    {
        bagDataList = BuildSlots(UserModel.Inst.BagItemList);
        if (countText is not null) countText.Text = Lang.L(bagDataList.Count == 1 ? LanguageId.ID_2632 : LanguageId.ID_2627, bagDataList.Count);
        if (scrollTransform is null || scrollContent is null || itemPrefab is null) return;
        scroll = scrollTransform.GameObject.GetComponent<ScrollViewBase>() ?? scrollTransform.GameObject.AddComponent<ScrollViewBase>();
        scroll.columnCount = ColumnCount;
        var area = scrollTransform is RectTransform art ? art.Size : Vector2.Zero;
        var cell = itemPrefab is RectTransform irt ? irt.Size : Vector2.One;
        int columns = Math.Max(1, Math.Min(ColumnCount, (int)(area.X / MathF.Max(1, cell.X))));
        int rowsInView = Math.Max(1, (int)(area.Y / MathF.Max(1, cell.Y)));
        ShownSlotCount = PaddedCount(bagDataList.Count, columns, rowsInView);
        scroll.InitSetVShow(scrollTransform, scrollContent, itemPrefab, ShownSlotCount, InitBagItem, 0, 0);
    }

    /// <summary>
    /// The slots of a bag in its order: task items skipped; with <c>MaxCount</c> m above 0 a stack gives count div m
    /// full slots and one of count mod m when that is above 0; m = 0 one slot with the whole count; m below 0 none.
    /// Ids without an item row (currencies never sit in the bag) are left out.
    /// </summary>
    public static List<Reward> BuildSlots(IEnumerable<Reward> bag)
    {
        ArgumentNullException.ThrowIfNull(bag);
        var slots = new List<Reward>();
        var items = ConfigManager.Configs.TBItem;
        foreach (var entry in bag)
        {
            if (entry.Count <= 0 || items.GetOrDefault(entry.Id) is not { } row) continue;
            if (row.ItemType == eItemType.TaskItem || row.MaxCount < 0) continue;
            int m = row.MaxCount;
            if (m == 0)
            {
                slots.Add(new Reward(entry.Id, entry.Count));
                continue;
            }
            for (int i = 0; i < entry.Count / m; i++) slots.Add(new Reward(entry.Id, m));
            if (entry.Count % m > 0) slots.Add(new Reward(entry.Id, entry.Count % m));
        }
        return slots;
    }

    /// <summary>The filled slots plus empty ones up to a whole row, and at least <paramref name="rowsInView"/> rows.</summary>
    public static int PaddedCount(int filled, int columns, int rowsInView)
    {
        int rows = Math.Max(rowsInView, (filled + columns - 1) / columns);
        return rows * columns;
    }

    /// <summary>Fills one grid object: a slot of the bag, or an empty frame past the last one. Placed by a full fill, the slot flies in.</summary>
    public void InitBagItem(Transform item, int index, bool init)
    {
        // A slot re-bound while it still flies in lands first, so the scroll view moves it from its proper place.
        if (_flying.Remove(item, out var landing))
        {
            item.DoKill();
            item.LocalPosition = landing;
            item.LocalRotation = 0;
        }
        var icon = item.Find("Icon");
        var count = item.Find("Count");
        var button = item.GameObject.GetComponent<Button>();
        if (index < bagDataList.Count)
        {
            icon?.GameObject.SetActive(true);
            count?.GameObject.SetActive(true);
            if (button is not null) button.Interactable = true;
            CommonItem.SetItem(item, bagDataList[index], null, -1);
        }
        else
        {
            icon?.GameObject.SetActive(false);
            count?.GameObject.SetActive(false);
            if (button is not null) button.Interactable = false;
            if (CommonItem.FrameOf(item) is { } frame) frame.SpriteAddress = CommonItem.EmptyFrame;
            return;
        }
        if (!init) return;
        var home = item.LocalPosition;
        var rng = App.Engine.Random;
        _flying[item] = home;
        item.LocalPosition = new Vector3(rng.Range(-1500, 1500), rng.Range(-2000, 2000), 0);
        item.DoLocalMove(home, 0.3f).SetEase(Ease.OutBack).OnComplete(() =>
            item.DoShakeRotation(0.2f, new Vector3(0, 0, 30), 10, 90, true).OnComplete(() => _flying.Remove(item)));
    }

    public override void OnClose()
    {
        bagDataList.Clear();
        _flying.Clear();
    }
}
