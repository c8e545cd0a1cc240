using System.Numerics;
using Engine;
using Engine.UI;
using Framework;

namespace Client.Editor;

/// <summary>
/// The map editor's scene: the top-down editor camera, the controller node "MapLogic" and the
/// canvas "Canvas" with the editor's screens. All of it is persistent, because opening a map
/// scene replaces the loaded scenes.
/// </summary>
public static class EditorScene
{
    public const string Name = "MapEditor";

    public static void Register(SceneManager scenes) => scenes.Register(Name, _ => Build());

    public static void Build()
    {
        PathUtil.platform = RuntimePlatform.Android;
        // The bundle manager and its manifest are the editor's way to the scene bundles.
        _ = ABMgr.ins;

        var cam = new Node("Main Camera") { Tag = "MainCamera" };
        cam.Position = new Vector3(0, 60, 0);
        cam.Rotation = MathUtil.FromEuler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 22;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);
        camera.FarClipPlane = 500;
        var move = cam.AddComponent<CameraMove>();
        move.MainCamera = camera;
        cam.AddComponent<MapRaycast>();
        cam.AddComponent<GridPointer>();
        cam.DontDestroyOnLoad();

        var logicNode = new Node(MapEditorLogic.LogicNodeName);
        logicNode.DontDestroyOnLoad();
        var logic = logicNode.AddComponent<MapEditorLogic>();
        logic.FrameComputed += (offset, size) => FitCamera(camera, offset, size);

        var canvasNode = EditorLayout.Build(logic);
        canvasNode.DontDestroyOnLoad();
    }

    /// <summary>Centres the camera over a new map frame and zooms so the whole map shows.</summary>
    public static void FitCamera(Camera camera, Vector2 offset, Vector2 size)
    {
        var centre = new Vector3(offset.X + size.X / 2 - 0.5f, camera.Node.Position.Y, offset.Y - size.Y / 2 + 0.5f);
        // Leave room for the panels at the top and the toggles at the bottom.
        camera.Node.Position = centre + new Vector3(0, 0, 1.5f);
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9;
        camera.OrthographicSize = MathF.Max(size.Y / 2 * 1.3f, size.X / 2 / aspect * 1.1f) + 2;
    }
}
