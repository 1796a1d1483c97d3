namespace Engine;

/// <summary>The enabled animators of one engine loop, advanced once a frame after Update and before LateUpdate.</summary>
internal sealed class AnimatorWorld
{
    private readonly List<Animator?> animators = [];
    private bool updating;
    private bool sawRemoved;

    public void Add(Animator animator)
    {
        if (!animators.Contains(animator))
            animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        int index = animators.IndexOf(animator);
        if (index < 0)
            return;
        // Event receivers may switch animators off mid-pass; a hole keeps the others in place until the pass ends.
        if (updating)
        {
            animators[index] = null;
            sawRemoved = true;
            return;
        }
        animators.RemoveAt(index);
    }

    public void Update(float deltaTime)
    {
        updating = true;
        // Animators added by event receivers start next frame.
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator is null || !animator.IsAlive || !animator.isActiveAndEnabled)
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
        updating = false;
        if (sawRemoved)
        {
            sawRemoved = false;
            animators.RemoveAll(static animator => animator is null);
        }
    }
}
