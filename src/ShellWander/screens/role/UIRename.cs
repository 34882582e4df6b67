/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIRename.tmpl.</summary>
public class UIRename : UIBase
{
}
