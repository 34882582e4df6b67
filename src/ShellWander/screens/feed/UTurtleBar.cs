/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UTurtleBar.tmpl.</summary>
public class UTurtleBar : UIBase
{
}
