namespace ShellWander.Engine.Rendering;

/// <summary>Everything one frame draws, in order.</summary>
public sealed class DrawList
{
    public long Frame { get; internal set; }

    internal void Clear(long frame) => Frame = frame;
}
