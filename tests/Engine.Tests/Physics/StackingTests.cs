/*
 * Stacks ten unit boxes on the ground, simulates ten seconds and checks that each box has kept its
 * place and orientation and gone to sleep.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class StackingTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void A_stack_of_ten_boxes_rests_without_drifting_for_ten_seconds()
    {
        PhysicsScene.Ground();
        var boxes = new Rigidbody[10];
        // Centers run from 0.5 to 9.5 in steps of one box height, so neighbours start just
        // touching and no drop disturbs the stack.
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = PhysicsScene.Box(new Vector3(0f, 0.5f + i * 1.0f, 0f));

        PhysicsScene.Run(loop, 10f);

        for (int i = 0; i < boxes.Length; i++)
        {
            var position = boxes[i].transform.position;
            Assert.True(MathF.Abs(position.x) < 0.05f && MathF.Abs(position.z) < 0.05f, $"box {i} drifted to {position:F4}");
            Assert.True(MathF.Abs(position.y - (0.5f + i)) < 0.05f, $"box {i} sank or rose to {position:F4}");
            Assert.True(Quaternion.Angle(Quaternion.identity, boxes[i].transform.rotation) < 1f, $"box {i} tipped");
        }
        Assert.All(boxes, b => Assert.True(b.IsSleeping()));
    }
}
