using System.Globalization;
using ShellWander.Engine.Platform;

/// <summary>
/// The player's display choices (fullscreen, one of <see cref="Sizes"/>) applied to <see cref="Window"/>, and the
/// choices kept in the settings file (<see cref="SettingsFile"/>, "key=value" lines beside the window's place: the
/// language). The window host keeps the window's place, size and fullscreen state between runs. Main thread only.
/// </summary>
public static class GameWindowSettings
{
    /// <summary>The settings file's name in the config folder, beside the window's place.</summary>
    public const string SettingsFile = "settings.txt";

    /// <summary>The settings file's path, or null where nothing is kept (headless runs): choices last for the run.</summary>
    public static string? SettingsPath { get; set; }

    /// <summary>The key of the language in the settings file ("zh" or "en").</summary>
    public const string LanguageKey = "language";

    /// <summary>The language chosen in the settings file at <paramref name="path"/>, or null when it names none.</summary>
    public static eLanguage? SavedLanguage(string path) =>
        ReadSettings(path).TryGetValue(LanguageKey, out var code) && Lang.TryParse(code, out var language) ? language : null;

    /// <summary>Switches the game to <paramref name="language"/> at once and keeps the choice in the settings file.</summary>
    public static void SetLanguage(eLanguage language)
    {
        Lang.Set(language);
        if (SettingsPath is { } path) WriteSetting(path, LanguageKey, Lang.Code(language));
    }

    /// <summary>
    /// The "key=value" lines of the settings file (blank lines and "#" comments skipped; later lines win); empty when
    /// the file is missing or cannot be read.
    /// </summary>
    public static Dictionary<string, string> ReadSettings(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return values; }
        foreach (string line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.TrimStart().StartsWith('#')) continue;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return values;
    }

    /// <summary>
    /// Sets one key in the settings file, keeping its other lines as they are; written beside and moved over the old
    /// file, so a failed write leaves the old one. A file that cannot be written is logged; the choice lasts the run.
    /// </summary>
    public static void WriteSetting(string path, string key, string value)
    {
        try
        {
            var lines = File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
            int at = lines.FindIndex(l => l.IndexOf('=') is > 0 and var eq && !l.TrimStart().StartsWith('#') && l[..eq].Trim() == key);
            if (at >= 0) lines[at] = key + "=" + value;
            else lines.Add(key + "=" + value);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string temp = path + ".tmp";
            File.WriteAllLines(temp, lines);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            App.LogError($"the setting {key} could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>The portrait canvas the sizes keep the shape of.</summary>
    public const int CanvasWidth = 1080, CanvasHeight = 1920;

    /// <summary>The sizes offered, as parts of the largest: small, medium, and the largest that fits.</summary>
    public static readonly IReadOnlyList<float> SizeParts = new[] { 2f / 3f, 5f / 6f, 1f };

    /// <summary>The window the choices apply to; null where there is no desktop window (headless runs): the rows stay disabled.</summary>
    public static IWindowControl? Window { get; set; }

    static GameWindowSettings() => App.AddResetHook(() => { Window = null; SettingsPath = null; });

    /// <summary>Whether the window covers its monitor (false without a window).</summary>
    public static bool Fullscreen => Window?.Fullscreen ?? false;

    /// <summary>
    /// The portrait window sizes the player can pick on a screen whose usable area is <paramref name="usable"/>: the
    /// largest 9:16 size that fits it (never above the 1080 x 1920 canvas) and two smaller ones, in
    /// <see cref="SizeParts"/>; heights are whole multiples of 16, so every size keeps the canvas's exact shape.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> SizesFor(WindowGeometry usable)
    {
        float fit = MathF.Min(1f, MathF.Min(usable.Width / (float)CanvasWidth, usable.Height / (float)CanvasHeight));
        var sizes = new List<(int, int)>(SizeParts.Count);
        foreach (float part in SizeParts)
        {
            int steps = Math.Max(20, (int)MathF.Floor(CanvasHeight * fit * part / 16f)); // 20 steps: the host's 180 x 320 floor
            sizes.Add((steps * 9, steps * 16));
        }
        return sizes;
    }

    /// <summary>The sizes for the connected window's screen (a 1920 x 1080 screen where there is none).</summary>
    public static IReadOnlyList<(int Width, int Height)> Sizes =>
        SizesFor(Window?.UsableArea ?? new WindowGeometry(0, 0, 1920, 1080, false));

    /// <summary>Pixels a window may differ from a size and still count as it (a desktop may round a requested size).</summary>
    public const int SizeTolerance = 8;

    /// <summary>Index in <see cref="Sizes"/> of the size the window has (within <see cref="SizeTolerance"/>); -1 for any other size or without a window.</summary>
    public static int SizeIndex => SizeIndexIn(Sizes);

    /// <summary>Index in <paramref name="sizes"/> of the size the window has (within <see cref="SizeTolerance"/>); -1 for any other size or without a window.</summary>
    public static int SizeIndexIn(IReadOnlyList<(int Width, int Height)> sizes)
    {
        if (Window is null) return -1;
        var g = Window.Geometry;
        for (int i = 0; i < sizes.Count; i++)
            if (Math.Abs(sizes[i].Width - g.Width) <= SizeTolerance && Math.Abs(sizes[i].Height - g.Height) <= SizeTolerance) return i;
        return -1;
    }

    /// <summary>Switches fullscreen on or off.</summary>
    public static void SetFullscreen(bool fullscreen)
    {
        if (Window is { } window) window.Fullscreen = fullscreen;
    }

    /// <summary>
    /// Resizes the window to <see cref="Sizes"/>[<paramref name="index"/>] (leaving fullscreen if it was) and centres
    /// it in the screen's usable area.
    /// </summary>
    public static void SetSize(int index)
    {
        if (Window is not { } window) return;
        var sizes = Sizes;
        var size = sizes[Math.Clamp(index, 0, sizes.Count - 1)];
        if (window.Fullscreen) window.Fullscreen = false;
        window.SetSize(size.Width, size.Height);
        var area = window.UsableArea;
        window.SetPosition(area.X + (area.Width - size.Width) / 2, area.Y + (area.Height - size.Height) / 2);
    }

    /// <summary>"width×height" in plain digits.</summary>
    public static string SizeText((int Width, int Height) size) =>
        size.Width.ToString(CultureInfo.InvariantCulture) + "×" + size.Height.ToString(CultureInfo.InvariantCulture);
}
