using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>A click receiver on a map building: it writes the pressed object's name to the error log and does nothing else.</summary>
public sealed class BuildingEntity : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) =>
        App.LogError(eventData.PointerPress?.Name ?? Name);
}
