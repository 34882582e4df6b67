using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

// The callout of a hint: what it points at, where it stands, how it comes and goes.
public sealed partial class FirstRunHints
{
    /// <summary>Width of a callout; its height follows the text.</summary>
    public const float CalloutWidth = 640;

    // The compass callout stands in the top corner beside the chapter panel: narrow, so it leaves the panel's words clear.
    private static float WidthOf(eFirstRunHint hint) => hint == eFirstRunHint.Settings ? 420 : CalloutWidth;

    private const float SmallestHeight = 176, TextInsets = 62 + 30 + 10;
    private const float TailTuck = 14, TailLength = 60, TailGap = 4, TailSpan = 84, TailClear = 60;
    private const float ScreenMargin = 24, GlowPad = 14, BobPixels = 6, BobSeconds = 1.4f, ComeSeconds = 0.25f;

    /// <summary>Seconds of unscaled time the current callout has been on screen.</summary>
    public float ShownFor { get; private set; }

    private RectTransform? _root, _bubble, _tail, _glow;
    private CanvasGroup? _group;
    private Image? _tailImage, _glowImage;
    private bool? _tailUp;
    private float _steered;

    /// <summary>What a hint points at, in canvas pixels; whether the callout prefers to stand below it; whether it gets the glow.</summary>
    private readonly record struct Aim(RectF Rect, bool Below, bool Glow);

    private static readonly Dictionary<eFirstRunHint, int> Texts = new()
    {
        [eFirstRunHint.Steer] = LanguageId.ID_2152,
        [eFirstRunHint.Goal] = LanguageId.ID_2153,
        [eFirstRunHint.Rocker] = LanguageId.ID_2154,
        [eFirstRunHint.Settings] = LanguageId.ID_2155,
    };

    /// <summary>
    /// The language id of a hint's text as things stand: with the rocker off a drag pans the map, so the steering
    /// hint then names the keys and says how the rocker lets a drag steer.
    /// </summary>
    public int TextOf(eFirstRunHint hint) =>
        hint == eFirstRunHint.Steer && GetComponent<UIMain>()?.rockerToggle is { IsOn: false } ? LanguageId.ID_2157 : Texts[hint];

    /// <summary>
    /// The words of a hint as things stand. The steering hint names the keys bound now: with the default keys its
    /// own text ("WASD or the arrow keys"), after a rebinding the keys the player chose, a set in W A S D order.
    /// </summary>
    public string Words(eFirstRunHint hint)
    {
        int id = TextOf(hint);
        var keys = GameWindowSettings.Options.Keys;
        if (hint != eFirstRunHint.Steer || keys.IsDefault) return Lang.L(id);
        return Lang.L(id == LanguageId.ID_2157 ? LanguageId.ID_2901 : LanguageId.ID_2900, KeySet(keys, 0), KeySet(keys, 1));
    }

    /// <summary>
    /// One slot's four steering keys as a player reads them, in W A S D order (up, left, down, right): the arrows
    /// as "the arrow keys", one-letter names run together ("IJKL"), longer ones apart ("Space/J/K/L").
    /// </summary>
    public static string KeySet(KeyBindings keys, int slot)
    {
        var order = new[] { SteerDirection.Up, SteerDirection.Left, SteerDirection.Down, SteerDirection.Right };
        var set = order.Select(d => keys.Get(d, slot)).ToArray();
        if (set.SequenceEqual(new[] { ShellWander.Engine.Input.Key.Up, ShellWander.Engine.Input.Key.Left, ShellWander.Engine.Input.Key.Down, ShellWander.Engine.Input.Key.Right }))
            return Lang.L(LanguageId.ID_2902);
        var names = set.Select(UIPlayerSetting.KeyName).ToArray();
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join("/", names);
    }

    private bool MapInView => Transform.Find("Home") is not { } home || !home.GameObject.ActiveInHierarchy;

    // What the hint points at as it stands now, or null when it is not on screen (the callout waits).
    private Aim? Target(eFirstRunHint hint)
    {
        switch (hint)
        {
            case eFirstRunHint.Steer:
                if (!MapInView || Tortoise.Inst is not { IsDestroyed: false } turtle || UIMain.MainCamera() is not { } camera) return null;
                var at = camera.WorldToCanvas(turtle.Transform.Position);
                // The figure is drawn about four units across.
                float half = 2f * camera.PixelsPerUnit;
                return new Aim(new RectF(at.X - half, at.Y - half, 2 * half, 2 * half), Below: true, Glow: false);
            case eFirstRunHint.Goal:
                // The main screen's own goal line, wherever its panel puts it.
                var line = GetComponent<UIMain>()?.chapterGoal ?? Transform.Find("ChapterGoalHint/GoalBtn/Goal")?.GameObject.GetComponent<Label>();
                if (line is not { IsDestroyed: false, Text.Length: > 0 } || !line.GameObject.ActiveInHierarchy || line.Transform is not RectTransform goal) return null;
                var r = goal.WorldRect;
                // The line's own words, not the whole width of its box.
                float w = MathF.Min(r.Width, line.PreferredWidth);
                float x = line.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.X + (r.Width - w) / 2 : r.X;
                return new Aim(new RectF(x, r.Y, w, r.Height), Below: true, Glow: true);
            case eFirstRunHint.Rocker:
                return MapInView && Widget("RockerToggle") is { } rocker ? new Aim(rocker, Below: false, Glow: true) : null;
            case eFirstRunHint.Settings:
                return Widget("Button_Setting") is { } compass ? new Aim(compass, Below: true, Glow: true) : null;
            default:
                return null;
        }
    }

    private RectF? Widget(string path) =>
        Transform.Find(path) is RectTransform rt && rt.GameObject.ActiveInHierarchy ? rt.WorldRect : null;

    private void Build(eFirstRunHint hint, GameObject go)
    {
        ShownFor = 0;
        _steered = 0;
        _tailUp = null;
        _root = go.Transform as RectTransform;
        _bubble = go.Transform.Find("Bubble") as RectTransform;
        _tail = go.Transform.Find("Bubble/Tail") as RectTransform;
        _glow = go.Transform.Find("Glow") as RectTransform;
        _tailImage = _tail?.GameObject.GetComponent<Image>();
        _glowImage = _glow?.GameObject.GetComponent<Image>();
        _group = _bubble?.GameObject.GetComponent<CanvasGroup>();
        Fill(hint);
        if (_group is not null)
        {
            _group.Alpha = 0;
            // A callout stands over the map and the main screen's own buttons: a touch on it still reaches them.
            _group.BlocksRaycasts = false;
        }
        Follow(hint, MapControls.MapHasFocus(), 0);
    }

    // The callout's words and its height for them; filled again each time it comes back into view (the keys or the
    // language may have changed in the settings meanwhile).
    private void Fill(eFirstRunHint hint)
    {
        if (Callout is not { IsAlive: true } go) return;
        if (go.Transform.Find("Bubble/Close")?.GameObject.GetComponent<Label>() is { } close) close.Text = Lang.L(LanguageId.ID_2156);
        var text = go.Transform.Find("Bubble/Text")?.GameObject.GetComponent<Label>();
        if (text is not null) text.Text = Words(hint);
        if (_bubble is not null)
        {
            _bubble.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            _bubble.SizeDelta = new Vector2(WidthOf(hint), SmallestHeight);
            float height = SmallestHeight;
            if (text is not null)
            {
                UISystem.Of(Engine).UpdateLayout();
                height = MathF.Max(SmallestHeight, text.PreferredHeight + TextInsets);
            }
            _bubble.SizeDelta = new Vector2(WidthOf(hint), height);
        }
    }

    // Every frame while a hint is current: stand by its target, come in, breathe, and see whether it is done.
    private void Follow(eFirstRunHint hint, bool free, float dt)
    {
        if (Callout is not { IsAlive: true } callout) return;
        var aim = free ? Target(hint) : null;
        if (callout.ActiveSelf != aim.HasValue)
        {
            callout.SetActive(aim.HasValue);
            if (aim.HasValue) Fill(hint);
        }
        if (aim is not { } target) return;
        // Drawn above whatever the main screen added since.
        if (callout.Transform.GetSiblingIndex() != Transform.ChildCount - 1) callout.Transform.SetAsLastSibling();

        ShownFor += dt;
        float come = MathF.Min(1f, ShownFor / ComeSeconds);
        if (_group is not null) _group.Alpha = come;
        if (_bubble is not null) _bubble.LocalScale = Vector3.One * (0.9f + 0.1f * OutBack(come));
        Place(target);

        // A press on the callout dismisses it at once; one elsewhere once the hint has had time to be read.
        var input = Engine.Input;
        bool onCallout = _bubble?.ContainsScreenPoint(input.PointerPosition) == true;
        if (input.PointerDown && (onCallout || ShownFor >= ReadSeconds))
        {
            Dismiss();
            return;
        }
        if (hint == eFirstRunHint.Steer && Tortoise.Inst is { moveState: true })
        {
            _steered += dt;
            if (_steered >= SteerDoneSeconds) Dismiss();
        }
    }

    private static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    // The callout stands beside its target (below or above, whichever fits), inside the screen, its wedge at the
    // target's middle; it bobs a few pixels towards the target. The glow rings the target.
    private void Place(Aim target)
    {
        if (_root is null || _bubble is null) return;
        var screen = _root.WorldRect;
        var t = target.Rect;
        var size = _bubble.SizeDelta;
        float reach = TailLength - TailTuck + TailGap;
        bool below = target.Below;
        if (below && t.Y - reach - size.Y < screen.Y + ScreenMargin) below = false;
        else if (!below && t.YMax + reach + size.Y > screen.YMax - ScreenMargin) below = true;

        float bob = BobPixels * 0.5f * (1 - MathF.Cos(ShownFor * 2 * MathF.PI / BobSeconds));
        float cy = below ? t.Y - reach - size.Y / 2 + bob : t.YMax + reach + size.Y / 2 - bob;
        float cx = Math.Clamp(t.Center.X, screen.X + ScreenMargin + size.X / 2, MathF.Max(screen.X + ScreenMargin + size.X / 2, screen.XMax - ScreenMargin - size.X / 2));
        _bubble.AnchoredPosition = _root.ScreenToLocal(new Vector2(cx, cy));

        if (_tail is not null)
        {
            float dx = Math.Clamp(t.Center.X - cx, -size.X / 2 + TailClear, size.X / 2 - TailClear);
            if (_tailUp != below)
            {
                _tailUp = below;
                _tail.SetAnchors(new Vector2(0.5f, below ? 1 : 0), new Vector2(0.5f, below ? 1 : 0));
                _tail.Pivot = new Vector2(0.5f, below ? 0 : 1);
                _tail.SizeDelta = new Vector2(TailSpan, TailLength);
                if (_tailImage is not null) _tailImage.SpriteAddress = "Assets/Res/UI/Kit/hint_callout_tail_" + (below ? "up" : "down") + ".png";
            }
            _tail.AnchoredPosition = new Vector2(dx, below ? -TailTuck : TailTuck);
        }

        if (_glow is not null)
        {
            if (_glow.GameObject.ActiveSelf != target.Glow) _glow.GameObject.SetActive(target.Glow);
            if (target.Glow)
            {
                _glow.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                _glow.SizeDelta = new Vector2(t.Width + 2 * GlowPad, t.Height + 2 * GlowPad);
                _glow.AnchoredPosition = _root.ScreenToLocal(t.Center);
                if (_glowImage is not null)
                    _glowImage.Alpha = (_group?.Alpha ?? 1) * (0.8f + 0.2f * MathF.Cos(ShownFor * 2 * MathF.PI / BobSeconds));
            }
        }
    }

    // A dismissed callout takes no more taps and fades out, then goes.
    private void FadeAway(GameObject callout)
    {
        var group = callout.Transform.Find("Bubble")?.GameObject.GetComponent<CanvasGroup>();
        if (group is null || !callout.ActiveInHierarchy)
        {
            AssetManager.DestroyObj(callout);
            return;
        }
        group.BlocksRaycasts = false;
        callout.Transform.Find("Glow")?.GameObject.SetActive(false);
        group.DoFade(0f, 0.2f).SetUpdate(true).OnComplete(() =>
        {
            if (callout.IsAlive) AssetManager.DestroyObj(callout);
        });
        _root = _bubble = _tail = _glow = null;
        _group = null;
        _tailImage = _glowImage = null;
    }
}
