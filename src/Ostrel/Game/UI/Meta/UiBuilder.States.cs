/*
 * Builds what a screen shows in place of its content: an empty or error card, a loading message,
 * or a skeleton list. MakeErrorState reuses the card of MakeEmptyState and recolours it, finding
 * its parts by position and name, so the two must change together. MakeSkeletonList calls
 * MakeSkeletonRow for each row, which draws its three shapes through Bone.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

public static partial class UiBuilder
{
    /// <summary>
    /// Centres a card in a stretched panel and returns the panel, not the card. A null or empty
    /// headline or glyph still takes up its height in the stack, whereas an empty sub or a missing
    /// button leaves no gap.
    /// </summary>
    public static GameObject MakeEmptyState(Transform parent, string headline, string sub, string ctaLabel, Action? ctaAction, string glyph)
    {
        var root = MakePanel(parent, "EmptyState");
        var card = MakeRect(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 480));
        var img = card.AddComponent<Image>();
        img.Color = ThemeTokens.OffBlack;
        RoundedRect.Apply(img, 32);
        Shadow(card, ThemeTokens.E2, 32);
        var v = card.AddComponent<VerticalLayoutGroup>();
        v.ChildAlignment = TextAnchor.MiddleCenter;
        v.Spacing = 16;
        v.Padding = new RectOffset(40, 40, 40, 40);
        v.ChildControlWidth = true;
        v.ChildControlHeight = false;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        // Replaces the starting height of 480 with the height of what the card holds; the width
        // stays at 640.
        card.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        // The group does not control heights, so each label is given one that goes with its font
        // size: 96 * 1.1 = 105.6 here, then 32 * 1.4 = 44.8 and 23 * 2.4 = 55.2. Changing a font
        // size means changing its height too.
        Sized(MakeText(card.Transform, "Glyph", glyph ?? string.Empty, 96, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold), 105.6f);
        Sized(MakeText(card.Transform, "Headline", headline ?? string.Empty, 32, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold), 44.8f);
        if (!string.IsNullOrEmpty(sub))
        {
            var s = Sized(MakeText(card.Transform, "Sub", sub, 23, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal), 55.2f);
            s.WordWrap = true;
        }

        // Needs both a label and an action, so the card does not show a button that does nothing.
        if (!string.IsNullOrEmpty(ctaLabel) && ctaAction is not null)
        {
            // The stack sets its children's widths: without a hint the button would shrink to its sprite.
            var cta = MakeButton(card.Transform, ctaLabel, ctaAction, 32);
            cta.GameObject.AddComponent<LayoutElement>().PreferredWidth = 320;
        }

        return root;
    }

    /// <summary>
    /// Fixes a label's height and returns the same label for chaining. The width of 0 does not
    /// last, because the card's group sets its children's widths.
    /// </summary>
    private static TextLabel Sized(TextLabel t, float height)
    {
        t.RectTransform.SizeDelta = new Vector2(0, height);
        t.RaycastTarget = false;
        return t;
    }

    public static GameObject MakeErrorState(Transform parent, string headline, string sub, Action? retry, string retryLabel)
    {
        // A null retry or an empty retryLabel leaves the button out, through the check in
        // MakeEmptyState.
        var root = MakeEmptyState(parent, headline, sub, retry is not null ? retryLabel : string.Empty, retry, "!");
        // The card is child 0 because MakeEmptyState puts nothing else under its root.
        var card = root.Transform.GetChild(0);
        for (var i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i).GameObject;
            // The pattern joins the two names before && applies, so a match must also carry a
            // TextLabel. The sub line and the button keep their colours.
            if (child.Name is "Glyph" or "Headline" && child.GetComponent<TextLabel>() is { } t) t.Color = ThemeTokens.Danger;
        }

        return root;
    }

    public static GameObject MakeLoading(Transform parent, string message)
    {
        var root = MakePanel(parent, "Loading");
        var v = root.AddComponent<VerticalLayoutGroup>();
        v.ChildAlignment = TextAnchor.MiddleCenter;
        v.Spacing = 16;
        // The group only stacks and centres; the bar and the label keep the sizes given to them
        // here.
        v.ChildControlWidth = false;
        v.ChildControlHeight = false;
        v.ChildForceExpandWidth = false;
        v.ChildForceExpandHeight = false;
        var bar = Make(root.Transform, "Bar");
        bar.GetComponent<RectTransform>()!.SizeDelta = new Vector2(240, 3);
        var img = bar.AddComponent<Image>();
        img.Color = ThemeTokens.ToxicGreen;
        img.RaycastTarget = false;
        var le = bar.AddComponent<LayoutElement>();
        le.PreferredWidth = 240;
        le.PreferredHeight = 3;
        le.FlexibleWidth = 0;
        le.FlexibleHeight = 0;
        bar.AddComponent<LoadingPulse>();
        var label = MakeText(root.Transform, "Label", message ?? string.Empty, 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        label.CharacterSpacing = 8;
        label.RaycastTarget = false;
        label.RectTransform.SizeDelta = new Vector2(600, 27);
        return root;
    }

    public static GameObject MakeSkeletonRow(Transform parent, float seed)
    {
        var go = Make(parent, "SkeletonRow");
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 96);
        var le = go.AddComponent<LayoutElement>();
        le.MinHeight = 96;
        le.PreferredHeight = 96;
        // Anchored over the full height of the row, so the thumb is 80 wide and 96 - 16 = 80 high.
        Bone(go.Transform, "Thumb", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(80, -16), 16, seed);
        // Anchored across the row's width, so the size is an amount taken off it: the bar starts
        // at 104 and ends 24 short of the right edge. On a 600-wide row it is 472 wide.
        Bone(go.Transform, "TitleBar", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(104, -24), new Vector2(-128, 18), 10, seed + 0.1f);
        Bone(go.Transform, "SubBar", new Vector2(0, 1), Vector2.One, new Vector2(0, 1), new Vector2(104, -52), new Vector2(-256, 12), 10, seed + 0.2f);
        return go;
    }

    /// <summary>
    /// Takes the pivot before the position and size, while MakeRect takes it last.
    /// </summary>
    private static void Bone(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, float radius, float seed)
    {
        var go = MakeRect(parent, name, aMin, aMax, pos, size, pivot);
        var img = go.AddComponent<Image>();
        img.Color = ThemeTokens.SkeletonFill;
        img.RaycastTarget = false;
        RoundedRect.Apply(img, radius);
        go.AddComponent<SkeletonPulse>().Seed = seed;
    }

    public static GameObject MakeSkeletonList(Transform parent, int count)
    {
        var root = MakePanel(parent, "SkeletonList");
        var v = root.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        // Seeds rise by 0.12 a row, so row 2 passes 0.24, and its bars get 0.34 and 0.44. A count
        // of zero or less leaves the panel empty.
        for (var i = 0; i < count; i++) MakeSkeletonRow(root.Transform, i * 0.12f);
        return root;
    }
}
