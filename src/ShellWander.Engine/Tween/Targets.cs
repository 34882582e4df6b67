using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Tween;

/// <summary>Something with a colour a tween can drive (images, labels, sprite renderers).</summary>
public interface IColorTweenable
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity a tween can fade (graphics through their colour's alpha, canvas groups).</summary>
public interface IAlphaTweenable
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill amount (0 to 1) a tween can drive (filled images).</summary>
public interface IFillTweenable
{
    float FillAmount { get; set; }
}

/// <summary>Something showing a text a typewriter tween can write out (labels).</summary>
public interface ITextTweenable
{
    string Text { get; set; }
}
