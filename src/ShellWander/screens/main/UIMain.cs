/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIMain.tmpl.</summary>
public class UIMain : UIBase
{
}
