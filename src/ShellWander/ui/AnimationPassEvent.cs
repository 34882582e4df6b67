using ShellWander.Engine.Scene;

/// <summary>Forwards animation events by name: a clip's event calls <see cref="NameToEvent"/> with a text.</summary>
public class AnimationPassEvent : Component
{
    /// <summary>Raised with the event's text.</summary>
    public event Action<string>? AniPassEvent;

    /// <summary>The target of clip events ("event 0.5 NameToEvent string opened").</summary>
    public void NameToEvent(string name) => AniPassEvent?.Invoke(name);
}
