/*
 * Builds an inactive row holding a button, instantiates it twice, and gives each copy its own
 * position, label and listener. Clicking the copies in turn shows whose listener runs, and
 * identity checks confirm that events and text meshes are not shared.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>Copies of one template each own their widgets' listeners and caches: a click on one copy is that copy's alone.</summary>
public class TemplateCopyEventTests
{
    [Fact]
    public void Two_copies_of_a_button_template_each_hear_only_their_own_clicks_and_draw_their_own_labels()
    {
        using var ui = new UiScene();
        var template = UiFactory.CreateImage("Row", ui.Canvas, Color.White, null, new Vector2(10, 10));
        template.GetComponent<Image>()!.RaycastTarget = false;
        // The row is switched off before it is copied, so the button search in each copy must
        // include inactive objects, and the copy is activated afterwards.
        template.SetActive(false);
        var authored = UiFactory.CreateButton("Button", template, "T", new Vector2(100, 40), Vector2.Zero, Color.White);
        var heard = new List<string>();
        // Must never be heard: a listener added to the template in code does not carry over to its
        // copies.
        authored.OnClick.AddListener(() => heard.Add("template"));

        var buttons = new List<Button>();
        foreach (var (name, x) in new[] { ("A", -200f), ("B", 200f) })
        {
            var copy = SceneObject.Instantiate(template, ui.Canvas);
            copy.Name = name;
            var button = copy.GetComponentInChildren<Button>(includeInactive: true)!;
            button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 0);
            copy.SetActive(true);
            button.OnClick.AddListener(() => heard.Add(name));
            button.SceneObject.GetComponentInChildren<Text>()!.Content = name + " label";
            buttons.Add(button);
        }
        ui.Step();

        ui.Click(ui.Window(200, 0));
        ui.Click(ui.Window(-200, 0));
        ui.Click(ui.Window(200, 0));

        Assert.Equal(["B", "A", "B"], heard);
        Assert.NotSame(buttons[0].OnClick, buttons[1].OnClick);
        Assert.NotSame(buttons[0].SceneObject.GetComponentInChildren<Text>()!.Mesh, buttons[1].SceneObject.GetComponentInChildren<Text>()!.Mesh);
        // The template is still inactive, hence the flag on its side only.
        Assert.NotSame(authored.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Mesh, buttons[0].SceneObject.GetComponentInChildren<Text>()!.Mesh);
    }
}
