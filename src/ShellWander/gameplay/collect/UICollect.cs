/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UICollect.tmpl.</summary>
public class UICollect : UIBase
{
}
