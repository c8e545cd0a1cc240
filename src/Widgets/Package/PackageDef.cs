namespace Widgets;

internal sealed class PackageDef
{
    public string Name = "";
    public Dictionary<string, ComponentDef> Components = new(StringComparer.Ordinal);
    public Dictionary<string, ImageDef> Images = new(StringComparer.Ordinal);
}
