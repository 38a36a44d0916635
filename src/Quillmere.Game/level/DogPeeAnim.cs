using Quillmere.Engine;

namespace Quillmere;

/// <summary>On a pee state: spawns the puddle once in the middle of the animation and reports the end.</summary>
public sealed class DogPeeAnim : StateMachineBehaviour
{
    public bool peeCreated;

    public override void OnStateUpdate(Animator animator, AnimatorState state, float normalizedTime)
    {
        if (peeCreated || !(normalizedTime > 0.4f && normalizedTime < 0.8f)) return;
        DogOf(animator)?.CreatePee();
        peeCreated = true;
    }

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        DogOf(animator)?.AnimPeeCompleted();
        peeCreated = false;
    }

    // the dog sits on the parent of the animated object
    private static DogController? DogOf(Animator animator) =>
        animator.Transform.Parent?.GameObject.GetComponent<DogController>();
}
