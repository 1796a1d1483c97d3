/*
 * Checks that an animation clip writes its curves into the objects below a root, both when an
 * Animator plays it frame by frame and when SampleAnimation sets one moment directly.
 * MoveAndRecolour builds a clip whose paths match the child names that Figure creates, and Play
 * wraps a clip in a controller with one state. The frame tests then step the shared loop, which
 * reaches the objects without being handed them, and read transforms and colours back. The
 * remaining tests cover clip length, replaced or removed curves and curves that find no target.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test steps its own loop.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// All three curves run from 0 to 1 second, so a value tells the time it was sampled at: at
    /// 0.25 s x is 0.5, green is 0.75 and alpha is 0.25.
    /// </summary>
    private static AnimationClip MoveAndRecolour()
    {
        var clip = new AnimationClip { name = "walk" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        clip.SetCurve("Body", typeof(MeshRenderer), "material.color.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Badge", typeof(Image), "color.a", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        return clip;
    }

    private static GameObject Figure()
    {
        var root = new GameObject("figure");
        root.transform.localPosition = new Vector3(5f, 6f, 7f);
        // The child names must equal the curve paths "Body" and "Badge", since a path that finds
        // no child is skipped with a warning.
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        var badge = new GameObject("Badge");
        badge.transform.SetParent(root.transform, false);
        badge.AddComponent<Image>();
        return root;
    }

    private static Animator Play(GameObject target, AnimationClip clip)
    {
        // No default state is set, because the first state added is the one that plays.
        var controller = new AnimatorController();
        controller.AddState("Only", clip);
        var animator = target.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void An_animator_moves_and_recolours_its_object_frame_by_frame()
    {
        var root = Figure();
        Play(root, MoveAndRecolour());
        var renderer = root.transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        var image = root.transform.Find("Badge")!.GetComponent<Image>()!;

        var seen = new List<(float x, float green, float alpha)>();
        for (int frame = 0; frame < 5; frame++)
        {
            loop.Step(0.25f);
            seen.Add((root.transform.localPosition.x, renderer.material!.color.g, image.color.a));
        }

        // Time advances before the pose is written, so the first frame already shows 0.25 s. The
        // fifth stays at 1 because the clip does not loop and holds its end.
        float[] times = [0.25f, 0.5f, 0.75f, 1f, 1f];
        for (int i = 0; i < times.Length; i++)
        {
            Assert.Equal(2f * times[i], seen[i].x, 4);
            Assert.Equal(1f - times[i], seen[i].green, 4);
            Assert.Equal(times[i], seen[i].alpha, 4);
        }
        // Axes that no curve drives keep the values they had.
        Assert.Equal(new Vector3(2f, 6f, 7f), root.transform.localPosition);
        Assert.NotSame(renderer.sharedMaterial, null);
    }

    [Fact]
    public void Sampling_sets_every_property_at_that_time_and_a_looping_clip_wraps()
    {
        var root = Figure();
        var clip = MoveAndRecolour();

        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(1f, root.transform.localPosition.x, 4);
        Assert.Equal(0.5f, root.transform.Find("Badge")!.GetComponent<Image>()!.color.a, 4);

        clip.wrapMode = WrapMode.Loop;
        // In a looping 1-second clip 2.25 s wraps to 0.25 s, so x is 2 * 0.25 = 0.5; without the
        // wrap it would hold at 2.
        clip.SampleAnimation(root, 2.25f);
        Assert.Equal(0.5f, root.transform.localPosition.x, 4);
    }

    [Fact]
    public void Rotation_curves_drive_a_quaternion_or_euler_angles_and_scale_curves_the_scale()
    {
        var target = new GameObject("spinner");
        var euler = new AnimationClip();
        euler.SetCurve("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        euler.SetCurve("", typeof(Transform), "localScale.z", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        euler.SampleAnimation(target, 1f);
        // Measures the angle between the rotations instead of comparing components, since q and -q
        // are the same rotation and rounding differs.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), target.transform.localRotation) < 0.01f);
        Assert.Equal(3f, target.transform.localScale.z, 4);

        var half = Quaternion.Euler(0f, 0f, 60f);
        var quaternion = new AnimationClip();
        // A turn of 60 degrees about z has z = sin 30 = 0.5 and w = cos 30, about 0.866. x and y
        // have no curve and keep the new object's values.
        quaternion.SetCurve("", typeof(Transform), "localRotation.z", AnimationCurve.Constant(0f, 1f, half.z));
        quaternion.SetCurve("", typeof(Transform), "localRotation.w", AnimationCurve.Constant(0f, 1f, half.w));
        var tilted = new GameObject("tilted");
        quaternion.SampleAnimation(tilted, 0.5f);
        Assert.True(Quaternion.Angle(half, tilted.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void Length_follows_the_last_key_or_event_and_curves_can_be_replaced_and_cleared()
    {
        var clip = new AnimationClip();
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        // Path, type and property match the curve above, so this one replaces it: one curve
        // remains and the length is 2, not 1. The event at 1.5 lies inside that length.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 1f));
        clip.AddEvent(new AnimationEvent { time = 1.5f, functionName = "Step" });
        Assert.Single(clip.curves);
        Assert.Equal(2f, clip.length);

        // An event beyond the last key stretches the clip, here from 2 to 3 seconds.
        clip.AddEvent(new AnimationEvent { time = 3f, functionName = "Step" });
        Assert.Equal(3f, clip.length);
        Assert.Equal([1.5f, 3f], clip.events.Select(e => e.time));

        clip.ClearCurves();
        Assert.True(clip.empty);
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        // A null curve removes the one set for that property, which leaves the clip empty again.
        clip.SetCurve("", typeof(Transform), "localPosition.y", null);
        Assert.True(clip.empty);
    }

    [Fact]
    public void Curves_for_missing_objects_or_properties_are_skipped_with_one_warning_each()
    {
        var warnings = new List<string>();
        Application.LogCallback capture = (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        var target = new GameObject("plain");
        var clip = new AnimationClip { name = "broken" };
        // Three curves fail in different ways: no child of that name, no such axis, no
        // MeshRenderer on the object. The fourth is valid and must still play to its end.
        clip.SetCurve("Nobody", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", typeof(Transform), "localPosition.q", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", typeof(MeshRenderer), "enabled", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 4f));
        Play(target, clip);

        Application.logMessageReceived += capture;
        try
        {
            for (int frame = 0; frame < 8; frame++)
                loop.Step(0.25f);
        }
        finally
        {
            // Needs the same delegate instance that was added. The event is static, so a handler
            // left attached would outlive this test.
            Application.logMessageReceived -= capture;
        }

        Assert.Equal(4f, target.transform.localScale.y, 4);
        // A warning on every frame would give 8 * 3 = 24 entries; three means one per bad curve.
        // The clip name filters out unrelated warnings.
        Assert.Equal(3, warnings.Count(w => w.Contains("'broken'")));
    }
}
