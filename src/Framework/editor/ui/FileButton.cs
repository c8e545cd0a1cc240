/*
 * Wires the file menu's buttons to panels that are assigned from outside. Opening either work
 * panel first hides the other, so this menu does not leave both showing. A panel left null is
 * skipped.
 */
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>The file menu's panel: "Open" and "Create" switch between their panels, "Eixt" closes the menu.</summary>
public sealed class FileButton : Component
{
    public Node? OpenPanel;
    public Node? EstablishMapPanel;
    public Node? MainPanel;

    protected override void Awake()
    {
        Node.Find("Open")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            EstablishMapPanel?.SetActive(false);
            OpenPanel?.SetActive(true);
        });
        Node.Find("Create")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            OpenPanel?.SetActive(false);
            EstablishMapPanel?.SetActive(true);
        });
        Node.Find("Eixt")?.GetComponent<Button>()?.OnClick.AddListener(() => MainPanel?.SetActive(false));
        Node.Find("Save")?.GetComponent<Button>();
        Node.Find("SaveOther")?.GetComponent<Button>();
    }
}
