/*
 * Posts a varying number of notices, lets StorageAlert.Pump turn them into one ConfirmDialog, and
 * compares the laid-out rectangles in world space. One notice must fit without scrolling, while
 * five and twelve must overflow and scroll. StorageNotices keeps static state, so it is reset
 * before and after each case.
 */
using System.Globalization;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Overlays;

/// <summary>The save-folder dialog with any number of notices: all of it inside the card, the body scrolling, OK tappable.</summary>
public sealed class StorageAlertDialogTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);

    public StorageAlertDialogTests() => StorageNotices.ResetStatics();

    public void Dispose()
    {
        StorageNotices.ResetStatics();
        _b.Dispose();
    }

    private static (float L, float B, float R, float T) Rect(RectTransform rt) => ScreenReadabilityTests.WorldRect(rt);

    /// <summary>
    /// Half a unit of slack on each edge absorbs layout rounding: an inner top of 100.4 still
    /// counts as inside an outer top of 100.
    /// </summary>
    private static bool Inside((float L, float B, float R, float T) inner, (float L, float B, float R, float T) outer) =>
        inner.L >= outer.L - 0.5f && inner.R <= outer.R + 0.5f && inner.B >= outer.B - 0.5f && inner.T <= outer.T + 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void Every_notice_fits_inside_the_dialog_or_scrolls_there_and_OK_answers_a_tap(int notices)
    {
        _b.LoadFonts();
        for (var i = 0; i < notices; i++)
        {
            // The modulo reuses slice names once i passes the end of the list, and the appended
            // index keeps the file names distinct when that happens.
            var slice = GameStateHub.AllSliceNames[i % GameStateHub.AllSliceNames.Length] + i.ToString(CultureInfo.InvariantCulture) + ".json";
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.Quarantined, "/data/ostrel", slice, slice + ".corrupt"));
        }

        StorageAlert.Pump();
        _b.Seconds(0.4f);
        var dialog = ConfirmDialog.Instance!;
        Assert.True(dialog.IsOpen);
        Assert.Equal("SAVE DATA DAMAGED", dialog.TitleLabel!.Text);
        // The notices are separated by a blank line, so the number of pieces equals the number
        // posted. A blank line inside a notice's own text would break this count.
        Assert.Equal(notices, dialog.BodyLabel!.Text.Split("\n\n").Length);

        var screen = Rect(RectTransform.Of(dialog.Dim!.GameObject));
        var card = Rect(dialog.Card!);
        var title = Rect(dialog.TitleLabel.RectTransform);
        var ok = Rect(RectTransform.Of(dialog.ConfirmButton!.GameObject));
        var scroll = dialog.BodyScroll!;
        var viewport = Rect(scroll.Viewport!);
        Assert.True(Inside(card, screen), "card " + card + " screen " + screen);
        Assert.True(Inside(title, card) && Inside(viewport, card) && Inside(ok, card), "title " + title + " body " + viewport + " ok " + ok + " card " + card);
        // The body lies between the title and OK, overlapping neither.
        Assert.True(viewport.T <= title.B + 0.5f && viewport.B >= ok.T - 0.5f, "body " + viewport + " title " + title + " ok " + ok);

        // The text is as tall as the scroll content: the part below the view is reached by scrolling.
        var content = scroll.Content!;
        // Measured for a width of 520, so the body label has to wrap at that width too, or this
        // height and the content's height drift apart.
        var textHeight = dialog.BodyLabel.GetPreferredHeight(520);
        Assert.Equal(textHeight, content.SizeDelta.Y, 1f);
        var viewHeight = scroll.Viewport!.Size.Y;
        // The overflow threshold lies between one and five notices. Changing the font size, the
        // notice text or the card's height can move it and fail this line.
        Assert.Equal(notices >= 5, textHeight > viewHeight);
        Assert.Equal(viewport.T, Rect(content).T, 1f);
        // A body that goes on below says so, between the body and OK, until it is scrolled to its end.
        Assert.Equal(notices >= 5, dialog.MoreHint!.GameObject.ActiveInHierarchy);
        if (textHeight > viewHeight)
        {
            var hint = Rect(dialog.MoreHint.RectTransform);
            Assert.Equal("SCROLL FOR MORE", dialog.MoreHint.Text);
            Assert.True(Inside(hint, card) && hint.T <= viewport.B + 0.5f && hint.B >= ok.T - 0.5f, "hint " + hint + " body " + viewport + " ok " + ok);
            // Zero is the bottom of the scroll range. The step after it lets the hint react before
            // the content's lower edge is compared with the viewport's.
            scroll.VerticalNormalizedPosition = 0;
            _b.Step();
            Assert.Equal(viewport.B, Rect(content).B, 1f);
            Assert.False(dialog.MoreHint.GameObject.ActiveInHierarchy);
        }

        _b.Tap(dialog.ConfirmButton.GameObject);
        _b.Seconds(0.3f);
        Assert.False(dialog.IsOpen);
    }
}
