/*
 * Builds the one animation controller that the skaters share: its parameters, then five layers,
 * each filled by its own Build method except the one-state Gestures layer. Reading Shared runs
 * Build once, and the finished controller is reused from then on. At run time a driver sets the
 * parameters that the transitions test, and enters states such as JumpStart and Kick by name,
 * since no transition leads into them. Parameters, states and layers are tied together by strings
 * and indexes, so a rename or reorder must be made on both sides.
 */
using Engine.Animation;

/// <summary>
/// The skater's animation controller: every parameter the skater's animation driver writes, the riding
/// states on the base layer (with the foot IK pass), kicks on the actions layer, hit flinches on the upper
/// body, and the finish cutscenes' layer at index 4. One asset shared by every skater.
/// </summary>
public static class SkaterController
{
    public const string Name = "Skater";
    public const int BaseLayer = 0;
    public const int ActionsLayer = 1;
    public const int ReactionsLayer = 2;
    public const int GesturesLayer = 3;
    public const int CutsceneLayer = 4;
    public const string CutsceneLayerName = "Cutscene";
    public const int WinAnimCount = 3;
    public const string Empty = "Empty";

    // States the driver cross-fades to by name.
    public const string Move = "Move";
    public const string JumpStart = "JumpStart";
    public const string JumpDown = "JumpDown";
    public const string Kick = "Kick";
    // States the parameters lead to.
    public const string Idle = "Idle";
    public const string Push = "Push";
    public const string DriftLeft = "DriftLeft";
    public const string DriftRight = "DriftRight";
    public const string InAir = "InAir";
    public const string Finish = "Finish";
    public const string Stopped = "Stopped";
    public const string Stand = "Stand";
    public const string LightCollide = "LightCollide";

    /// <summary>
    /// Built on first use. With ExecutionAndPublication one thread runs Build while others wait for
    /// its result, and an exception from Build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AnimationController> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimationController Shared => s_shared.Value;

    /// <summary>
    /// Makes a new controller on each call; code that wants the common one reads Shared. Parameters
    /// are declared before the layers whose transitions and blend trees name them.
    /// </summary>
    public static AnimationController Build()
    {
        var c = new AnimationController(Name)
            .AddBool("IsPlayer")
            .AddFloat("Slide")
            .AddFloat("Forward")
            .AddBool("Push")
            .AddInt("Accelerate")
            .AddBool("LeftDrift")
            .AddBool("RightDrift")
            .AddInt("RacePosition")
            .AddTrigger("Finish")
            .AddTrigger("AlmostStop")
            .AddInt("WinAnimNumber")
            .AddTrigger("LighCollide")
            .AddInt("KickDirection")
            .AddTrigger("Kick")
            .AddFloat("YMovement")
            .AddBool("IsPositiveThresholdReached")
            .AddBool("IsNegativeThresholdReached");
        // A layer's index comes from the order of these calls, which must match the constants from
        // BaseLayer (0) to CutsceneLayer (4).
        BuildBase(c.AddLayer("Base"));
        BuildActions(c.AddLayer("Actions"));
        BuildReactions(c.AddLayer("Reactions"));
        // Free for upper-body gestures; it keeps the cutscene layer at its index.
        c.AddLayer("Gestures").AddState(Empty);
        BuildCutscene(c.AddLayer(CutsceneLayerName));
        return c;
    }

    private static AnimationClip Clip(string name) => SkaterClips.Get(name);

    private static void BuildBase(AnimatorLayerDefinition layer)
    {
        layer.IKPass = true;
        var idle = layer.AddState(Idle, Clip(SkaterClips.Idle));
        // Forward blends riding into accelerating, and the result sits at the centre of the Slide
        // tree below. With Slide 0.5 and Forward 1, the pose is half accelerating and half leaning
        // right.
        var riding = BlendTree.OneD("Forward").Add(Clip(SkaterClips.Ride), 0f).Add(Clip(SkaterClips.Accelerate), 1f);
        var move = layer.AddState(Move, BlendTree.OneD("Slide")
            .Add(Clip(SkaterClips.LeanLeft), -1f).Add(riding, 0f).Add(Clip(SkaterClips.LeanRight), 1f));
        var push = layer.AddState(Push, Clip(SkaterClips.Push));
        push.AddHook(new IKStateController());
        var driftLeft = layer.AddState(DriftLeft, Clip(SkaterClips.DriftLeft));
        var driftRight = layer.AddState(DriftRight, Clip(SkaterClips.DriftRight));
        var jumpStart = layer.AddState(JumpStart, Clip(SkaterClips.JumpStart));
        var inAir = layer.AddState(InAir, Clip(SkaterClips.InAir));
        var jumpDown = layer.AddState(JumpDown, Clip(SkaterClips.Land));
        var finish = layer.AddState(Finish, Clip(SkaterClips.FinishSlide));
        var stopped = layer.AddState(Stopped, Clip(SkaterClips.FinishStop));
        var stand = layer.AddState(Stand, Clip(SkaterClips.Idle));
        layer.DefaultState = idle;

        idle.AddTransition(push).When("Push").Over(0.2f);
        // Only the exact value 1 starts the ride from Idle; another Accelerate value leaves the
        // skater there unless Push is set.
        idle.AddTransition(move).When("Accelerate", ConditionMode.Equals, 1f).Over(0.25f);
        foreach (var from in new[] { move, push })
        {
            from.AddTransition(driftLeft).When("LeftDrift").Over(0.2f);
            from.AddTransition(driftRight).When("RightDrift").Over(0.2f);
            // Both conditions must hold, so a skater who stops accelerating keeps the riding pose
            // until Forward has dropped below 0.05.
            from.AddTransition(idle).When("Accelerate", ConditionMode.Equals, 0f).When("Forward", ConditionMode.Less, 0.05f).Over(0.4f);
        }
        move.AddTransition(push).When("Push").Over(0.2f);
        push.AddTransition(move).When("Push", ConditionMode.IfNot).Over(0.3f);
        driftLeft.AddTransition(move).When("LeftDrift", ConditionMode.IfNot).Over(0.3f);
        driftRight.AddTransition(move).When("RightDrift", ConditionMode.IfNot).Over(0.3f);
        // InAir has no timed or conditional way out of its own: it lasts until the driver
        // cross-fades to JumpDown or the Finish trigger fires.
        jumpStart.AddTransition(inAir).AtExitTime(1f).Over(0.15f);
        jumpDown.AddTransition(move).AtExitTime(1f).Over(0.2f);

        var toFinish = layer.AddAnyStateTransition(finish).When("Finish").Over(0.3f);
        // Without this, a second Finish trigger during the slide would restart it from the
        // beginning.
        toFinish.CanTransitionToSelf = false;
        finish.AddTransition(stopped).When("AlmostStop").Over(0.3f);
        // The number joined to "Win" names both the state and its clip, so raising WinAnimCount
        // needs a matching clip for each new number. Position 1 with WinAnimNumber 2 plays Win2; a
        // number outside 0 to 2 matches no transition, and a winner stays in Stopped.
        for (int i = 0; i < WinAnimCount; i++)
        {
            var win = layer.AddState("Win" + i, Clip("Win" + i));
            stopped.AddTransition(win).AtExitTime(1f).When("RacePosition", ConditionMode.Less, 2f)
                .When("WinAnimNumber", ConditionMode.Equals, i).Over(0.25f);
        }
        // Complements the win test: RacePosition is an integer, so below 2 and above 1 never
        // overlap and leave no gap. Second place and lower go to Stand.
        stopped.AddTransition(stand).AtExitTime(1f).When("RacePosition", ConditionMode.Greater, 1f).Over(0.3f);
    }

    private static void BuildActions(AnimatorLayerDefinition layer)
    {
        var empty = layer.AddState(Empty);
        // KickDirection is an integer, so the values -1, 0, 1 and 2 each land exactly on one clip,
        // with no mixing between directions.
        var kicks = BlendTree.OneD("KickDirection")
            .Add(Clip(SkaterClips.KickLeft), -1f).Add(Clip(SkaterClips.KickForward), 0f)
            .Add(Clip(SkaterClips.KickRight), 1f).Add(Clip(SkaterClips.KickBack), 2f);
        var kick = layer.AddState(Kick, kicks);
        kick.AddHook(new IKStateController());
        kick.AddTransition(empty).AtExitTime(1f).Over(0.05f);
        layer.DefaultState = empty;
    }

    private static void BuildReactions(AnimatorLayerDefinition layer)
    {
        // The mask starts at the spine, so a flinch plays over the riding pose without taking the
        // legs away from the base layer.
        layer.Mask.Add(SkaterRig.Spine);
        var empty = layer.AddState(Empty);
        var flinch = layer.AddState(LightCollide, Clip(SkaterClips.LightCollide));
        // The trigger is spelled LighCollide here and in Build, while the state is LightCollide;
        // the driver has to use the trigger's exact spelling.
        empty.AddTransition(flinch).When("LighCollide").Over(0.05f);
        flinch.AddTransition(empty).AtExitTime(1f).Over(0.05f);
        layer.DefaultState = empty;
    }

    private static void BuildCutscene(AnimatorLayerDefinition layer)
    {
        // Empty is the resting state. The two reward box states have no transitions in or out, so
        // whoever plays a cutscene must enter them by name and also return to Empty.
        layer.DefaultState = layer.AddState(Empty);
        layer.AddState(SkaterClips.TakeRewardBox, Clip(SkaterClips.TakeRewardBox));
        layer.AddState(SkaterClips.OpenRewardBox, Clip(SkaterClips.OpenRewardBox));
    }
}
