/*
 * Tests the transform hierarchy and the lookup of scene objects. Positions are set locally and
 * read back in world space, so the results depend on each parent's scale, rotation and position
 * being applied in that order. Near compares vectors with a small tolerance because the matrix
 * arithmetic rounds. The last test leaves transforms aside and follows an object from lookup to
 * deferred destruction.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// A distance below 0.001 passes; exact equality would fail on the rounding that sines and
    /// cosines bring in.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_matrix_composes_scale_rotation_and_position_through_parents()
    {
        using var s = new HeadlessScene();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);

        // (10,0) scaled to (20,0), turned a quarter to (0,20), moved to (100,20)
        Near(new Vector3(100, 20, 0), child.Transform.Position);

        parent.Transform.LocalPosition = Vector3.Zero; // the child's cache must notice
        Near(new Vector3(0, 20, 0), child.Transform.Position);
        // The child's own world position is the origin of its local space, so the inverse gives
        // zero and adding (10, 0, 0) gives the expected vector.
        Near(new Vector3(10, 0, 0), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(10, 0, 0));
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(0, 30, 0)]
    [InlineData(0, 20, -60)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var s = new HeadlessScene();
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), o.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_position_and_refuses_cycles()
    {
        using var s = new HeadlessScene();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(50, 50, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(10, 0, 0);
        // World position (10, 0) is kept, so the local one becomes (10 - 50, 0 - 50) = (-40, -50).
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 0), b.Transform.Position);
        Near(new Vector3(-40, -50, 0), b.Transform.LocalPosition);
        // b is already under a, so this would close a loop. The line after it checks that the
        // refused call left b where it was.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }

    [Fact]
    public void Objects_are_found_by_tag_and_by_class_and_not_after_destroy()
    {
        using var s = new HeadlessScene();
        var root = new SceneObject("root") { Tag = "UIRoot" };
        var cam = new SceneObject("cam", root.Transform).AddComponent<UICamera>();
        Assert.Same(root, Scene.FindWithTag("UIRoot"));
        Assert.Same(cam, Scene.FindObjectOfType<UICamera>());
        SceneObject.Destroy(root);
        Assert.Null(Scene.FindWithTag("UIRoot")); // pending destroy already hides it
        s.Frames(1);
        // includeInactive rules out that the camera is merely hidden: after the frame it is gone
        // along with its parent, though only the root was destroyed.
        Assert.Null(Scene.FindObjectOfType<UICamera>(includeInactive: true));
        Assert.True(cam.IsDestroyed);
    }
}
