/*
 * Supplies the JSON packages that the other tests load. Basic is a fixed package named Test with
 * one component for each widget kind under test, loaded through AddBasic, while Big generates a
 * package of any size for the test that spreads creation over frames. Tests compare against the
 * sizes, positions, page names and child names written here, so changing one means changing the
 * expected values too.
 */
using System.Text;
using Widgets;

namespace Widgets.Tests;

/// <summary>Package sources shared by the tests.</summary>
public static class TestPackages
{
    /// <summary>
    /// Several values work together. Corner at (380, 280) with size 20x20 touches the lower right
    /// edge of the 400x300 Panel, and its relations keep it there. The bg graphs of Button and
    /// Panel carry a size relation and follow their parent, while the bg of Item does not.
    /// Controller c1 starts on page a, which hides label and puts box at (0, 0).
    /// </summary>
    public const string Basic = """
    {
      "name": "Test",
      "images": { "logo": { "file": "logo.png", "width": 64, "height": 32 } },
      "components": {
        "Button": {
          "type": "button", "width": 100, "height": 40,
          "controllers": [ { "name": "button", "pages": ["up", "down", "over"] } ],
          "children": [
            { "type": "graph", "name": "bg", "width": 100, "height": 40, "fill": "#336699", "relations": [ { "type": "size" } ] },
            { "type": "text", "name": "title", "width": 100, "height": 40, "text": "Button", "align": "center", "valign": "middle" }
          ]
        },
        "Item": {
          "type": "button", "width": 200, "height": 30,
          "children": [
            { "type": "graph", "name": "bg", "width": 200, "height": 30, "fill": "#222222" },
            { "type": "text", "name": "title", "text": "" }
          ]
        },
        "Bar": {
          "type": "progress", "width": 200, "height": 20, "titleType": "valueAndMax", "max": 200, "value": 50,
          "children": [
            { "type": "graph", "name": "bg", "width": 200, "height": 20, "fill": "#000000" },
            { "type": "graph", "name": "bar", "width": 200, "height": 20, "fill": "#00ff00" },
            { "type": "text", "name": "title" }
          ]
        },
        "Slider": {
          "type": "slider", "width": 200, "height": 20, "max": 10, "value": 0,
          "children": [
            { "type": "graph", "name": "bar", "width": 200, "height": 20 },
            { "type": "graph", "name": "grip", "width": 10, "height": 20, "fill": "#ffffff" }
          ]
        },
        "Panel": {
          "width": 400, "height": 300,
          "controllers": [ { "name": "c1", "pages": ["a", "b"] } ],
          "children": [
            { "type": "graph", "name": "bg", "width": 400, "height": 300, "fill": "#101010", "relations": [ { "type": "size" } ] },
            { "type": "component", "name": "ok", "src": "Button", "x": 10, "y": 10, "title": "OK" },
            { "type": "text", "name": "label", "x": 150, "y": 10, "text": "你好, world", "gear": { "display": { "controller": "c1", "pages": ["b"] } } },
            { "type": "graph", "name": "box", "width": 10, "height": 10, "gear": { "xy": { "controller": "c1", "values": { "a": [0, 0], "b": [50, 60] } } } },
            { "type": "graph", "name": "corner", "x": 380, "y": 280, "width": 20, "height": 20, "relations": [ { "type": "rightRight" }, { "type": "bottomBottom" } ] },
            { "type": "list", "name": "list", "item": "Item", "x": 0, "y": 60, "width": 200, "height": 150, "virtual": true },
            { "type": "image", "name": "logo", "src": "logo", "x": 300, "y": 100 }
          ],
          "transitions": [
            { "name": "fade", "items": [
              { "target": "label", "property": "alpha", "from": 0, "to": 1, "duration": 0.5 },
              { "property": "hook", "time": 0.25, "label": "half" },
              { "target": "box", "property": "xy", "to": [5, 6], "time": 0.5 }
            ] }
          ]
        }
      }
    }
    """;

    /// <summary>A package with component "Big" of <paramref name="count"/> children (graphs, texts and buttons).</summary>
    public static string Big(int count)
    {
        var sb = new StringBuilder();
        // Button is declared in the same package, so the buttons below can name it by src without
        // a URL.
        sb.Append("""{ "name": "Big", "components": { "Button": { "type": "button", "width": 80, "height": 30, "children": [ { "type": "graph", "name": "bg", "width": 80, "height": 30 }, { "type": "text", "name": "title", "text": "b" } ] }, "Big": { "width": 800, "height": 600, "children": [""");
        for (int i = 0; i < count; i++)
        {
            // The comma goes before each child but the first, since JSON allows none after the
            // last. A count of 0 leaves an empty array, which is still valid.
            if (i > 0) sb.Append(',');
            // The kinds repeat as graph, text, button, in a grid of 20 columns, 40 apart across
            // and 30 apart down. Index 45 gives graph g45 at x = 45 % 20 * 40 = 200 and y = 45 /
            // 20 * 30 = 60, using integer division. With two dollar signs a single brace is plain
            // JSON and a double one inserts a value.
            sb.Append((i % 3) switch
            {
                0 => $$"""{ "type": "graph", "name": "g{{i}}", "x": {{i % 20 * 40}}, "y": {{i / 20 * 30}}, "width": 38, "height": 28 }""",
                1 => $$"""{ "type": "text", "name": "t{{i}}", "x": {{i % 20 * 40}}, "y": {{i / 20 * 30}}, "text": "文字{{i}}" }""",
                _ => $$"""{ "type": "component", "src": "Button", "name": "b{{i}}", "x": {{i % 20 * 40}}, "y": {{i / 20 * 30}}, "title": "{{i}}" }""",
            });
        }
        // Closes, in turn, the children array, component Big, the components table and the
        // package.
        sb.Append("] } } }");
        return sb.ToString();
    }

    /// <summary>
    /// The second argument only names the source, as it would appear in an error message; the
    /// package itself is registered as Test.
    /// </summary>
    public static UIPackage AddBasic() => UIPackage.AddPackageFromJson(Basic, "test:basic");
}
