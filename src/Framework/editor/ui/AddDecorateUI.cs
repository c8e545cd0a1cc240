/*
 * Turns three input fields into one MapDecorate and hands it to MapEditorLogic for the selected
 * cells. Awake looks up the fields and wires the confirm button, whose handler reads them.
 */
using Engine;
using Engine.UI;
using map;

namespace Framework;

/// <summary>The decoration dialog: decoration id, scale and collision; a value that does not parse keeps the dialog open.</summary>
public sealed class AddDecorateUI : Component
{
    public InputField? id, scale, collider;

    protected override void Awake()
    {
        id = Node.Find("id/InputField")?.GetComponent<InputField>();
        scale = Node.Find("scale/InputField")?.GetComponent<InputField>();
        collider = Node.Find("collider/InputField")?.GetComponent<InputField>();
        Node.Find("confirm")?.GetComponent<Button>()?.OnClick.AddListener(Confirm);
    }

    public void Confirm()
    {
        // An empty or missing field fails to parse like bad text does, so nothing is added unless
        // all three hold numbers.
        if (!DialogParse.Int(id, out var d) || !DialogParse.Int(scale, out var s) || !DialogParse.Int(collider, out var c)) return;
        MapEditorLogic.Instance.addSelectedGridData(new MapDecorate { DecorateId = d, Scale = s, Collide = c });
        showView(false);
    }

    public void showView(bool show) => Node.SetActive(show);
}
