using System.Globalization;
using cfg;
using ShellWander.Engine.UI;

/// <summary>
/// The developer panel: grants an item or currency in any amount and switches the log flag
/// (<see cref="GameManager.LogShow"/>). Reached from the player's settings window; opens on the Common layer.
/// </summary>
public class UIGameSetting : UIBase
{
    /// <summary>Amount granted when the count field is left empty.</summary>
    public const int DefaultCount = 10;

    public static string BadIdHint => Lang.L(LanguageId.ID_2460);
    public static string BadCountHint => Lang.L(LanguageId.ID_2461);
    public static string OverflowHint => Lang.L(LanguageId.ID_2462);

    public InputField? inputId;
    public InputField? inputCount;
    public Button? addItemBtn;
    public Toggle? logToggle;

    public override void OnAwake()
    {
        inputId = Find<InputField>(Transform, "Content/InputId");
        inputCount = Find<InputField>(Transform, "Content/InputCount");
        addItemBtn = Find<Button>(Transform, "Content/AddBtn");
        logToggle = Find<Toggle>(Transform, "Content/LogToggle");
        addItemBtn?.SetClick(AddItem);
        if (logToggle is not null)
        {
            logToggle.SetIsOnWithoutNotify(GameManager.LogShow);
            logToggle.OnValueChanged.AddListener(isOn => GameManager.LogShow = isOn);
        }
    }

    /// <summary>Grants what the two fields name, once <see cref="CheckGrant"/> accepts it; otherwise a hint says why.</summary>
    public void AddItem()
    {
        string idText = inputId?.Text ?? "";
        if (string.IsNullOrWhiteSpace(idText)) return;
        string? problem = CheckGrant(idText, inputCount?.Text ?? "", out var reward);
        if (problem is not null)
        {
            QuickHint.PopTips(problem, QuickHint.PosOffset.Middel);
            return;
        }
        UserModel.Inst.AddItem(reward!);
    }

    /// <summary>
    /// The reward the fields name, or the hint why there is none: the id must be a currency (101-103) or an item of
    /// the item table (104-10000); the count (10 when empty) a whole number of at least 1 that keeps the player's
    /// amount within the range of a whole number.
    /// </summary>
    public static string? CheckGrant(string idText, string countText, out Reward? reward)
    {
        reward = null;
        if (!int.TryParse(idText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return BadIdHint;
        bool currency = id >= (int)eCurrency.SunJade && id <= (int)eCurrency.RedJade;
        bool item = id > (int)eCurrency.RedJade && id <= ItemInfo.MaxId && ConfigManager.Configs.TBItem.GetOrDefault(id) is not null;
        if (!currency && !item) return BadIdHint;
        int count = DefaultCount;
        if (!string.IsNullOrWhiteSpace(countText)
            && !int.TryParse(countText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count)) return BadCountHint;
        if (count < 1) return BadCountHint;
        if ((long)UserModel.Inst.GetItemCountById(id) + count > int.MaxValue) return OverflowHint;
        reward = new Reward(id, count);
        return null;
    }
}
