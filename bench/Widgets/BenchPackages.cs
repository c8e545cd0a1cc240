/*
 * Generates the JSON source of a UI package by joining text. Fixed definitions for a button, a
 * list item and a list panel come first, followed by a panel whose children are produced in a loop
 * until the requested object count is reached. The same count gives the same text.
 */
using System.Text;

namespace Bench.Widgets;

/// <summary>Package sources of the UI benchmarks.</summary>
public static class BenchPackages
{
    /// <summary>
    /// A bare member without a trailing comma; Panel adds the surrounding braces and the separator.
    /// </summary>
    private const string Button = """
        "Button": { "type": "button", "width": 38, "height": 28, "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [ { "type": "graph", "name": "bg", "width": 38, "height": 28, "fill": "#335577", "relations": [ { "type": "size" } ] },
                        { "type": "text", "name": "title", "text": "按钮" } ] }
        """;

    /// <summary>Package "Bench": component "Panel" with <paramref name="objects"/> objects in all, "Item" and "ListPanel".</summary>
    public static string Panel(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"Bench\", \"components\": {").Append(Button).Append(',');
        sb.Append("""
            "Item": { "type": "button", "width": 300, "height": 40, "children": [
              { "type": "graph", "name": "bg", "width": 300, "height": 40, "fill": "#202020" },
              { "type": "text", "name": "title", "x": 8, "y": 10, "text": "" } ] },
            "ListPanel": { "width": 320, "height": 600, "children": [
              { "type": "list", "name": "list", "item": "Item", "width": 320, "height": 600, "lineGap": 2, "virtual": true } ] },
            """);
        sb.Append("\"Panel\": { \"width\": 800, \"height\": 600, \"children\": [");
        // Each button is three objects (itself, its background and its title).
        int made = 0, i = 0;
        // Here made counts objects and i counts entries. Three entries (graph, text, button) make
        // five objects, so 200 objects take 120 entries.
        while (made < objects)
        {
            if (i > 0) sb.Append(',');
            // Lays entries out 20 to a row, which fills the panel's width of 800. Entry 25 lands
            // at x 200, y 30.
            int x = i % 20 * 40, y = i / 20 * 30;
            // A button is added only while three objects are still wanted; otherwise the slot
            // becomes a graph, so the total never overshoots.
            if (i % 3 == 2 && objects - made >= 3) { sb.Append($$"""{ "type": "component", "src": "Button", "name": "b{{i}}", "x": {{x}}, "y": {{y}}, "title": "{{i}}" }"""); made += 3; }
            else if (i % 3 == 1) { sb.Append($$"""{ "type": "text", "name": "t{{i}}", "x": {{x}}, "y": {{y}}, "text": "文字{{i}}" }"""); made++; }
            else { sb.Append($$"""{ "type": "graph", "name": "g{{i}}", "x": {{x}}, "y": {{y}}, "width": 38, "height": 28 }"""); made++; }
            i++;
        }
        sb.Append("] } } }");
        return sb.ToString();
    }
}
