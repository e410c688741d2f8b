/*
 * Compares cached world matrices, positions and version numbers with values worked out
 * independently. The random test builds a small forest, changes it step by step and checks reads
 * against Reference, which multiplies the local matrices up to the root. The other two pin down
 * when Version must grow and when it must not, for single writes, new parents and bulk pose
 * writes. AssertMatches compares matrices with a tolerance that grows with the size of the number.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Engine.Tests.Core;

/// <summary>
/// World values are cached and checked lazily against change stamps; these tests mix writes, reads
/// and re-parenting in every order and compare each read with the product of the local matrices.
/// </summary>
public sealed class TransformCacheTests
{
    /// <summary>
    /// The seeds are fixed, so a failing sequence of operations can be repeated exactly.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_values_match_a_fresh_computation_after_any_mix_of_writes_reads_and_reparenting(int seed)
    {
        using var host = new EngineHost();
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 24; i++)
        {
            // The test for i == 0 comes first because the list is still empty then. Parents are
            // picked from nodes already made, so the start has no loops; about one node in five is
            // a further root.
            var parent = i == 0 || random.Next(5) == 0 ? null : nodes[random.Next(nodes.Count)];
            nodes.Add(new SceneObject("n" + i, parent).Transform);
        }

        for (var step = 0; step < 3000; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            // Cases 0 to 3 write and 4 to 6 read, so reads fall between writes and caches are
            // filled, made stale and refilled at many depths.
            switch (random.Next(7))
            {
                case 0:
                    node.LocalPosition = RandomVector(random, 5f);
                    break;
                case 1:
                    node.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, random.NextSingle() * 6f);
                    break;
                case 2:
                    // Each factor lies between 0.5 and 1.5. Keeping it away from zero leaves
                    // parents invertible, which keeping the world placement relies on.
                    node.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
                    break;
                case 3:
                    var newParent = random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)];
                    // A parent from below the node would form a loop, which SetParent refuses with
                    // an exception, so that step is skipped.
                    if (newParent is null || !newParent.IsChildOf(node))
                        node.SetParent(newParent, keepWorldPlacement: random.Next(2) == 0);
                    break;
                default:
                    AssertMatches(Reference(node), node.LocalToWorldMatrix);
                    break;
            }
        }
        // Covers nodes whose last change was not followed by a read in the loop.
        foreach (var node in nodes)
            AssertMatches(Reference(node), node.LocalToWorldMatrix);
    }

    [Fact]
    public void Version_grows_after_an_ancestor_moves_or_the_parent_changes_and_stays_when_others_move()
    {
        using var host = new EngineHost();
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle", root).Transform;
        var leaf = new SceneObject("leaf", middle).Transform;
        var other = new SceneObject("other").Transform;

        var v = leaf.Version;
        other.LocalPosition = Vector3.One;
        Assert.Equal(v, leaf.Version);

        root.LocalPosition = new Vector3(1, 2, 3);
        Assert.True(leaf.Version > v);
        Assert.Equal(new Vector3(1, 2, 3), leaf.Position);

        v = leaf.Version;
        // leaf keeps its local position of zero, so it lands exactly on other, at (1, 1, 1).
        leaf.SetParent(other, keepWorldPlacement: false);
        Assert.True(leaf.Version > v);
        Assert.Equal(Vector3.One, leaf.Position);

        v = leaf.Version;
        // middle is no longer an ancestor of leaf, so moving it must leave leaf's version alone.
        middle.LocalPosition = new Vector3(9, 9, 9);
        Assert.Equal(v, leaf.Version);
    }

    [Fact]
    public void Bulk_pose_writes_move_children_and_leave_still_bones_untouched()
    {
        using var host = new EngineHost();
        var hips = new SceneObject("hips").Transform;
        var spine = new SceneObject("spine", hips).Transform;
        var hand = new SceneObject("hand", spine).Transform;
        hand.LocalPosition = new Vector3(0, 1, 0);
        var handVersion = hand.Version;

        // The same values again: nothing below moves.
        Transform.WriteLocalPoses([hips, spine], [hips.LocalPosition, spine.LocalPosition], [Quaternion.Identity, Quaternion.Identity],
            [Vector3.One, Vector3.One], [true, true], [true, true], [true, true]);
        Assert.Equal(handVersion, hand.Version);

        // A turned spine (unnormalised on purpose) carries the hand; the hips' unwritten position stays.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) * 3f;
        // The first flag array governs positions: its false for hips means that the (5, 0, 0)
        // given for it is ignored.
        Transform.WriteLocalPoses([hips, spine], [new Vector3(5, 0, 0), Vector3.Zero], [Quaternion.Identity, quarter],
            [Vector3.One, Vector3.One], [false, true], [true, true], [true, true]);
        Assert.Equal(Vector3.Zero, hips.LocalPosition);
        Assert.Equal(1f, spine.LocalRotation.Length(), 4);
        Assert.True(hand.Version > handVersion);
        AssertMatches(Reference(hand), hand.LocalToWorldMatrix);
        // A quarter turn about Z takes the hand's offset (0, 1, 0) to (-1, 0, 0).
        Assert.Equal(-1f, hand.Position.X, 4);
    }

    /// <summary>
    /// NextSingle lies in [0, 1), so each part falls between -range and +range; a range of 5 gives
    /// -5 up to just below 5.
    /// </summary>
    private static Vector3 RandomVector(Random random, float range) =>
        new((random.NextSingle() * 2f - 1f) * range, (random.NextSingle() * 2f - 1f) * range, (random.NextSingle() * 2f - 1f) * range);

    /// <summary>
    /// Recurses to the root and reads local values alone, so a stale world cache cannot affect the
    /// expected result.
    /// </summary>
    private static Matrix4x4 Reference(Transform t)
    {
        // System.Numerics treats vectors as rows, so the first factor applies first: scale, then
        // rotation, then translation, with the parent's matrix on the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Reference(t.Parent);
    }

    private static void AssertMatches(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
            {
                var e = expected[r, c];
                // The allowance is 0.001 for entries up to 1 and proportional above that: an entry
                // of 50 may differ by 0.05.
                Assert.True(MathF.Abs(e - actual[r, c]) <= 1e-3f * MathF.Max(1f, MathF.Abs(e)), $"[{r},{c}] expected {e}, got {actual[r, c]}");
            }
    }
}
