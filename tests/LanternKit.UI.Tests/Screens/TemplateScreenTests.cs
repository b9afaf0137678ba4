/*
 * Takes a screen written as JSON through the whole asset path: it is packed into a bundle file,
 * loaded, instantiated and then used like a screen built in code. ScreenJson supplies the data,
 * and the test checks field values, a reference between components, a working click and the
 * warning for an unknown type.
 */
using System.Text;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Widgets;
using LanternKit.Host.Util;

namespace LanternKit.UI.Tests;

public class TemplateScreenTests
{
    // A screen as data: canvas, a filled meter, a text, a button that targets its image, a radar chart, an unknown type.
    private const string ScreenJson = """
        {"name":"Shop","components":[
            {"type":"RectTransform"},
            {"type":"Canvas","fields":{"SortingOrder":5}},
            {"type":"CanvasScaler","fields":{"UiScaleMode":"ScaleWithScreenSize","ReferenceResolution":[800,600],"MatchWidthOrHeight":0.5}},
            {"type":"GraphicRaycaster"},
            {"type":"No.Such.Widget"}],
         "children":[
            {"name":"Meter","components":[
                {"type":"RectTransform","fields":{"SizeDelta":[200,20],"AnchoredPosition":[0,100]}},
                {"type":"Image","fields":{"Color":[0,1,0,1],"Type":"Filled","FillMethod":"Horizontal","FillAmount":0.25}}]},
            {"name":"Title","components":[
                {"type":"RectTransform","fields":{"SizeDelta":[300,40],"AnchoredPosition":[0,200]}},
                {"type":"GameLogic.LanguageText","fields":{"Content":"商店 Shop","FontSize":24,"Alignment":"MiddleCenter"}}]},
            {"name":"Buy","components":[
                {"type":"RectTransform","fields":{"SizeDelta":[120,40]}},
                {"type":"Image","id":"buyImage","fields":{"Color":[0.9,0.9,0.9,1]}},
                {"type":"Button","fields":{"TargetGraphic":{"$ref":"buyImage"},"Interactable":true}}]},
            {"name":"Radar","components":[
                {"type":"RectTransform","fields":{"SizeDelta":[100,100],"AnchoredPosition":[-250,0]}},
                {"type":"GameLogic.RadarChart","fields":{"m_Weights":[1,1,1,1],"Color":[1,0.5,0,1]}}]}]}
        """;

    [Fact]
    public void A_template_holds_a_whole_screen_with_widget_fields_and_skips_an_unknown_type()
    {
        using var ui = new UiScene();
        // The prefix length given to the writer must be the same 128 that LoadFromFile receives
        // below.
        var writer = new BundleWriter(new() { PrefixLength = 128 }) { Name = "shop" };
        writer.AddAsset("Shop", AssetKinds.Template, Encoding.UTF8.GetBytes(ScreenJson));
        var path = Path.Combine(ui.Test.Folder, "shop.unity3d");
        writer.WriteToFile(path);
        var bundle = AssetBundle.LoadFromFile(path, 128)!;
        try
        {
            // The loaded asset is a template; the test works on the instance made from it.
            var screen = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("Shop")!);
            var clicks = 0;
            screen.Find("Buy")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
            // Buy has no AnchoredPosition in the data and so sits in the middle of the canvas,
            // where this click lands.
            ui.Click(ui.Window(0, 0));

            Assert.Equal(1, clicks);
            Assert.Equal(5, screen.GetComponent<Canvas>()!.SortingOrder);
            var meter = screen.Find("Meter")!.GetComponent<Image>()!;
            Assert.Equal((ImageType.Filled, 0.25f), (meter.Type, meter.FillAmount));
            Assert.Equal("商店 Shop", screen.Find("Title")!.GetComponent<LanguageText>()!.Content);
            // The "$ref" to buyImage must resolve to the Image on the instance's own Buy object,
            // so the comparison is by identity.
            Assert.Same(screen.Find("Buy")!.GetComponent<Image>(), screen.Find("Buy")!.GetComponent<Button>()!.TargetGraphic);
            Assert.Equal(4, screen.Find("Radar")!.GetComponent<RadarChart>()!.EdgeCount);
            // The unknown type is only reported. It stands last in the root's component list, and
            // the children after it still load, as the checks above show.
            Assert.Contains(ui.Test.Warnings, w => w.Contains("unknown component type \"No.Such.Widget\""));
        }
        finally
        {
            // Runs even when an assertion throws, and before ui is disposed.
            bundle.Unload(true);
        }
    }
}
