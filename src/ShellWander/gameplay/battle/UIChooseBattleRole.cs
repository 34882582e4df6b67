/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIChooseBattleRole.tmpl.</summary>
public class UIChooseBattleRole : UIBase
{
}
