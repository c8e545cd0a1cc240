using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>
/// Pans and zooms the editor's top-down camera: the wheel changes the orthographic size about the
/// point under the pointer (not while the pointer is over the interface), dragging with the middle button moves the camera
/// against the drag so the ground follows the pointer.
/// </summary>
public sealed class CameraMove : Component
{
    /// <summary>How fast the wheel zooms.</summary>
    public float view_value = 1500;

    /// <summary>Pan speed; 1 keeps the ground under the pointer at any zoom.</summary>
    public float move_speed = 1;

    public Camera? MainCamera;

    public float minSize = 2;
    public float maxSize = 120;

    protected override void Update()
    {
        var cam = MainCamera ?? Node.GetComponent<Camera>();
        if (cam == null) return;
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && !Canvas.IsPointerOverUI())
        {
            // A slow frame must not turn one notch into a jump across the whole zoom range.
            float limit = cam.OrthographicSize * 0.25f;
            float delta = Math.Clamp(wheel * Time.UnscaledDeltaTime * view_value, -limit, limit);
            // The ground under the pointer stays under it, so a designer zooms into what they point at.
            var pointer = new Vector3(Input.MousePosition.X, Input.MousePosition.Y, 0);
            var before = cam.ScreenToWorldPoint(pointer);
            cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - delta, minSize, maxSize);
            var after = cam.ScreenToWorldPoint(pointer);
            cam.Node.Position += before - after;
        }
        if (Input.GetMouseButton(2))
        {
            // The mouse axes give 0.1 per pixel; one pixel is 2 × size / screen height world units.
            float perAxis = Screen.Height > 0 ? cam.OrthographicSize * 2 / Screen.Height * 10 : 0;
            var move = -move_speed * perAxis * (Node.Right * Input.GetAxis("Mouse X") + Node.Up * Input.GetAxis("Mouse Y"));
            cam.Node.Position += move;
        }
    }
}
