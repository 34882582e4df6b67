using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The overlay on the MapAbout layer that follows the tortoise on screen: a bar with the food reserve and, while the
/// reserve is empty, a speech bubble with a complaint that shows for 5 s and hides for 5 s in turn. The bubble is
/// mirrored with the tortoise's facing. Opened by the main screen and never closed.
/// </summary>
public class UTurtleBar : UIBase
{
    /// <summary>Seconds the bubble stays shown, then hidden, while the reserve is empty.</summary>
    public const float Interval = 5f;

    /// <summary>"Progress": the bar and the bubble, placed over the tortoise.</summary>
    public Transform? progressTrans;

    /// <summary>The fill "Progress/bar".</summary>
    public Image? progressBar;

    /// <summary>"Progress/Dialogue", the speech bubble.</summary>
    public Transform? dialogueTrans;

    /// <summary>The first label inside the bubble.</summary>
    public Label? text;

    /// <summary>The world camera.</summary>
    public Camera? camera;

    public Transform? cameraTrans;

    /// <summary>Countdown of the bubble's cycle, seconds.</summary>
    public float delta;

    protected override void Awake()
    {
        base.Awake();
        progressTrans = Transform.Find("Progress");
        progressBar = Find<Image>(progressTrans, "bar");
        dialogueTrans = progressTrans?.Find("Dialogue");
        text = dialogueTrans?.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        camera = UIMain.MainCamera();
        cameraTrans = camera?.Transform;
        GlobalEvent.add(eGameEvent.TurtleTowardChange, TowardChange);
    }

    protected override void Update()
    {
        var turtle = UserModel.Inst.TurtleData;
        float capacity = ConfigManager.Configs.TBGlobalCfg.AllMileage;
        // Until the tortoise is on the map there is nothing to follow: the bar waits out of sight.
        bool following = Tortoise.Inst is { IsDestroyed: false };
        if (progressTrans is not null && progressTrans.GameObject.ActiveSelf != following) progressTrans.GameObject.SetActive(following);
        if (Tortoise.Inst is { IsDestroyed: false } tortoise)
        {
            if (camera is not { IsDestroyed: false }) camera = UIMain.MainCamera();
            var point = tortoise.progressPoint?.Transform.Position ?? tortoise.Transform.Position;
            if (camera is not null && progressTrans is not null)
            {
                // UI world space is canvas pixels: the screen point is where the bar goes.
                var screen = camera.WorldToCanvas(point);
                progressTrans.Position = new Vector3(screen.X, screen.Y, 0);
            }
            if (progressBar is not null) progressBar.FillAmount = capacity > 0 ? turtle.Mileage / capacity : 0;
        }
        // The bubble only cycles while the reserve is empty; otherwise it is put away.
        if (turtle.Mileage > 0)
        {
            dialogueTrans?.GameObject.SetActive(false);
            delta = 0;
            return;
        }
        delta -= App.Time.DeltaTime;
        if (delta >= 0) return;
        delta = Interval;
        if (dialogueTrans is null) return;
        var bubble = dialogueTrans.GameObject;
        if (bubble.ActiveSelf)
        {
            bubble.SetActive(false);
            return;
        }
        if (text is not null) text.Text = Lang.L(App.Engine.Random.Range(LanguageId.ID_1076, LanguageId.ID_1079 + 1));
        bubble.SetActive(true);
    }

    /// <summary>[facing 1 or -1]: the bubble turns with the tortoise; its text, turned twice, still reads left to right.</summary>
    public void TowardChange(List<object?> args)
    {
        float facing = Convert.ToSingle(args[0], CultureInfo.InvariantCulture);
        if (dialogueTrans is not null) dialogueTrans.LocalScale = new Vector3(facing, 1, 1);
        if (text is not null) text.Transform.LocalScale = new Vector3(facing, 1, 1);
    }

    public override void OnClose()
    {
        base.OnClose();
        GlobalEvent.remove(eGameEvent.TurtleTowardChange, TowardChange);
    }
}
