/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UICity.tmpl.</summary>
public class UICity : UIBase
{
}
