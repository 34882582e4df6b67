/// <summary>Window of the game; its template is Assets/Res/UI/Prefab/UIFeedTurtle.tmpl.</summary>
public class UIFeedTurtle : UIBase
{
}
