/*
 * Keeps a list of editable rows and turns them into MapMonster values for the selected cells.
 * Awake finds the template row and its parent, and the buttons then add, drop or read rows through
 * Rows and Fields. Confirm puts the removal and the additions between one history Begin and End.
 */
using Engine;
using Engine.UI;
using map;

namespace Framework;

/// <summary>
/// The monster dialog: rows of monster id, wave and angle; "add" clones a row, "delete" drops the
/// last, "confirm" replaces the monsters of the selected cells with the rows' monsters (one
/// undoable step). Rows that do not parse stay as they are.
/// </summary>
public sealed class AddMonsterUI : Component
{
    public const string ItemPath = "Scroll View/Viewport/Content/group/item";

    public Node? group;
    public Node? template;

    protected override void Awake()
    {
        template = Node.Find(ItemPath);
        group = template?.Parent;
        Node.Find("add")?.GetComponent<Button>()?.OnClick.AddListener(AddRow);
        Node.Find("delete")?.GetComponent<Button>()?.OnClick.AddListener(DeleteRow);
        Node.Find("confirm")?.GetComponent<Button>()?.OnClick.AddListener(Confirm);
    }

    /// <summary>
    /// A row being destroyed may still be among the children, so it is filtered out and not read or
    /// counted again.
    /// </summary>
    public List<Node> Rows => group?.Children.Where(c => c.IsAlive && !c.IsDestroying).ToList() ?? new List<Node>();

    public void AddRow()
    {
        if (template == null || group == null) return;
        var row = Template.FromNode(template).Instantiate(group);
        row.Name = "item";
        foreach (var f in Fields(row)) f?.SetTextWithoutNotify("");
    }

    public void DeleteRow()
    {
        var rows = Rows;
        // One row has to stay, as AddRow clones from an existing one.
        if (rows.Count > 1) Node.Destroy(rows[^1]);
    }

    public static InputField?[] Fields(Node row) =>
    [
        row.Find("id/InputField")?.GetComponent<InputField>(),
        row.Find("wave/InputField")?.GetComponent<InputField>(),
        row.Find("angel/InputField")?.GetComponent<InputField>(),
    ];

    public void Confirm()
    {
        var logic = MapEditorLogic.Instance;
        var rows = Rows;
        logic.history.Begin(logic.getSelectedGrid());
        try
        {
            // The old data goes before any row is parsed, so it is removed even when no row holds
            // valid numbers.
            logic.removeSelectedGridData(null);
            for (int i = rows.Count - 1; i >= 0; i--)
            {
                var f = Fields(rows[i]);
                if (!DialogParse.Int(f[0], out var id) || !DialogParse.Int(f[1], out var wave) || !DialogParse.Int(f[2], out var angle)) continue;
                logic.addSelectedGridData(new MapMonster { Radius = 5, Count = 1, RefreshTime = 5, MonsterId = id, Wave = wave, Angle = angle });
                // Row 0 is emptied instead of destroyed so the dialog keeps a row: of three valid
                // rows, 2 and 1 are destroyed and 0 is cleared.
                if (i == 0) foreach (var x in f) x?.SetTextWithoutNotify("");
                else Node.Destroy(rows[i]);
            }
        }
        finally { logic.history.End(); }
        showView(false);
    }

    public void showView(bool show) => Node.SetActive(show);
}
