using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Game.Data;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.Assets;

namespace Ostrel.Tests.Net;

/// <summary>
/// One side of an online duel driven as the duel scene drives it: the engine built from the
/// session's seed and decks, local moves run through the yielding operations with their prompt
/// answers recorded and committed through the link, one remote move applied per step.
/// </summary>
internal sealed class OnlineDuelist
{
    private readonly Xorshift _rng;
    private int _stamp = -1;
    private int _movesThisTurn;

    public OnlineDuelist(NakamaClient client, int policySeed, bool answerOffDefault = false)
    {
        Client = client;
        _rng = new Xorshift(policySeed);
        AnswerOffDefault = answerOffDefault;
        Manager = new OnlineDuelManager(client)
        {
            AppVersion = Ostrel.Net.OnlineBot.GameVersion,
            RulesHash = OnlineMatchLauncher.ComputeRulesHash(Db),
            ValidateDeck = ids => OnlineMatchLauncher.ValidateDeckIds(ids, Db),
        };
    }

    public NakamaClient Client { get; }

    public OnlineDuelManager Manager { get; }

    public OnlineDuelLink? Link { get; private set; }

    public DuelEngine? Engine { get; private set; }

    public bool AnswerOffDefault { get; }

    /// <summary>Local moves whose prompts were answered with something other than the default.</summary>
    public int OffDefaultAnswers { get; private set; }

    public int LocalMoves { get; private set; }

    public int RemoteMoves { get; private set; }

    // A database of its own: other tests reset the shared one while these run.
    private static readonly Lazy<CardDatabase> OwnDb = new(() =>
        CardDatabase.Parse(Resources.LoadText(CardDatabase.ResourceName)) ?? throw new InvalidOperationException("no card database"));

    public static CardDatabase Db => OwnDb.Value;

    public static List<string> StarterDeck()
    {
        var lib = new DeckLibrary();
        StateBootstrap.EnsureStarterDeck(lib, Db);
        return [.. lib.decks[0].cardIds];
    }

    public static List<Card> Cards(IEnumerable<string>? ids) => (ids ?? []).Select(id => Db.GetCard(id)).OfType<Card>().ToList();

    /// <summary>Builds the engine and the link once the match is ready, as the duel scene does for an online duel.</summary>
    public void Begin()
    {
        Link = new OnlineDuelLink(Manager);
        Engine = new DuelEngine(Cards(Link.P0DeckIds), Cards(Link.P1DeckIds), Link.Seed, null, null, null, coinFlipFirstPlayer: true)
        {
            AutoAdvanceFromLoot = true,
        };
        OnlineDuelLink.DrainNonPlay(Engine);
    }

    public bool Over => Link is null || Link.MatchEnded || Engine is null || Engine.State.Phase == DuelPhase.GameOver;

    /// <summary>One frame: a local move on the local turn, else at most one remote move.</summary>
    public void Step()
    {
        if (Link is null || Engine is null || Link.MatchEnded) return;
        Link.PumpConnectionToasts();
        var s = Engine.State;
        if (s.Phase == DuelPhase.GameOver) return;
        if (s.ActivePlayer == Link.LocalIndex && s.Phase == DuelPhase.Play)
        {
            if (!Link.ConnectionImpaired) LocalMove();
            return;
        }

        if (Link.TryDequeue(out var intent))
        {
            Link.ApplyRemote(Engine, intent);
            RemoteMoves++;
        }
    }

    private void LocalMove()
    {
        var e = Engine!;
        var stamp = e.State.ActivePlayer | (e.State.TurnNumber << 1);
        if (stamp != _stamp)
        {
            _stamp = stamp;
            _movesThisTurn = 0;
        }

        var moves = LegalActions.Enumerate(e);
        var action = MctsAction.EndPhaseMove;
        // Answering off default, turns only end until the first such answer, so the hand grows past the limit and its
        // discard is the player's; a player who goes first reaches 7 cards only on its third turn.
        var holding = AnswerOffDefault && OffDefaultAnswers == 0 && e.State.TurnNumber <= 8;
        if (!holding && ++_movesThisTurn <= 12 && moves.Count > 0) action = moves[(int)(_rng.NextUint() % (uint)moves.Count)];
        LocalMoves++;
        if (action.Type == MctsActionType.Defend)
        {
            Link!.CommitLocal(e, action);
            return;
        }

        e.PickRecorder = [];
        var ok = true;
        switch (action.Type)
        {
            case MctsActionType.Play:
                foreach (var p in e.PreviewPlayCardChoices(action.HandIdx, includeEnterEffectPrompts: true)) Answer(p);
                Run(e.PlayCardYielding(action.HandIdx, action.PlaySlot));
                ok = e.LastPlayCardResult.Ok;
                break;
            case MctsActionType.PlayFromOblivion:
                Run(e.PlayCardFromOblivionYielding(action.OblivionIdx, action.PlaySlot));
                break;
            case MctsActionType.Attack:
                Run(e.AttackYielding(action.FieldSlot, action.TargetSlot));
                ok = e.LastAttackResult.Ok;
                break;
            case MctsActionType.DirectAttack:
                Run(e.AttackYielding(action.FieldSlot, null));
                ok = e.LastAttackResult.Ok;
                break;
            case MctsActionType.Ability:
                Run(e.ActivateAbilityYielding(action.FieldSlot));
                break;
            case MctsActionType.EndPhase:
                var hand = e.State.ActivePlayerState.Hand.Count;
                if (hand > DuelConstants.HandLimit)
                {
                    // The hand-limit discard is the player's: the last cards go when answering off default, else the first.
                    var n = hand - DuelConstants.HandLimit;
                    var picks = Enumerable.Range(AnswerOffDefault ? hand - n : 0, n).ToList();
                    if (AnswerOffDefault) OffDefaultAnswers++;
                    e.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.DiscardToHandLimit }, picks);
                }

                Run(e.EndPhaseYielding());
                break;
        }

        var recorded = e.PickRecorder;
        e.PickRecorder = null;
        if (ok) Link!.CommitInteractiveCompleted(e, action, recorded);
    }

    private void Run(IEnumerable<ChoicePrompt> prompts)
    {
        foreach (var p in prompts) Answer(p);
    }

    /// <summary>The default answer, or when asked the last items of the prompt instead of the first.</summary>
    private void Answer(ChoicePrompt? p)
    {
        if (p is null || p.Items.Count == 0) return;
        var n = Math.Clamp(p.Count, 1, p.Items.Count);
        if (!AnswerOffDefault || p.Items.Count <= n || p.Kind is ChoicePromptKind.DistributeDamageAmongEnemies or ChoicePromptKind.ChooseModes)
        {
            Engine!.AutoApplyChoicePicks(p);
            return;
        }

        OffDefaultAnswers++;
        Engine!.ApplyChoicePicks(p, p.Items.Skip(p.Items.Count - n).Select(i => i.Index).ToList());
    }
}
