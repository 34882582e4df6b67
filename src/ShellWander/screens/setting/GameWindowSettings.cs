using System.Globalization;
using ShellWander.Engine.Platform;

/// <summary>
/// The player's display choices (fullscreen, one of <see cref="Sizes"/>) applied to <see cref="Window"/>, and the
/// machine's other options (<see cref="Options"/>: volumes, text size, steering keys, the language) kept in the settings file
/// <see cref="OptionsFile"/> beside the window's place. The window host keeps the window's place, size and
/// fullscreen state between runs itself. Main thread only.
/// </summary>
public static class GameWindowSettings
{
    /// <summary>The settings file's name in the config folder, beside the window's place.</summary>
    public const string SettingsFile = OptionsFileName;

    /// <summary>The settings file's path (<see cref="OptionsFile"/>); setting it reads the options kept there.</summary>
    public static string? SettingsPath { get => OptionsFile; set => LoadOptions(value); }

    /// <summary>The key of the language in the settings file ("zh" or "en").</summary>
    public const string LanguageKey = "language";

    /// <summary>The language chosen in the settings file at <paramref name="path"/>, or null when it names none.</summary>
    public static eLanguage? SavedLanguage(string path) =>
        ReadSettings(path).TryGetValue(LanguageKey, out var code) && Lang.TryParse(code, out var language) ? language : null;

    /// <summary>Switches the game to <paramref name="language"/> at once and keeps the choice with the other options.</summary>
    public static void SetLanguage(eLanguage language)
    {
        Lang.Set(language);
        Options.SetOther(LanguageKey, Lang.Code(language));
        SaveOptions();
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

    /// <summary>The portrait canvas the sizes keep the shape of.</summary>
    public const int CanvasWidth = 1080, CanvasHeight = 1920;

    /// <summary>The sizes offered, as parts of the largest: small, medium, and the largest that fits.</summary>
    public static readonly IReadOnlyList<float> SizeParts = new[] { 2f / 3f, 5f / 6f, 1f };

    /// <summary>The window the choices apply to; null where there is no desktop window (headless runs): the rows stay disabled.</summary>
    public static IWindowControl? Window { get; set; }

    static GameWindowSettings() => App.AddResetHook(() =>
    {
        Window = null;
        OptionsFile = null;
        Options = new GameOptions();
    });

    /// <summary>The settings file's name in the config folder.</summary>
    public const string OptionsFileName = "settings.txt";

    /// <summary>Where <see cref="Options"/> are kept; null keeps them in memory only (headless runs, tests).</summary>
    public static string? OptionsFile { get; set; }

    /// <summary>The options in force (defaults until <see cref="LoadOptions"/> read the file).</summary>
    public static GameOptions Options { get; private set; } = new();

    /// <summary>
    /// Reads <paramref name="file"/> (kept as <see cref="OptionsFile"/>); a missing or unreadable file gives the
    /// defaults (an unreadable one is said in the log when a game runs). The file is only read here.
    /// </summary>
    public static GameOptions LoadOptions(string? file)
    {
        OptionsFile = file;
        Options = new GameOptions();
        if (file is null || !File.Exists(file)) return Options;
        try { Options = GameOptions.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (App.IsBound) App.Log.Warning($"the settings file {file} could not be read ({e.Message}); the defaults are used");
        }
        return Options;
    }

    /// <summary>
    /// Writes <see cref="Options"/> to <see cref="OptionsFile"/> (beside, then moved over the old one); null when
    /// done or there is no file, else why it could not be written (the options stay in force for this run).
    /// </summary>
    public static string? SaveOptions()
    {
        if (OptionsFile is not { } file) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            string temp = file + ".tmp";
            File.WriteAllText(temp, Options.ToString());
            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (App.IsBound) App.Log.Warning($"the settings file {file} could not be written: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>Puts the options in force on the running game: the label scale now; volumes, keys and pausing are read where they act.</summary>
    public static void ApplyOptions()
    {
        if (!App.IsBound) return;
        var engine = App.Engine;
        engine.UI.TextScale = Options.TextScale;
        if (SoundManager.Exists) SoundManager.Inst.ApplyVolumes();
        if (!ReferenceEquals(_following, engine))
        {
            _following = engine;
            engine.AddSystem(ShellWander.Engine.FramePhase.BeginFrame, FollowFocus);
        }
        FollowFocus();
    }

    private static ShellWander.Engine.EngineCore? _following;

    /// <summary>Each frame: holds the music while the window is in the background, when the player asked for that.</summary>
    public static void FollowFocus()
    {
        if (!SoundManager.Exists) return;
        SoundManager.Inst.HoldMusic(Options.PauseMusicUnfocused && Window is { Focused: false });
    }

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
