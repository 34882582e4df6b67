using System.Numerics;
using System.Runtime.CompilerServices;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>Widget helpers: click wiring with the click sound, language texts, gray-out, moving along x.</summary>
public static class TransformExtensions
{
    // Buttons whose click is wired by SetClick: their ButtonSound leaves the click sound to SetClick.
    private static readonly ConditionalWeakTable<Button, object> Wired = new();
    private static readonly object Mark = new();

    /// <summary>
    /// Replaces the click listeners code gave <paramref name="btn"/> (the template's calls stay) with one that plays
    /// the click sound, then runs <paramref name="action"/>. The sound is the id of a <see cref="ButtonSound"/> on the
    /// button when its type is Id and its id is not empty, else "button". Calling it again replaces the action.
    /// </summary>
    public static void SetClick(this Button btn, Action? action)
    {
        ArgumentNullException.ThrowIfNull(btn);
        btn.OnClick.RemoveAllListeners();
        Wired.AddOrUpdate(btn, Mark);
        btn.OnClick.AddListener(() =>
        {
            var sound = btn.GetComponent<ButtonSound>();
            string id = sound is { type: ButtonSound.ButtonType.Id } && !string.IsNullOrEmpty(sound.id) ? sound.id : "button";
            Singleton<SoundManager>.Inst.PlaySound(id);
            action?.Invoke();
        });
    }

    /// <summary>True when <see cref="SetClick"/> wired the button.</summary>
    internal static bool IsClickWired(Button btn) => Wired.TryGetValue(btn, out _);

    /// <summary>
    /// Sets the label to the language text <paramref name="langId"/> formatted with <paramref name="args"/>. A text
    /// without arguments stays bound to its id (<see cref="Label.TextId"/>), so a language switch's re-resolve
    /// changes it too; one with arguments is the caller's to refill.
    /// </summary>
    public static void SetLangText(this Label text, int langId, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Text = Lang.L(langId, args);
        if (args.Length == 0) text.TextId = langId;
    }

    /// <summary>Grays (the shared gray material) or restores (the default material) every image on the object and its active descendants.</summary>
    public static void SetGray(this GameObject item, bool isGray)
    {
        ArgumentNullException.ThrowIfNull(item);
        var material = isGray ? UIManager.UIGrayMat : null;
        foreach (var image in item.GetComponentsInChildren<Image>()) image.Material = material;
    }

    /// <inheritdoc cref="SetGray(GameObject, bool)"/>
    public static void SetGray(this Transform item, bool isGray) => SetGray(item.GameObject, isGray);

    /// <summary>Sets only the x of the local position.</summary>
    public static void SetLocalPositionX(this Transform trans, float x)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var p = trans.LocalPosition;
        trans.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
