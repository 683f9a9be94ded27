using Ostrel.Platform.Input;

namespace Ostrel.Platform.UI;

/// <summary>A selectable that runs its click listeners, in order, on a primary click while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks with other buttons (secondary, middle), after the primary-click listeners would.</summary>
    public UiEvent<PointerButton> OnAnyClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (e.Button == PointerButton.Primary) OnClick.Invoke();
        OnAnyClick.Invoke(e.Button);
    }

    /// <summary>Acts as if clicked (keyboard activation, scripts).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
