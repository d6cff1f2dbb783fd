/*
 * Checks cached world transforms against a model the test keeps itself. The random test builds a
 * tree of nine nodes and mixes local writes, reparents, matrix reads and version reads; a write
 * marks the node and its descendants, and later version reads are compared with those marks. The
 * seeds make a failing step repeatable. The other test lets a collider join a hierarchy that is
 * already being rescaled each frame, and a raycast shows whether it follows.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tests.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Core;

/// <summary>
/// World values and versions stay right however writes and reads of a hierarchy interleave: a transform's version
/// differs from the value last read whenever it or an ancestor changed since, and stays while nothing did.
/// </summary>
public sealed class TransformChangeTests : PhysicsScene
{
    /// <summary>
    /// Pairs a transform with what the test expects of its version: the value last read, and
    /// whether a write to it or an ancestor has come since.
    /// </summary>
    private sealed class Node
    {
        public required Transform T;
        public int LastRead;
        public bool ChangedSinceRead;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Interleaved_writes_reads_and_reparents_keep_world_values_and_versions_right(int seed)
    {
        var rng = new Random(seed);
        var nodes = new List<Node>();
        for (int i = 0; i < 9; i++)
        {
            // The parent is picked among earlier nodes, so N0 is the only root at first and no
            // cycle can form.
            var parent = i == 0 ? null : nodes[rng.Next(i)].T;
            nodes.Add(new Node { T = new GameObject("N" + i, parent).Transform });
        }
        // Gives each node a real starting version and clears its mark before the first comparison.
        foreach (var n in nodes)
        {
            ReadVersion(n);
        }

        for (int step = 0; step < 4000; step++)
        {
            var n = nodes[rng.Next(nodes.Count)];
            int op = rng.Next(10);
            switch (op)
            {
                case 0:
                case 1:
                case 2:
                    // Scales and moves of one transform while nothing below it is read come most often.
                    var s = n.T.LocalScale;
                    // The factor stays between 0.5 and 1.5, since a zero scale would leave the
                    // matrix singular.
                    s.Y = 0.5f + (float)rng.NextDouble();
                    n.T.LocalScale = s;
                    Changed(nodes, n.T);
                    break;
                case 3:
                    n.T.LocalPosition = RandomVector(rng);
                    Changed(nodes, n.T);
                    break;
                case 4:
                    n.T.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
                    Changed(nodes, n.T);
                    break;
                case 5:
                    Transform? to = nodes[rng.Next(nodes.Count)].T;
                    // Moving a node below itself or its own descendant would close a loop, so such
                    // a pick becomes a move to the top level.
                    if (to.IsChildOf(n.T))
                    {
                        to = null;
                    }
                    // A move to the present parent is skipped. For a root whose pick was its own
                    // descendant, null equals Parent and nothing happens.
                    if (to != n.T.Parent)
                    {
                        // The version is expected to move even when the world position is kept.
                        n.T.SetParent(to, worldPositionStays: rng.Next(2) == 0);
                        Changed(nodes, n.T);
                    }
                    break;
                case 6:
                case 7:
                    // Reads world values without clearing the mark, so a cache refreshed here must
                    // still show a new version at the next version read.
                    AssertWorld(n.T, step);
                    break;
                default:
                    // Both are saved first because ReadVersion overwrites them.
                    int before = n.LastRead;
                    bool changed = n.ChangedSinceRead;
                    ReadVersion(n);
                    if (changed)
                    {
                        Assert.True(n.LastRead != before, $"step {step}: {n.T.GameObject.Name} changed, its version stayed {before}");
                    }
                    else
                    {
                        Assert.True(n.LastRead == before, $"step {step}: {n.T.GameObject.Name} did not change, its version went from {before} to {n.LastRead}");
                    }
                    break;
            }
        }
    }

    /// <summary>A physics follower that joins below a parent a tween scales each frame follows the parent from then on.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_that_joins_below_a_parent_scaled_over_and_over_follows_its_scale(bool joinsByReparent)
    {
        var pivot = new GameObject("Pivot");
        var block = new GameObject("Block", pivot.Transform);
        block.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var stripe = new GameObject("Stripe", block.Transform);
        GameObject? holder = null;
        if (joinsByReparent)
        {
            holder = new GameObject("Holder");
            holder.Transform.Position = new Vector3(30f, 0f, 0f);
            holder.AddComponent<BoxCollider>();
        }
        // The chain is rescaled for five frames with no collider below it, before the collider
        // joins.
        for (int i = 1; i <= 5; i++)
        {
            pivot.Transform.LocalScale = new Vector3(1f, 1f + i * 0.1f, 1f);
            Host.Step();
        }
        if (holder == null)
        {
            stripe.AddComponent<BoxCollider>();
        }
        else
        {
            // Keeps the local position (30, 0, 0), which puts the box level with the block's
            // centre; keeping the world position would hold it at height 0.
            holder.Transform.SetParent(block.Transform, worldPositionStays: false);
        }
        Host.Step();
        for (int i = 1; i <= 5; i++)
        {
            pivot.Transform.LocalScale = new Vector3(1f, 2f + i, 1f);
            Host.Step();
        }

        // The unit box sits level with the block's centre, half the pivot's height up, its top one more half above
        // (the one brought in keeps its place along x).
        float x = joinsByReparent ? 30f : 0f;
        Assert.True(PhysicsApi.Raycast(new Vector3(x, 50f, 0f), -Vector3.UnitY, 100f, out var hit));
        // The last scale is 2 + 5 = 7, so the centre is at 0.5 * 7 = 3.5 and the top at 3.5 + 3.5
        // = 7. A box left at the joining scale of 1.5 would be hit at 1.5.
        Assert.Equal(7f, hit.Point.Y, 3);
    }

    private static Vector3 RandomVector(Random rng) => new((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 4f - 2f);

    private static void ReadVersion(Node n)
    {
        n.LastRead = n.T.Version;
        n.ChangedSinceRead = false;
    }

    private static void Changed(List<Node> nodes, Transform changed)
    {
        foreach (var n in nodes)
        {
            // IsChildOf has to hold for the transform itself as well, or the written node would
            // stay unmarked.
            if (n.T.IsChildOf(changed))
            {
                n.ChangedSinceRead = true;
            }
        }
    }

    /// <summary>The cached world values against the same values worked out afresh from the local ones.</summary>
    private static void AssertWorld(Transform t, int step)
    {
        var matrix = Matrix4x4.Identity;
        var rotation = Quaternion.Identity;
        for (var p = t; p != null; p = p.Parent)
        {
            // System.Numerics uses row vectors, so the local matrix stands on the left and each
            // ancestor is multiplied on from the right.
            matrix *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
            // Quaternions compose the other way round, with the parent on the left.
            rotation = p.LocalRotation * rotation;
        }
        var actual = t.LocalToWorldMatrix;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // The tolerance is 0.001 for entries up to 1 and grows with larger ones: an
                // expected 50 allows 0.05.
                Assert.True(MathF.Abs(actual[r, c] - matrix[r, c]) <= 1e-3f * MathF.Max(1f, MathF.Abs(matrix[r, c])), $"step {step}: {t.GameObject.Name} matrix [{r},{c}] is {actual[r, c]}, expected {matrix[r, c]}");
            }
        }
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), t.Rotation)) > 0.9999f, $"step {step}: {t.GameObject.Name} rotation {t.Rotation}, expected {rotation}");
    }
}
