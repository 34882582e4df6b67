/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UICityWipedOut.tmpl.</summary>
public class UICityWipedOut : UIBase
{
}
