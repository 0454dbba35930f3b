/*
 * Builds the animal animator controllers in code, with no asset behind them. Each of the three
 * properties creates its controller on first read through Make and then hands the same instance to
 * later readers. Make composes the clips, mostly from Hop keyframes, registers them as states and
 * then wires transitions that refer to states and parameters by name. Callers steer a model
 * through those parameters, so a renamed string must change on both sides.
 */
using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The animal animator: procedural clips on the model's "pet" child (hops, squashes, wiggles), shared by
/// every animal. Zoo models start in "pet_jump1Normal"; parade and petting models start idle.
/// </summary>
public static class AnimalAnimations
{
    /// <summary>
    /// The clips key this child and not the model's root, which leaves the root's transform free
    /// for placement and movement.
    /// </summary>
    public const string PetChild = "pet";
    public const string JumpNormal = "pet_jump1Normal";
    public const string JumpHappy = "pet_jump2Happy";
    public const string Idle = "pet_idle";
    public const string Petting = "pet_petting";
    public const string Happy = "pet_happy";
    public const string MaxPetting = "pet_maxPetting";
    public const string Walk = "pet_walk";
    public const string Jump = "pet_jump";

    /// <summary>Every state a model's animator has.</summary>
    public static readonly string[] States = [JumpNormal, JumpHappy, Idle, Petting, Happy, MaxPetting, Walk, Jump];

    /// <summary>
    /// Null until first read; s_Lock guards the check and the creation together, so two threads
    /// can't each build one.
    /// </summary>
    private static AnimatorController? s_Zoo, s_Parade, s_Petting;
    private static readonly Lock s_Lock = new();

    public static AnimatorController Zoo { get { lock (s_Lock) return s_Zoo ??= Make("Animal (zoo)", JumpNormal); } }
    public static AnimatorController Parade { get { lock (s_Lock) return s_Parade ??= Make("Animal (parade)", Idle); } }
    public static AnimatorController PettingController { get { lock (s_Lock) return s_Petting ??= Make("Animal (petting)", Idle); } }

    private static Vector3 Up(float y) => new(0, y, 0);
    private static Vector3 S(float xz, float y) => new(xz, y, xz);

    /// <summary>One hop: crouch, leap, land with a squash. Times in seconds from <paramref name="t0"/>.</summary>
    private static void Hop(List<(float, Vector3)> pos, List<(float, Vector3)> scale, float t0, float height, float duration)
    {
        // With height 0.14 and duration 0.5 from time 0, the crouch is at 0.075 s, the top at 0.25
        // s, the landing at 0.425 s and the rest pose at 0.5 s. Keys are appended, so successive
        // calls need rising start times.
        float d = duration;
        pos.Add((t0, Up(0))); scale.Add((t0, S(1, 1)));
        pos.Add((t0 + d * 0.15f, Up(0))); scale.Add((t0 + d * 0.15f, S(1.12f, 0.86f)));
        // The stretch peaks at 45%, just before the top of the leap at 50%.
        pos.Add((t0 + d * 0.5f, Up(height))); scale.Add((t0 + d * 0.45f, S(0.92f, 1.1f)));
        pos.Add((t0 + d * 0.85f, Up(0))); scale.Add((t0 + d * 0.85f, S(1.1f, 0.9f)));
        pos.Add((t0 + d, Up(0))); scale.Add((t0 + d, S(1, 1)));
    }

    private static AnimationClip Hops(string name, bool loop, float rest, params (float height, float duration)[] hops)
    {
        var pos = new List<(float, Vector3)>();
        var scale = new List<(float, Vector3)>();
        float t = 0f;
        // A hop ends in the pose the next one starts from, so the doubled key at their shared time
        // causes no jump.
        foreach (var (h, d) in hops) { Hop(pos, scale, t, h, d); t += d; }
        if (rest > 0f)
        {
            // Breathe while resting.
            pos.Add((t + rest, Up(0)));
            // The breath is widest halfway through the rest: for a 0.5 s hop and 1.4 s rest, at
            // 1.2 s of a 1.9 s clip.
            scale.Add((t + rest * 0.5f, S(1.02f, 0.98f)));
            scale.Add((t + rest, S(1, 1)));
        }
        return new AnimationClip(name, loop).AddPosition(PetChild, pos.ToArray()).AddScale(PetChild, scale.ToArray());
    }

    private static AnimatorController Make(string name, string defaultState)
    {
        var jumpNormal = Hops(JumpNormal, true, 1.4f, (0.14f, 0.5f));
        // The hops last 0.55 + 0.45 s and the rest 0.2 s. The turn makes half a circle per hop,
        // then holds 360 until 1.2 s so that every track ends together, facing as it began.
        var jumpHappy = Hops(JumpHappy, false, 0.2f, (0.35f, 0.55f), (0.25f, 0.45f))
            .AddRotation(PetChild, (0f, Vector3.Zero), (0.55f, new Vector3(0, 180, 0)), (1.0f, new Vector3(0, 360, 0)), (1.2f, new Vector3(0, 360, 0)));
        var idle = new AnimationClip(Idle, true)
            .AddPosition(PetChild, (0f, Vector3.Zero), (1.2f, Vector3.Zero))
            .AddScale(PetChild, (0f, S(1, 1)), (0.6f, S(1.03f, 0.97f)), (1.2f, S(1, 1)));
        // First and last keys match, so the loop closes without a jerk.
        var petting = new AnimationClip(Petting, true)
            .AddRotation(PetChild, (0f, new Vector3(0, 0, -5)), (0.3f, new Vector3(0, 0, 5)), (0.6f, new Vector3(0, 0, -5)))
            .AddScale(PetChild, (0f, S(1.03f, 0.97f)), (0.3f, S(0.98f, 1.03f)), (0.6f, S(1.03f, 0.97f)));
        var happy = Hops(Happy, false, 0f, (0.25f, 0.45f), (0.25f, 0.45f));
        // The full turn falls within the first, higher hop; the facing then holds to the loop's
        // end at 0.6 + 0.35 + 0.1 = 1.05 s.
        var max = Hops(MaxPetting, true, 0.1f, (0.45f, 0.6f), (0.2f, 0.35f))
            .AddRotation(PetChild, (0f, Vector3.Zero), (0.6f, new Vector3(0, 360, 0)), (1.05f, new Vector3(0, 360, 0)));
        // Two bobs for each full sway: the body is lowest at the ends of the lean, at 0, 0.4 and
        // 0.8 s. The clip only moves the pet in place, without forward travel.
        var walk = new AnimationClip(Walk, true)
            .AddPosition(PetChild, (0f, Vector3.Zero), (0.2f, Up(0.05f)), (0.4f, Vector3.Zero), (0.6f, Up(0.05f)), (0.8f, Vector3.Zero))
            .AddRotation(PetChild, (0f, new Vector3(0, 0, -4)), (0.4f, new Vector3(0, 0, 4)), (0.8f, new Vector3(0, 0, -4)));
        var jump = Hops(Jump, false, 0f, (0.5f, 0.6f));

        var c = new AnimatorController(name);
        c.AddParameter("StartBehaviour", AnimatorParameterType.Trigger);
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddParameter("Happy", AnimatorParameterType.Trigger);
        c.AddParameter("MaxPetting", AnimatorParameterType.Trigger);
        c.AddParameter("IsPetting", AnimatorParameterType.Bool);
        c.AddParameter("HappyType", AnimatorParameterType.Float);
        c.AddParameter("MaxPettingType", AnimatorParameterType.Float);
        var sJumpNormal = c.AddState(JumpNormal, jumpNormal);
        var sJumpHappy = c.AddState(JumpHappy, jumpHappy);
        var sIdle = c.AddState(Idle, idle);
        var sPetting = c.AddState(Petting, petting);
        var sHappy = c.AddState(Happy, happy);
        c.AddState(MaxPetting, max);
        var sWalk = c.AddState(Walk, walk);
        var sJump = c.AddState(Jump, jump);
        c.BaseLayer.DefaultState = defaultState;

        // Goes back to the controller's own starting state once the clip has played through: idle
        // for parade and petting, the resting hop for the zoo.
        sJumpHappy.AddTransition(defaultState == Idle ? Idle : JumpNormal).AfterExitTime(1f).Fade(0.1f);
        sIdle.AddTransition(Petting).When("IsPetting").Fade(0.1f);
        sPetting.AddTransition(Idle).When("IsPetting", AnimatorConditionMode.IfNot).Fade(0.15f);
        sHappy.AddTransition(Idle).AfterExitTime(1f).Fade(0.1f);
        // Reachable from whatever state is playing, unlike the transitions bound to one source
        // state.
        c.BaseLayer.AddAnyStateTransition(Happy).When("Happy").Fade(0.05f);
        c.BaseLayer.AddAnyStateTransition(MaxPetting).When("MaxPetting").Fade(0.05f);
        // Walking can start from either default state, so the same trigger works on all three
        // controllers.
        sIdle.AddTransition(Walk).When("StartBehaviour").Fade(0.1f);
        sJumpNormal.AddTransition(Walk).When("StartBehaviour").Fade(0.1f);
        // Only a walking animal answers this trigger, and it resumes walking after one jump.
        sWalk.AddTransition(Jump).When("Jump").Fade(0.05f);
        sJump.AddTransition(Walk).AfterExitTime(1f).Fade(0.05f);
        return c;
    }
}
