using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>
/// Base of the UI components. They belong on objects made with a <see cref="RectTransform"/> (a "rect" block
/// in a template, or <see cref="UIObjects.Create(EngineCore, string, Transform?)"/>); on a plain transform they log
/// an error once and stay inert.
/// </summary>
public abstract class UIBehaviour : Component
{
    private bool _warned;

    /// <summary>The object's rect transform; null when the object has a plain transform.</summary>
    public RectTransform? RectTransform => GameObject?.Transform as RectTransform;

    /// <summary>The UI of this component's engine.</summary>
    public UISystem UI => UISystem.Of(Engine);

    /// <summary>The rect transform, or null after logging (once) that the object has none.</summary>
    protected RectTransform? RequireRect()
    {
        var rt = RectTransform;
        if (rt is null && !_warned)
        {
            _warned = true;
            Engine.Log.Error($"{GetType().Name} on '{Transform.Path}' needs a rect transform (a 'rect' block in its template, or UIObjects.Create)");
        }
        return rt;
    }
}
