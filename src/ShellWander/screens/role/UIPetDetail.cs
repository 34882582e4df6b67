/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIPetDetail.tmpl.</summary>
public class UIPetDetail : UIBase
{
}
