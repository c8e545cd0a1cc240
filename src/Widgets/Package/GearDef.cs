/*
 * Names the controllers and pages that drive one object's gear; BuildJob turns the page names into
 * indices.
 */
using System.Numerics;

namespace Widgets;

internal sealed class GearDef
{
    public string? DisplayController;
    public List<string>? DisplayPages;
    public string? XYController;
    public Dictionary<string, Vector2>? XYPages;
}
