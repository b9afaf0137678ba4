/*
 * Tests how JSON object trees stored in asset bundles become live scene objects, components and
 * scenes. Each test calls LoadBundles, which writes a "common" and a "house" bundle and loads
 * both, then fetches an asset through Bundle and checks the object graph and the logged messages.
 * Door is the component the JSON fills, and its fields cover references, assets, plain values and
 * a nested object. xUnit makes a new instance of the test class for each case, so the engine is
 * created before and disposed after each one. Loaded bundles and registered components are reached
 * through static members of AssetBundle, which is why the class joins the collection that does not
 * run in parallel.
 */
using System.Numerics;
using LanternKit.Assets.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;

namespace LanternKit.Assets.Tests.Loading;

public enum DoorKind
{
    Wood,
    Steel,
}

/// <summary>
/// Filled from the nested "settings" object, so it shows that a "$ref" is resolved below the
/// component's own fields as well.
/// </summary>
[Serializable]
public sealed class DoorSettings
{
    public string label = "";
    public Door? target;
}

/// <summary>A component with every kind of field a template sets.</summary>
public sealed class Door : Component
{
    public Door? partner;
    public SceneObject? handle;
    public Transform? hinge;
    public List<Door> others = [];
    public TextAsset? sign;
    public TextAsset? shared;
    public float speed;
    public DoorKind kind;
    public Vector3 offset;
    public DoorSettings settings = new();
    public int[] numbers = [];
    public bool open;
    public double weight;
    /// <summary>
    /// Private, yet set from the JSON like the public fields. It starts at -1 so that a value left
    /// unset can be told from a zero.
    /// </summary>
    private int secret = -1;
    /// <summary>
    /// Counts Awake calls, which tells a dormant template (0) from an object that has come alive
    /// (1).
    /// </summary>
    public int awakeCount;

    public int Secret => secret;

    protected internal override void Awake() => awakeCount++;
}

[Collection(EngineCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// The JSON names this component by its full type name, including the namespace, and the same
    /// string goes into each template that uses it.
    /// </summary>
    static readonly string DoorType = typeof(Door).FullName!;
    readonly EngineFixture engine = new();

    /// <summary>
    /// Door must be registered before a template naming it is read, otherwise its type would be
    /// reported as unknown. The engine field is initialised before this body runs.
    /// </summary>
    public TemplateTests() => AssetBundle.Readers.Components.Register<Door>();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// "front" refers to "back" and "knob" before either is defined, so references have to be
    /// resolved across the whole tree. "knob" is the id of an object, and it serves both a
    /// SceneObject field and a Transform field. "No.Such.Component" and "nothing" are deliberately
    /// unknown and should cost a warning each, not the load. Three dollar signs let single and
    /// double braces stand as plain JSON.
    /// </summary>
    static string HouseJson => $$$"""
        {"name":"House","id":"house","components":[
          {"type":"{{{DoorType}}}","id":"front","fields":{
            "partner":{"$ref":"back"},"handle":{"$ref":"knob"},"hinge":{"$ref":"knob"},
            "others":[{"$ref":"back"},{"$ref":"front"}],
            "sign":{"$asset":"Sign"},"shared":{"$asset":"Shared"},
            "speed":2.5,"kind":"Steel","offset":[1,2,3],
            "settings":{"label":"main","target":{"$ref":"back"}},
            "numbers":[1,2,3],"secret":7}},
          {"type":"No.Such.Component"}],
         "children":[
          {"name":"Knob","id":"knob","active":false,"position":[0,1,0],"scale":[2,2,2]},
          {"name":"Back","components":[{"type":"{{{DoorType}}}","id":"back","enabled":false,
            "fields":{"partner":{"$ref":"front"},"nothing":1}}]}]}
        """;

    /// <summary>
    /// Leaves both bundles loaded, with templateJson stored as "House" in "house" and, when
    /// sceneJson is given, a scene stored as "Street". The asset names are fixed here, whatever
    /// "name" the JSON itself carries.
    /// </summary>
    void LoadBundles(string templateJson, string? sceneJson = null)
    {
        // The prefix length given to the writer must equal the one passed to LoadFromFile below,
        // here 128 for both.
        var common = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 }) { Name = "common" };
        common.AddText("Shared", "from common");
        // "Sign" exists in both bundles with different texts and "Shared" in this one alone, so
        // the text that arrives shows which bundle answered.
        common.AddText("Sign", "the common sign");
        AssetBundle.LoadFromFile(engine.Write("common.unity3d", common), 128);

        var house = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 }) { Name = "house" };
        // Declares where "house" looks for assets it does not hold itself. Without it "Shared"
        // would have no source.
        house.Dependencies.Add("common");
        house.AddText("Sign", "the house sign");
        house.AddAsset("House", AssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(templateJson));
        if (sceneJson is not null)
            house.AddAsset("Street", AssetKinds.Scene, System.Text.Encoding.UTF8.GetBytes(sceneJson));
        AssetBundle.LoadFromFile(engine.Write("house.unity3d", house), 128);
    }

    /// <summary>
    /// Single throws when no loaded bundle has the name or when two have it, so a bundle left over
    /// from another test would show up here.
    /// </summary>
    static AssetBundle Bundle(string name) => AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == name);

    [Fact]
    public void A_template_resolves_references_inside_its_tree_and_assets_from_its_bundle_then_its_dependencies()
    {
        LoadBundles(HouseJson);

        var house = Bundle("house").LoadAsset<SceneObject>("House")!;
        var front = house.GetComponent<Door>()!;
        var knob = house.Find("Knob")!;
        var back = house.Find("Back")!.GetComponent<Door>()!;

        // A loaded template stays inactive although its root does not say "active":false, and so
        // Awake has not run on its Door.
        Assert.False(house.ActiveInHierarchy);
        Assert.Equal(0, front.awakeCount);
        Assert.Same(back, front.partner);
        Assert.Same(front, back.partner);
        Assert.Same(knob, front.handle);
        // The same "$ref":"knob" gives the object for handle and its Transform for hinge, so the
        // type of the field decides what is assigned.
        Assert.Same(knob.Transform, front.hinge);
        Assert.Equal([back, front], front.others);
        Assert.Same(back, front.settings.target);
        Assert.Equal("main", front.settings.label);
        // The bundle's own "Sign" wins over the one in "common", while "Shared" is found only
        // through the dependency.
        Assert.Equal("the house sign", front.sign!.Text);
        Assert.Equal("from common", front.shared!.Text);
        Assert.Equal((2.5f, DoorKind.Steel, new Vector3(1, 2, 3), 7), (front.speed, front.kind, front.offset, front.Secret));
        Assert.Equal([1, 2, 3], front.numbers);
        Assert.False(knob.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), knob.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), knob.Transform.LocalScale);
        Assert.False(back.Enabled);
        // The unknown component and the unknown field are each skipped with a warning, and
        // everything around them still loads.
        Assert.True(engine.Log.HasStartingWith(LogType.Warning, "Template \"House\": unknown component type \"No.Such.Component\""));
        Assert.True(engine.Log.HasStartingWith(LogType.Warning, "Template \"House\": Door has no field \"nothing\""));
        // Components holds those of the root object alone, so the Door on "Back" does not count.
        Assert.Single(house.Components.OfType<Door>());
    }

    [Fact]
    public void A_copy_of_a_loaded_template_points_inside_itself_and_shares_the_assets()
    {
        LoadBundles(HouseJson);
        var template = Bundle("house").LoadAsset<SceneObject>("House")!;

        // Instantiate must redirect references that point inside the tree to the matching objects
        // of the copy, while assets stay shared with the template.
        var copy = SceneObject.Instantiate(template);
        var front = copy.GetComponent<Door>()!;
        var back = copy.Find("Back")!.GetComponent<Door>()!;

        // Unlike its template the copy is active, so its Door has woken exactly once.
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, front.awakeCount);
        Assert.Same(back, front.partner);
        Assert.Same(back, front.settings.target);
        Assert.Same(copy.Find("Knob"), front.handle);
        Assert.Same(template.GetComponent<Door>()!.sign, front.sign);
        // Waking the copy must leave the template's own Door untouched.
        Assert.Equal(0, template.GetComponent<Door>()!.awakeCount);
    }

    [Fact]
    public void Unloading_the_bundle_with_its_objects_destroys_its_templates()
    {
        LoadBundles(HouseJson);
        var template = Bundle("house").LoadAsset<SceneObject>("House")!;
        var copy = SceneObject.Instantiate(template);

        // Passing true also destroys what was loaded from the bundle, the template included. The
        // copy made from it is a separate object and lives on.
        Bundle("house").Unload(true);

        Assert.True(template.IsDestroyed);
        Assert.False(copy.IsDestroyed);
    }

    [Fact]
    public void The_ui_widgets_are_named_by_their_short_names()
    {
        // RectTransform is listed twice on purpose: the object must end up with one, not two. The
        // asset is still fetched as "House", although the object is named "Panel".
        LoadBundles("""{"name":"Panel","components":[{"type":"RectTransform"},{"type":"Image"},{"type":"RectTransform"}]}""");

        var panel = Bundle("house").LoadAsset<SceneObject>("House")!;

        Assert.Single(panel.Components.OfType<LanternKit.Engine.UI.RectTransform>());
        Assert.NotNull(panel.GetComponent<LanternKit.Engine.UI.Image>());
    }

    // Plain values are read as the JSON serializer reads them, whichever way they go: straight from the JSON or, when
    // they do not fit their field that way, through the serializer (its case-insensitive and numbered enum values, its
    // reasons for a value that fits nowhere).
    [Theory]
    [InlineData("""{"speed":2,"kind":"Wood","secret":3,"open":true,"weight":1.25}""", 2f, DoorKind.Wood, 3, true, 1.25, null)]
    [InlineData("""{"speed":-0.5,"kind":"steel","open":false}""", -0.5f, DoorKind.Steel, -1, false, 0.0, null)]
    [InlineData("""{"kind":1,"weight":3}""", 0f, DoorKind.Steel, -1, false, 3.0, null)]
    [InlineData("""{"secret":7.5}""", 0f, DoorKind.Wood, -1, false, 0.0, "field \"secret\" of Door cannot be set")]
    [InlineData("""{"open":"yes"}""", 0f, DoorKind.Wood, -1, false, 0.0, "field \"open\" of Door cannot be set")]
    [InlineData("""{"speed":"fast"}""", 0f, DoorKind.Wood, -1, false, 0.0, "field \"speed\" of Door cannot be set")]
    [InlineData("""{"kind":"Iron"}""", 0f, DoorKind.Wood, -1, false, 0.0, "field \"kind\" of Door cannot be set")]
    public void Plain_field_values_are_read_as_the_serializer_reads_them(string fields, float speed, DoorKind kind, int secret, bool open, double weight, string? warning)
    {
        // The row's text is pasted in unquoted as the whole "fields" object, so each row must be
        // valid JSON by itself.
        LoadBundles($$$"""{"name":"Door","components":[{"type":"{{{DoorType}}}","fields":{{{fields}}}}]}""");

        var door = Bundle("house").LoadAsset<SceneObject>("House")!.GetComponent<Door>()!;

        // Fields that are missing or refused keep their initial values. For {"secret":7.5} the
        // number does not fit an int, so Secret stays -1 and one field warning is expected. For
        // {"kind":1} the number selects Steel, since Wood is 0.
        Assert.Equal((speed, kind, secret, open, weight), (door.speed, door.kind, door.Secret, door.open, door.weight));
        // Narrowed to this template's messages, so that other log lines cannot upset the check for
        // no warnings.
        var warnings = engine.Log.Messages.Where(m => m.StartsWith("Template \"House\"", StringComparison.Ordinal)).ToArray();
        if (warning is null)
            Assert.Empty(warnings);
        else
            Assert.Contains(warnings, m => m.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// These mistakes reject the whole asset, unlike an unknown type or field, which is skipped. A
    /// component without "type" fails here, for example, whereas one with an unknown type only
    /// causes a warning.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[1,2]", "an object is not a JSON object")]
    [InlineData("""{"name":"A","id":"x","children":[{"id":"x"}]}""", "id \"x\" is used twice")]
    [InlineData("""{"components":[{"fields":{}}]}""", "a component has no \"type\"")]
    [InlineData("""{"position":[1,2]}""", "\"position\" is not a list of three numbers")]
    public void A_damaged_template_loads_as_null_with_its_reason(string json, string reason)
    {
        LoadBundles(json);

        Assert.Null(Bundle("house").LoadAsset<SceneObject>("House"));
        // Both parts must occur in the same message, so the reason is tied to this asset.
        Assert.Contains(engine.Log.Messages, m => m.StartsWith("Asset \"House\" of bundle \"house\" cannot be read", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_of_a_loaded_bundle_loads_by_name_until_the_bundle_is_unloaded()
    {
        // Four dollar signs are needed because the JSON closes three braces in a row after "Sign",
        // which would end an interpolation under three.
        LoadBundles(HouseJson, $$$$"""{"roots":[{"name":"Camera"},{"name":"Stage","components":[{"type":"{{{{DoorType}}}}","fields":{"sign":{"$asset":"Sign"}}}]}]}""");

        Assert.True(engine.Runtime.Scenes.IsDefined("Street"));
        engine.Runtime.Scenes.LoadScene("Street");
        // The active scene is checked after a step, by which time the requested load has taken
        // effect.
        engine.Step();

        var scene = engine.Runtime.Scenes.ActiveScene;
        Assert.Equal("Street", scene.Name);
        Assert.Equal(["Camera", "Stage"], scene.RootObjects.Select(r => r.Name));
        Assert.Equal("the house sign", scene.RootObjects[1].GetComponent<Door>()!.sign!.Text);
        // Objects of a scene are live, so their Awake runs without an Instantiate call.
        Assert.Equal(1, scene.RootObjects[1].GetComponent<Door>()!.awakeCount);

        Bundle("house").Unload(true);
        // Asking for a scene whose bundle has gone must not throw. It ends in a logged error that
        // names the scene and the bundle.
        engine.Runtime.Scenes.LoadScene("Street");
        engine.Step();
        Assert.True(engine.Log.Has(LogType.Error, "Scene \"Street\" cannot be loaded: its bundle \"house\" is no longer loaded."));
    }
}
