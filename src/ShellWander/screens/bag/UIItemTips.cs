/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIItemTips.tmpl.</summary>
public class UIItemTips : UIBase
{
}
