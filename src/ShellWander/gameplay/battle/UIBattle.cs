/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIBattle.tmpl.</summary>
public class UIBattle : UIBase
{
}
