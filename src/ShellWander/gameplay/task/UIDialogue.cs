using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The dialogue window of dialogue tasks, NPC chatter and pre-battle talk. Opened with [TaskInfo] (the task's
/// dialogue, spoken by the task's NPC), [NpcInfo] (a chatter line drawn from the NPC's pool for its level) or
/// [NpcInfo, dialogue id, close action]. Each line is typed into "Content/ContentText" at <see cref="TextSpeed"/>
/// characters per second; a tap on the full-screen "Mask" goes to the next line once the line is complete, and
/// completes the typing when it comes more than <see cref="ClickIntervalTime"/> seconds after the line started.
/// The NPC speaks from "Content/LeftIcon", the player from "Content/RightIcon". The last line closes the window
/// (running its close action) and dispatches <see cref="eGameEvent.DialogueTask"/> with [task id (0 when not a
/// task's dialogue), first dialogue id]. The window has no close button: a dialogue ends only through its lines.
/// </summary>
public class UIDialogue : UIBase
{
    /// <summary>Seconds after a line starts before a tap may complete its typing.</summary>
    public const float ClickIntervalTime = 0.5f;

    /// <summary>Characters typed per second.</summary>
    public const float TextSpeed = 20f;

    /// <summary>The name the player's side shows.</summary>
    public static string PlayerName => Lang.L(LanguageId.ID_2434);

    /// <summary>The line shown.</summary>
    public DialogueInfo? dialogueInfo;

    /// <summary>The line is fully shown.</summary>
    public bool tweenComplete = true;

    /// <summary>Game time the line started.</summary>
    public double lastDialogueTime;

    private GameObject? _leftIcon;
    private GameObject? _rightIcon;
    private Image? _npcPicture;
    private Label? _npcName;
    private Label? _playerName;
    private Label? _contentText;
    private GameObject? _nextHint;
    private Button? _mask;
    private TweenHandle _typing;
    private bool _ended;

    /// <summary>The task the dialogue was opened for, or 0.</summary>
    public int TaskId { get; private set; }

    /// <summary>The first line's id.</summary>
    public int FirstDialogueId { get; private set; }

    /// <summary>The speaking NPC, or null.</summary>
    public NpcInfo? Speaker { get; private set; }

    /// <summary>The text shown now (part of the line while typing).</summary>
    public string ShownText => _contentText?.Text ?? "";

    public override void OnAwake()
    {
        _leftIcon = Transform.Find("Content/LeftIcon")?.GameObject;
        _rightIcon = Transform.Find("Content/RightIcon")?.GameObject;
        _npcPicture = Find<Image>(Transform, "Content/LeftIcon/Picture/Icon");
        _npcName = Find<Label>(Transform, "Content/LeftIcon/NameBar/Name");
        _playerName = Find<Label>(Transform, "Content/RightIcon/NameBar/Name");
        _contentText = Find<Label>(Transform, "Content/ContentText");
        _nextHint = Transform.Find("Content/NextHint")?.GameObject;
        _mask = Find<Button>(Transform, "Mask");
        _mask?.OnClick.AddListener(MaskClick);
    }

    /// <summary>The names and the current line again, the line shown whole (it is not typed a second time).</summary>
    public override void OnLanguageChanged()
    {
        if (_npcName is not null) _npcName.Text = Speaker is { } speaker ? Lang.Pick(speaker.Name, speaker.Name_en) : "";
        if (_playerName is not null) _playerName.Text = PlayerName;
        if (dialogueInfo is null || _ended) return;
        if (_typing.IsActive) _typing.Kill();
        if (_contentText is not null) _contentText.Text = Lang.Pick(dialogueInfo.Content, dialogueInfo.Content_en);
        TypingDone();
    }

    public override void Init(params object?[] args)
    {
        int first = 0;
        if (args.Length > 0 && args[0] is NpcInfo npc)
        {
            Speaker = npc;
            if (args.Length > 1 && args[1] is int id)
            {
                first = id;
                if (args.Length > 2 && args[2] is Action close) CloseCallBack = close;
            }
            else
            {
                first = ChatterLine(npc);
            }
        }
        else if (args.Length > 0 && args[0] is TaskInfo task)
        {
            TaskId = task.Id;
            Speaker = ConfigManager.Configs.TBNpc.GetOrDefault(task.NpcId);
            first = task.Dialogue;
        }
        FirstDialogueId = first;
        if (_npcName is not null) _npcName.Text = Speaker is { } speaker ? Lang.Pick(speaker.Name, speaker.Name_en) : "";
        if (_playerName is not null) _playerName.Text = PlayerName;
        if (_npcPicture is not null && !string.IsNullOrEmpty(Speaker?.NpcIcon)) _npcPicture.Loader(AssetPath.NpcIconPath + Speaker.NpcIcon);

        var line = ConfigManager.Configs.TBDialogue.GetOrDefault(first);
        if (line is null)
        {
            App.LogError("UIDialogue: there is no dialogue line " + first);
            End();
            return;
        }
        ShowLine(line);
    }

    // A line drawn uniformly from the pool entry at the NPC's level (levels start at 1; past the pool, its last entry).
    private static int ChatterLine(NpcInfo npc)
    {
        var pool = npc.DialoguePool;
        if (pool.Count == 0) return 0;
        int lv = Math.Clamp(UserModel.Inst.GetNpcLv(npc.Id), 0, pool.Count - 1);
        var lines = pool[lv];
        return lines.Count == 0 ? 0 : lines[App.Engine.Random.Range(0, lines.Count)];
    }

    private void ShowLine(DialogueInfo line)
    {
        dialogueInfo = line;
        _leftIcon?.SetActive(line.IsNpcSpeaker);
        _rightIcon?.SetActive(!line.IsNpcSpeaker);
        lastDialogueTime = App.Time.TimeSinceStart;
        tweenComplete = false;
        _nextHint?.SetActive(false);
        if (_typing.IsActive) _typing.Kill();
        string content = Lang.Pick(line.Content, line.Content_en);
        if (_contentText is null || content.Length == 0)
        {
            if (_contentText is not null) _contentText.Text = content;
            TypingDone();
            return;
        }
        _contentText.Text = "";
        _typing = _contentText.DoText(content, content.Length / TextSpeed).OnComplete(TypingDone);
    }

    private void TypingDone()
    {
        tweenComplete = true;
        _nextHint?.SetActive(true);
    }

    /// <summary>A tap on the mask: the next line when the line is shown, else completes the typing once the interval has passed.</summary>
    public void MaskClick()
    {
        if (_ended || dialogueInfo is null) return;
        if (tweenComplete)
        {
            NextLine();
            return;
        }
        if (App.Time.TimeSinceStart - lastDialogueTime <= ClickIntervalTime) return;
        if (_typing.IsActive) _typing.Complete();
        if (!tweenComplete)
        {
            if (_contentText is not null) _contentText.Text = Lang.Pick(dialogueInfo.Content, dialogueInfo.Content_en);
            TypingDone();
        }
    }

    /// <summary>The back key: a dialogue is left only through its lines, so the key does what a tap does.</summary>
    public override void OnBack() => MaskClick();

    private void NextLine()
    {
        int next = dialogueInfo!.NextId;
        if (next <= 0)
        {
            End();
            return;
        }
        var line = ConfigManager.Configs.TBDialogue.GetOrDefault(next);
        if (line is null)
        {
            App.LogError("UIDialogue: line " + dialogueInfo.Id + " names the next line " + next + ", which does not exist");
            End();
            return;
        }
        ShowLine(line);
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        Close();
        GlobalEvent.dispatch(eGameEvent.DialogueTask, [TaskId, FirstDialogueId]);
    }

    public override void OnClose()
    {
        if (_typing.IsActive) _typing.Kill();
        // Closed before its last line (another window swept the layer): the task's dialogue is still to be read.
        if (!_ended && TaskId > 0) TaskSystem.DialogueInterrupted(TaskId);
    }
}
