/*
 * Builds a form with a field, toggles, a dropdown and a scroll view, makes a template of it and
 * instantiates that under the same root. The test then checks that the copied controls refer to
 * parts inside the copy, and sends them input while watching that the source form's text and
 * toggle stay as they were.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.CanvasUI;

/// <summary>Controls made from an object template work like the original: their parts point into the copy.</summary>
public class TemplateControlsTests
{
    [Fact]
    public void A_form_instantiated_from_a_template_takes_input_in_its_own_parts()
    {
        using var f = new CanvasFixture();
        var form = CanvasControls.CreateNode(f.Root, "Form");
        CanvasControls.Fill(form);
        var field = CanvasControls.CreateInputField(form, "Name", "名字");
        CanvasControls.Place(field.Node, 50, 50, 300, 40);
        var groupNode = CanvasControls.CreateNode(form, "Group");
        var group = groupNode.AddComponent<ToggleGroup>();
        var a = CanvasControls.CreateToggle(form, "A", "a", group);
        var b = CanvasControls.CreateToggle(form, "B", "b", group);
        CanvasControls.Place(a.Node, 50, 120, 150, 30);
        CanvasControls.Place(b.Node, 50, 160, 150, 30);
        // State set before the template is taken, such as this toggle and the dropdown's value, is
        // expected to show up in the copy.
        a.IsOn = true;
        var drop = CanvasControls.CreateDropdown(form, "Drop", new[] { "one", "two", "three" });
        CanvasControls.Place(drop.Node, 400, 50, 200, 36);
        drop.Value = 1;
        var list = CanvasControls.CreateScrollView(form, "List", 300, 150);
        CanvasControls.Place(list.Node, 400, 200, 300, 150);
        for (int i = 0; i < 10; i++) CanvasControls.CreateButton(list.Content!.Node, "Row" + i, "row", 0, 30);
        var template = Template.FromNode(form);
        // The form is hidden after the template is taken. The copy has the same positions under
        // the same root, so an active form would compete with it for the clicks.
        form.SetActive(false);

        var copy = template.Instantiate(f.Root);
        f.Host.Step();
        var field2 = copy.Find("Name")!.GetComponent<InputField>()!;
        var a2 = copy.Find("A")!.GetComponent<Toggle>()!;
        var b2 = copy.Find("B")!.GetComponent<Toggle>()!;
        var drop2 = copy.Find("Drop")!.GetComponent<Dropdown>()!;
        var list2 = copy.Find("List")!.GetComponent<ScrollRect>()!;
        // A reference carried over unchanged would still point at the source form's text; Same
        // compares identity, so equal contents are not enough. The group, content and caption are
        // held to the same rule.
        Assert.Same(copy.Find("Name/Text Area/Text")!.GetComponent<Engine.UI.Text>(), field2.TextComponent);
        Assert.Same(copy.Find("Group")!.GetComponent<ToggleGroup>(), a2.Group);
        Assert.Same(copy.Find("List/Viewport/Content")!.GetComponent<RectTransform>(), list2.Content);
        Assert.Equal((1, "two"), (drop2.Value, drop2.CaptionText!.Content));
        Assert.Same(copy.Find("Drop/Label")!.GetComponent<Engine.UI.Text>(), drop2.CaptionText);

        f.Click(field2);
        f.Type("复制 copy");
        Assert.Equal("复制 copy", field2.Text);
        // The source field staying empty shows that the typing went to the copy alone.
        Assert.Equal("", field.Text);
        f.Click(b2);
        Assert.True(b2.IsOn && !a2.IsOn);
        // The copied group turned off a2; the source toggle stays on because it belongs to a
        // different group.
        Assert.True(a.IsOn);
        f.Click(drop2);
        // These letters leave "three" as the one match, so Enter picks index 2.
        f.Type("thr");
        f.Press(KeyCode.Return);
        Assert.Equal((2, "three"), (drop2.Value, drop2.CaptionText.Content));
        // Ten rows of 30 are taller than the 150 high view, so one notch down has room to move it
        // off the top.
        f.Host.Input.MoveMouse(f.ToScreen(f.Center(list2))); f.Host.Input.Scroll(-1); f.Host.Step();
        Assert.True(list2.VerticalNormalizedPosition < 1);
    }
}
