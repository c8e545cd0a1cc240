namespace Widgets;

internal sealed class PackageDef
{
    public string Name = "";
    public Dictionary<string, ComponentDef> Components = new(StringComparer.Ordinal);
    public Dictionary<string, ImageDef> Images = new(StringComparer.Ordinal);
    /// <summary>Entries left out because of a fault, one message each; the rest of the package stands.</summary>
    public List<string> Faults = new();
}
