/*
 * Checks how scene objects sit under one another: world positions and scales across SetParent, the
 * refusal of cycles, and lookup by name or path. Positions come out of float arithmetic with
 * parent scales, so they are compared through AssertClose and VectorComparer with a small
 * tolerance instead of exactly.
 */
using System.Numerics;

namespace Tenrank.Engine.Tests;

public sealed class HierarchyTests
{
    /// <summary>
    /// The third row puts the child 100 left of and 55 above a parent scaled by 2, so its local
    /// position has to become (-50, 27.5) to keep the same world place.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        // parent position, parent scale, child world position
        { Vector3.Zero, Vector3.One, new Vector3(10, 20, 0) },
        { new Vector3(-100, 50, 0), Vector3.One, new Vector3(10, 20, 0) },
        { new Vector3(30, -40, 0), new Vector3(2, 2, 1), new Vector3(-70, 15, 0) },
        { new Vector3(1, 1, 0), new Vector3(0.5f, 4, 1), new Vector3(200, -300, 5) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_position_when_asked(Vector3 parentPos, Vector3 parentScale, Vector3 world)
    {
        var stage = new Stage();
        var parent = stage.Create("parent", position: parentPos);
        parent.LocalScale = parentScale;
        var child = stage.Create("child", position: world);

        child.SetParent(parent);
        AssertClose(world, child.Position);
        Assert.Same(parent, child.Parent);
        // Keeping the world place covers scale too: under a parent scaled by 2 the child must
        // shrink locally to stay at one.
        Assert.Equal(Vector3.One, child.WorldScale, new VectorComparer());

        child.SetParent(null);
        AssertClose(world, child.Position);
    }

    [Fact]
    public void Reparenting_without_keeping_takes_the_local_position_under_the_new_parent()
    {
        var stage = new Stage();
        var parent = stage.Create("parent", position: new Vector3(100, 0, 0));
        var child = stage.Create("child", position: new Vector3(10, 0, 0));
        // The local (10, 0, 0) is kept as it is and now counts from the parent: 100 + 10 = 110.
        child.SetParent(parent, keepWorldPosition: false);
        AssertClose(new Vector3(110, 0, 0), child.Position);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var stage = new Stage();
        var a = stage.Create("a");
        var b = stage.Create("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Lookup_by_name_finds_the_first_live_object_and_paths_below_an_object()
    {
        var stage = new Stage();
        var first = stage.Create("Square");
        var second = stage.Create("Square");
        var board = stage.Create("Board");
        var row = stage.Create("Row3", board);
        var cell = stage.Create("34", row);

        Assert.Same(first, stage.Find("Square"));
        stage.Remove(first);
        stage.Frame(0.1f);
        Assert.Same(second, stage.Find("Square"));
        // A path names one child per step, separated by slashes, starting below the object it is
        // called on; a missing step gives null.
        Assert.Same(cell, board.FindChild("Row3/34"));
        Assert.Null(board.FindChild("Row3/99"));
        Assert.Single(stage.FindAll("Square"));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Nearly equal values can't be hashed apart reliably, so one shared hash keeps the rule
        /// that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
