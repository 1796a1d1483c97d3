/*
 * Gives the physics tests their objects and their clock. Each factory creates a named object,
 * positions it and adds a collider; all but Ground also add a Rigidbody and return it, so the
 * ground stays static. Run converts seconds to whole steps and passes Step as the frame time.
 */
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Builds bodies and obstacles for physics tests and steps the loop one fixed step per frame.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static void Run(EngineLoop loop, float seconds)
    {
        // Rounded because a float quotient can fall just below a whole number, and the cast alone
        // would then drop a step: 0.1 s must give 5, not 4.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
            loop.Step(Step);
    }

    /// <summary>A static box whose top face lies at y = 0.</summary>
    public static BoxCollider Ground(float width = 40f)
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1f, width);
        return box;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        // Without a size the collider keeps its default.
        if (size is { } s)
            box.size = s;
        return go.AddComponent<Rigidbody>();
    }

    public static Rigidbody Sphere(Vector3 position, float radius = 0.5f, string name = "sphere")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    public static Rigidbody Capsule(Vector3 position, int direction = 1, string name = "capsule")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<CapsuleCollider>().direction = direction;
        return go.AddComponent<Rigidbody>();
    }
}
