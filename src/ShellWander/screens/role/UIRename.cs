using System.Globalization;
using ShellWander.Engine.UI;

/// <summary>
/// The rename dialog (template Assets/Res/UI/Prefab/UIRename.tmpl), opened with [role]: the player types a name in
/// the engine's text field and confirms. A name is plain text: it is saved as typed (the role record text escapes
/// whatever it holds) and every label shows it exactly, tags and all. It is no wider than <see cref="MaxNameLength"/>
/// Chinese characters (so it shows whole in every place a name appears, and an English drawn name can be kept) and only characters the
/// game's font can draw: others are refused as they are typed, and what goes past the limit is left out, each with
/// a hint. The open detail window and the hidden
/// role list show the new name at once.
/// </summary>
public class UIRename : UIBase
{
    /// <summary>
    /// How wide a name may be, in Chinese characters: a name is kept when it is no wider, in the game's font, than
    /// this many of them (so eight Chinese characters, or a dozen or so letters, as an English drawn name has).
    /// </summary>
    public const int MaxNameLength = 8;

    /// <summary>Most characters (as the player sees them: an emoji with its modifiers is one) a name may have, however narrow.</summary>
    public const int MaxNameCharacters = 16;

    // The size names are measured at; the font's advances scale with it.
    private const int MeasureSize = 48;

    /// <summary>Width of <paramref name="name"/> on one line in the game's font, at the measuring size.</summary>
    public static float NameWidth(string name)
    {
        var rendering = App.Engine.Rendering;
        float width = 0;
        foreach (var rune in name.EnumerateRunes()) width += rendering.Glyphs.Get(rendering.DefaultFont, rune.Value, MeasureSize).Advance;
        return width;
    }

    /// <summary>Widest a name may be: <see cref="MaxNameLength"/> Chinese characters side by side.</summary>
    public static float MaxNameWidth => NameWidth(new string('霸', MaxNameLength));

    /// <summary>Whether <paramref name="name"/> is narrow and short enough to be a role's name (it shows whole wherever a name appears).</summary>
    public static bool NameFits(string name) =>
        new StringInfo(name).LengthInTextElements <= MaxNameCharacters && NameWidth(name) <= MaxNameWidth + 0.5f;

    /// <summary>About how many everyday letters a name may hold, as the hint of the dialog says.</summary>
    public static int LettersAbout
    {
        get
        {
            const string sample = "abcdefghijklmnopqrstuvwxyz";
            float letter = NameWidth(sample) / sample.Length;
            return letter <= 0 ? MaxNameCharacters : Math.Min(MaxNameCharacters, (int)(MaxNameWidth / letter));
        }
    }

    public InputField? nameInput;
    public Button? confirmBtn;
    public RoleData? roleData;

    // The field is being filled with the current name (an older name may be longer or hold emoji): no hints then.
    private bool _filling;

    public override void OnAwake()
    {
        nameInput = Find<InputField>(Transform, "InputName");
        confirmBtn = Find<Button>(Transform, "ConfirmBtn");
        confirmBtn?.SetClick(Confirm);
        Find<Button>(Transform, "Mask")?.SetClick(() => Close());
        if (nameInput is not null)
        {
            nameInput.CharacterLimit = MaxNameCharacters;
            nameInput.Fits = NameFits;
            nameInput.OnlyDrawableCharacters = true;
            // The hint does not name the characters: the font cannot draw them.
            nameInput.OnRefused.AddListener(_ => { if (!_filling) QuickHint.PopTips(Lang.L(LanguageId.ID_2201)); });
            nameInput.OnLimitReached.AddListener(_ => { if (!_filling) QuickHint.PopTips(Lang.L(LanguageId.ID_2903)); });
            // Enter in the field confirms as the button does.
            nameInput.OnSubmit.AddListener(_ => Confirm());
        }
        if (Find<Label>(Transform, "Panel/Hint") is { } hint) hint.Text = Lang.L(LanguageId.ID_2904, MaxNameLength, LettersAbout);
    }

    public override void Init(params object?[] args)
    {
        roleData = args.Length > 0 ? args[0] as RoleData : null;
        if (nameInput is null || roleData is null) return;
        _filling = true;
        _prefilled = roleData.ShowName;
        try { nameInput.SetTextWithoutNotify(_prefilled); }
        finally { _filling = false; }
        // A table name longer than a typed name may be (an English beast's name) opens cut to fit: left as it is, it
        // still keeps the whole name.
        _prefilledCut = nameInput.Text;
    }

    /// <summary>
    /// What is wrong with <paramref name="name"/> as a role's name, as the hint that says so; null when it will do.
    /// Blanks around it do not count (they are dropped).
    /// </summary>
    public static string? NameProblem(string? name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0) return Lang.L(LanguageId.ID_1032);
        if (!NameFits(name)) return Lang.L(LanguageId.ID_2903);
        var engine = App.Engine;
        var font = engine.Rendering.DefaultFont;
        foreach (var rune in name.EnumerateRunes())
            if (rune.Value != ' ' && (System.Text.Rune.IsControl(rune) || !engine.Rendering.Glyphs.CanRender(font, rune.Value)))
                return Lang.L(LanguageId.ID_2201);
        return null;
    }

    /// <summary>
    /// Renames the role; a name of nothing but blanks, one too long or one with characters the font cannot draw is
    /// refused with a hint that says why, and the dialog stays. Blanks around the name are dropped.
    /// </summary>
    public void Confirm()
    {
        if (IsClosing || roleData is null) return;
        string name = (nameInput?.Text ?? "").Trim();
        // The name as shown, left as it was: the save keeps the name it had (a drawn or table name shown in
        // English stays the Chinese the save holds).
        if (name == _prefilled || (name == _prefilledCut && string.IsNullOrEmpty(roleData.Name)))
            name = string.IsNullOrEmpty(roleData.Name) ? roleData.BaseData.Name : roleData.Name;
        if (NameProblem(name) is { } problem)
        {
            QuickHint.PopTips(problem);
            return;
        }
        roleData.Rename(name);
        UIManager.Inst.DispatchPanelEvent(eGameEvent.RefreshRoleInfo);
        Close();
        QuickHint.PopTips(Lang.L(LanguageId.ID_1033));
        GlobalEvent.dispatch(eGameEvent.RefreshRoleList, new List<object?>());
    }

    // The name the field was filled with when the window opened.
    private string? _prefilled;

    // What the field held once filled with it (cut to fit when it is too long).
    private string? _prefilledCut;

    public override void OnClose()
    {
        base.OnClose();
        roleData = null;
    }
}
