namespace Engine.Timeline;

/// <summary>The state an activation track leaves its node in when the play stops.</summary>
public enum ActivationPostPlayback
{
    /// <summary>As it was before the play started.</summary>
    Revert,
    Active,
    Inactive,
    /// <summary>As the last evaluated moment left it.</summary>
    LeaveAsIs,
}
