namespace Ostrel.Platform.App;

/// <summary>Points in the frame where later layers plug in their own steps.</summary>
public enum FramePhase
{
    /// <summary>After input was polled, before any Update (UI pointer dispatch).</summary>
    AfterInput = 0,

    /// <summary>After LateUpdate (layout, transforms and bounds).</summary>
    AfterLateUpdate = 1,

    /// <summary>After deferred destroys and scene loads, before presentation.</summary>
    EndOfFrame = 2,
}
