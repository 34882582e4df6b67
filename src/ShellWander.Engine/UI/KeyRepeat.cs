using ShellWander.Engine.Input;

namespace ShellWander.Engine.UI;

/// <summary>
/// A held key that acts once when pressed, then again every <see cref="Interval"/> seconds after a
/// <see cref="Delay"/> (on unscaled time). One key repeats at a time: the last one pressed.
/// </summary>
internal sealed class KeyRepeat
{
    public const float Delay = 0.5f, Interval = 0.05f;

    private Key _key;
    private double _at;

    /// <summary>True when <paramref name="key"/> acts this frame: pressed now, or held past its next repeat.</summary>
    public bool Repeats(InputState input, Key key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _key = key;
            _at = now + Delay;
            return true;
        }
        if (_key != key || !input.GetKey(key)) return false;
        if (now < _at) return false;
        _at = now + Interval;
        return true;
    }

    /// <summary>No key repeats until one is pressed again.</summary>
    public void Stop() => _key = Key.None;
}
