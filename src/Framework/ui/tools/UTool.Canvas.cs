using Engine;
using Engine.UI;

namespace Framework;

// Canvas controls of named children, renderer sorting, and shader replacement.
public static partial class UTool
{
    /// <summary>The button of a named child (added when missing); null when there is no such child.</summary>
    public static Button? FindButton(Node node, string name) => FindChild(node, name) is { } c ? AddComponent<Button>(c) : null;

    public static Text? FindText(Node node, string name) => FindChild(node, name)?.GetComponent<Text>();

    public static RectTransform? FindRectTrans(Node node, string name) => FindChild(node, name)?.GetComponent<RectTransform>();

    public static InputField? FindInput(Node node, string name) => FindChild(node, name)?.GetComponent<InputField>();

    public static Image? FindImage(Node node, string name) => FindChild(node, name)?.GetComponent<Image>();

    public static RawImage? FindRawImage(Node node, string name) => FindChild(node, name)?.GetComponent<RawImage>();

    public static Toggle? FindToggle(Node node, string name) => FindChild(node, name)?.GetComponent<Toggle>();

    /// <summary>Sets the sorting order of every renderer below the node (inactive ones included).</summary>
    public static void ChangeSort(Node node, int sort)
    {
        foreach (var r in node.GetComponentsInChildren<Renderer>(true)) r.SortingOrder = sort;
    }

    /// <summary>Pairs of shader names (find, use instead) read by the shader replacement; filled by the game logic.</summary>
    public static readonly List<string> ShaderReplaceList = new();

    /// <summary>Rebinds the materials of every renderer below the node (inactive ones included) to the running shaders, swapping listed ones.</summary>
    public static void ShaderReplace(Node node, bool isShared = false) =>
        ShaderReplace(node.GetComponentsInChildren<Renderer>(true), ShaderReplaceList, true, isShared);

    /// <summary>The same for every renderer in the scene, then the sky-box material.</summary>
    public static void ShaderReplaceAll(bool isShared = false)
    {
        var app = EngineApp.Current;
        if (app != null) ShaderReplace(app.FindComponents<Renderer>().ToList(), ShaderReplaceList, true, isShared);
        if (RenderSettings.Skybox is { } sky && Shader.Find(sky.Shader) is { } s) sky.Shader = s.Name;
    }

    /// <summary>
    /// For each material: the wanted shader starts as its own (with <paramref name="all"/>, else
    /// none); the first pair of <paramref name="list"/> whose first name is the material's shader
    /// gives the second as the wanted one; a wanted shader that exists is set. Materials are each
    /// renderer's own (<paramref name="isShared"/> is kept for callers; the engine keeps no
    /// separate shared material).
    /// </summary>
    public static void ShaderReplace(IEnumerable<Renderer> renderers, IReadOnlyList<string> list, bool all, bool isShared)
    {
        foreach (var r in renderers)
        {
            var m = r.Material;
            if (m == null) continue;
            var wanted = all ? m.Shader : "";
            for (int i = 0; i + 1 < list.Count; i += 2)
                if (list[i] == m.Shader) { wanted = list[i + 1]; break; }
            if (!string.IsNullOrEmpty(wanted) && Shader.Find(wanted) is { } s) m.Shader = s.Name;
        }
    }
}
