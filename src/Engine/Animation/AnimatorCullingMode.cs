namespace Engine;

/// <summary>Whether an animator keeps posing its nodes while none of its renderers is drawn.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Pose every frame, seen or not.</summary>
    AlwaysAnimate,
    /// <summary>Advance time but leave the nodes alone while no renderer below was drawn in the previous frame.</summary>
    CullCompletely,
}
