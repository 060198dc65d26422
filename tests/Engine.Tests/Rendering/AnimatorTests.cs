/*
 * Checks how an Animator plays states, fires events, follows transitions and keeps parameters and
 * layers, with time supplied by World.Tick. A test builds its figure with Make, adds states in
 * code and reads the outcome through GetCurrentAnimatorStateInfo. The first state added to a layer
 * plays without a call to Play, which many tests rely on. State lengths and event times are in
 * seconds, whereas normalizedTime is measured in state lengths: it counts on past 1 for a looping
 * state, while cycleTime stays within the current pass.
 */
namespace KartEngine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Receives events because it sits on the same object as the animator, and stores them as name
    /// and number, such as "Step:1".
    /// </summary>
    sealed class EventLog : MonoBehaviour, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(AnimationEvent e) => Names.Add($"{e.functionName}:{e.intParameter}");
    }

    static Animator Make(World w, out EventLog log)
    {
        var go = new GameObject(w, "figure");
        log = go.AddComponent<EventLog>();
        return go.AddComponent<Animator>();
    }

    /// <summary>
    /// Rounds the tick count, since cutting off a quotient that falls just under a whole number
    /// would lose a tick. 2 s at 0.125 s gives 16 ticks.
    /// </summary>
    static void Run(World w, float seconds, float dt)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Tick(dt);
    }

    /// <summary>
    /// With a dt of 2 a single tick spans two whole passes, so the counts hold only if events that
    /// were jumped over fire too, once for each pass crossed.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true, 3, 2)]
    [InlineData(0.5f, true, 3, 2)]
    [InlineData(2f, true, 3, 2)]
    [InlineData(0.125f, false, 1, 1)]
    [InlineData(0.5f, false, 1, 1)]
    [InlineData(2f, false, 1, 1)]
    public void Each_event_fires_once_per_pass_whatever_the_frame_length(float dt, bool loop, int startCount, int middleCount)
    {
        using var w = new World();
        var anim = Make(w, out var log);
        anim.AddState("Run", 1f, loop)
            .AddEvent(new AnimationEvent { time = 0f, functionName = "Step", intParameter = 0 })
            .AddEvent(new AnimationEvent { time = 0.5f, functionName = "Step", intParameter = 1 });

        Run(w, 2f, dt);

        // Looping, passes at 0, 0.5, 1, 1.5 and 2 seconds; once through when not looping.
        Assert.Equal(startCount, log.Names.Count(n => n == "Step:0"));
        Assert.Equal(middleCount, log.Names.Count(n => n == "Step:1"));
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        // After 2 s the looping state has made two passes and stands at the start of the next,
        // giving 2 and 0. The other state stopped at its end, so both values are 1.
        Assert.Equal(loop ? 2f : 1f, info.normalizedTime, 4);
        Assert.Equal(loop ? 0f : 1f, info.cycleTime, 4);
    }

    [Fact]
    public void A_state_that_ends_fires_its_end_event_once_and_moves_on_keeping_the_leftover_time()
    {
        using var w = new World();
        var anim = Make(w, out var log);
        anim.AddState("Idle", 1f, loop: true);
        var hit = anim.AddState("Hit", 0.5f);
        hit.nextState = "Idle";
        int ends = 0;
        // An event with a callback also reaches the receiver on the object. No number is given
        // here, so it is logged as "End:0".
        hit.AddEvent(0.5f, "End", _ => ends++);

        anim.Play("Hit", 0, 0f);
        w.Tick(0.375f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        // 0.375 s of a 0.5 s clip is 0.75 of its length.
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // This brings the total to 0.75 s, which is 0.25 s past the end of Hit. The surplus is
        // carried into Idle, so no time is lost at the change.
        w.Tick(0.375f);
        Assert.Equal(1, ends);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0.25f, info.stateTime, 4);
        // A further tick in Idle shows that the end event of the state left behind does not fire
        // again.
        w.Tick(0.375f);
        Assert.Equal(1, ends);
        Assert.Equal(new[] { "End:0" }, log.Names);
    }

    [Fact]
    public void Without_a_next_state_a_clip_holds_its_end()
    {
        using var w = new World();
        var anim = Make(w, out _);
        anim.AddState("Pose", 0.5f);
        // Runs four times the clip's length: the time must stop at exactly 1 and the state must
        // stay current.
        Run(w, 2f, 0.25f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Pose"));
        Assert.Equal(1f, info.normalizedTime);
    }

    [Fact]
    public void Play_from_a_normalized_time_and_play_again_without_one_keeps_going()
    {
        using var w = new World();
        var anim = Make(w, out _);
        anim.AddState("Default", 1f, loop: true);
        var start = anim.AddState("Start", 2f, loop: true);
        int fired = 0;
        // The event time is in seconds but Play takes a fraction of the length: 0.5 of this 2 s
        // state is the event's 1 s.
        start.AddEvent(1.0f, "Mid", _ => fired++);

        anim.Play("Start", 0, 0.5f);   // the event at 1 s is exactly where it starts: it fires
        w.Tick(0.25f);
        Assert.Equal(1, fired);
        // Started at 1 s and advanced by 0.25 s: 1.25 / 2 = 0.625.
        Assert.Equal(0.625f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // Without a start time, playing the state that is already current does not restart it, so
        // the next tick reaches 1.5 / 2 = 0.75.
        anim.Play("Start");
        w.Tick(0.25f);
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // An explicit 0 does restart it, and the new time can be read at once, before a tick.
        anim.Play("Start", 0, 0f);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Playing_an_unknown_state_logs_and_changes_nothing()
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        var anim = Make(w, out _);
        anim.AddState("Idle", 1f, loop: true);
        // The capture has to be open before Play, as the message is logged during that call.
        using var cap = w.Log.Capture();
        anim.Play("Special_Start");
        Assert.True(cap.Contains("no state 'Special_Start'"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Transitions_follow_parameters_consume_triggers_and_wait_for_exit_time()
    {
        using var w = new World();
        var anim = Make(w, out _);
        anim.AddState("Idle", 1f, loop: true);
        anim.AddState("Drive", 1f, loop: true);
        anim.AddState("Jump", 0.5f);
        anim.AddState("Land", 1f);
        // Chained conditions must hold together. IsMoving alone is not enough while ForwardSpeed
        // is still 0, its value before the first set.
        anim.AddTransition("Idle", "Drive").When("IsMoving", AnimatorConditionMode.If).When("ForwardSpeed", AnimatorConditionMode.Greater, 0.5f);
        // A null source lets the transition start from whichever state is current; here it is
        // taken from Drive.
        anim.AddTransition(null, "Jump").When("jump", AnimatorConditionMode.If);
        // Exit time is a fraction of the state's length, so 1 means after the full 0.5 s of Jump.
        // No parameter is involved.
        anim.AddTransition("Jump", "Land").AtExitTime(1f);

        anim.SetBool("IsMoving", true);
        w.Tick(0.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"), "speed still 0");
        anim.SetFloat("ForwardSpeed", 3f);
        w.Tick(0.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Drive"));

        anim.SetTrigger("jump");
        w.Tick(0.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // Taking the transition clears the trigger; left set, it would send the figure back into
        // Jump from any state.
        Assert.False(anim.GetBool("jump"), "the trigger is used up");

        // Jump has now played 0.35 s at most, short of its 0.5 s. The second 0.25 s takes it to
        // the end, and the exit transition follows in that same tick.
        w.Tick(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        w.Tick(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Land"));
    }

    [Fact]
    public void Speed_parameter_scales_the_state_and_the_pose_hook_sees_its_time()
    {
        using var w = new World();
        var anim = Make(w, out _);
        var drive = anim.AddState("Drive", 1f, loop: true);
        // The state looks its speed up by parameter name as it advances, so a value set between
        // ticks applies from the next one.
        drive.speedParameter = "BoostMultiplier";
        var seen = new List<float>();
        drive.pose = (_, info) => seen.Add(info.cycleTime);
        int hooks = 0;
        anim.poseUpdate += _ => hooks++;

        anim.SetFloat("BoostMultiplier", 2f);
        w.Tick(0.125f);
        w.Tick(0.125f);
        anim.SetFloat("BoostMultiplier", 1.5f);
        w.Tick(0.25f);

        // The pose hook sees the time after the advance: 0.125 × 2 = 0.25, then 0.5, then 0.5 +
        // 0.25 × 1.5 = 0.875. The animator's own hook runs once per tick.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.875f }, seen);
        Assert.Equal(3, hooks);
    }

    [Fact]
    public void Parameters_are_made_on_first_set_and_read_as_defaults_before()
    {
        using var w = new World();
        var anim = Make(w, out _);
        // Reading an unknown parameter yields 0 or false instead of throwing, so game code may ask
        // before anything was set.
        Assert.Equal(0f, anim.GetFloat("SteeringAngle"));
        Assert.False(anim.GetBool("isBoosting"));
        anim.SetFloat("SteeringAngle", -2.5f);
        anim.SetInteger("Lane", 3);
        anim.SetBool("isBoosting", true);
        Assert.Equal(-2.5f, anim.GetFloat("SteeringAngle"));
        Assert.Equal(3, anim.GetInteger("Lane"));
        Assert.True(anim.GetBool("isBoosting"));
        // The setter that first creates a parameter decides its type.
        Assert.Equal(AnimatorControllerParameterType.Bool, anim.GetParameterType("isBoosting"));
    }

    [Fact]
    public void Re_enabling_restarts_the_default_state_unless_told_to_keep_it()
    {
        using var w = new World();
        var anim = Make(w, out _);
        anim.AddState("Default", 1f, loop: true);
        anim.AddState("Other", 1f, loop: true);
        anim.Play("Other");
        w.Tick(0.25f);

        // Switching off and on again drops Other and returns to the state that was added first.
        anim.enabled = false;
        anim.enabled = true;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Default"));

        // With this set, both the state and its position survive the same switch.
        anim.keepAnimatorStateOnDisable = true;
        anim.Play("Other", 0, 0.5f);
        anim.enabled = false;
        anim.enabled = true;
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Layers_play_independently()
    {
        using var w = new World();
        var anim = Make(w, out _);
        anim.AddState("Body", 1f, loop: true);
        // The returned index is needed to add states to the layer and to read it. The weight of
        // 0.5 does not slow the layer's time.
        int face = anim.AddLayer("Face", 0.5f);
        anim.AddState("Talk", 0.5f, loop: true, layer: face);
        anim.AddState("Smile", 2f, loop: false, layer: face);
        anim.Play("Smile");       // found on the face layer
        w.Tick(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Body"));
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.True(anim.GetCurrentAnimatorStateInfo(face).IsName("Smile"));
        // The same 0.25 s tick counts against each state's own length: 0.25 of Body's 1 s, but
        // 0.125 of Smile's 2 s.
        Assert.Equal(0.125f, anim.GetCurrentAnimatorStateInfo(face).normalizedTime, 4);
        Assert.Equal(0.5f, anim.GetLayerWeight(face));
    }
}
