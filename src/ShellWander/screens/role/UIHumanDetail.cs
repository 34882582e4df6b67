/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIHumanDetail.tmpl.</summary>
public class UIHumanDetail : UIBase
{
}
