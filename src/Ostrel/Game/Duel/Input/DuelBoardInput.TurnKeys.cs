using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// Desktop keys for the turn commands: Space or Enter ends the turn; P, then the hand index, then the
/// slot plays a card; A, then the attacker's slot, then the defender's slot (or X for the opponent)
/// attacks; D, then a slot, declares a defender. Digits are 0-based; Escape drops a half-typed command.
/// </summary>
public sealed partial class DuelBoardInput
{
    public const Key EndTurnKey = Key.Space;

    private readonly List<int> _keyArgs = new();
    private Key _keyCommand = Key.None;

    public Key PendingKeyCommand => _keyCommand;

    /// <summary>The local player's turn: the keys of the turn commands.</summary>
    public void HandleLocalTurnInput()
    {
        if (GameInput.KeyPressed(EndTurnKey) || GameInput.KeyPressed(Key.Enter))
        {
            _keyCommand = Key.None;
            _host.OnEndTurnPressed(byKey: true);
            return;
        }

        foreach (var key in GameInput.KeysPressedThisFrame)
        {
            if (key is Key.P or Key.A or Key.D)
            {
                _keyCommand = key;
                _keyArgs.Clear();
            }
            else if (key == Key.Escape) _keyCommand = Key.None;
            else if (_keyCommand == Key.A && key == Key.X && _keyArgs.Count == 1) RunKeyCommand(direct: true);
            else if (_keyCommand != Key.None && key is >= Key.D0 and <= Key.D9)
            {
                _keyArgs.Add(key - Key.D0);
                if (_keyArgs.Count == (_keyCommand == Key.D ? 1 : 2)) RunKeyCommand(direct: false);
            }
        }
    }

    private void RunKeyCommand(bool direct)
    {
        var (cmd, args) = (_keyCommand, _keyArgs.ToArray());
        _keyCommand = Key.None;
        _keyArgs.Clear();
        switch (cmd)
        {
            case Key.P:
                var from = P0Hand is { IsAlive: true } h ? h.Transform.Position : _host.CameraFront();
                _host.TryPlayWithCostPrompts(args[0], args[1], from);
                break;
            case Key.A:
                _host.BeginPlayerAttack(args[0], direct ? null : args[1]);
                break;
            case Key.D:
                _host.TryDeclareDefender(args[0]);
                break;
        }
    }

    /// <summary>Escape (the back key) with nothing open asks the HUD's forfeit question; once the duel is decided it leaves.</summary>
    public bool HandleBackKey()
    {
        // Anything open on top of the board takes Escape as its own close or cancel.
        if (!GameInput.BackPressed) return false;
        // A question (no router here to take the key) is answered "no", as its cancel button would.
        if (DuelPromptRouter.DialogOpen)
        {
            ConfirmDialog.Instance!.RequestCancel();
            return false;
        }

        if (CardDetailModal.Instance is { IsOpen: true } modal)
        {
            modal.Dismiss();
            return false;
        }

        // The zoom covers any prompt or gallery it was opened from: the key closes the card first.
        if (Zoom is { IsActive: true })
        {
            Zoom.Hide();
            return false;
        }

        if (_host.SurfaceOpen) return false;

        AudioManager.Instance?.PlayClick();
        if (_host.ResultsRecorded || Engine is null || Engine.State.Phase == DuelPhase.GameOver) _host.BackToHome();
        else Hud?.OnForfeitClicked();
        return true;
    }
}
