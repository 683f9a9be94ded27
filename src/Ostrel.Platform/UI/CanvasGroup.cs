using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Fades a subtree (alpha multiplied down the tree) and gates its input.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing in the subtree is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts a fresh chain: groups above do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }
}
