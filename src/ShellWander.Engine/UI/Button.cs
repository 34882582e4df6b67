namespace ShellWander.Engine.UI;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when clicked (press and release on it, not taken over by a
/// drag) or submitted (Enter while selected), if it is interactable. A template configures calls with
/// <see cref="OnClickCalls"/> ("Method" or "Type.Method", found on the button or above it); code adds listeners
/// with <c>OnClick.AddListener</c>, and <c>OnClick.RemoveAllListeners</c> removes only those.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on a click: the template's calls first, then the listeners added by code.</summary>
    [Templates.TemplateIgnore]
    public UIEvent OnClick { get; } = new();

    /// <summary>The template's click calls, as written.</summary>
    public List<string> OnClickCalls
    {
        get => OnClick.PersistentCalls.ConvertAll(c => c.Spec);
        set
        {
            OnClick.PersistentCalls.Clear();
            if (value is null) return;
            foreach (var spec in value) OnClick.PersistentCalls.Add(new PersistentCall(spec));
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke(this);
    }
}
