/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIChangeRole.tmpl.</summary>
public class UIChangeRole : UIBase
{
}
