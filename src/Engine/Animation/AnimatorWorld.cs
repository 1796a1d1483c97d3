using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The enabled animators of one engine loop, advanced once a frame after Update and before LateUpdate.</summary>
internal sealed class AnimatorWorld
{
    // Kept beside the loop rather than in it, and dropped with it, so a new loop starts with no animators.
    private static readonly ConditionalWeakTable<EngineLoop, AnimatorWorld> worlds = [];

    private readonly List<Animator> animators = [];

    public static AnimatorWorld Of(EngineLoop loop) => worlds.GetValue(loop, static _ => new AnimatorWorld());

    public void Add(Animator animator)
    {
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    public void Remove(Animator animator) => animators.Remove(animator);

    public void Update(float deltaTime)
    {
        // Event receivers may add or remove animators; those added start next frame.
        int count = animators.Count;
        for (int i = 0; i < count && i < animators.Count; i++)
        {
            var animator = animators[i];
            if (!animator.IsAlive || !animator.isActiveAndEnabled)
                continue;
            try
            {
                animator.Tick(deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
