using ShellWander.Engine.Scene;

/// <summary>
/// The detail window of a spirit beast (template Assets/Res/UI/Prefab/UIPetDetail.tmpl): the shared detail plus the
/// beast's golden core, one picture per ten levels.
/// </summary>
public class UIPetDetail : UIRoleDetail
{
    /// <summary>"Content/PetInfo/PetJindan": one child per stage of ten levels; exactly one shows.</summary>
    public Transform? petJindan;

    public override void OnAwake()
    {
        base.OnAwake();
        petJindan = Transform.Find("Content/PetInfo/PetJindan");
    }

    public override void Init(params object?[] args)
    {
        base.Init(args);
        ShowJindan();
    }

    public override void RefreshLvUpInfo()
    {
        base.RefreshLvUpInfo();
        ShowJindan();
    }

    /// <summary>The child shown for a level: level div 10, at most the last child.</summary>
    public static int JindanIndex(int lv, int childCount) => Math.Clamp(lv / 10, 0, Math.Max(0, childCount - 1));

    private void ShowJindan()
    {
        if (petJindan is null || roleData is null || petJindan.ChildCount == 0) return;
        int shown = JindanIndex(roleData.Lv, petJindan.ChildCount);
        for (int i = 0; i < petJindan.ChildCount; i++) petJindan.GetChild(i).GameObject.SetActive(i == shown);
    }

    protected override string PortraitName(RoleData role) => RoleData.PortraitName(role.BaseData, RoleData.PetForm, head: false);
}
