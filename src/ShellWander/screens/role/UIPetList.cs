/// <summary>Window of the game listing owned roles; its template is Assets/Res/UI/Prefab/UIPetList.tmpl.</summary>
public class UIPetList : UIBase
{
    /// <summary>What the list was opened for.</summary>
    public enum FromType { Pet = 0, Role = 1, Change = 2 }

    /// <summary>Sort keys of the list.</summary>
    public enum BtnType { Lv = 0, Force = 1, Literary = 2, Skill = 3, Wisdom = 4, Talent = 5 }
}
