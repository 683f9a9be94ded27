using System.Globalization;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens.Harness;

/// <summary>
/// Developer keys of the duel harness that open the prompt widgets on real engine prompts:
/// Q the pick strip (a hand discard), G the gallery (a graveyard erase), Y the graveyard browsed,
/// N the number slider. Each answer is logged and kept in <see cref="LastAnswer"/>.
/// </summary>
public sealed class PromptHarness : Component
{
    public const string Help = "Q pick · G/Y gallery · N number";

    private CardDatabase? _db;
    private DuelEngine? _engine;

    /// <summary>Says what happened on the harness screen.</summary>
    public Action<string>? Say;

    public string LastAnswer { get; private set; } = string.Empty;

    public DuelEngine? Engine => _engine ??= PromptSamples.Duel(_db ??= CardDatabase.Load());

    protected override void Update()
    {
        if (GameInput.KeyPressed(Key.Q)) OpenStrip();
        if (GameInput.KeyPressed(Key.G)) OpenGallerySelection();
        if (GameInput.KeyPressed(Key.Y)) OpenGraveyard();
        if (GameInput.KeyPressed(Key.N)) OpenSlider();
    }

    private ChoicePrompt? Prompt(ChoicePromptKind kind) => Engine is { } e ? PromptSamples.CostPrompt(e, _db!, kind) : null;

    private void Answer(string what)
    {
        LastAnswer = what;
        Log.Info("[OSTREL] harness prompt answer: " + what);
        Say?.Invoke(what.ToUpperInvariant());
    }

    private static string Picks(List<int> picks) => "picked [" + string.Join(", ", picks) + "]";

    public void OpenStrip()
    {
        if (Prompt(ChoicePromptKind.DiscardFromHandForCost) is not { } p) return;
        PilePickStrip.Get(Transform).Prompt(p.Title, PromptSamples.StripItems(p, _db!), p.Count, p.MinCount, picks => Answer(Picks(picks)), () => Answer("cancelled"));
    }

    public void OpenGallerySelection()
    {
        if (Prompt(ChoicePromptKind.EraseFromGraveyardForCost) is not { } p) return;
        PileGalleryOverlay.Get(Transform).ShowForSelection(p.Title, PromptSamples.GalleryItems(p, _db!), p.Count, p.MinCount, picks => Answer(Picks(picks)), () => Answer("cancelled"));
    }

    public void OpenGraveyard()
    {
        if (Engine is not { } e) return;
        var g = PileGalleryOverlay.Get(Transform);
        g.OnCardZoomRequested = (cards, i) =>
        {
            Answer("zoom " + i.ToString(CultureInfo.InvariantCulture));
            CardDetailModal.EnsureInstance().ShowGallery(cards.ToList(), i);
        };
        g.Show("your graveyard", e.State.Players[e.State.ActivePlayer].Graveyard, _db);
    }

    /// <summary>How many of the discard prompt's cards to let go: from its minimum up to every card it offers.</summary>
    public void OpenSlider()
    {
        if (Prompt(ChoicePromptKind.DiscardFromHandForCost) is not { } p) return;
        var title = "DISCARD HOW MANY? — " + PromptSamples.SourceName(p, _db!).ToUpperInvariant();
        NumberSliderPrompt.Get(Transform).Prompt(title, Math.Max(0, p.MinCount), p.Items.Count,
            n => n == 1 ? "Discard <b>1</b> card from your hand." : "Discard <b>" + n.ToString(CultureInfo.InvariantCulture) + "</b> cards from your hand.",
            n => Answer("number " + n.ToString(CultureInfo.InvariantCulture)), () => Answer("cancelled"));
    }
}
