using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Bench;

/// <summary>
/// A virtual list (a 600 x 1200 masked scroll area, 3 columns of 200 x 120 items with a box and a label) of 10,000
/// rows against one of 100 rows, each in its own headless engine, scrolled continuously: every frame the position is
/// set through the scroll area (so its value-changed notification re-binds the items), at the same speed in pixels
/// for both, turning back at the ends. Whole-frame CPU cost side by side and the ratio (the view's item count does
/// not depend on the data length, so the ratio should stay near 1).
/// </summary>
public static class ScrollBench
{
    private const int Columns = 3, Warmup = 300, Frames = 3000, Rounds = 3;
    private const float Speed = 47f; // canvas pixels per frame, a brisk fling

    public static void Run()
    {
        var big = new Rig(10_000);
        var small = new Rig(100);
        double bigMs = double.MaxValue, smallMs = double.MaxValue;
        big.Measure(Warmup);
        small.Measure(Warmup);
        // Interleaved rounds, best of each: both lists see the same machine state.
        for (int r = 0; r < Rounds; r++)
        {
            bigMs = Math.Min(bigMs, big.Measure(Frames));
            smallMs = Math.Min(smallMs, small.Measure(Frames));
        }
        Console.WriteLine($"virtual list, {Columns} columns, {big.Objects} item objects for 10,000 rows and {small.Objects} for 100 rows, "
            + $"{Speed} px per frame, best of {Rounds} x {Frames} frames");
        Console.WriteLine($"  10,000 rows: {bigMs * 1000:0.0} us/frame, {big.Rebinds / (double)big.FramesRun:0.00} re-binds/frame");
        Console.WriteLine($"     100 rows: {smallMs * 1000:0.0} us/frame, {small.Rebinds / (double)small.FramesRun:0.00} re-binds/frame");
        Console.WriteLine($"  ratio 10,000 / 100 rows: {bigMs / smallMs:0.00} (target <= 1.2)");
    }

    private sealed class Rig
    {
        private readonly HeadlessHost _host = new();
        private readonly ScrollRect _scroll;
        private readonly RectTransform _content, _area;
        private float _y, _direction = 1;

        public Rig(int rows)
        {
            var engine = _host.Engine;
            UISystem.Of(engine);
            var canvas = UIObjects.CreateCanvas(engine, "ListCanvas");
            _area = UIObjects.Create(engine, "Area", canvas.Transform).Rect();
            _area.Place(Vector2.Zero, new Vector2(600, 1200));
            _area.Position = new Vector3(540, 960, 0);
            _area.GameObject.AddComponent<Image>();
            _area.GameObject.AddComponent<RectMask>();
            _content = UIObjects.Create(engine, "Content", _area).Rect();
            _content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            _content.Pivot = new Vector2(0, 1);
            _content.SizeDelta = new Vector2(600, 1200);
            _scroll = _area.GameObject.AddComponent<ScrollRect>();
            _scroll.Content = _content;
            _scroll.Horizontal = false;
            var item = UIObjects.Create(engine, "Item", canvas.Transform).Rect();
            item.SizeDelta = new Vector2(200, 120);
            item.GameObject.AddComponent<Image>();
            var label = UIObjects.Create(engine, "Label", item).Rect().Stretch().GameObject.AddComponent<Label>();
            label.FontSize = 40;
            var view = _area.GameObject.AddComponent<ScrollViewBase>();
            view.columnCount = Columns;
            view.contentStartPosY = 600;
            var texts = Enumerable.Range(0, rows * Columns).Select(i => "Item " + i).ToArray();
            view.InitSetVShow(_area, _content, item, rows * Columns, (t, i, _) =>
            {
                Rebinds++;
                t.GetChild(0).GameObject.GetComponent<Label>()!.Text = texts[i];
            }, 0, 0);
            Objects = _content.ChildCount;
            _host.Step(2);
        }

        public int Objects { get; }
        public long Rebinds { get; private set; }
        public long FramesRun { get; private set; }

        /// <summary>Mean milliseconds per frame over <paramref name="frames"/> scrolled frames.</summary>
        public double Measure(int frames)
        {
            float hidden = _content.Size.Y - _area.Size.Y;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                _y += Speed * _direction;
                if (_y >= hidden || _y <= 0) { _y = Math.Clamp(_y, 0, hidden); _direction = -_direction; }
                _scroll.VerticalNormalizedPosition = 1 - _y / hidden;
                _host.Step();
            }
            sw.Stop();
            FramesRun += frames;
            return sw.Elapsed.TotalMilliseconds / frames;
        }
    }
}
