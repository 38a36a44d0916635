using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home dog's and the petting hand's state machines: idle, and one state per scratch ("scratch1" a stroke
/// of the head, "scratch2" of the back, "scratch3" a belly rub) that ends on its own; "reset" goes back to idle.
/// </summary>
public static class HomeAnimators
{
    // a scratch plays for as long as the rig pets the dog
    public const float ScratchLength = DogMain.PettingSeconds;
    public static readonly string[] Scratches = DogMain.ScratchTriggers;

    /// <summary>The scratch states as the posers compare them: the stroke of the head, of the back, the belly rub.</summary>
    public static readonly int HeadStroke = Animator.StringToHash(Scratches[0]), BackStroke = Animator.StringToHash(Scratches[1]),
        BellyRub = Animator.StringToHash(Scratches[2]);

    public static AnimatorController Dog() => Make("HomeDog");

    public static AnimatorController Hand() => Make("Hand");

    private static AnimatorController Make(string name)
    {
        var states = new List<AnimatorState> { new("idle", 1.2f, loop: true) };
        var transitions = new List<AnimatorTransition> { new(null, "idle", TransitionKind.Trigger, "reset") };
        foreach (var s in Scratches)
        {
            states.Add(new AnimatorState(s, ScratchLength, loop: false));
            transitions.Add(new AnimatorTransition(null, s, TransitionKind.Trigger, s));
            transitions.Add(new AnimatorTransition(s, "idle", TransitionKind.AtEnd));
        }
        return new AnimatorController(name, states, transitions, "idle", triggers: ["reset", .. Scratches]);
    }
}
