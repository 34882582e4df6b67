/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIDialogue.tmpl.</summary>
public class UIDialogue : UIBase
{
}
