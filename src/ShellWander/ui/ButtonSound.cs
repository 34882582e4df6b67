using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The click sound of a button, or the switch sound of a toggle (on and off alike), wired when the component
/// starts. <see cref="ButtonType.Nomal"/> plays <see cref="id"/>, or "button" when it is empty;
/// <see cref="ButtonType.Id"/> plays <see cref="id"/> as it is (an empty id plays nothing). A button wired with
/// <c>SetClick</c> plays its sound there, and this component stays quiet for it.
/// </summary>
public class ButtonSound : Component
{
    public enum ButtonType
    {
        Nomal = 0,
        Id = 1,
    }

    /// <summary>Which rule picks the sound.</summary>
    public ButtonType type;

    /// <summary>A sound id of the sound table.</summary>
    public string id = string.Empty;

    private Button? _button;

    /// <summary>The sound id a click plays by this component's rule.</summary>
    public string SoundName => type == ButtonType.Id ? id : string.IsNullOrEmpty(id) ? "button" : id;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.OnClick.AddListener(Play);
            return;
        }
        GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => Play());
    }

    private void Play()
    {
        if (_button is not null && TransformExtensions.IsClickWired(_button)) return;
        Singleton<SoundManager>.Inst.PlaySound(SoundName);
    }
}
