using Engine;

namespace Framework;

/// <summary>
/// Scene handles that the start sequence records and many parts read (the world camera, its
/// light, the UI camera and the post-processing switches).
/// </summary>
public static partial class ActorTool
{
    public const string LATE_CAMERA_UPDATE = "LATE_CAMERA_UPDATE";

    /// <summary>The world camera: the camera of the start node's child "RoleCamera".</summary>
    public static Camera? RoleCamera;

    /// <summary>The camera of the UI stage below the start node.</summary>
    public static Camera? FuiCamera;

    /// <summary>The first child of the role camera's node.</summary>
    public static Node? RoleLight;

    /// <summary>The active follow behaviour of the role camera (zoom changes and shakes go to it), or none.</summary>
    public static IRoleCamera? CameraBehaviour;

    /// <summary>Switches the role camera's post-processing on or off.</summary>
    public static Action<bool>? ChangePostProcessShow;

    /// <summary>Sets the profile of the role camera's post-processing volume.</summary>
    public static Action<object?>? ChangePostProcessProfile;
}
