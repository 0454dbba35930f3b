using System.Numerics;
using Menagerie.Engine;

/// <summary>The animators of the zoo's habitats and boards.</summary>
public static class WorldAnimations
{
    private static readonly object s_Lock = new();
    private static AnimatorController? s_Habitat, s_Locked, s_Coin, s_Hologram;

    /// <summary>The merge hologram: small and still, and pulsing while the bool "IsOnFocus" is set.</summary>
    public static AnimatorController Hologram { get { lock (s_Lock) return s_Hologram ??= MakeHologram(); } }

    private static AnimatorController MakeHologram()
    {
        var c = new AnimatorController("Hologram");
        c.AddParameter("IsOnFocus", AnimatorParameterType.Bool);
        var off = c.AddState("Off", new AnimationClip("hologram_off", true).AddScale("Hologram", (0f, S(0.8f)), (1f, S(0.8f))));
        var on = c.AddState("On", new AnimationClip("hologram_on", true).AddScale("Hologram", (0f, S(1f)), (0.5f, S(1.15f)), (1f, S(1f))));
        c.BaseLayer.DefaultState = "Off";
        off.AddTransition("On").When("IsOnFocus").Fade(0.2f);
        on.AddTransition("Off").When("IsOnFocus", AnimatorConditionMode.IfNot).Fade(0.2f);
        return c;
    }

    private static Vector3 S(float k) => new(k, k, k);

    /// <summary>Habitats: "Idle", "Shrunk" on the trigger "Shrink", "Rise" on the trigger "Rise" (with its sounds), back to "Idle".</summary>
    public static AnimatorController Habitat { get { lock (s_Lock) return s_Habitat ??= MakeHabitat(); } }

    /// <summary>Locked boards: "Idle", a pop on "Rise", and on "Unlock" a pop that shrinks the board away.</summary>
    public static AnimatorController LockedBoard { get { lock (s_Lock) return s_Locked ??= MakeLocked(); } }

    /// <summary>Coin boards: a gentle nod while the bool "CanShow" is set.</summary>
    public static AnimatorController CoinBoard { get { lock (s_Lock) return s_Coin ??= MakeCoin(); } }

    private static AnimatorController MakeHabitat()
    {
        var rise = new AnimationClip("habitat_rise")
            .AddScale("Content", (0f, S(0)), (0.3f, S(1.12f)), (0.45f, S(0.96f)), (0.6f, S(1)))
            .AddEvent(0f, nameof(InteractiveBuilding.PlayRiseSound))
            .AddEvent(0.3f, nameof(InteractiveBuilding.PlayHissSound));
        return Triggered("Habitat", new AnimationClip("habitat_idle", true).AddScale("Content", (0f, S(1)), (1f, S(1))),
            new Move("Shrunk", "Shrink", new AnimationClip("habitat_shrunk", true).AddScale("Content", (0f, S(0)), (1f, S(0))), BackToIdle: false),
            new Move("Rise", "Rise", rise, BackToIdle: true));
    }

    private static AnimatorController MakeLocked() => Triggered("Locked Board",
        new AnimationClip("board_idle", true).AddScale("Body", (0f, S(1)), (1.2f, new Vector3(1.03f, 0.98f, 1f)), (2.4f, S(1))),
        new Move("Rise", "Rise", new AnimationClip("board_rise").AddScale("Body", (0f, S(0)), (0.3f, S(1.2f)), (0.5f, S(1))), BackToIdle: true),
        new Move("Unlock", "Unlock", new AnimationClip("board_unlock")
            .AddScale("Body", (0f, S(1)), (0.18f, S(1.3f)), (0.5f, S(0)))
            .AddActive("Body", (0f, true), (0.5f, false)), BackToIdle: false));

    /// <summary>A state entered from any state when its trigger is set; a state that goes back to idle does so when its clip ends.</summary>
    private readonly record struct Move(string State, string Trigger, AnimationClip Clip, bool BackToIdle);

    /// <summary>A controller that rests in "Idle" and makes each move on its trigger (parameters, states and transitions in the order given).</summary>
    private static AnimatorController Triggered(string name, AnimationClip idle, params Move[] moves)
    {
        var c = new AnimatorController(name);
        foreach (var m in moves) c.AddParameter(m.Trigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", idle);
        var states = new AnimatorState[moves.Length];
        for (int i = 0; i < moves.Length; i++) states[i] = c.AddState(moves[i].State, moves[i].Clip);
        c.BaseLayer.DefaultState = "Idle";
        foreach (var m in moves) c.BaseLayer.AddAnyStateTransition(m.State).When(m.Trigger);
        for (int i = 0; i < moves.Length; i++)
            if (moves[i].BackToIdle) states[i].AddTransition("Idle").AfterExitTime(1f);
        return c;
    }

    private static AnimatorController MakeCoin()
    {
        var c = new AnimatorController("Coin Board");
        c.AddParameter("CanShow", AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", new AnimationClip("coin_idle", true).AddScale("Sign", (0f, S(1)), (1f, S(1))));
        var show = c.AddState("Show", new AnimationClip("coin_show", true)
            .AddScale("Sign", (0f, S(1)), (0.4f, new Vector3(1.06f, 1.06f, 1f)), (0.8f, S(1))));
        c.BaseLayer.DefaultState = "Idle";
        idle.AddTransition("Show").When("CanShow");
        show.AddTransition("Idle").When("CanShow", AnimatorConditionMode.IfNot);
        return c;
    }
}
