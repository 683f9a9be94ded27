using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Shell;

/// <summary>A plain screen with a back arrow, for pushing a second level.</summary>
public sealed class DeepTestPanel : PanelBase
{
    public int Builds { get; private set; }

    public int Shown { get; private set; }

    public int Hidden { get; private set; }

    protected override void Build()
    {
        Builds++;
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
    }

    public override void OnShown() => Shown++;

    public override void OnHidden() => Hidden++;
}

/// <summary>A screen that asks before it lets the player go back (as an editor with unsaved changes does).</summary>
public sealed class AskingTestPanel : PanelBase
{
    public int BackRequests { get; private set; }

    protected override void Build() => UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);

    protected override void Back() => BackRequests++;
}
