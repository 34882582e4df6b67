using ShellWander.Engine.UI;

/// <summary>
/// The countdown of a town a wipe-out struck, opened by the main screen with [TownData] while the town is closed
/// (<see cref="TownData.WipedOutCd"/> seconds after the attack ended, on the network clock). The countdown shows the
/// remaining minutes and seconds, redrawn as each second of the network clock begins; the first redraw past the
/// closing time closes the window, also when it was opened late.
/// </summary>
public class UICityWipedOut : UIBase
{
    /// <summary>The town's record.</summary>
    public TownData? data;

    private Label? _name;
    private Label? _countDown;
    private Image? _picture;
    private double _untilTick;

    public override void OnAwake()
    {
        _name = Find<Label>(Transform, "Content/Title/Name");
        _countDown = Find<Label>(Transform, "Content/CountDown");
        _picture = Find<Image>(Transform, "Content/Town/Picture");
    }

    /// <inheritdoc/>
    public override void OnLanguageChanged() => Init(OpenArgs);

    public override void Init(params object?[] args)
    {
        data = args.Length > 0 ? args[0] as TownData : null;
        if (data is null)
        {
            App.LogError("UICityWipedOut: opened without a town record");
            Close();
            return;
        }
        if (_name is not null) _name.Text = data.ShowLvName();
        var row = ConfigManager.Configs.TBTown.GetOrDefault(data.townId);
        if (_picture is not null && row is { IconList.Count: > 0 }) _picture.Loader(row.IconList[0]);
        Tick();
    }

    /// <summary>Seconds left on the network clock (negative once the town is open again).</summary>
    public long Remaining
    {
        get
        {
            if (data is null) return 0;
            long now = NetworkTime.GetCurTime();
            return data.ReopensAt(now) - now;
        }
    }

    private void Tick()
    {
        _untilTick = NetworkTime.UntilNextSecond();
        if (data is null || IsClosing) return;
        if (Remaining < 0)
        {
            Close();
            return;
        }
        if (_countDown is not null) _countDown.Text = LUtils.FormatCDTime(Remaining);
    }

    protected override void Update()
    {
        if (data is null || IsClosing) return;
        _untilTick -= App.Time.UnscaledDeltaTime;
        if (_untilTick <= 0) Tick();
    }
}
