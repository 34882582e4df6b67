using System.Globalization;
using cfg;
using ShellWander.Engine;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>Shared helpers: weighted draws, lists of repeated widgets, copies of live objects, countdown text, device timestamps and local date-time conversions.</summary>
public static class LUtils
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Weighted draw of one index with the engine's random source: r is uniform in [0, sum x 100); the entry whose
    /// window [c x 100, (c + w) x 100) holds r wins, c being the weight before it (weight-0 entries are skipped, so
    /// never drawn while any weight is positive). No match (an empty list, all weights 0) gives 0.
    /// </summary>
    public static int RandomIndex(IReadOnlyList<int> prob) => RandomIndex(prob, App.Engine.Random);

    /// <inheritdoc cref="RandomIndex(IReadOnlyList{int})"/>
    public static int RandomIndex(IReadOnlyList<WeightValue> prob) => RandomIndex(prob, App.Engine.Random);

    internal static int RandomIndex(IReadOnlyList<int> prob, IRandomSource random) => Draw(new IntWeights(prob), random);

    internal static int RandomIndex(IReadOnlyList<WeightValue> prob, IRandomSource random) => Draw(new EntryWeights(prob), random);

    private interface IWeights
    {
        int Count { get; }
        int this[int index] { get; }
    }

    private readonly struct IntWeights(IReadOnlyList<int> list) : IWeights
    {
        public int Count => list.Count;
        public int this[int index] => list[index];
    }

    private readonly struct EntryWeights(IReadOnlyList<WeightValue> list) : IWeights
    {
        public int Count => list.Count;
        public int this[int index] => list[index].Weight;
    }

    private static int Draw<TWeights>(TWeights weights, IRandomSource random) where TWeights : struct, IWeights
    {
        int sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += weights[i];
        int r = random.Range(0, checked(sum * 100)); // an empty range draws 0
        int c = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            int w = weights[i];
            if (w == 0) continue;
            if (c * 100 <= r && r < (c + w) * 100) return i;
            c += w;
        }
        return 0;
    }

    /// <summary>
    /// Makes <paramref name="parent"/> show exactly <paramref name="count"/> items: children are reused in order
    /// (<paramref name="InitItem"/>(item, index), then activated), surplus children are deactivated (not destroyed)
    /// and missing ones are added at the end as copies of <paramref name="itemPrefab"/>, or of the first child when
    /// it is null. With no template at all, no item can be added: that is logged and the list stays short.
    /// </summary>
    public static void CreateItem(Transform parent, GameObject? itemPrefab, int count, Action<GameObject, int>? InitItem)
    {
        ArgumentNullException.ThrowIfNull(parent);
        int n = parent.ChildCount;
        var template = itemPrefab ?? (n > 0 ? parent.GetChild(0).GameObject : null);
        for (int i = 0; i < Math.Max(count, n); i++)
        {
            if (i >= count)
            {
                parent.GetChild(i).GameObject.SetActive(false);
                continue;
            }
            GameObject item;
            if (i < n) item = parent.GetChild(i).GameObject;
            else if (template is not null) item = Instantiate(template, parent);
            else
            {
                App.LogError($"CreateItem: '{parent.Path}' has no child to copy and no template was given; {count - i} of {count} items are missing");
                return;
            }
            InitItem?.Invoke(item, i);
            item.SetActive(true);
        }
    }

    /// <summary>
    /// A copy of the live object tree <paramref name="original"/> under <paramref name="parent"/> (null: the top
    /// level), local placement kept: names, tags, layers, active flags, rectangles and every component's template
    /// settings, as a template of it would build it, plus the sprites, fonts and textures shown. Listeners added by
    /// code are not copied; components that no template can name (no public parameterless constructor) are left out.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent) => Copier(original)(parent);

    /// <summary>
    /// Makes copies of <paramref name="original"/> as it is now, as <see cref="Instantiate"/> does, from one capture
    /// of it: for the rows of a list made in one go from a row that does not change meanwhile.
    /// </summary>
    public static Func<Transform?, GameObject> Copier(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var engine = original.Engine;
        var registry = engine.Assets.Components;
        RegisterTypes(original, registry);
        var template = TemplateWriter.Capture(original, registry);
        DropUnknown(template.Root, registry);
        return parent =>
        {
            var copy = template.Instantiate(engine, parent, registry);
            CopyShown(original, copy);
            return copy;
        };
    }

    private static void RegisterTypes(GameObject go, ComponentRegistry registry)
    {
        foreach (var c in go.Components)
        {
            var type = c.GetType();
            if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null) registry.Register(type);
        }
        foreach (var child in go.Transform.Children) RegisterTypes(child.GameObject, registry);
    }

    private static void DropUnknown(TemplateNode node, ComponentRegistry registry)
    {
        node.Components.RemoveAll(b => !registry.TryResolve(b.TypeName, out _, out _));
        foreach (var child in node.Children) DropUnknown(child, registry);
    }

    // What a template cannot carry: pictures and fonts set in code. The trees match child for child (the capture
    // leaves out destroyed children, and so does this walk).
    private static void CopyShown(GameObject from, GameObject to)
    {
        if (from.GetComponent<Image>() is { Sprite: { } sprite } && to.GetComponent<Image>() is { Sprite: null } image) image.Sprite = sprite;
        if (from.GetComponent<Label>() is { Font: { } font } && to.GetComponent<Label>() is { } label) label.Font = font;
        if (from.GetComponent<RawImage>() is { Texture: { } texture } && to.GetComponent<RawImage>() is { Texture: null } raw) raw.Texture = texture;
        int j = 0;
        foreach (var child in from.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            if (j >= to.Transform.ChildCount) break;
            CopyShown(child.GameObject, to.Transform.GetChild(j++).GameObject);
        }
    }

    /// <summary>Countdown text: minutes and seconds truncated toward zero, two digits at least, both keeping the sign (-65 gives -01:-05).</summary>
    public static string FormatCDTime(long second) =>
        (second / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (second % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC on the device clock, rounded half to even; 0 (logged) when it cannot be read.</summary>
    public static long GetTimeStampMilliSecond()
    {
        try
        {
            return (long)Math.Round((App.Engine.Services.DeviceClock.UtcNow - Epoch).TotalMilliseconds, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            App.LogError(string.Format(CultureInfo.InvariantCulture, "GetTimeStampMilliSecond Error = {0}", e));
            return 0;
        }
    }

    /// <summary>Seconds since 1970-01-01 00:00 UTC on the device clock, rounded half to even; 0 (logged) when it cannot be read.</summary>
    public static long GetTimeStampSecond()
    {
        try
        {
            return (long)Math.Round((App.Engine.Services.DeviceClock.UtcNow - Epoch).TotalSeconds, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            App.LogError(string.Format(CultureInfo.InvariantCulture, "GetTimeStampSecond Error = {0}", e));
            return 0;
        }
    }

    // Both conversions render the true instant in the device's zone. Adding the seconds to the local rendering of
    // 1970-01-01 would apply 1970's offset to every date, an hour off whenever summer time differs from it.

    /// <summary>The wall-clock date-time in the device's zone of Unix second <paramref name="timetamp"/>.</summary>
    public static DateTime ChangeDateTime(long timetamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(Epoch.AddSeconds(timetamp), App.Engine.Services.DeviceClock.LocalZone);

    /// <summary>
    /// Unix seconds (truncated toward zero) of a wall-clock date-time in the device's zone; a UTC date-time is taken
    /// as it is. A time the clocks skip (spring forward) is read with the offset before the change, so it means the
    /// same instant as that much later; a time that occurs twice (fall back) is read as the later, standard-time one.
    /// </summary>
    public static long ChangeTimestamp(DateTime time)
    {
        DateTime utc;
        if (time.Kind == DateTimeKind.Utc)
        {
            utc = time;
        }
        else
        {
            var zone = App.Engine.Services.DeviceClock.LocalZone;
            var wall = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            utc = zone.IsInvalidTime(wall)
                ? DateTime.SpecifyKind(wall - zone.GetUtcOffset(wall.AddDays(-1)), DateTimeKind.Utc)
                : TimeZoneInfo.ConvertTimeToUtc(wall, zone);
        }
        return (utc - Epoch).Ticks / TimeSpan.TicksPerSecond;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant of <paramref name="parent"/> at the slash path, or null.</summary>
    public static T? Find<T>(Transform parent, string namePath) where T : class
    {
        var found = parent.Find(namePath)?.GameObject.GetComponent<T>();
        if (found is null) FindMissed?.Invoke(parent, namePath, typeof(T));
        return found;
    }

    /// <summary>
    /// <see cref="Find{T}"/> for a widget a template may leave out (a shared helper filling whatever parts a slot
    /// has): finding nothing is not a fault and is not told.
    /// </summary>
    public static T? FindOptional<T>(Transform parent, string namePath) where T : class =>
        parent.Find(namePath)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Told of every <see cref="Find{T}"/> that found nothing (the parent, the path, the component type asked for):
    /// a check of the shipped templates listens here, so a renamed widget cannot go unnoticed. Null in play.
    /// </summary>
    public static Action<Transform, string, Type>? FindMissed;
}
