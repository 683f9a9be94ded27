using System.Collections;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Game.Data;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel;

/// <summary>Building the duel from the hand-off and starting it: decks, engine, opponent, coin flip, tutorial boot.</summary>
public sealed partial class DuelController
{
    public const int TutorialStartingHand = 5;

    /// <summary>The duel's seed: the run's fixed one offline, else the hand-off's, or <see cref="Seed"/> when it carries 0.</summary>
    public int EffectiveSeed => DuelHandoff.FixedSeed is { } fixedSeed && !DuelHandoff.Online ? fixedSeed : DuelHandoff.Seed != 0 ? DuelHandoff.Seed : Seed;

    /// <summary>The opponent deck's seed and the AI's seed, wrapping in 32 bits.</summary>
    public static (int OpponentDeck, int Ai) DerivedSeeds(int seed) => (unchecked(seed + 7), unchecked(seed + 100));

    public void BuildEngineAndAi()
    {
        _ctx.Seat(DuelHandoff.Online, DuelHandoff.Online && DuelHandoff.LocalPlayerIndex > 0 ? 1 : 0);
        var seed = EffectiveSeed;
        var (oppSeed, aiSeed) = DerivedSeeds(seed);
        CardColor? filter = FilterPlayerDeckByColor ? PlayerDeckColor : null;
        var deck0 = BuildDeckFromHandoff(DuelHandoff.P0DeckIds) ?? BuildDeck(new Xorshift(seed), DeckSize, filter);
        var deck1 = BuildDeckFromHandoff(DuelHandoff.P1DeckIds) ?? BuildDeck(new Xorshift(oppSeed), DeckSize, null);
        var tutorial = DuelHandoff.IsTutorial;
        Engine = new DuelEngine(deck0, deck1, seed, null, null, tutorial ? TutorialStartingHand : null, !tutorial);
        _coinFlipPending = !tutorial;
        Engine.AutoAdvanceFromLoot = true;

        if (_ctx.Online)
        {
            var manager = OnlineDuelManager.Instance;
            var link = manager is null ? null : OnlineDuelLinks.Create?.Invoke(manager);
            if (link is not null)
            {
                _opponents.Link = link;
                _ctx.OnlineMatchId = manager!.MatchId;
                link.Toast = message => ToastQueue.Show(message, ToastQueue.Kind.Info);
                Opponent = null;
                if (!string.IsNullOrEmpty(link.OpponentName)) DuelHandoff.OpponentName = link.OpponentName;
                _hud.WireHudToEngine();
                return;
            }

            Log.Warning("[DuelController] Online duel but no OnlineDuelManager.Instance — falling back to vs-AI.");
            _ctx.Seat(online: false, localIdx: 0);
        }

        Opponent = new DuelAI(DuelHandoff.AiLevel, aiSeed, OstrelNetLoader.Load());
        _hud.WireHudToEngine();
    }

    /// <summary>The hand-off's deck with unknown ids left out; none when nothing is left.</summary>
    public List<Card>? BuildDeckFromHandoff(IReadOnlyList<string>? ids)
    {
        if (ids is null || ids.Count == 0 || Database is null) return null;
        var deck = new List<Card>(ids.Count);
        foreach (var id in ids)
        {
            var card = Database.GetCard(id);
            if (card is not null) deck.Add(card);
        }

        return deck.Count > 0 ? deck : null;
    }

    /// <summary>A generated deck: the card pool shuffled by the seed, walked in order and round again, copies capped per card.</summary>
    public List<Card> BuildDeck(Xorshift rng, int size, CardColor? filterColor)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var pool = new List<Card>();
        if (Database is not null)
        {
            foreach (var c in Database.AllCards())
            {
                if (c.Banned) continue;
                if (filterColor is { } colour && c.Color != colour) continue;
                pool.Add(c);
            }
        }

        var order = new List<int>(pool.Count);
        for (var i = 0; i < pool.Count; i++) order.Add(i);
        rng.Shuffle(order);
        var deck = new List<Card>(size);
        var copies = new Dictionary<string, int>(StringComparer.Ordinal);
        // The walk goes round the order again until the deck is full or no card may take another copy.
        var added = true;
        while (deck.Count < size && added)
        {
            added = false;
            foreach (var i in order)
            {
                if (deck.Count >= size) break;
                var card = pool[i];
                var key = card.Id ?? string.Empty;
                copies.TryGetValue(key, out var n);
                if (n >= DeckValidator.MaxCopiesFor(card)) continue;
                deck.Add(card);
                copies[key] = n + 1;
                added = true;
            }
        }

        return deck;
    }

    /// <summary>Shows the coin flip once, then starts the duel; with no flip due the duel starts at once.</summary>
    public void BeginDuelAfterMulligan()
    {
        if (Engine is null) return;
        if (_coinFlipPending)
        {
            if (_coinFlipInFlight) return;
            _coinFlipPending = false;
            _coinFlipInFlight = true;
            var localFirst = Engine.State.ActivePlayer == _ctx.LocalIdx;
            if (!DuelHandoff.IsTutorial) ArmDuelStartEstablish();
            PlayCoinFlip(localFirst, BeginDuelAfterMulliganCore, () => _coinFlipInFlight = false);
            return;
        }

        if (!_coinFlipInFlight) BeginDuelAfterMulliganCore();
    }

    public void BeginDuelAfterMulliganCore()
    {
        if (Engine is null) return;
        _anim.ResetLpTracking();
        Engine.Start();
        Engine.HumanPlayerIdx = _ctx.LocalIdx;
        Engine.InteractiveOpponentChoices = Opponent is not null && !_ctx.Online && !DuelHandoff.IsTutorial;
        FullRefresh();
        GameEvents.FireDuelStart();
        if (!DuelHandoff.IsTutorial)
        {
            CraneDuelStartDown(2f);
            StartSequence(ShowOpeningTurnBannerRoutine());
        }

        var mode = DuelHandoff.IsTutorial ? "tutorial" : _ctx.Online ? "online" : string.IsNullOrEmpty(DuelHandoff.StoryEncounterId) ? "vs_ai" : "story";
        AnalyticsService.Track(AnalyticsService.EVT_DUEL_START, ("mode", mode), ("opponent", _ctx.Online ? "online" : "AI"), ("story_id", DuelHandoff.StoryEncounterId ?? string.Empty));
    }

    public IEnumerator ShowOpeningTurnBannerRoutine()
    {
        yield return new WaitForSecondsRealtime(1.8f);
        if (Engine is null || Engine.State.Phase == DuelPhase.GameOver) yield break;
        var localTurn = IsLocal(Engine.State.ActivePlayer);
        _prompts.ShowTurnBanner(localTurn);
        TurnLean(localTurn);
    }

    /// <summary>A tutorial duel starts at once and hands the opponent to the tutorial driver, when one is installed.</summary>
    public void BootTutorial()
    {
        if (Engine is null) return;
        Engine.Start();
        _tutorial = GameServices.Current.AttachTutorial?.Invoke(this);
        if (_tutorial is not null)
        {
            _tutorial.OnSectionComplete += _end.OnTutorialSectionComplete;
            _tutorial.Drive(DuelHandoff.TutorialSectionId > 0 ? DuelHandoff.TutorialSectionId : 1);
        }

        FullRefresh();
        GameEvents.FireDuelStart();
    }
}
