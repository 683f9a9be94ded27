/*
 * Tests the tour that highlights parts of the home screen one after another. Most tests place
 * tagged rectangles with known sizes, show the tour over them and tap NEXT, so ring, scrims and
 * caption can be checked by arithmetic. One test uses the real home screen instead, and the last
 * covers the anchor registry alone. Completion is read from the state hub, which saves into a
 * temporary folder. The tour instance and DuelHandoff are static, so they outlive the objects of a
 * single step.
 */
using System.Numerics;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Tutorial;

/// <summary>The coach-mark tour over the home screen, with a state hub on a private data folder.</summary>
public sealed class OnboardingTourTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-tour-").FullName;
    private readonly ShellTestBed _b;
    private readonly GameStateHub _hub;

    public OnboardingTourTests()
    {
        DataFolder.Override(_data);
        _b = new ShellTestBed();
        _hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        _b.Step();
    }

    public void Dispose()
    {
        // The tour is destroyed explicitly, so no later test finds this instance.
        if (OnboardingTour.Instance is { } t) GameObject.DestroyImmediate(t.GameObject);
        _b.Dispose();
        DataFolder.Override(null);
        Directory.Delete(_data, recursive: true);
    }

    private static OnboardingTour Tour => OnboardingTour.Instance!;

    /// <summary>
    /// Searches every JSON file, with or without a space after the colon, so the check depends
    /// neither on the file name nor on the indentation.
    /// </summary>
    private static bool SavedTourCompleted(string data) =>
        Directory.EnumerateFiles(data, "*.json", SearchOption.AllDirectories).Any(f => File.ReadAllText(f).Contains("\"tourCompleted\": true", StringComparison.Ordinal)
            || File.ReadAllText(f).Contains("\"tourCompleted\":true", StringComparison.Ordinal));

    /// <summary>A stand-in screen: an overlay canvas with rectangles tagged where the home screen puts its elements.</summary>
    private static void TagFixture()
    {
        var root = new GameObject("AnchorFixture");
        OverlayCanvas.Create(root, 10, 0.5f, receivesPointer: false);
        // Both anchors are the same point and the pivot is the centre, so pos is the offset of the
        // rectangle's middle from that point and size is its real size.
        RectTransform Tagged(string id, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var rt = OverlayCanvas.Place(OverlayCanvas.Node(root.Transform, id), anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);
            TourAnchor.Tag(rt.GameObject, id);
            return rt;
        }

        Tagged("Home.Play", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(900, 260));
        // The middle lies 10 below the top edge and the height is 20, so the rectangle ends
        // exactly at the edge.
        Tagged("Home.Ranked", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 20));
        Tagged("Home.Greeting", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 100));
        Tagged("BottomNav", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1080, 160));
    }

    /// <summary>
    /// The anchors must be tagged before the tour looks for them. The half second lets the fade-in
    /// finish.
    /// </summary>
    private void ShowTour()
    {
        TagFixture();
        OnboardingTour.EnsureInstance().TryShow();
        _b.Seconds(0.5f);
    }

    private void Next() => _b.Tap(Tour.NextButton!.GameObject);

    [Fact]
    public void CaptionsCountToSevenAndNextOnTheFirstAlreadyCompletesTheTour()
    {
        ShowTour();
        Assert.True(Tour.IsShowing);
        Assert.Equal(("1 / 7", "WELCOME", "NEXT"), (Tour.Counter!.Text, Tour.Heading!.Text, Tour.NextLabel!.Text));
        Assert.Equal(1f, Tour.Group!.Alpha, 3);
        Assert.False(_hub.Progression.tourCompleted);
        // The first NEXT already marks the tour as done, so a player who closes the game halfway
        // is not shown it again.
        Next();
        Assert.Equal("2 / 7", Tour.Counter.Text);
        Assert.True(_hub.Progression.tourCompleted);
        _hub.FlushSave();
        Assert.True(SavedTourCompleted(_data), "the completed tour was not written to the save");

        // A completed tour does not come back.
        GameObject.DestroyImmediate(Tour.GameObject);
        // A fresh instance has no memory of the first, so only the stored flag can keep it hidden.
        OnboardingTour.EnsureInstance().TryShow();
        _b.Seconds(0.5f);
        Assert.False(Tour.IsShowing);
    }

    [Fact]
    public void ScrimsLeaveTheAnchorClearAndTheCaptionMovesAboveALowTarget()
    {
        ShowTour();
        Next();
        // Home.Play: 900 × 260 at (0, 300), padded by 14 on each side.
        var ring = Tour.Ring!.RectTransform;
        Assert.True(Tour.Ring.GameObject.ActiveSelf);
        // The first 28 is the padding of 14 on both sides, the second the room the ring takes
        // outside it: 956 × 316 in all.
        Assert.Equal(new Vector2(900 + 28 + 28, 260 + 28 + 28), ring.SizeDelta);
        Assert.Equal(new Vector2(0, 300), ring.AnchoredPosition);
        var scrims = Tour.Scrims;
        Assert.All(scrims, s => Assert.True(s!.GameObject.ActiveSelf));
        // The lower edge of the top scrim, its centre minus half its height, must meet the padded
        // target at 444.
        Assert.Equal(300 + 130 + 14, scrims[0]!.RectTransform.AnchoredPosition.Y - scrims[0]!.RectTransform.SizeDelta.Y / 2, 2);
        Assert.Equal(new Vector2(0.5f, 1), Tour.Caption!.Pivot);
        // With the pivot at its top, the caption hangs 64 below the padded target, at 92.
        Assert.Equal(300 - 130 - 14 - 64, Tour.Caption.AnchoredPosition.Y, 2);

        // Home.Ranked touches the top edge: the top scrim is empty and hidden.
        Next();
        Assert.False(scrims[0]!.GameObject.ActiveSelf);

        // Home.Friend is not tagged: the whole screen dims and the caption sits at the bottom.
        Next();
        Assert.Equal("VS FRIEND", Tour.Heading!.Text);
        Assert.True(scrims[0]!.GameObject.ActiveSelf);
        Assert.All(scrims.Skip(1), s => Assert.False(s!.GameObject.ActiveSelf));
        Assert.False(Tour.Ring.GameObject.ActiveSelf);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0, 220)), (Tour.Caption.Pivot, Tour.Caption.AnchoredPosition));

        // The bottom bar: the caption goes above it.
        Next();
        Next();
        Assert.Equal("GET AROUND", Tour.Heading.Text);
        Assert.Equal(new Vector2(0.5f, 0), Tour.Caption.Pivot);
        // The bar fills the lowest 160 units, from -960 to -800. The pivot is the caption's lower
        // edge, so it must lie above -782.
        Assert.True(Tour.Caption.AnchoredPosition.Y > -960 + 160 + 18);
    }

    [Fact]
    public void NextStaysAtOnePlaceOnEveryStepAndTheRingLeavesTheLabelUnderItClear()
    {
        ShowTour();
        // Corner 0 is the lower left and corner 2 the upper right, which together fix both place
        // and size.
        static (Vector2 Lo, Vector2 Hi) Corners(RectTransform rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
        }

        var first = Corners(RectTransform.Of(Tour.NextButton!.GameObject));
        var captionBottoms = new HashSet<float>();
        // The first step's position is already recorded, so the loop compares the remaining steps
        // with it.
        for (var step = 1; step < OnboardingTour.Steps.Length; step++)
        {
            Next();
            _b.Seconds(0.5f);
            Assert.Equal(first, Corners(RectTransform.Of(Tour.NextButton.GameObject)));
            captionBottoms.Add(Corners(Tour.Caption!).Lo.Y);
            if (Tour.Ring!.GameObject.ActiveSelf)
            {
                // A stroke, whatever colour the pulse gives it: the middle of the ring is see-through.
                Assert.Same(RoundedRect.GetOutline(24, TutorialOverlay.RingStroke), Tour.Ring.Sprite);
            }
        }

        // The fixture makes the caption take more than one place, so the fixed NEXT is not an accident.
        Assert.True(captionBottoms.Count > 1);
    }

    [Fact]
    public void EnterTheArenaOnTheLastCaptionStartsTheFirstDuel()
    {
        ShowTour();
        for (var i = 0; i < 6; i++) Next();
        Assert.Equal(("7 / 7", "ENTER THE ARENA"), (Tour.Counter!.Text, Tour.NextLabel!.Text));
        // A seed left over from another duel must not survive; the tour puts 42 in its place.
        DuelHandoff.Seed = 5;
        Next();
        Assert.False(Tour.IsShowing);
        Assert.True(DuelHandoff.IsTutorial);
        Assert.Equal(TutorialScript.FirstDuelSectionId, DuelHandoff.TutorialSectionId);
        Assert.Equal(42, DuelHandoff.Seed);
        // The scene change has begun under the loading screen, which carries the tour's own tip.
        Assert.NotNull(LoadingOverlay.Instance?.RunningLoad);
        Assert.Equal(OnboardingTour.FirstDuelTip, LoadingOverlay.Instance!.Tip!.Text);
    }

    [Fact]
    public void HomeScreenShowsTheTourAndTheBackKeyDoesNothingWhileItIsUp()
    {
        _b.Router!.Reset("HomePanel");
        _b.Seconds(1f);
        Assert.True(OnboardingTour.Instance is { IsShowing: true }, "the home screen did not show the tour");
        _b.Key(Key.Escape);
        _b.Seconds(0.3f);
        // On the home panel, a back key that got through would ask for confirmation to leave.
        Assert.False(ConfirmDialog.Instance is { IsOpen: true }, "the back key reached the router under the tour");
        Assert.Equal("HomePanel", _b.Router.Active);

        _b.Tap(Tour.SkipButton!.GameObject);
        _b.Seconds(0.6f);
        Assert.False(Tour.IsShowing);
        // Skipping counts as completing, just like NEXT.
        Assert.True(_hub.Progression.tourCompleted);
    }

    [Fact]
    public void TaggingAndDestroyingKeepsTheLatestAnchorPerId()
    {
        var first = new GameObject("A", RectTransform.Of(new GameObject("Root")).Transform);
        RectTransform.Of(first);
        var second = new GameObject("B");
        RectTransform.Of(second);
        TourAnchor.Tag(first, "Home.Play");
        TourAnchor.Tag(second, "Home.Play");
        Assert.Same(second, TourAnchor.Find("Home.Play")!.GameObject);
        // The older object no longer owns the id, so destroying it must not remove the newer
        // entry.
        GameObject.DestroyImmediate(first);
        Assert.Same(second, TourAnchor.Find("Home.Play")!.GameObject);
        // An object carries one id at a time: tagging it again frees the old id.
        TourAnchor.Tag(second, "Home.Ranked");
        Assert.Null(TourAnchor.Find("Home.Play"));
        Assert.Same(second, TourAnchor.Find("Home.Ranked")!.GameObject);
        Assert.Null(TourAnchor.Find(string.Empty));
        GameObject.DestroyImmediate(second);
        // Destroying the current owner clears the entry, so the tour cannot point at a dead
        // object.
        Assert.Null(TourAnchor.Find("Home.Ranked"));
    }
}
