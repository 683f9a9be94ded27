using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Motion;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel;

/// <summary>
/// What every part of the duel scene shares: the engine and its cards, the seats, the board's
/// renderers, the camera and the interaction lock. The controller owns one and hands it to its parts.
/// </summary>
public sealed class DuelContext
{
    public CardDatabase? Database { get; set; }

    public DuelEngine? Engine { get; set; }

    // Seats: engine index of the player on this device and of the opponent.
    public bool Online { get; set; }

    /// <summary>The online match this duel plays (its session forgets it once the match ends).</summary>
    public string? OnlineMatchId { get; set; }

    public int LocalIdx { get; set; }

    public int OppIdx { get; set; } = 1;

    // Board.
    public HandRenderer? P0Hand { get; set; }

    public HandRenderer? P1Hand { get; set; }

    public FieldRenderer? P0Field { get; set; }

    public FieldRenderer? P1Field { get; set; }

    public PileRenderer? P0Deck { get; set; }

    public PileRenderer? P0Grave { get; set; }

    public PileRenderer? P0Oblivion { get; set; }

    public PileRenderer? P1Deck { get; set; }

    public PileRenderer? P1Grave { get; set; }

    public PileRenderer? P1Oblivion { get; set; }

    // Camera.
    public Camera? Cam { get; set; }

    public CameraDirector? Director { get; set; }

    /// <summary>True when an engine index is the player on this device.</summary>
    public bool IsLocal(int enginePlayerIdx) => enginePlayerIdx == LocalIdx;

    public PlayerState? PlayerOrNull(int idx)
    {
        var players = Engine?.State.Players;
        return players is not null && idx >= 0 && idx < players.Length ? players[idx] : null;
    }

    /// <summary>Sits the local player at an engine index, the opponent across.</summary>
    public void Seat(bool online, int localIdx)
    {
        Online = online;
        LocalIdx = localIdx;
        OppIdx = 1 - localIdx;
    }

    /// <summary>The piles of the scene that are still alive, the local player's first.</summary>
    public IEnumerable<PileRenderer> Piles()
    {
        foreach (var p in new[] { P0Deck, P0Grave, P0Oblivion, P1Deck, P1Grave, P1Oblivion }) if (p is not null && p.IsAlive) yield return p;
    }

    /// <summary>The pile of a kind on the side of an engine player: the local player's lie near the camera.</summary>
    public PileRenderer? PileFor(PileRenderer.PileKind kind, int enginePlayerIdx)
    {
        var local = IsLocal(enginePlayerIdx);
        return kind switch
        {
            PileRenderer.PileKind.Deck => local ? P0Deck : P1Deck,
            PileRenderer.PileKind.Graveyard => local ? P0Grave : P1Grave,
            _ => local ? P0Oblivion : P1Oblivion,
        };
    }

    /// <summary>The field renderer that shows an engine player: <see cref="P0Field"/> always draws the local player.</summary>
    public FieldRenderer? FieldFor(int enginePlayerIdx) => IsLocal(enginePlayerIdx) ? P0Field : P1Field;

    // ---- The interaction lock: held while a command's choices are being answered ----

    /// <summary>How many command resolutions hold the lock.</summary>
    public int InteractiveResolutions { get; private set; }

    /// <summary>Raises the lock; the returned release lowers it once however often it runs, and runs the completion every time.</summary>
    public Action WithResolutionLock(Action? onComplete)
    {
        InteractiveResolutions++;
        var released = false;
        return () =>
        {
            if (!released)
            {
                released = true;
                InteractiveResolutions = Math.Max(0, InteractiveResolutions - 1);
            }

            onComplete?.Invoke();
        };
    }

    public void BeginInteractiveResolution() => InteractiveResolutions++;

    public void EndInteractiveResolution() => InteractiveResolutions = Math.Max(0, InteractiveResolutions - 1);

    /// <summary>Drops every hold at once (the watchdog's way out of a lost release).</summary>
    public void ForceReleaseLock() => InteractiveResolutions = 0;
}
