using Engine;
using Engine.UI;
using map;

namespace Framework;

/// <summary>
/// The random monster dialog: monster id, wave and the number of spawn cells; that many cells of
/// the (grown) selection are picked at random and get the monster.
/// </summary>
public sealed class AddRandomMonsterUI : Component
{
    public InputField? id, wave, count;

    protected override void Awake()
    {
        id = Node.Find("id/InputField")?.GetComponent<InputField>();
        wave = Node.Find("wave/InputField")?.GetComponent<InputField>();
        count = Node.Find("count/InputField")?.GetComponent<InputField>();
        Node.Find("confirm")?.GetComponent<Button>()?.OnClick.AddListener(Confirm);
    }

    public void Confirm()
    {
        var monster = new MapMonster { Angle = 90, Radius = 5, Count = 1, RefreshTime = 5 };
        if (!DialogParse.Int(id, out monster.MonsterId) || !DialogParse.Int(wave, out monster.Wave) || !DialogParse.Int(count, out var n)) return;
        var logic = MapEditorLogic.Instance;
        logic.setRandomGridSelect(n);
        logic.addSelectedGridData(monster);
        logic.clearGridSelected();
        showView(false);
    }

    public void showView(bool show) => Node.SetActive(show);
}
