/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIGetReward.tmpl.</summary>
public class UIGetReward : UIBase
{
}
