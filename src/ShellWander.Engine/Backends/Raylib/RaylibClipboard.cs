using ShellWander.Engine.Input;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>The window system's clipboard through raylib (text as UTF-8).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);
}
