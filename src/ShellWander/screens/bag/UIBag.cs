/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIBag.tmpl.</summary>
public class UIBag : UIBase
{
}
