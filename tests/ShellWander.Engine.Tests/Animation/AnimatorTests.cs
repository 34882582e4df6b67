/*
 * Drives an animator through its states and checks the state name, the pose and the use of
 * parameters. Most tests share a controller text and a setup that writes it with three clips to
 * the fixture's assets folder and enables an object with an animator on it; the last one builds
 * its controller in code. A test then sets parameters, steps frames of 0.1 s and reads the result.
 * A parameter change takes effect in the next step, while Play enters a state at once.
 */
using ShellWander.Engine.Animation;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>The role change: Level 1 starts the change, Level 2 the finish, which returns to Idle when played out.</summary>
    private const string ChangeText = """
        controller ChangeRole
        param Level int 0
        param Hit trigger
        param Glow bool false
        state Idle clip Assets/Res/Anim/Idle.anim
        state Change clip Assets/Res/Anim/Change.anim
        state Finish clip Assets/Res/Anim/Finish.anim speed 2
        state Flash
        default Idle
        transition Idle Change when Level == 1
        transition Change Finish when Level == 2
        transition Finish Idle exit 1
        transition any Flash when Hit and Glow
        transition Flash Idle when !Glow
        """;

    /// <summary>
    /// The clips use separate ranges of x: 0 to 1 for Idle, 10 to 12 for Change and 20 to 30 for
    /// Finish. A position therefore shows which state is posing the object as well as how far it
    /// has played.
    /// </summary>
    private static (Animator animator, Transform t) Setup(AnimationFixture f)
    {
        f.Write("Res/Anim/Idle.anim", "clip Idle\nlength 1\nwrap loop\ncurve position.x\n  0 0\n  1 1\n");
        f.Write("Res/Anim/Change.anim", "clip Change\nlength 2\nwrap loop\ncurve position.x\n  0 10\n  2 12\n");
        f.Write("Res/Anim/Finish.anim", "clip Finish\nlength 1\ncurve position.x\n  0 20\n  1 30\nevent 1 Mark\n");
        f.Write("Res/Anim/ChangeRole.controller", ChangeText);
        var go = f.NewObject("UIChangeRole");
        // Kept inactive until the sink and the animator are both in place, so the animator starts
        // once, at SetActive(true), and the default state can be read without a step.
        go.SetActive(false);
        go.AddComponent<EventSink>();
        var animator = new Animator { ControllerAddress = "Assets/Res/Anim/ChangeRole" };
        go.AddComponent(animator);
        go.SetActive(true);
        return (animator, go.Transform);
    }

    [Fact]
    public void Integer_parameters_move_through_the_states_and_exit_times_return_on_their_own()
    {
        using var f = new AnimationFixture();
        var (animator, t) = Setup(f);
        Assert.Equal("Idle", animator.CurrentStateName);
        f.Step(3);
        Assert.Equal(0.3f, t.LocalPosition.X, 4);
        animator.SetInteger("Level", 1);
        Assert.Equal(1, animator.GetInteger("Level"));
        f.Step();
        Assert.Equal("Change", animator.CurrentStateName);
        Assert.Equal(10f, t.LocalPosition.X);   // the new state shows its first frame in the step it was entered
        // The step that entered the state added no time to it, so five frames give 0.5 s. The clip
        // moves 2 units in 2 s, hence 10.5.
        f.Step(5);
        Assert.Equal(10.5f, t.LocalPosition.X, 4);
        animator.SetInteger("Level", 3);       // no transition tests 3
        f.Step(2);
        Assert.Equal("Change", animator.CurrentStateName);
        animator.SetInteger("Level", 2);
        f.Step();
        Assert.Equal("Finish", animator.CurrentStateName);
        // Three frames at double speed play 0.6 s of the 1 s clip, and x moves 10 units over that
        // second, from 20 to 26.
        f.Step(3);                              // speed 2: 0.6 of the clip
        Assert.Equal(26f, t.LocalPosition.X, 3);
        Assert.Equal(0.6f, animator.NormalizedTime, 3);
        f.Step(2);                              // played out: the event at its end fired
        Assert.Equal(new[] { "Mark" }, t.GameObject.GetComponent<EventSink>()!.Calls);
        // The exit time of 1 is reached in the step that plays the clip out, but the transition is
        // taken in the step after it.
        f.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Triggers_are_used_up_bools_gate_and_any_state_does_not_reenter_itself()
    {
        using var f = new AnimationFixture();
        var (animator, _) = Setup(f);
        // The trigger stays set for as long as the other condition of its transition fails; a step
        // alone does not clear it.
        animator.SetTrigger("Hit");
        f.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName); // Glow is false: the trigger waits
        animator.SetBool("Glow", true);
        f.Step();
        Assert.Equal("Flash", animator.CurrentStateName);
        // The transition from any state leads to Flash, which is already playing, so it is not
        // taken and the trigger stays set.
        animator.SetTrigger("Hit");
        f.Step();
        Assert.Equal("Flash", animator.CurrentStateName);
        f.Step(); // the trigger was not used by a transition into the state already playing; still set
        animator.SetBool("Glow", false);
        f.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetBool("Glow", true);
        f.Step();
        Assert.Equal("Flash", animator.CurrentStateName); // the left-over trigger fires now
        // Back to Idle through "!Glow". Raising Glow again then leaves the trigger as the only
        // missing condition, so staying in Idle for two steps shows that it was cleared.
        animator.SetBool("Glow", false);
        f.Step();
        animator.SetBool("Glow", true);
        f.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName); // and it was used up
    }

    [Fact]
    public void Play_enters_a_state_directly_and_unknown_names_warn()
    {
        using var f = new AnimationFixture();
        var (animator, t) = Setup(f);
        Assert.True(animator.Play("Finish"));
        // Read without a step: Play applies the first frame of the state itself.
        Assert.Equal(20f, t.LocalPosition.X);
        Assert.False(animator.Play("Nowhere"));
        // Neither an unknown name nor a setter of the wrong type throws. Both leave a warning, and
        // Level keeps its value 0.
        animator.SetInteger("Levle", 1);
        animator.SetBool("Level", true); // the wrong type
        Assert.Equal(0, animator.GetInteger("Level"));
        var warnings = f.Logged(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("Nowhere"));
        Assert.Contains(warnings, w => w.Contains("Levle"));
        Assert.Contains(warnings, w => w.Contains("bool parameter 'Level'"));
    }

    [Fact]
    public void A_controller_built_in_code_with_clips_runs_the_same_way()
    {
        using var f = new AnimationFixture();
        var up = new AnimationClip("Up", 1f).AddCurve("", AnimatedProperty.ScaleX, new Keyframe(0, 1), new Keyframe(1, 2));
        // No default state is named, so the first one added, "Rest", is the one entered.
        var controller = new AnimatorController("LvUp")
            .AddParameter("Level", AnimatorParameterType.Int);
        controller.AddState("Rest");
        controller.AddState("LvUP", up);
        controller.AddTransition("Rest", "LvUP", null, AnimatorCondition.Greater("Level", 0));
        controller.AddTransition("LvUP", "Rest", null, AnimatorCondition.Less("Level", 1));
        var go = f.NewObject("LvUP");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Assigning the controller to a live animator enters its default state at once, without a
        // step.
        Assert.Equal("Rest", animator.CurrentStateName);
        animator.SetInteger("Level", 4);
        // The first of the six frames takes the transition and shows time 0, and the other five
        // play 0.5 s, half way from 1 to 2.
        f.Step(6);
        Assert.Equal("LvUP", animator.CurrentStateName);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        animator.SetInteger("Level", 0);
        f.Step();
        Assert.Equal("Rest", animator.CurrentStateName);
        // Code-built controllers are checked as they are built: both states must have been added
        // before the transition that joins them.
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Rest", "Gone"));
        // An int parameter needs a comparison, so If is refused here just as a bare int name is in
        // the text format.
        Assert.Throws<ArgumentException>(() => controller.AddTransition(null, "Rest", null, AnimatorCondition.If("Level")));
    }
}
