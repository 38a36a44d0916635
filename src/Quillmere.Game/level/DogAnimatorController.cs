using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The walked dog's state machine: idle and walk by the bool "isWalking", the pee and poop actions that leave
/// on their own at their end, the dance, and "reset" back to idle. The pee and poop states carry their state
/// behaviours, which keep per-visit state, so every dog gets its own controller.
/// </summary>
public static class DogAnimatorController
{
    public const float PeeLength = 1.5f;
    public const float PoopLength = 1.7f;

    public static AnimatorController Create()
    {
        var pee = new DogPeeAnim();
        AnimatorState[] states =
        [
            new("idle", 1.2f, loop: true),
            new("walk", 0.42f, loop: true),
            new AnimatorState("peeLeft", PeeLength, loop: false).With(pee),
            new AnimatorState("peeRight", PeeLength, loop: false).With(pee),
            new AnimatorState("poop", PoopLength, loop: false).With(new DogPoopAnim()),
            new("dance", 0.9f, loop: true),
        ];
        AnimatorTransition[] transitions =
        [
            new(null, "dance", TransitionKind.Trigger, "dance"),
            new(null, "idle", TransitionKind.Trigger, "reset"),
            new("idle", "peeLeft", TransitionKind.Trigger, "peeLeft"),
            new("idle", "peeRight", TransitionKind.Trigger, "peeRight"),
            new("idle", "poop", TransitionKind.Trigger, "poop"),
            new("walk", "peeLeft", TransitionKind.Trigger, "peeLeft"),
            new("walk", "peeRight", TransitionKind.Trigger, "peeRight"),
            new("walk", "poop", TransitionKind.Trigger, "poop"),
            new("idle", "walk", TransitionKind.BoolTrue, "isWalking"),
            new("walk", "idle", TransitionKind.BoolFalse, "isWalking"),
            new("peeLeft", "idle", TransitionKind.AtEnd),
            new("peeRight", "idle", TransitionKind.AtEnd),
            new("poop", "idle", TransitionKind.AtEnd),
        ];
        return new AnimatorController("Dog", states, transitions, "idle",
            bools: ["isWalking"], triggers: ["reset", "dance", "peeLeft", "peeRight", "poop"]);
    }
}
