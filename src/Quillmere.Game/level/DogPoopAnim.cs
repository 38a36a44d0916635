using Quillmere.Engine;

namespace Quillmere;

/// <summary>On the poop state: reports the end of the animation to the dog.</summary>
public sealed class DogPoopAnim : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorState state) =>
        animator.Transform.Parent?.GameObject.GetComponent<DogController>()?.AnimPoopCompleted();
}
