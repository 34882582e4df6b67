/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIFloatingObj.tmpl.</summary>
public class UIFloatingObj : UIBase
{
}
