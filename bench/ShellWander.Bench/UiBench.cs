/*
 * Measures the frame cost of the UI system under different kinds of change. Run builds one window
 * with BuildWindow and sends it through a series of cases, each timed by Measure; ScrollList does
 * the same for a list in a fresh engine. A case is an action run before each frame, or one that
 * replaces the frame step altogether. Report prints each result relative to an idle case of the
 * same scene. The cases share one live window, so each starts from the state the last one left.
 */
using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Bench;

/// <summary>
/// A window of 200 widgets (20 rows in a vertical group, each a horizontal group of 4 buttons with a label, 3 icons
/// and 3 labels) under a mask, headless: CPU per whole frame and bytes allocated per frame when nothing changes,
/// when one text changes per frame, when every group is rebuilt per frame and when the pointer moves over the
/// buttons; side by side with the same engine with the window hidden.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// Frames is the count timed in a round. Measure adds 30 untimed frames and runs three rounds,
    /// so a case lasts 3 x 1530 = 4590 frames, the divisor used for the per-frame counts.
    /// </summary>
    private const int Rows = 20, Warmup = 120, Frames = 1500;

    public static void Run()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var ui = UISystem.Of(engine);
        var (window, rows, changing) = BuildWindow(engine);
        // Lets the first layout settle, so that the quad and text counts printed next describe a
        // finished frame.
        host.Step(Warmup);
        Console.WriteLine($"UI window: {CountWidgets(window)} widgets, {CountGraphics(window)} graphics, {Rows + 1} layout groups, "
            + $"{host.Graphics.Quads.Count} quads and {host.Graphics.Texts.Count} texts a frame, headless, best of 3 x {Frames} frames");

        window.SetActive(false);
        var hidden = Measure(host, () => { });
        window.SetActive(true);
        // Showing the window again can cause layout work; these frames absorb it before the steady
        // case is timed and its rebuilds counted.
        host.Step(Warmup);

        // LayoutRebuilds is a running total, so each case takes the difference around its own run,
        // untimed frames included.
        int rebuilds = ui.LayoutRebuilds;
        var steady = Measure(host, () => { });
        int steadyRebuilds = ui.LayoutRebuilds - rebuilds;

        // Both strings exist beforehand, so the case does not count string building as allocation.
        string[] texts = { "金币 x 120", "金币 x 121" };
        int flip = 0;
        rebuilds = ui.LayoutRebuilds;
        // The flip makes each frame assign a text different from the one before: index 1 first,
        // then 0, then 1 again.
        var oneText = Measure(host, () => changing.Text = texts[flip ^= 1]);
        int textRebuilds = ui.LayoutRebuilds - rebuilds;

        var root = window.Rect();
        var all = Measure(host, () =>
        {
            // The window's own column and the 20 rows make up the 21 groups named in the report.
            UISystem.MarkLayoutDirty(root);
            foreach (var row in rows) UISystem.MarkLayoutDirty(row);
        });

        // The first button of one row and the second of the next. The points are read once, after
        // layout has settled, and hold because nothing moves the buttons while the pointer case
        // runs.
        var a = ((RectTransform)rows[3].GetChild(0)).WorldRect.Center;
        var b = ((RectTransform)rows[4].GetChild(1)).WorldRect.Center;
        bool side = false;
        // Passed as the frame action, so MovePointer takes the place of host.Step. The pointer
        // changes buttons every frame, starting with a.
        var hover = Measure(host, () => { }, () => host.MovePointer((side = !side) ? a : b));

        Report("window hidden", hidden, steady);
        Report($"nothing changes ({steadyRebuilds} layout rebuilds)", steady, steady);
        Report($"one text per frame ({textRebuilds / (3.0 * (Frames + 30)):0.##} rebuilds/frame)", oneText, steady);
        Report("all 21 groups marked dirty per frame", all, steady);
        Report("pointer moving over buttons", hover, steady);
        Console.WriteLine("  (the pointer rows include the headless host's scripted-input closure per frame)");
        ScrollList();
    }

    /// <summary>
    /// A scroll list of 40 rows (a frame, an icon and two labels each) in a masked viewport, at rest and moving every
    /// frame by inertia (the position listener runs each frame), side by side in one engine.
    /// </summary>
    private static void ScrollList()
    {
        // A host of its own keeps the window above out of these figures.
        var host = new HeadlessHost();
        var engine = host.Engine;
        var canvas = UIObjects.CreateCanvas(engine, "UICanvas");
        var frame = MakeSprite(engine, 48, new Vector4(16, 16, 16, 16));
        var icon = MakeSprite(engine, 64, Vector4.Zero);
        var area = UIObjects.Create(engine, "ScrollView", canvas.Transform);
        area.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1400));
        area.AddComponent<Image>().Sprite = frame;
        var viewport = UIObjects.Create(engine, "Viewport", area.Transform);
        viewport.Rect().Stretch(20);
        viewport.AddComponent<RectMask>();
        var content = UIObjects.Create(engine, "Content", viewport.Transform).Rect();
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        // 40 rows of 120 units make a content height of 4800.
        content.SizeDelta = new Vector2(0, 40 * 120);
        for (int i = 0; i < 40; i++)
        {
            var row = UIObjects.Create(engine, "Item" + i, content);
            // Rows are placed by hand, with no layout group: row 0 is centred 60 below the top and
            // row 39 at 4740. A height of 110 in a slot of 120 leaves a gap of 10.
            row.Rect().Place(new Vector2(0.5f, 1), new Vector2(840, 110), new Vector2(0, -60 - 120 * i));
            var bg = row.AddComponent<Image>();
            bg.Sprite = frame;
            bg.Type = ImageType.Sliced;
            var img = UIObjects.Create<Image>(engine, "Icon", row.Transform);
            img.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(60, 0));
            img.Sprite = icon;
            for (int l = 0; l < 2; l++)
            {
                var label = UIObjects.Create<Label>(engine, "Label" + l, row.Transform);
                // The two labels sit at +25 and -25; at 40 high each they do not overlap.
                label.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 40), new Vector2(40, 25 - 50 * l));
                label.FontSize = 26;
                label.Text = l == 0 ? "灵兽 " + i : "<color=#ffcc00>Lv.</color> " + (i + 1);
            }
        }
        var scroll = area.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Rect();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        int moves = 0;
        scroll.OnValueChanged.AddListener(_ => moves++);
        host.Step(Warmup);

        var rest = Measure(host, () => { });
        // Keep it moving by inertia, turning round at the ends.
        float speed = 2400;
        // Drops the reports from the warm-up and the case at rest, so the count covers the moving
        // case only.
        moves = 0;
        var moving = Measure(host, () =>
        {
            // The list starts near 0 and so heads for the far end. Between 100 and 3200 the speed
            // is left alone, so it sweeps the whole way before turning. With 4800 of content in a
            // viewport of about 1400, both turning points lie short of the clamped ends, where
            // movement would stop.
            float y = content.AnchoredPosition.Y;
            if (y > 3200) speed = -2400;
            else if (y < 100) speed = 2400;
            // Set anew every frame, so that inertia has no time to slow the list down.
            scroll.Velocity = new Vector2(0, speed);
        });
        Console.WriteLine($"scroll list: 40 rows, {host.Graphics.Quads.Count} quads a frame, {moves / (3.0 * (Frames + 30)):0.##} position reports a frame while moving");
        Report("scroll list at rest", rest, rest);
        Report("scroll list moving by inertia every frame", moving, rest);
    }

    /// <summary>
    /// Times are in milliseconds. BytesPerFrame is an average over a round, so a rare allocation
    /// shows as a small fraction.
    /// </summary>
    private readonly record struct Result(double P50, double P99, double BytesPerFrame);

    // Three rounds; the best p50 and p99 are kept (the first round also warms the code up).
    private static Result Measure(HeadlessHost host, Action beforeFrame, Action? frame = null)
    {
        var best = MeasureOnce(host, beforeFrame, frame);
        for (int round = 1; round < 3; round++)
        {
            var r = MeasureOnce(host, beforeFrame, frame);
            // The p50 and p99 may come from different rounds. Bytes take the largest round, so an
            // allocation seen only once is not hidden.
            best = new Result(Math.Min(best.P50, r.P50), Math.Min(best.P99, r.P99), Math.Max(best.BytesPerFrame, r.BytesPerFrame));
        }
        return best;
    }

    /// <summary>
    /// The action before the frame is timed and its allocations are counted along with the frame,
    /// so it should do no more than the change being measured.
    /// </summary>
    private static Result MeasureOnce(HeadlessHost host, Action beforeFrame, Action? frame)
    {
        var samples = new double[Frames];
        // Untimed frames let the new case settle, for example after a change of text or
        // visibility.
        for (int i = 0; i < 30; i++) { beforeFrame(); if (frame is null) host.Step(); else frame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            beforeFrame();
            if (frame is null) host.Step(); else frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        // With 1500 sorted samples these are indexes 750 and 1485.
        return new Result(samples[Frames / 2], samples[(int)(Frames * 0.99)], bytes / (double)Frames);
    }

    /// <summary>
    /// The last column divides by the baseline's p50, so a baseline reported against itself prints
    /// 1.00. For the scroll list, "steady" is the list at rest.
    /// </summary>
    private static void Report(string what, Result r, Result baseline) =>
        Console.WriteLine($"  {what,-44} p50 {r.P50,7:0.000} ms  p99 {r.P99,7:0.000} ms  {r.BytesPerFrame,7:0} B/frame  p50 x{r.P50 / baseline.P50,5:0.00} of steady");

    /// <summary>
    /// Returns the window, its rows in order and the one label whose text Run changes. Both sprites
    /// are made once and shared by the images that use them.
    /// </summary>
    internal static (GameObject Window, List<RectTransform> Rows, Label Changing) BuildWindow(ShellWander.Engine.EngineCore engine)
    {
        var canvas = UIObjects.CreateCanvas(engine, "UICanvas");
        var frame = MakeSprite(engine, 48, new Vector4(16, 16, 16, 16));
        var icon = MakeSprite(engine, 64, Vector4.Zero);

        var window = UIObjects.Create(engine, "UIBag", canvas.Transform);
        window.Rect().Stretch(40);
        var bg = window.AddComponent<Image>();
        bg.Sprite = frame;
        bg.Type = ImageType.Sliced;
        window.AddComponent<RectMask>();
        var column = window.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Vector4(20, 20, 20, 20);
        column.Spacing = 8;
        // Rows keep their preferred 80 instead of sharing spare height: 20 x 80, 19 gaps of 8 and
        // 40 of padding come to 1792.
        column.ChildForceExpandHeight = false;

        var rows = new List<RectTransform>();
        Label? changing = null;
        for (int r = 0; r < Rows; r++)
        {
            var row = UIObjects.Create(engine, "Row" + r, window.Transform);
            row.AddComponent<LayoutElement>().PreferredHeight = 80;
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            rows.Add(row.Rect());
            // Buttons are created first, so children 0 to 3 of a row are its buttons; Run relies
            // on this when it picks the pointer targets.
            for (int b = 0; b < 4; b++)
            {
                var btn = UIObjects.Create(engine, "Btn" + b, row.Transform);
                var img = btn.AddComponent<Image>();
                img.Sprite = frame;
                img.Type = ImageType.Sliced;
                btn.AddComponent<Button>().OnClick.AddListener(() => { });
                var text = UIObjects.Create<Label>(engine, "Text", btn.Transform);
                text.RectTransform!.Stretch();
                text.Alignment = TextAnchor.MiddleCenter;
                text.FontSize = 24;
                text.Text = "按钮" + b;
            }
            for (int i = 0; i < 3; i++)
            {
                var img = UIObjects.Create<Image>(engine, "Icon" + i, row.Transform);
                img.Sprite = icon;
                img.PreserveAspect = true;
            }
            for (int i = 0; i < 3; i++)
            {
                var label = UIObjects.Create<Label>(engine, "Label" + i, row.Transform);
                label.FontSize = 22;
                label.Text = i == 0 ? "<color=#ffcc00>金币</color> x 99" : "龟游记 Lv." + (r + i);
                // Keeps only the first label made, the coloured one in row 0. The result is
                // non-null as long as Rows is above zero.
                changing ??= label;
            }
        }
        return (window, rows, changing!);
    }

    /// <summary>
    /// Fills a square texture with one colour at four bytes a pixel, 9216 bytes for a size of 48.
    /// Every call creates a new texture, so call it once per kind of sprite and not per widget.
    /// </summary>
    private static Sprite MakeSprite(ShellWander.Engine.EngineCore engine, int size, Vector4 border)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 180; px[i + 2] = 120; px[i + 3] = 255; }
        return new Sprite(engine.Rendering.CreateTexture(size, size, px)) { Border = border };
    }

    /// <summary>
    /// Counts the direct children of the rows: 20 x (4 + 3 + 3) = 200. The text inside a button is
    /// one level deeper and is left out.
    /// </summary>
    private static int CountWidgets(GameObject window)
    {
        int n = 0;
        foreach (var row in window.Transform.Children) n += row.ChildCount;
        return n;
    }

    private static int CountGraphics(GameObject window) => window.GetComponentsInChildren<Graphic>().Count;
}
