/*
 * Loads a physics scene from JSON, checks that the fields of colliders, bodies and a material
 * arrive, then steps the loop to see that they also steer the simulation. In the text, vectors are
 * arrays, enums are names, combined flags are a comma-separated list and the material is a nested
 * object.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class PhysicsSceneFileTests
{
    /// <summary>
    /// The asserts depend on these numbers. The ground is 1 thick and centred at y = -0.5, so its
    /// top is at 0.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Ground", "transform": { "localPosition": [0, -0.5, 0] },
              "components": [ { "type": "BoxCollider", "fields": { "size": [20, 1, 20],
                "sharedMaterial": { "name": "Rubber", "bounciness": 0.5, "dynamicFriction": 0.9, "bounceCombine": "Maximum" } } } ] },
            { "name": "Ball", "transform": { "localPosition": [0, 3, 0] },
              "components": [
                { "type": "SphereCollider", "fields": { "radius": 0.25, "center": [0, 0.25, 0] } },
                { "type": "Rigidbody", "fields": { "mass": 2.5, "drag": 0.1, "constraints": "FreezePositionX, FreezeRotation" } }
              ] },
            { "name": "Zone", "transform": { "localPosition": [5, 0, 0] },
              "components": [ { "type": "CapsuleCollider", "fields": { "isTrigger": true, "height": 4, "direction": 2 } } ] }
          ]
        }
        """;

    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void Colliders_rigidbodies_and_materials_come_from_scene_files()
    {
        var roots = SceneFile.Parse(Scene, "physics.json").Instantiate();
        var ball = roots.Single(r => r.name == "Ball").GetComponent<Rigidbody>()!;
        var ground = roots.Single(r => r.name == "Ground").GetComponent<BoxCollider>()!;
        var zone = roots.Single(r => r.name == "Zone").GetComponent<CapsuleCollider>()!;

        Assert.Equal(2.5f, ball.mass);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation, ball.constraints);
        Assert.Equal("Rubber", ground.sharedMaterial!.name);
        Assert.Equal(PhysicMaterialCombine.Maximum, ground.sharedMaterial.bounceCombine);
        Assert.True(zone.isTrigger);
        // Direction 2 lays the height of 4 along z; the other two sides are 1 because the radius
        // is left at its default.
        Assert.True((zone.bounds.size - new Vector3(1f, 1f, 4f)).magnitude < 1e-4f);

        // An upward speed above 1 in any of the 200 steps (4 s) counts as a bounce, since the ball
        // starts by falling. The remaining time lets it settle for the height check.
        bool bounced = false;
        for (int i = 0; i < 200; i++)
        {
            loop.Step(PhysicsScene.Step);
            bounced |= ball.velocity.y > 1f;
        }

        Assert.True(bounced, "the ground's bounciness won with the Maximum mode");
        Assert.InRange(ball.transform.position.y, -0.02f, 0.02f);   // the sphere's bottom is the object's origin
    }
}
