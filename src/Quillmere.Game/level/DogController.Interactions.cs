/*
 * Tag-based trigger callbacks collect coins, take hazard hits, end the level and start the dog's
 * actions. OnTriggerStay stores the target, sets dogDoingAction, which halts movement in Update,
 * and fires an animator trigger. The state behaviours then call back: CreatePee during a pee
 * animation, and AnimPeeCompleted or AnimPoopCompleted on leaving the state. Those completions use
 * up the target, pay five coins and let the dog walk again.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>The dog's trigger reactions, its pee and poop actions and the hurt flash.</summary>
public sealed partial class DogController
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        var obj = other.GameObject;
        var gc = GameController.instance!;
        if (obj.CompareTag(Tags.Finish))
        {
            gc.CallGameComplete(5f);
        }
        else if (obj.CompareTag(Tags.Coin))
        {
            gc.UpdateCoins(5);
            Sound.Coin();
            GameObject.Destroy(obj);
        }
        else if (obj.CompareTag(Tags.Hazard))
        {
            var hazard = obj.GetComponent<DogHazard>();
            // A used hazard costs nothing, because DogHasInteracted below clears its active flag
            // after the first hit.
            if (hazard == null || !hazard.active) return;
            DogHitHazard();
            gc.UpdateCoins(-3);
            hazard.DogHasInteracted();
        }
        else if (obj.CompareTag(Tags.HazardAttractor))
        {
            // CalculateMove steers toward this zone while it is nearer than the leash handle and
            // its hazard is still active.
            dogHazard = obj.Transform;
            dogHazardComp = obj.GetComponentInChildren<DogHazard>(includeInactive: true);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!active || dogDoingAction) return;
        var obj = other.GameObject;
        if (!obj.CompareTag(Tags.Target)) return;
        var target = obj.GetComponent<DogTarget>();
        if (target == null) return;
        bool grass = target.GetTargetType() == GameData.DogTargetType.grass;

        // A held pointer means the dog is walking, so no action starts; a fresh target only shows
        // its tutorial, once per kind.
        if (Input.PointerHeld)
        {
            if ((GameData.tutorialPeeShown && GameData.tutorialPooShown) || !target.active) return;
            if (grass)
            {
                if (GameData.tutorialPooShown) return;
                GameData.tutorialPooShown = true;
                GameController.instance!.ShowTutorialPoo();
            }
            else
            {
                if (GameData.tutorialPeeShown) return;
                GameData.tutorialPeeShown = true;
                GameController.instance!.ShowTutorialPee();
            }
            return;
        }

        if (!target.active) return;
        // Set before the trigger, so the stay callbacks that follow return early and cannot start
        // the action twice.
        dogDoingAction = true;
        dogTargetComp = target;
        if (grass) animComp?.SetTrigger("poop");
        else animComp?.SetTrigger(target.Transform.Position.X > Transform.Position.X ? "peeRight" : "peeLeft");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!active) return;
        var obj = other.GameObject;
        // Only the remembered zone is cleared: if zone B was entered before zone A was left,
        // leaving A keeps B.
        if (obj.CompareTag(Tags.HazardAttractor) && dogHazard == obj.Transform)
        {
            dogHazard = null;
            dogHazardComp = null;
        }
    }

    /// <summary>Spawns the puddle on the target's side, one unit beside the dog.</summary>
    public void CreatePee()
    {
        if (IsNullOrDestroyed(dogTargetComp))
        {
            Log.Error("Dog target comp not found");
            return;
        }
        float s = dogTargetComp!.Transform.Position.X > Transform.Position.X ? 1f : -1f;
        Sound.Play(SoundEffect.Pee);
        if (dogPee != null) GameObject.Instantiate(dogPee, Transform.Position + new Vector3(s, 0f, 0f), Quaternion.Identity);
    }

    public void AnimPeeCompleted()
    {
        if (IsNullOrDestroyed(dogTargetComp)) return;
        // Using up the target keeps OnTriggerStay from starting again on it once dogDoingAction is
        // cleared.
        dogTargetComp!.DogHasInteracted();
        dogDoingAction = false;
        dogTargetComp = null;
        GameController.instance!.UpdateCoins(5);
    }

    public void AnimPoopCompleted()
    {
        if (IsNullOrDestroyed(dogTargetComp)) return;
        dogTargetComp!.DogHasInteracted();
        Sound.Play(SoundEffect.Poop);
        if (dogPoop != null)
            GameObject.Instantiate(dogPoop, Transform.Position - 2.5f * Transform.Forward, Quaternion.Identity);
        dogDoingAction = false;
        dogTargetComp = null;
        GameController.instance!.UpdateCoins(5);
    }

    private void DogHitHazard()
    {
        // Dropping the pending stop lets a second hit flash for a full second of its own.
        CancelInvoke(nameof(DogStopHit));
        Sound.Play(SoundEffect.HazardHit);
        dogHurt = true;
        Invoke(dogStopHit, 1f);
    }

    private void DogStopHit()
    {
        CancelInvoke(nameof(DogStopHit));
        dogHurt = false;
        // Update stops tinting once dogHurt is false, so white must be restored here or the last
        // red shade would stay.
        if (dogRenderer != null) dogRenderer.Color = Color.White;
    }
}
