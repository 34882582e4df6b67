/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIGetRole.tmpl.</summary>
public class UIGetRole : UIBase
{
}
