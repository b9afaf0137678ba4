using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Tests.UI;

public sealed class TransformSetterTests
{
    // Each script setter, the vector it writes and that vector as it should be after, given it before.
    public static readonly TheoryData<string, Action<SceneObject>, Func<Transform, Vector3>, Func<Vector3, Vector3>> Setters = new()
    {
        { "SetPosition", o => LanternKit.Host.Scripting.ScriptUtil.SetPosition(o, 4, 5, 6), t => t.Position, _ => new(4, 5, 6) },
        { "SetPositionX", o => LanternKit.Host.Scripting.ScriptUtil.SetPositionX(o, 7), t => t.Position, v => v with { X = 7 } },
        { "SetPositionY", o => LanternKit.Host.Scripting.ScriptUtil.SetPositionY(o, 7), t => t.Position, v => v with { Y = 7 } },
        { "SetPositionZ", o => LanternKit.Host.Scripting.ScriptUtil.SetPositionZ(o, 7), t => t.Position, v => v with { Z = 7 } },
        { "SetLocalPosition", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalPosition(o, 4, 5, 6), t => t.LocalPosition, _ => new(4, 5, 6) },
        { "SetLocalPositionX", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalPositionX(o, 7), t => t.LocalPosition, v => v with { X = 7 } },
        { "SetLocalPositionY", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalPositionY(o, 7), t => t.LocalPosition, v => v with { Y = 7 } },
        { "SetLocalPositionZ", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalPositionZ(o, 7), t => t.LocalPosition, v => v with { Z = 7 } },
        { "SetEulerAngles", o => LanternKit.Host.Scripting.ScriptUtil.SetEulerAngles(o, 40, 50, 60), t => t.EulerAnglesInWorld, _ => new(40, 50, 60) },
        { "SetEulerAnglesX", o => LanternKit.Host.Scripting.ScriptUtil.SetEulerAnglesX(o, 40), t => t.EulerAnglesInWorld, v => v with { X = 40 } },
        { "SetEulerAnglesY", o => LanternKit.Host.Scripting.ScriptUtil.SetEulerAnglesY(o, 40), t => t.EulerAnglesInWorld, v => v with { Y = 40 } },
        { "SetEulerAnglesZ", o => LanternKit.Host.Scripting.ScriptUtil.SetEulerAnglesZ(o, 40), t => t.EulerAnglesInWorld, v => v with { Z = 40 } },
        { "SetRotation", o => LanternKit.Host.Scripting.ScriptUtil.SetRotation(o, 40, 50, 60), t => t.EulerAnglesInWorld, _ => new(40, 50, 60) },
        { "SetLocalEulerAngles", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalEulerAngles(o, 40, 50, 60), t => t.LocalEulerAngles, _ => new(40, 50, 60) },
        { "SetLocalEulerAnglesX", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalEulerAnglesX(o, 40), t => t.LocalEulerAngles, v => v with { X = 40 } },
        { "SetLocalEulerAnglesY", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalEulerAnglesY(o, 40), t => t.LocalEulerAngles, v => v with { Y = 40 } },
        { "SetLocalEulerAnglesZ", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalEulerAnglesZ(o, 40), t => t.LocalEulerAngles, v => v with { Z = 40 } },
        { "SetLocalRotation", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalRotation(o, 40, 50, 60), t => t.LocalEulerAngles, _ => new(40, 50, 60) },
        { "SetLocalScale", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalScale(o, 4, 5, 6), t => t.LocalScale, _ => new(4, 5, 6) },
        { "SetLocalScaleX", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalScaleX(o, 7), t => t.LocalScale, v => v with { X = 7 } },
        { "SetLocalScaleY", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalScaleY(o, 7), t => t.LocalScale, v => v with { Y = 7 } },
        { "SetLocalScaleZ", o => LanternKit.Host.Scripting.ScriptUtil.SetLocalScaleZ(o, 7), t => t.LocalScale, v => v with { Z = 7 } },
    };

    // Under a moved and turned parent, so a setter that wrote the local vector for the world one (or back) shows.
    private static SceneObject ChildOfTurnedParent()
    {
        // With the parent at X 100 and the child a few units from it, the child's world X is near
        // 100 while its local X is 1, far beyond the tolerance used below.
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = new SceneObject("child");
        child.SetParent(parent);
        // Set after SetParent, so these values hold relative to the parent whatever parenting did
        // to the child. The axes differ, so a swapped one shows.
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        child.Transform.LocalScale = new Vector3(1, 2, 3);
        return child;
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void A_setter_writes_its_vector_and_keeps_the_other_axes(string setter, Action<SceneObject> set, Func<Transform, Vector3> read, Func<Vector3, Vector3> expected)
    {
        using var test = new HostTestRuntime();
        var child = ChildOfTurnedParent();
        // The one-axis rows build their expectation from this: SetLocalPositionX starts at (1, 2,
        // 3) and must give (7, 2, 3).
        var before = read(child.Transform);

        set(child);

        var after = read(child.Transform);
        // One distance covers the three axes, so a change to an axis that should have stayed fails
        // too. Angles are compared as plain degrees: 0 and 360 would count as different.
        Assert.True(Vector3.Distance(expected(before), after) < 1e-3f, $"{setter}: expected {expected(before)}, got {after}");
        set(null!); // a missing object is ignored, not an error
    }

    [Fact]
    public void The_setters_allocate_nothing_per_call()
    {
        using var test = new HostTestRuntime();
        var child = ChildOfTurnedParent();
        // Column 1 of a row is the setter call. Building the array here keeps the LINQ allocations
        // out of the measured part.
        var calls = Setters.Select(row => (Action<SceneObject>)row[1]).ToArray();
        // One unmeasured pass, so that one-time costs such as static initialisation don't count as
        // per-call ones.
        foreach (var set in calls)
            set(child);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // 22 setters run 100 times make 2200 calls, and one small object among them fails the
        // test. Values change on each pass: SetPosition puts X back to 4 before SetPositionX
        // writes 7.
        for (var i = 0; i < 100; i++)
        {
            foreach (var set in calls)
                set(child);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
