/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIGameSetting.tmpl.</summary>
public class UIGameSetting : UIBase
{
}
