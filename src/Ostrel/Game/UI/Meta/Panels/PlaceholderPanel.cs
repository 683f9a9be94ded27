using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The stand-by screen for a screen that does not exist yet: a title, a short message and the usual ways back.</summary>
public sealed class PlaceholderPanel : PanelBase
{
    public const string DefaultTitle = "PLACEHOLDER";

    private string _title = DefaultTitle;
    private TextLabel? _titleText;

    public string Title => _title;

    public TextLabel? TitleText => _titleText;

    public void SetTitle(string title)
    {
        _title = title;
        if (Built && _titleText is not null && _titleText.IsAlive) _titleText.Text = title;
    }

    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        var header = UiBuilder.MakeHeader(Transform, _title, RequestBack);
        // Takes the title label from the header's first child, so this depends on MakeHeader
        // putting the label there. If no label is found, SetTitle still stores the title but
        // changes nothing on screen.
        _titleText = header.Transform.GetChild(0).GameObject.GetComponent<TextLabel>();
        var body = UiBuilder.MakePanel(Transform, "Body").GetComponent<RectTransform>()!;
        body.OffsetMax = new Vector2(0, -80);
        var msg = UiBuilder.MakeText(body.Transform, "Msg", Localization.T("placeholder_message", "WIP — placeholder screen.\nReturn with the back arrow below."), 32, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        msg.RectTransform.Stretch();
        msg.RectTransform.OffsetMin = new Vector2(40, 40);
        msg.RectTransform.OffsetMax = new Vector2(-40, -40);
    }
}
