/*
 * Lists the practice topics and starts a tutorial duel when one is tapped. Build puts the featured
 * walkthrough on top and then adds a tile for each non-null entry of TutorialScript.Sections,
 * reading the done marks from a bit mask in the progression. BuildTile only makes the visuals and
 * attaches the tap action it is given. The action calls Launch, which passes the section id to the
 * duel scene through the static DuelHandoff before loading that scene.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The lessons: the full guided walkthrough, then the eight lessons, each marked done once finished.</summary>
public sealed class LessonsPanel : PanelBase
{
    protected override void Build()
    {
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Localization.T("lessons_title", "LESSONS").ToUpperInvariant(), null);
        var body = UiBuilder.MakePanel(Transform, "Body");
        var brt = RectTransform.Of(body);
        brt.Stretch();
        brt.OffsetMin = new Vector2(16, 16);
        brt.OffsetMax = new Vector2(-16, -80);
        var list = UiBuilder.MakeScrollList(body.Transform, null, 16);
        UiBuilder.MakeSectionHeader(list.Transform, Localization.T("lessons_intro", "PICK A TOPIC TO PRACTICE").ToUpperInvariant(), ThemeTokens.TextSecondary);
        // Without a hub or progression the mask is 0, so every lesson shows as not done.
        var cleared = GameStateHub.Instance?.Progression?.tutorialSectionsCleared ?? 0;
        BuildTile(list.Transform, Localization.T("lessons_walkthrough", "FULL WALKTHROUGH").ToUpperInvariant(),
            Localization.T("lessons_walkthrough_sub", "A complete guided duel — best place to start"), false, true, () => Launch(TutorialScript.FirstDuelSectionId));
        foreach (var section in TutorialScript.Sections)
        {
            if (section is null) continue;
            var id = section.Id;
            // Lesson n is stored in bit n - 1: a mask of 5 (binary 101) marks lessons 1 and 3. The
            // range check is needed because C# wraps the shift count of an int at 32, so id 33
            // would otherwise read the bit of lesson 1.
            var done = id is >= 1 and <= 30 && (cleared & (1 << (id - 1))) != 0;
            BuildTile(list.Transform, string.Format(CultureInfo.InvariantCulture, "{0}.  {1}", id, section.Title), null, done, false, () => Launch(id));
        }
    }

    /// <summary>
    /// Makes one tappable row: title and optional subtitle on the left, status on the right. A null
    /// subtitle gives a lower tile without the second line, and a null onTap leaves the button
    /// without a listener. The featured flag changes only the tint and the shadow.
    /// </summary>
    public static GameObject BuildTile(Transform parent, string title, string? subtitle, bool statusDone, bool featured, Action? onTap)
    {
        var go = new GameObject("LessonTile", parent);
        var rt = RectTransform.Of(go);
        rt.LocalScale = Vector3.One;
        var img = go.AddComponent<Image>();
        img.Color = featured ? Color.Lerp(ThemeTokens.Surface, ThemeTokens.ToxicGreen, 0.16f) : ThemeTokens.Surface;
        RoundedRect.Apply(img, 24);
        Overlays.OverlayCanvas.Shadow(go, featured ? ThemeTokens.E2 : ThemeTokens.E1, 24);
        var height = subtitle is not null ? 104f : 84f;
        var le = go.AddComponent<LayoutElement>();
        // Minimum and preferred height are equal so that a layout group neither squeezes the tile
        // below its text nor asks for more; the same value goes into SizeDelta.
        le.MinHeight = height;
        le.PreferredHeight = height;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);

        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = ColorBlock.Default with
        {
            Normal = new Color(1, 1, 1, 1),
            Highlighted = new Color(1, 1, 1, 0.92f),
            Pressed = new Color(0.88f, 0.88f, 0.88f, 1),
            FadeDuration = 0.08f,
        };
        go.AddComponent<ButtonPressFeedback>();
        if (onTap is not null) btn.OnClick.AddListener(onTap);

        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(16, 16, 8, 8);
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        row.ChildForceExpandWidth = false;

        var text = new GameObject("Text", go.Transform);
        RectTransform.Of(text).LocalScale = Vector3.One;
        // The text column is the only flexible child, so it takes the width left over by the
        // 96-wide status and keeps that at the right edge.
        text.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var col = text.AddComponent<VerticalLayoutGroup>();
        col.Spacing = 2;
        col.ChildAlignment = TextAnchor.MiddleLeft;
        col.ChildControlWidth = true;
        col.ChildControlHeight = true;
        col.ChildForceExpandWidth = true;
        col.ChildForceExpandHeight = false;
        var t = UiBuilder.MakeText(text.Transform, "Title", title, 28, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        t.RaycastTarget = false;
        if (subtitle is not null) UiBuilder.MakeText(text.Transform, "Sub", subtitle, 18, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft, FontStyles.Bold).RaycastTarget = false;

        var status = UiBuilder.MakeText(go.Transform, "Status",
            statusDone ? Localization.T("lessons_done", "✓ DONE") : Localization.T("lessons_play", "PLAY ▸"), 18,
            statusDone ? ThemeTokens.ToxicGreen : ThemeTokens.TextSecondary, TextAlignment.MiddleRight, FontStyles.Bold);
        status.RaycastTarget = false;
        status.GameObject.AddComponent<LayoutElement>().PreferredWidth = 96;
        return go;
    }

    /// <summary>
    /// Starts the tutorial duel for one section. Clear has to come before the two assignments, or
    /// it would wipe them along with what an earlier duel left behind, and the load comes last so
    /// that the handoff is complete when the duel scene starts.
    /// </summary>
    public static void Launch(int sectionId)
    {
        DuelHandoff.Clear();
        DuelHandoff.IsTutorial = true;
        DuelHandoff.TutorialSectionId = sectionId;
        HapticsService.Fire(HapticsService.Style.Selection);
        LoadingOverlay.EnsureInstance().LoadSceneWithOverlay(GameScenes.Duel, Localization.T("lessons_loading", "Follow the highlighted prompts."));
    }
}
