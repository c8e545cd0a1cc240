namespace Widgets;

/// <summary>A relation of a child: target "" is the parent component, "root" the UI root, else a sibling's name.</summary>
internal sealed class RelationDef
{
    public string Target = "";
    public RelationType Type;
}
