using System.Collections;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Anim;

/// <summary>
/// The animation queue: engine events become routines, played one at a time with short gaps, and
/// the busy flag that the opponent, the prompts and the automatic end of turn wait on.
/// </summary>
public sealed partial class DuelAnimDirector
{
    private readonly DuelContext _ctx;
    private readonly IAnimHost _host;
    private readonly Queue<Func<IEnumerator>?> _animQueue = new();
    private readonly Dictionary<EngineEventKind, AnimRoutine> _animRoutines = new();
    private bool _animQueuePlaying;
    private int _combatAnimsInFlight;
    private int _cardLandingInFlight;
    private readonly Dictionary<string, string> _lastDeathCause = new(StringComparer.Ordinal);
    private bool _lpTrackingSeeded;
    private Sequence? _hitStopCo;

    public DuelAnimDirector(DuelContext ctx, IAnimHost host)
    {
        _ctx = ctx;
        _host = host;
    }

    // The shared scene, as the routines read it.
    private DuelEngine? Engine => _ctx.Engine;

    private CardDatabase? Database => _ctx.Database;

    private Camera? Cam => _ctx.Cam;

    private HandRenderer? P0Hand => _ctx.P0Hand;

    private HandRenderer? P1Hand => _ctx.P1Hand;

    private FieldRenderer? P0Field => _ctx.P0Field;

    private FieldRenderer? P1Field => _ctx.P1Field;

    private bool IsLocal(int enginePlayerIdx) => _ctx.IsLocal(enginePlayerIdx);

    private PlayerState? PlayerOrNull(int idx) => _ctx.PlayerOrNull(idx);

    private FieldRenderer? FieldFor(int enginePlayerIdx) => _ctx.FieldFor(enginePlayerIdx);

    private PileRenderer? PileFor(PileRenderer.PileKind kind, int enginePlayerIdx) => _ctx.PileFor(kind, enginePlayerIdx);

    private IEnumerable<PileRenderer> Piles() => _ctx.Piles();

    private Sequence StartSequence(IEnumerator routine) => _host.StartSequence(routine);

    private void StopSequence(Sequence? sequence) => _host.StopSequence(sequence);

    /// <summary>The animations that hold the opponent's next move: the queue playing or filled, or a combat flight.</summary>
    public bool AnimationsHoldOpponent => _animQueuePlaying || _animQueue.Count > 0 || _combatAnimsInFlight > 0;

    /// <summary>Stops the queue: what it holds is dropped (the scene is leaving).</summary>
    public void ClearQueue()
    {
        _animQueue.Clear();
        _animQueuePlaying = false;
    }

    /// <summary>A new duel starts: the life points are seen afresh before any change is shown.</summary>
    public void ResetLpTracking() => _lpTrackingSeeded = false;

    /// <summary>A routine for one kind of engine event, and whether a given event of that kind is animated at all.</summary>
    public readonly record struct AnimRoutine(Func<EngineEvent, IEnumerator> Create, Func<EngineEvent, bool>? QueueWhen);

    /// <summary>The queue plays, holds routines, a combat flight runs or a card landing is pending.</summary>
    public bool BoardBusy => _animQueuePlaying || _animQueue.Count > 0 || _combatAnimsInFlight > 0 || _cardLandingInFlight > 0;

    public bool AnimQueuePlaying => _animQueuePlaying;

    public int AnimQueueCount => _animQueue.Count;

    public int CombatAnimsInFlight => _combatAnimsInFlight;

    public int CardLandingInFlight => _cardLandingInFlight;

    public bool LpTrackingSeeded => _lpTrackingSeeded;

    /// <summary>The cause word of the latest destruction of a card id: "COMBAT", "EFFECT" or the event's keyword.</summary>
    public IReadOnlyDictionary<string, string> LastDeathCause => _lastDeathCause;

    /// <summary>Sets the routine that animates one kind of engine event; a kind without one is not animated.</summary>
    public void RegisterAnimRoutine(EngineEventKind kind, Func<EngineEvent, IEnumerator> create, Func<EngineEvent, bool>? queueWhen = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        _animRoutines[kind] = new AnimRoutine(create, queueWhen);
    }

    public void BeginCombatAnim() => _combatAnimsInFlight++;

    public void EndCombatAnim() => _combatAnimsInFlight = Math.Max(0, _combatAnimsInFlight - 1);

    public void BeginCardLanding() => _cardLandingInFlight++;

    public void EndCardLanding() => _cardLandingInFlight = Math.Max(0, _cardLandingInFlight - 1);

    /// <summary>Takes the engine's pending events into the queue; each entry makes its routine only when its turn comes.</summary>
    public void DrainEngineEventsToAnimQueue()
    {
        var events = Engine?.DrainEvents();
        if (events is null || events.Count == 0) return;
        foreach (var e in events)
        {
            if (e.Kind == EngineEventKind.UnitDestroyed && !string.IsNullOrEmpty(e.CardId))
            {
                _lastDeathCause[e.CardId] = string.IsNullOrEmpty(e.KeywordName) ? "EFFECT" : e.KeywordName;
                NoteCombatDeath(e);
            }

            if (!_animRoutines.TryGetValue(e.Kind, out var routine)) continue;
            if (routine.QueueWhen is not null && !routine.QueueWhen(e)) continue;
            var captured = e;
            _animQueue.Enqueue(() => routine.Create(captured));
        }

        if (!_animQueuePlaying && _animQueue.Count > 0) StartSequence(PlayAnimQueueRoutine());
    }

    /// <summary>Plays the queue one routine at a time; a landing card holds the next one for up to 0.85 s.</summary>
    public IEnumerator PlayAnimQueueRoutine()
    {
        _animQueuePlaying = true;
        try
        {
            while (_animQueue.Count > 0)
            {
                var holdUntil = Time.UnscaledTime + 0.85f;
                while (_cardLandingInFlight > 0 && Time.UnscaledTime < holdUntil) yield return null;
                var entry = _animQueue.Dequeue();
                if (entry is not null)
                {
                    var routine = entry();
                    if (routine is not null)
                    {
                        var seq = StartSequence(routine);
                        while (seq.IsRunning) yield return null;
                    }
                }

                var left = _animQueue.Count;
                if (left == 0) break;
                yield return new WaitForSeconds(left <= 2 ? 0.12f : left <= 5 ? 0.06f : 0.03f);
            }
        }
        finally
        {
            _animQueuePlaying = false;
        }
    }

    /// <summary>A short freeze of the game clock on a heavy hit; a new one replaces the running one.</summary>
    public void HitStop(float freezeSeconds, float toScale)
    {
        if (!MotionPrefs.Animations || _host.Leaving) return;
        StopSequence(_hitStopCo);
        toScale = Math.Clamp(toScale, 0f, 1f);
        freezeSeconds = MathF.Max(freezeSeconds, 0.01f);
        _hitStopCo = StartSequence(HitStopRoutine(freezeSeconds, toScale));
    }

    public IEnumerator HitStopRoutine(float freeze, float toScale)
    {
        Time.TimeScale = toScale;
        try
        {
            var t = 0f;
            while (t < freeze)
            {
                t += Time.UnscaledDeltaTime;
                yield return null;
            }

            t = 0f;
            while (t < 0.08f)
            {
                t += Time.UnscaledDeltaTime;
                Time.TimeScale = toScale + (1 - toScale) * Math.Clamp(t / 0.08f, 0f, 1f);
                yield return null;
            }
        }
        finally
        {
            // Also when stopped from outside: the clock never stays frozen. A replacing hit-stop sets its own scale right after.
            Time.TimeScale = 1f;
            _hitStopCo = null;
        }
    }

    public void HitStopForDamage(int amount) => HitStop(0.06f + 0.07f * Math.Clamp(amount / 6f, 0f, 1f), 0f);
}
