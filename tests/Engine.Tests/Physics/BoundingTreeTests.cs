/*
 * Checks BoundingTree against brute force: seeded random boxes go into two trees, and the pair,
 * region and ray queries must give what a loop over the boxes gives. The theory builds both trees
 * and calls AssertMatches, then shifts the first set of boxes, refits its tree and calls
 * AssertMatches again. The box arrays and the trees must describe the same state at each call,
 * because the expected answers are computed from the arrays.
 */
using Engine;

namespace Engine.Tests.Physics;

public sealed class BoundingTreeTests
{
    private static Bounds[] RandomBoxes(int count, int seed)
    {
        // The fixed seed makes a failure repeatable. The draws are taken in order, centre before
        // size, so reordering them changes the boxes that a seed stands for.
        var random = new System.Random(seed);
        var boxes = new Bounds[count];
        for (int i = 0; i < count; i++)
        {
            var center = new Vector3((float)random.NextDouble() * 40f, (float)random.NextDouble() * 10f, (float)random.NextDouble() * 40f);
            var size = new Vector3(0.2f + (float)random.NextDouble() * 3f, 0.2f + (float)random.NextDouble(), 0.2f + (float)random.NextDouble() * 3f);
            boxes[i] = new Bounds(center, size);
        }
        return boxes;
    }

    private static bool Near(Bounds a, Bounds b, float gap)
    {
        // Expand is given the growth of the whole size, half of it on each side: a gap of 0.05
        // passes 0.1 and moves each face out by 0.05. Growing one box is enough to find boxes up
        // to the gap apart.
        a.Expand(2f * gap);
        return a.Intersects(b);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pairs_boxes_and_rays_match_a_search_of_every_box(int seed)
    {
        var boxes = RandomBoxes(300, seed);
        // Seeds 101 to 103 keep this set different from the first, which uses 1 to 3.
        var others = RandomBoxes(120, seed + 100);
        var tree = new BoundingTree();
        var otherTree = new BoundingTree();
        tree.Build(boxes);
        otherTree.Build(others);
        AssertMatches(boxes, others, tree, otherTree);

        // Moved a little, refitted rather than rebuilt, the answers still match.
        for (int i = 0; i < boxes.Length; i++)
            boxes[i].center += new Vector3(0.3f * (i % 3 - 1), 0f, 0.2f);
        tree.Refit(boxes);
        AssertMatches(boxes, others, tree, otherTree);
    }

    private static void AssertMatches(Bounds[] boxes, Bounds[] others, BoundingTree tree, BoundingTree otherTree)
    {
        const float gap = 0.05f;
        var selfPairs = new List<(int, int)>();
        Assert.True(tree.QueryPairs(tree, gap, selfPairs, int.MaxValue));
        var expectedSelf = new HashSet<(int, int)>();
        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = i + 1; j < boxes.Length; j++)
            {
                if (Near(boxes[i], boxes[j], gap))
                    expectedSelf.Add((i, j));
            }
        }
        // The counts are compared first because the set below would fold a pair reported twice
        // into one.
        Assert.Equal(expectedSelf.Count, selfPairs.Count);
        // A self query may name a pair in either order, so each is turned to (smaller, larger) to
        // match the j > i loop.
        Assert.Equal(expectedSelf, selfPairs.Select(p => (Math.Min(p.Item1, p.Item2), Math.Max(p.Item1, p.Item2))).ToHashSet());

        var crossPairs = new List<(int, int)>();
        Assert.True(tree.QueryPairs(otherTree, gap, crossPairs, int.MaxValue));
        var expectedCross = new HashSet<(int, int)>();
        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = 0; j < others.Length; j++)
            {
                if (Near(boxes[i], others[j], gap))
                    expectedCross.Add((i, j));
            }
        }
        // Order matters here: the first index belongs to the tree queried, the second to the one
        // passed in.
        Assert.Equal(expectedCross, crossPairs.ToHashSet());

        // A limit of exactly the pairs there are is enough; one less stops the walk there.
        var limited = new List<(int, int)>();
        Assert.True(tree.QueryPairs(otherTree, gap, limited, expectedCross.Count));
        limited.Clear();
        Assert.False(tree.QueryPairs(otherTree, gap, limited, expectedCross.Count - 1));
        Assert.Equal(expectedCross.Count - 1, limited.Count);
        limited.Clear();
        Assert.False(tree.QueryPairs(tree, gap, limited, expectedSelf.Count - 1));
        Assert.Equal(expectedSelf.Count - 1, limited.Count);

        var region = new Bounds(new Vector3(20f, 5f, 20f), new Vector3(8f, 4f, 8f));
        var found = new List<int>();
        tree.Query(region, found);
        Assert.Equal(Enumerable.Range(0, boxes.Length).Where(i => boxes[i].Intersects(region)).ToHashSet(), found.ToHashSet());

        var origin = new Vector3(-5f, 5f, -5f);
        var direction = new Vector3(1f, 0f, 1f).normalized;
        found.Clear();
        tree.QueryRay(origin, direction, 100f, found);
        // The direction has no y part, so its inverse there is infinite: the ray stays at height 5
        // and tests the slab case of an axis it never moves along.
        var inverse = new Vector3(1f / direction.x, 1f / direction.y, 1f / direction.z);
        Assert.Equal(
            Enumerable.Range(0, boxes.Length).Where(i => Geometry.RayAabb(origin, inverse, boxes[i].min, boxes[i].max, 100f, out _)).ToHashSet(),
            found.ToHashSet());
    }
}
