/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UICoin.tmpl.</summary>
public class UICoin : UIBase
{
}
