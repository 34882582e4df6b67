/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIMeetRole.tmpl.</summary>
public class UIMeetRole : UIBase
{
}
