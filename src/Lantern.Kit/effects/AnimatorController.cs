using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Plays one state name on a whole group of animators at once: on all of them, or only on those that
/// are in a given state on their first layer. Also sets the update mode of the animator on its own object.
/// </summary>
public sealed class AnimatorController : Behaviour
{
    public string lastAniName = "";
    public List<Animator> animators = [];

    /// <summary>Sets the update mode of this object's animator: 0 normal, 1 with the physics steps, 2 unscaled time.</summary>
    public void animatorUpdateMode(int mode)
    {
        if (mode is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(mode), mode, $"animatorUpdateMode on '{Object.Path}' takes 0 (normal), 1 (physics) or 2 (unscaled)");
        var animator = Get<Animator>() ?? throw new InvalidOperationException($"'{Object.Path}' has no animator to set the update mode of");
        animator.Clock = (AnimatorClock)mode;
    }

    /// <summary>Plays <paramref name="aniname"/> on every animator of the group, in list order.</summary>
    public void playAnimation(string aniname)
    {
        for (int i = 0; i < animators.Count; i++) Member(i).Play(aniname, -1);
    }

    /// <summary>Plays <paramref name="aniname"/> on the animators of the group whose first layer is in <see cref="lastAniName"/>.</summary>
    public void playAnimationNoPlaying(string aniname)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            if (lastAniName.Length == 0) continue;
            var a = Member(i);
            if (a.IsInState(0, lastAniName)) a.Play(aniname, -1);
        }
    }

    // A missing member stops the walk there; the ones before it have played.
    private Animator Member(int i) => animators[i].Exists() ? animators[i]
        : throw new InvalidOperationException($"animators[{i}] of the AnimatorController on '{Object.Path}' is missing");
}
