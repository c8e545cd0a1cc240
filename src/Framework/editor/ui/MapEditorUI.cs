using System.Numerics;
using Engine;

namespace Framework;

/// <summary>The editor's main screen.</summary>
public sealed class MapEditorUI : Component
{
    public void onSelectedGrid(int id, int gridtype, Vector3 position) { }
    public void updateView() { }
}
