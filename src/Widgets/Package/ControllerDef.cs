/*
 * Holds one controller's page names and the index of the page selected at build time.
 */
namespace Widgets;

internal sealed class ControllerDef
{
    public string Name = "";
    public List<string> Pages = new();
    public int Selected;
}
