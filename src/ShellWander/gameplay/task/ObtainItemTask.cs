using cfg;

/// <summary>As <see cref="SubMitItemTask"/>, and the <c>SubmitItems</c> are handed over (spent) when it completes.</summary>
public sealed class ObtainItemTask : SubMitItemTask
{
    public ObtainItemTask(TaskInfo info) : base(info) { }

    protected override void Hand() => UserModel.Inst.ExpendItems(GetTaskInfo().SubmitItems);
}
