using Ostrel.Game.UI.Overlays;
using Ostrel.Net;

namespace Ostrel.Game.UI.Shell;

/// <summary>A challenge's notes as toasts, its question in the confirm dialog, the duel behind the loading overlay.</summary>
public sealed class ChallengeScreens : IChallengeScreens
{
    public void Note(string message, ChallengeNoteKind kind) => ToastQueue.Show(message, kind switch
    {
        ChallengeNoteKind.Info => ToastQueue.Kind.Info,
        ChallengeNoteKind.Warning => ToastQueue.Kind.Warning,
        _ => ToastQueue.Kind.Danger,
    });

    public void Ask(string title, string body, string acceptLabel, string declineLabel, Action onAccept, Action onDecline) =>
        ConfirmDialog.Ask(title, body, onAccept, acceptLabel, declineLabel, destructive: false, onCancel: onDecline);

    public void LoadDuel() => SceneRouter.LoadDuelScene();
}
