using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

/// <summary>
/// Texts drawn with an outline: labels have none, so the templates lay four dark copies named "Outline…" beside
/// the label, shifted to the diagonals. Setting the text through here keeps the copies in step.
/// </summary>
public static class RibbonText
{
    /// <summary>Ink text on paper.</summary>
    public static readonly Color Ink = Color.FromHex("#3b2f2a");

    /// <summary>Cream text on wood and jade.</summary>
    public static readonly Color Cream = Color.FromHex("#fffaf0");

    /// <summary>Sets <paramref name="label"/> and every sibling label whose object name starts with "Outline".</summary>
    public static void Set(Label? label, string text)
    {
        if (label is null) return;
        label.Text = text;
        if (label.Transform.Parent is not { } parent) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name.StartsWith("Outline", StringComparison.Ordinal) && child.GameObject.GetComponent<Label>() is { } copy)
                copy.Text = text;
        }
    }
}
