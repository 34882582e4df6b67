using System.Globalization;
using Kernel;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>
/// "While you were away": opened at the start of play with [the <see cref="AwayReport"/>] when collection went on
/// while the game was closed. It lists each site with the harvests it gained (they wait on the site to be harvested)
/// and what a harvest there brings, and the roles that came home tired. It shows; it pays nothing. Its template is
/// Assets/Res/UI/Prefab/UIAwaySummary.tmpl.
/// </summary>
public class UIAwaySummary : UIBase
{
    [TemplateIgnore] public AwayReport? report;

    private Label? _lead, _returned;
    private Transform? _list;

    public override void OnAwake()
    {
        _lead = Find<Label>(Transform, "Content/Lead");
        _returned = Find<Label>(Transform, "Content/Returned");
        _list = Transform.Find("Content/List/Viewport/Rows");
        Find<Button>(Transform, "Content/OkBtn")?.SetClick(() => Close());
    }

    /// <summary>[report]: the lead line, one row per site with gains, the line of roles that came home.</summary>
    /// <inheritdoc/>
    public override void OnLanguageChanged() => Init(OpenArgs);

    public override void Init(params object?[] args)
    {
        if (args.Length < 1 || args[0] is not AwayReport r)
        {
            App.LogError("UIAwaySummary: opened without a report; nothing to show");
            return;
        }
        report = r;
        if (_lead is not null)
            _lead.Text = r.TotalGained > 0
                ? Lang.L(r.TotalGained == 1 ? LanguageId.ID_2445 : LanguageId.ID_2444, r.TotalGained)
                : Lang.L(LanguageId.ID_2446);
        if (_list is not null) LUtils.CreateItem(_list, null, r.sites.Count, (go, i) => FillSite(go, r.sites[i]));
        if (_returned is not null)
        {
            _returned.GameObject.SetActive(r.returned.Count > 0);
            _returned.Text = ReturnedText(r);
        }
    }

    /// <summary>"林云生、苏小满体力用完，已经回来休息了。" (empty when nobody came home).</summary>
    public static string ReturnedText(AwayReport r) =>
        r.returned.Count == 0 ? "" : Lang.L(LanguageId.ID_2447, string.Join(Lang.L(LanguageId.ID_2448), r.returned.Select(x => x.Role.ShowName)));

    private static void FillSite(GameObject go, AwayReport.Site site)
    {
        var row = ConfigManager.Configs.TbCollect.Get(site.CollectId);
        LUtils.Find<Image>(go.Transform, "Icon")?.Loader(row.AreaIcon);
        if (LUtils.Find<Label>(go.Transform, "Name") is { } name) name.Text = Lang.Pick(row.Name, row.Name_en);
        if (LUtils.Find<Label>(go.Transform, "Gained") is { } gained)
            gained.Text = Lang.L(LanguageId.ID_2449, site.Gained);
        if (LUtils.Find<Label>(go.Transform, "Pending") is { } pending)
            pending.Text = Lang.L(site.Pending == 1 ? LanguageId.ID_2451 : LanguageId.ID_2450, site.Pending);
        if (LUtils.Find<Label>(go.Transform, "Drops") is { } drops) drops.Text = DropText(row);
        var icons = go.Transform.Find("DropIcons");
        if (icons is not null)
        {
            var items = DropItems(row);
            LUtils.CreateItem(icons, null, Math.Min(items.Count, 3), (icon, i) => icon.GetComponent<Image>()?.Loader(AssetPath.ItemIconPath + items[i].Icon));
        }
    }

    /// <summary>The items a harvest of the row can bring, in drop order, each once.</summary>
    public static List<cfg.ItemInfo> DropItems(cfg.CollectInfo row)
    {
        var tables = ConfigManager.Configs;
        var items = new List<cfg.ItemInfo>();
        foreach (var w in row.Drop)
            foreach (var reward in tables.TBItemDrop.Get(w.Id).Drop)
                if (tables.TBItem.GetOrDefault(reward.Id) is { } item && !items.Contains(item)) items.Add(item);
        return items;
    }

    /// <summary>"每轮可得 云鱼×1 或 云贝×2": what one cycle brings.</summary>
    public static string DropText(cfg.CollectInfo row)
    {
        var tables = ConfigManager.Configs;
        var parts = new List<string>();
        foreach (var w in row.Drop)
            parts.Add(CollectSystem.RewardText(tables.TBItemDrop.Get(w.Id).Drop));
        return Lang.L(LanguageId.ID_2452, string.Join(Lang.L(LanguageId.ID_2453), parts));
    }
}
