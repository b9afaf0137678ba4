/*
 * Checks the ScriptUtil functions through which Lua scripts bind events and change widgets. Tests
 * that need callbacks define Lua functions that write to a global, bind them to widgets made by
 * UiFactory, cause an event, and read the global back. The others call ScriptUtil directly and
 * inspect the objects, covering missing widgets, particles, coordinate conversion and gray
 * materials. Every test owns its scene and any Lua state, so no globals carry over between them.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Scripting;
using LanternKit.Host.Util;

namespace LanternKit.UI.Tests;

public class UtilUiBindingTests
{
    /// <summary>
    /// Finds a global Lua function, so the DoString call that defines it has to run first. The !
    /// only quiets the compiler and checks nothing at run time.
    /// </summary>
    private static LuaFunction Function(LuaState lua, string name) => lua.GetFunction(name)!;

    [Fact]
    public void AddClick_twice_without_a_button_leaves_one_click_entry_calling_the_second_function()
    {
        using var ui = new UiScene();
        using var lua = new LuaState();
        lua.DoString("calls = '' function first(o) calls = calls .. 'first ' end function second(o) calls = calls .. 'second ' end");
        var target = UiFactory.CreateImage("Card", ui.Canvas, Color.White);
        // Starts with raycasts off so the later assertion proves that AddClick turns them on;
        // without that the image could not receive the click.
        target.GetComponent<Image>()!.RaycastTarget = false;

        ScriptUtil.AddClick(target, Function(lua, "first"));
        ScriptUtil.AddClick(target, Function(lua, "second"));
        var trigger = target.GetComponent<EventTrigger>()!;
        // The second AddClick reuses the PointerClick entry and replaces its function, so one
        // click writes "second " and nothing from first.
        Assert.Single(trigger.Triggers, e => e.EventID == EventTriggerType.PointerClick);
        Assert.True(target.GetComponent<Image>()!.RaycastTarget);

        ui.Click(ui.Window(0, 0));
        Assert.Equal("second ", lua.GetGlobal<string>("calls"));
    }

    [Fact]
    public void AddClick_on_a_button_adds_a_listener_and_AddOnceClick_replaces_them()
    {
        using var ui = new UiScene();
        using var lua = new LuaState();
        lua.DoString("calls = '' function a(o) calls = calls .. 'a:' .. o.Name .. ' ' end function b(o) calls = calls .. 'b ' end");
        // The callback reads o.Name, so the SceneObject type is registered with Lua before any
        // click.
        lua.Types.Register<SceneObject>();
        var button = UiFactory.CreateButton("Ok", ui.Canvas, "OK", new Vector2(100, 40), Vector2.Zero, Color.White);
        ScriptUtil.AddClick(button.SceneObject, Function(lua, "a"));
        // On a Button the calls accumulate, even for the same function: one click writes "a:Ok "
        // twice. AddOnceClick then clears both, so the second click adds only "b ". No
        // EventTrigger is created on this path.
        ScriptUtil.AddClick(button.SceneObject, Function(lua, "a"));
        ui.Click(ui.Window(0, 0));
        ScriptUtil.AddOnceClick(button.SceneObject, Function(lua, "b"));
        ui.Click(ui.Window(0, 0));
        Assert.Equal("a:Ok a:Ok b ", lua.GetGlobal<string>("calls"));
        Assert.Null(button.SceneObject.GetComponent<EventTrigger>());
    }

    [Fact]
    public void Silent_setters_change_values_without_calling_listeners()
    {
        using var ui = new UiScene();
        using var lua = new LuaState();
        lua.DoString("heard = 0 function listen(...) heard = heard + 1 end");
        var listen = Function(lua, "listen");
        var slider = UiFactory.CreateImage("Slider", ui.Canvas, Color.Gray).AddComponent<Slider>();
        var toggle = UiFactory.CreateImage("Toggle", ui.Canvas, Color.Gray).AddComponent<Toggle>();
        var field = UiFactory.CreateImage("Field", ui.Canvas, Color.Gray).AddComponent<InputField>();
        var scrollbar = UiFactory.CreateImage("Bar", ui.Canvas, Color.Gray).AddComponent<Scrollbar>();
        var dropdown = UiFactory.CreateImage("Drop", ui.Canvas, Color.Gray).AddComponent<Dropdown>();
        // Three options make index 2 valid for DropdownSet below.
        dropdown.AddOptions(["a", "b", "c"]);
        // The listeners are bound before the silent setters run, otherwise a count of zero would
        // prove nothing.
        ScriptUtil.AddSlider(slider.SceneObject, listen);
        ScriptUtil.AddToggle(toggle.SceneObject, listen);
        ScriptUtil.AddInputField_OnValueChanged(field.SceneObject, listen);
        ScriptUtil.AddScrollBar(scrollbar.SceneObject, listen);
        ScriptUtil.AddDropDownOptionEvent(dropdown.SceneObject, listen);

        ScriptUtil.SliderSet(slider.SceneObject, 0.7f);
        ScriptUtil.ToggleSet(toggle.SceneObject, true);
        ScriptUtil.InputFieldSet(field.SceneObject, "quiet");
        ScriptUtil.ScrollbarSet(scrollbar.SceneObject, 0.4f);
        ScriptUtil.DropdownSet(dropdown.SceneObject, 2);
        Assert.Equal(0, lua.GetGlobal<int>("heard"));
        Assert.Equal((0.7f, true, "quiet", 0.4f, 2), (slider.Value, toggle.IsOn, field.Text, scrollbar.Value, dropdown.Value));

        // An ordinary assignment does notify, which shows that the slider's listener was connected
        // all along and that the zero above came from the silent setter.
        slider.Value = 0.1f;
        Assert.Equal(1, lua.GetGlobal<int>("heard"));
    }

    [Fact]
    public void Binding_functions_do_nothing_for_missing_objects_or_widgets()
    {
        using var ui = new UiScene();
        // This object has none of the widgets the functions look for. The calls must return
        // without throwing, and AddClick with a null function must not leave an EventTrigger
        // behind.
        var plain = new SceneObject("Plain");
        ScriptUtil.AddClick(null, null);
        ScriptUtil.AddClick(plain, null);
        ScriptUtil.SliderSet(plain, 1);
        ScriptUtil.AddDropDownOption(plain, "x");
        ScriptUtil.ResetRectTransform(plain);
        Assert.Null(plain.GetComponent<EventTrigger>());
    }

    [Fact]
    public void Particle_functions_scale_and_sort_everything_below()
    {
        using var ui = new UiScene();
        var root = new SceneObject("Effect");
        var child = new SceneObject("Sparks");
        child.SetParent(root);
        var particles = child.AddComponent<ParticleSystem>();
        // With separate axis sizes on, the scale goes into the X and Z sizes, which become 2,
        // while the single StartSize still reads 1.
        particles.StartSize3D = true;
        var renderer = child.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 3;
        // The layer is added to the existing order, 3 + 2 = 5, rather than replacing it. Both
        // functions are called on the root but reach the particle components on its child.
        ScriptUtil.AddParticleSortLayer(root, 2);
        ScriptUtil.SetParticleScale(root, 2);
        Assert.Equal(5, renderer.SortingOrder);
        Assert.Equal((2f, 2f, 1f, 10f), (particles.StartSizeX, particles.StartSizeZ, particles.StartSize, particles.StartSpeed));
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        Assert.Equal(new Vector3(2), child.Transform.LocalScale);
    }

    [Fact]
    public void WorldToLocalInRect_goes_from_a_world_point_through_the_camera_into_the_rectangle()
    {
        using var ui = new UiScene();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3; // 6 world units over 600 pixels
        var rect = UiFactory.CreateRect("Marker Layer", ui.Canvas, new Vector2(800, 600)).GetComponent<RectTransform>()!;
        // A step lays out the rectangle before its local coordinates are used.
        ui.Step();
        // At 100 pixels per world unit, the point (1, -0.5) lands 100 right of and 50 below the
        // middle. The rectangle is centred on the screen, so its local origin is that middle. The
        // depth of 10 does not matter to an orthographic camera.
        var local = ScriptUtil.WorldToLocalInRect(camera, new Vector3(1, -0.5f, 10), null, rect);
        Assert.Equal(100, local.X, 3);
        Assert.Equal(-50, local.Y, 3);
    }

    [Fact]
    public void SetGray_swaps_the_default_material_below_the_object_and_back_and_leaves_others()
    {
        using var ui = new UiScene();
        var panel = UiFactory.CreateImage("Panel", ui.Canvas, Color.White);
        var icon = UiFactory.CreateImage("Icon", panel, Color.Red).GetComponent<Image>()!;
        var glow = UiFactory.CreateImage("Glow", panel, Color.Red).GetComponent<Image>()!;
        var custom = new LanternKit.Engine.Media.Textures.Material("Glow");
        glow.Material = custom;
        var unmasked = UiFactory.CreateImage("Overlay", panel, Color.Red).GetComponent<Image>()!;
        // A graphic that is not maskable is passed over, so its material stays null, the default.
        unmasked.Maskable = false;

        ScriptUtil.SetGray(panel, true);
        Assert.Equal(LanternKit.Engine.Media.Textures.Material.GrayName, icon.Material!.Name);
        Assert.Same(custom, glow.Material);
        Assert.Null(unmasked.Material);
        ui.Step();
        // The panel and the icon are the two gray quads, each made of two triangles, hence at
        // least 4.
        Assert.True(ui.Test.Backend.Surface.GrayTrianglesDrawn >= 4);

        // Turning gray off puts the default back as null and leaves the custom material alone.
        ScriptUtil.SetGray(panel, false);
        Assert.Null(icon.Material);
        Assert.Same(custom, glow.Material);
    }
}
