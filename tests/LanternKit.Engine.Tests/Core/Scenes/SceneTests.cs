/*
 * Exercises scene loading, component search and object copying against a live headless runtime.
 * Scenes are defined by name with a builder, and a load requested with LoadScene takes effect
 * during a later step, so the tests look at objects both before and after stepping. The copying
 * test fills one Linker with each kind of field it cares about and checks which values are
 * remapped, duplicated, shared or dropped in the copy.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_replaces_the_loaded_ones_keeps_survivors_and_then_calls_back()
    {
        using var test = new TestRuntime();
        var scenes = test.Runtime.Scenes;
        // The builder creates the scene's objects when the scene is loaded, so the Marker found at
        // the end proves that it ran.
        scenes.Define("Home", scene => new SceneObject("home-root").AddComponent<Marker>());
        var doomed = new SceneObject("old");
        var survivor = new SceneObject("manager");
        var child = new SceneObject("manager-child");
        child.SetParent(survivor);
        // The mark goes on the child alone, yet the parent is expected to survive too: destroying
        // the parent would take the marked child with it.
        child.MarkSurvivesSceneLoad();
        var loaded = 0;

        scenes.LoadScene("Home", () => loaded++);
        Assert.False(doomed.IsDestroyed); // loads wait for the end of the frame
        test.Step();

        // The callback has run exactly once by the end of the step that carries out the load.
        Assert.Equal(1, loaded);
        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.True(child.SurvivesSceneLoad);
        Assert.Equal("Home", scenes.ActiveScene.Name);
        Assert.NotNull(scenes.FindComponent<Marker>());
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        using var test = new TestRuntime();
        var keep = new SceneObject("keep");
        var called = false;
        test.Runtime.Scenes.LoadScene("Nowhere", () => called = true);
        // The step gives a wrongly queued load the chance to run, so the checks below would catch
        // it.
        test.Step();
        Assert.False(keep.IsDestroyed);
        Assert.False(called);
        Assert.Contains(test.Lines, e => e.Type == LogType.Error && e.Message.Contains("\"Nowhere\""));
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        using var test = new TestRuntime();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        Assert.Null(test.Runtime.Scenes.FindComponent<Marker>());
        // The same object is found once inactive ones are included, so the null above comes from
        // the filter and not from a missing component.
        Assert.NotNull(test.Runtime.Scenes.FindComponent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_deeply_and_points_inner_references_at_the_copies()
    {
        using var test = new TestRuntime();
        // A plain object from outside the template, which the copy must share and not duplicate.
        var shared = new object();
        var template = new SceneObject("panel");
        // The copy takes over this inactive state, as the ActiveSelf check below shows.
        template.SetActive(false);
        var button = new SceneObject("button");
        button.SetParent(template);
        var linker = template.AddComponent<Linker>();
        // Target and Sibling point into the template's own tree. In the copy they must lead to the
        // copy's button and its Marker, or the copy would act on the template.
        linker.Target = button;
        linker.Sibling = button.AddComponent<Marker>();
        linker.Outside = shared;
        linker.Names = ["a"];
        linker.Settings = new Settings { Volume = 3, Items = [1] };
        // Delegates are not carried over: the copy's OnChanged is null even though this one is
        // set.
        linker.OnChanged = () => { };

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Linker>()!;

        Assert.NotSame(template, copy);
        Assert.Equal("panel", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy.Find("button"), copied.Target);
        Assert.Same(copy.Find("button")!.GetComponent<Marker>(), copied.Sibling);
        Assert.Same(shared, copied.Outside);
        Assert.NotSame(linker.Names, copied.Names);
        Assert.Equal(["a"], copied.Names);
        Assert.NotSame(linker.Settings, copied.Settings);
        // The copy goes below the first level: the array inside Settings is a new one as well.
        Assert.NotSame(linker.Settings.Items, copied.Settings!.Items);
        Assert.Equal(3, copied.Settings.Volume);
        Assert.Null(copied.OnChanged);

        // The template's list still has one entry after the copy's list grows, so the two don't
        // share storage.
        copied.Names.Add("b");
        Assert.Single(linker.Names);
    }

    private sealed class Marker : Component;

    private sealed class Linker : Component
    {
        public SceneObject? Target;
        public Marker? Sibling;
        public object? Outside;
        public List<string> Names = [];
        public Settings? Settings;
        public Action? OnChanged;
    }

    /// <summary>
    /// An instance of this type is duplicated along with its array, unlike the plain object held in
    /// Outside.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public int Volume;
        public int[] Items = [];
    }
}
