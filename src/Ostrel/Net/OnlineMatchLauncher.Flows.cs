using Nakama;
using Ostrel.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;

namespace Ostrel.Net;

public static partial class OnlineMatchLauncher
{
    /// <summary>How long either side of a challenge waits for the other; also the life of a stored challenge.</summary>
    public const int ChallengeTimeoutMs = 120000;

    private static bool _busy;
    private static bool _outgoingWait;
    private static readonly HashSet<string> _seenIncomingMatches = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _recheckedSenders = new(StringComparer.Ordinal);
    private static volatile string? _outgoingTo;

    /// <summary>The friend a challenge of ours is sent to or waits for; none when no challenge of ours is out.</summary>
    internal static string? OutgoingChallengeTo => _outgoingTo;

    /// <summary>Claims the one outgoing challenge; false while another is being sent or waits for its answer.</summary>
    internal static bool TryClaimOutgoing(string friendName)
    {
        if (_outgoingTo is not null) return false;
        _outgoingTo = friendName;
        return true;
    }

    internal static void ReleaseOutgoing() => _outgoingTo = null;

    /// <summary>Keeps the claim until the challenger's wait is over (it may end at once when the launcher is busy).</summary>
    internal static async Task ReleaseOutgoingAfter(Task wait)
    {
        try { await wait.ConfigureAwait(false); }
        catch (Exception ex) { Log.Warning("[Challenge] wait failed: " + ex.Message); }
        finally { ReleaseOutgoing(); }
    }

    internal static bool Busy => _busy;

    /// <summary>True when the state hub exists and the active deck has at least one card.</summary>
    public static bool LocalHasDeck() => GameStateHub.Instance is { } hub && GetActiveDeckIds(hub) is { Count: > 0 };

    /// <summary>A copy of the active deck's card ids: the active one when it has cards, else the first deck's.</summary>
    public static List<string>? GetActiveDeckIds(GameStateHub? hub)
    {
        var lib = hub?.DeckLibrary;
        if (lib?.decks is not { Count: > 0 } decks) return null;
        foreach (var d in decks)
        {
            if (d is not null && d.id == lib.activeDeckId && d.cardIds is { Count: > 0 }) return [.. d.cardIds];
        }

        return decks[0]?.cardIds is { } first ? [.. first] : null;
    }

    /// <summary>
    /// Main thread: true when the active deck may be taken online; otherwise a toast says why
    /// (no deck, or the rule it breaks), so a search or challenge never starts with a deck the
    /// other side would refuse.
    /// </summary>
    public static bool EnsurePlayableDeck()
    {
        var deck = GetActiveDeckIds(GameStateHub.Instance);
        if (deck is not { Count: > 0 })
        {
            Screens.Note(Localization.T("online_no_deck", "BUILD A DECK FIRST"), ChallengeNoteKind.Warning);
            return false;
        }

        var fault = ValidateDeckIds(deck);
        if (fault is null) return true;
        Screens.Note(string.Format(Localization.T("online_deck_illegal", "DECK NOT ALLOWED ONLINE: {0}"), fault), ChallengeNoteKind.Warning);
        return false;
    }

    /// <summary>Main thread: a friend request was made or accepted; the friends list is read again.</summary>
    public static void HandleFriendsChanged(GameStateHub hub) => Game.UI.Meta.Panels.FriendsPanel.OnFriendsChanged(hub);

    /// <summary>Main thread: a friend-challenge notification, live or listed; offers it once in a dialog.</summary>
    public static void HandleIncomingChallenge(IApiNotification? notification)
    {
        if (notification is null || notification.Code != ChallengeNotifCode) return;
        if (SceneManager.ActiveSceneName == GameScenes.Duel) return;
        var payload = ParseChallengePayload(notification.Content);
        if (payload is null) return;
        var hub = GameStateHub.Instance;
        if (!IsTrustedSender(hub, notification, payload))
        {
            // The saved list may predate the friendship (a friend added since it was read): ask the server once
            // for its list, then look again. A sender who is still no friend is ignored.
            if (hub is not null && SenderIsClaimant(notification, payload) && _recheckedSenders.Add(payload.matchId))
            {
                _ = RecheckSenderThenHandle(hub, notification);
                return;
            }

            Log.Warning("[Challenge] Ignored a challenge that does not come from a friend.");
            return;
        }

        var name = string.IsNullOrEmpty(payload.fromName) ? Localization.T("challenge_friend_fallback", "A friend") : payload.fromName;
        var fromId = payload.fromId ?? string.Empty;
        var matchId = payload.matchId;
        if (_seenIncomingMatches.Contains(matchId)) return;
        if (_outgoingWait)
        {
            var localId = hub?.Net?.Session?.UserId ?? string.Empty;
            if (fromId.Length > 0 && localId.Length > 0 && string.CompareOrdinal(fromId, localId) < 0)
            {
                // Both challenged each other: the larger id gives up its own match and joins the other.
                Forget(hub, notification);
                if (OnlineDuelManager.Instance is { } own) _ = own.LeaveMatch();
                _ = AcceptFlow(matchId, name);
            }
            else
            {
                Screens.Note(string.Format(Localization.T("challenge_incoming_busy", "{0} challenged you — finish your own challenge first"), RichTextLiteral.Wrap(name)), ChallengeNoteKind.Info);
            }

            return;
        }

        if (_busy) return;
        if (OnlineDuelManager.Instance is { } m && m.State is not (OnlineDuelManager.MatchState.Idle or OnlineDuelManager.MatchState.Ended)) return;
        _busy = true;
        _seenIncomingMatches.Add(matchId);
        Forget(hub, notification);
        Screens.Ask(
            Localization.T("challenge_incoming_title", "DUEL CHALLENGE"),
            string.Format(Localization.T("challenge_incoming_body", "{0} wants to duel you!"), RichTextLiteral.Wrap(name)),
            Localization.T("challenge_accept", "ACCEPT"),
            Localization.T("challenge_decline", "DECLINE"),
            () => _ = AcceptFlow(matchId, name),
            () => _busy = false);
    }

    /// <summary>
    /// A notification names its sender; a challenge is taken only when that sender is the player
    /// the payload claims and a friend of ours, so nobody can send a duel in a friend's name.
    /// </summary>
    private static bool IsTrustedSender(GameStateHub? hub, IApiNotification n, ChallengePayload p)
    {
        if (!SenderIsClaimant(n, p)) return false;
        return hub?.Social?.friends?.Any(f => f is not null && f.id == p.fromId) == true;
    }

    private static bool SenderIsClaimant(IApiNotification n, ChallengePayload p) =>
        !string.IsNullOrEmpty(p.fromId) && string.Equals(n.SenderId, p.fromId, StringComparison.Ordinal);

    private static async Task RecheckSenderThenHandle(GameStateHub hub, IApiNotification notification)
    {
        await Game.UI.Meta.Panels.FriendsPanel.FetchFriends(hub).ConfigureAwait(false);
        await hub.RunOnMain(() =>
        {
            HandleIncomingChallenge(notification);
            return true;
        }).ConfigureAwait(false);
    }

    /// <summary>A challenge that was offered is removed on the server, so a restart does not offer it again.</summary>
    private static void Forget(GameStateHub? hub, IApiNotification n)
    {
        if (hub?.Net is { } net && !string.IsNullOrEmpty(n.Id)) _ = net.DeleteNotifications([n.Id]);
    }

    public static async Task AcceptFlow(string matchId, string fromName)
    {
        _busy = true;
        try { await JoinAndLaunch(matchId, fromName, ChallengeTimeoutMs); }
        finally { _busy = false; }
    }

    public static async Task BeginChallengerWait(string? matchId, string friendName)
    {
        if (_busy || string.IsNullOrEmpty(matchId)) return;
        _busy = true;
        _outgoingWait = true;
        try { await JoinAndLaunch(matchId, friendName, ChallengeTimeoutMs); }
        finally
        {
            _busy = false;
            _outgoingWait = false;
        }
    }

    /// <summary>Main thread: joins the match and, once both hellos agree, stages the duel and loads it.</summary>
    public static async Task JoinAndLaunch(string matchId, string opponentName, int timeoutMs)
    {
        var hub = GameStateHub.Instance;
        var net = hub?.Net;
        if (hub is null || net is null || !net.IsAuthenticated)
        {
            Screens.Note(Localization.T("online_unavailable", "ONLINE UNAVAILABLE"), ChallengeNoteKind.Danger);
            return;
        }

        if (!EnsurePlayableDeck()) return;
        var deck = GetActiveDeckIds(hub)!;
        var session = new OnlineDuelManager(net)
        {
            AppVersion = OnlineBot.GameVersion,
            RulesHash = ComputeRulesHash(),
            ValidateDeck = ids => ValidateDeckIds(ids),
        };
        bool ready;
        try
        {
            ready = await Task.Run(() => session.JoinFriendMatch(matchId, [.. deck], timeoutMs)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning("[Challenge] join failed: " + ex.Message);
            ready = false;
        }

        await hub.RunOnMain(() =>
        {
            if (ready)
            {
                StageHandoff(session, opponentName);
                LoadDuel();
            }
            else
            {
                session.Unwire();
                Screens.Note(Localization.T("challenge_expired", "CHALLENGE EXPIRED — NO RESPONSE"), ChallengeNoteKind.Warning);
            }

            return true;
        }).ConfigureAwait(false);
    }

    public static void StageHandoff(OnlineDuelManager session, string? opponentName)
    {
        DuelHandoff.Clear();
        DuelHandoff.Online = true;
        DuelHandoff.IsRanked = false;
        DuelHandoff.P0DeckIds = session.P0DeckIds is null ? null : [.. session.P0DeckIds];
        DuelHandoff.Seed = session.Seed;
        DuelHandoff.LocalPlayerIndex = session.LocalPlayerIndex;
        DuelHandoff.P1DeckIds = session.P1DeckIds is null ? null : [.. session.P1DeckIds];
        DuelHandoff.OpponentName = string.IsNullOrEmpty(session.OpponentName) ? opponentName : session.OpponentName;
        DuelHandoff.ReturnToPanel = "HomePanel";
    }

    /// <summary>The duel scene behind the loading overlay (the router's own entry does exactly that).</summary>
    public static void LoadDuel() => Screens.LoadDuel();

    /// <summary>Where the player hears of a challenge: the screens of the game's services.</summary>
    private static IChallengeScreens Screens => GameServices.Current.Challenges;

    internal static void ResetStatics()
    {
        _busy = false;
        _outgoingWait = false;
        _outgoingTo = null;
        _seenIncomingMatches.Clear();
        _recheckedSenders.Clear();
    }
}
