using ShellWander.Engine.Input;

/// <summary>The four steering directions of the map, in the order the settings list them.</summary>
public enum SteerDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// The keys that steer the tortoise on the map: two per direction (by default W A S D and the arrow keys). A key
/// steers one direction only, and the keys the game keeps for itself (Escape, Enter, F11) steer none; a binding that would
/// break either rule is refused with the reason, and nothing changes.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys per direction.</summary>
    public const int Slots = 2;

    /// <summary>
    /// The keys nothing can be bound to: Escape is the back key (and cancels a key capture), Enter presses the
    /// selected button and confirms text, F11 switches fullscreen.
    /// </summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Escape, Key.Enter, Key.F11, Key.None };

    private static readonly Key[,] Defaults =
    {
        { Key.W, Key.Up }, { Key.S, Key.Down }, { Key.A, Key.Left }, { Key.D, Key.Right },
    };

    private readonly Key[,] _keys = (Key[,])Defaults.Clone();

    /// <summary>The key in <paramref name="slot"/> (0 or 1) of <paramref name="direction"/>.</summary>
    public Key Get(SteerDirection direction, int slot) => _keys[(int)direction, slot];

    /// <summary>Whether any key of <paramref name="direction"/> is held.</summary>
    public bool Held(InputState input, SteerDirection direction)
    {
        for (int s = 0; s < Slots; s++)
            if (input.GetKey(_keys[(int)direction, s])) return true;
        return false;
    }

    /// <summary>Why <paramref name="key"/> cannot go into <paramref name="slot"/> of <paramref name="direction"/>, or null when it can.</summary>
    public KeyConflict? Check(SteerDirection direction, int slot, Key key)
    {
        if (Reserved.Contains(key)) return new KeyConflict(key, null, 0);
        foreach (SteerDirection d in Enum.GetValues<SteerDirection>())
            for (int s = 0; s < Slots; s++)
                if ((d != direction || s != slot) && _keys[(int)d, s] == key) return new KeyConflict(key, d, s);
        return null;
    }

    /// <summary>Binds <paramref name="key"/> when <see cref="Check"/> allows it; otherwise returns the conflict and changes nothing.</summary>
    public KeyConflict? TryBind(SteerDirection direction, int slot, Key key)
    {
        if (Check(direction, slot, key) is { } conflict) return conflict;
        _keys[(int)direction, slot] = key;
        return null;
    }

    /// <summary>Back to W A S D and the arrows.</summary>
    public void Reset() => Array.Copy(Defaults, _keys, Defaults.Length);

    /// <summary>True while every key is its default.</summary>
    public bool IsDefault
    {
        get
        {
            for (int d = 0; d < 4; d++)
                for (int s = 0; s < Slots; s++)
                    if (_keys[d, s] != Defaults[d, s]) return false;
            return true;
        }
    }

    /// <summary>"W,Up" for a direction: its keys' names as the settings file keeps them.</summary>
    public string Text(SteerDirection direction) => _keys[(int)direction, 0] + "," + _keys[(int)direction, 1];

    /// <summary>
    /// Reads every direction's keys from <see cref="Text"/>'s form (index = <see cref="SteerDirection"/>; a null
    /// text keeps that direction's keys). All or nothing: a text that names an unknown or reserved key, or keys that
    /// would steer two directions, leave every binding as it was and give false.
    /// </summary>
    public bool ReadAll(IReadOnlyList<string?> texts)
    {
        var read = (Key[,])_keys.Clone();
        for (int d = 0; d < 4 && d < texts.Count; d++)
        {
            if (texts[d] is not { } text) continue;
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != Slots) return false;
            for (int s = 0; s < Slots; s++)
            {
                if (int.TryParse(parts[s], out _) || !Enum.TryParse(parts[s], ignoreCase: false, out Key key) || !Enum.IsDefined(key)) return false;
                read[d, s] = key;
            }
        }
        var seen = new HashSet<Key>();
        foreach (var key in read)
            if (Reserved.Contains(key) || !seen.Add(key)) return false;
        Array.Copy(read, _keys, read.Length);
        return true;
    }
}

/// <summary>
/// A binding refused: <see cref="Key"/> is reserved (<see cref="Direction"/> null) or already steers
/// <see cref="Direction"/> in <see cref="Slot"/>.
/// </summary>
public sealed record KeyConflict(Key Key, SteerDirection? Direction, int Slot);
