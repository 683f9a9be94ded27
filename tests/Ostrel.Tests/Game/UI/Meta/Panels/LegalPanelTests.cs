/*
 * Checks the terms and privacy pages: the order and size of their text, account deletion with its
 * two confirmations, and the switch to another language. The pages are pushed through
 * InfoScreensBed and read from their scroll content, where Column turns the children into a flat
 * list of names. The deletion test drives the shared confirmation dialog through Answer and uses
 * the recorded toasts to tell whether anything was started. The language test also opens the rules
 * screen.
 */
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

public sealed class LegalPanelTests : IDisposable
{
    private readonly InfoScreensBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Headings are listed by their text and other children by object name, so one list can check
    /// both the wording and the order. A section appears as its heading followed by "P", and a
    /// button as "Btn_" plus its label.
    /// </summary>
    private static List<string> Column(GameObject root)
    {
        var content = root.Transform.Find("Body/ScrollView/Viewport/Content")!;
        var names = new List<string>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            var go = content.GetChild(i).GameObject;
            names.Add(go.Name == "Heading" ? go.GetComponent<TextLabel>()!.Text : go.Name);
        }

        return names;
    }

    /// <summary>
    /// Screens are given by type name because that is what Router.Push takes; the arrays hold the
    /// headings and then the buttons, from top to bottom.
    /// </summary>
    public static TheoryData<string, string[], string[]> Pages => new()
    {
        { nameof(TermsPanel), ["ACCOUNT TERMS", "PROHIBITED CONDUCT", "INTELLECTUAL PROPERTY", "VIRTUAL GOODS", "DISCLAIMERS", "GOVERNING LAW", "CHANGES TO TERMS"], ["Btn_BACK"] },
        {
            nameof(PrivacyPanel), ["DATA WE COLLECT", "GOOGLE SIGN-IN (OPTIONAL)", "LOCAL STORAGE", "NO THIRD-PARTY TRACKING", "DIAGNOSTICS", "ACCOUNT DELETION", "CHILDREN", "CONTACT"],
            ["Btn_DELETE MY ACCOUNT", "Btn_BACK"]
        },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Headings_and_paragraphs_in_order_then_the_buttons(string screen, string[] headings, string[] buttons)
    {
        // Fonts are loaded before the page is built, since paragraph heights are measured from the
        // text.
        _b.B.LoadFonts();
        var root = _b.Router.Push(screen)!.GameObject;
        _b.B.Seconds(0.5f);
        var expected = headings.SelectMany(h => new[] { h, "P" }).Concat(buttons).ToList();
        Assert.Equal(expected, Column(root));
        foreach (var p in InfoScreensBed.All<TextLabel>(root).Where(t => t.Name == "P"))
        {
            // Every paragraph gets the room its text needs at the column's width, and never less than 80.
            var need = p.GetPreferredHeight(LegalPanel.ParagraphWidth);
            Assert.True(need > 0);
            // The height is the measured need plus 8, but at least 80: a need of 60 gives 80, a
            // need of 100 gives 108.
            Assert.Equal(MathF.Max(80, need + 8), RectTransform.Of(p.GameObject).SizeDelta.Y, 3);
            Assert.Equal(LegalPanel.ParagraphWidth, RectTransform.Of(p.GameObject).Size.X, 1);
        }

        _b.B.Tap(InfoScreensBed.All<Button>(root).Find(b => b.Name == "Btn_BACK")!.GameObject);
        _b.B.Seconds(0.5f);
        Assert.Equal("HomePanel", _b.Router.Active);
    }

    /// <summary>
    /// Reads the static sections without opening the page. Comparing with BugReport.SupportEmail
    /// makes the text follow the constant, so the address must not be typed into the page by hand.
    /// </summary>
    [Fact]
    public void The_contact_paragraph_names_the_support_address_of_the_build()
    {
        var contact = Array.Find(PrivacyPanel.Sections, s => s.Heading == "CONTACT").Body;
        Assert.Contains(BugReport.SupportEmail, contact, StringComparison.Ordinal);
        Assert.Contains(BugReport.SupportEmail, Array.Find(PrivacyPanel.Sections, s => s.Heading == "ACCOUNT DELETION").Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looked up at each use, because the dialog is a shared instance and not part of the page.
    /// </summary>
    private ConfirmDialog Dialog => ConfirmDialog.Instance!;

    /// <summary>
    /// The first wait lets the dialog finish opening so that the tap lands. The second lets it
    /// close, or lets the next question take its place.
    /// </summary>
    private void Answer(bool confirm)
    {
        _b.B.Seconds(0.4f);
        _b.B.Tap((confirm ? Dialog.ConfirmButton : Dialog.CancelButton)!.GameObject);
        _b.B.Seconds(0.4f);
    }

    /// <summary>
    /// Runs three rounds: cancel at the first question, cancel at the second, then confirm both.
    /// The toast list must stay empty through the first two rounds, which shows that one
    /// confirmation alone starts nothing.
    /// </summary>
    [Fact]
    public void Deleting_while_offline_asks_twice_then_reports_the_reason()
    {
        var p = _b.Show<PrivacyPanel>();
        var delete = InfoScreensBed.All<Button>(p.GameObject).Find(b => b.Name == "Btn_DELETE MY ACCOUNT")!;
        _b.B.Tap(delete.GameObject);
        Assert.Equal(("DELETE YOUR ACCOUNT?", "DELETE", "CANCEL"), (Dialog.TitleLabel!.Text, Dialog.ConfirmLabel!.Text, Dialog.CancelLabel!.Text));
        Answer(confirm: false);
        Assert.False(Dialog.IsOpen);
        Assert.Empty(_b.Toasts());

        _b.B.Tap(delete.GameObject);
        Answer(confirm: true);
        Assert.Equal(("FINAL CONFIRMATION", "DELETE FOREVER"), (Dialog.TitleLabel!.Text, Dialog.ConfirmLabel!.Text));
        Answer(confirm: false);
        Assert.Empty(_b.Toasts());

        _b.B.Tap(delete.GameObject);
        Answer(confirm: true);
        Answer(confirm: true);
        // Toasts returns the message on screen and then those waiting, so the progress message
        // must come before the failure.
        Assert.Equal([("Deleting account…", ToastQueue.Kind.Info), ("Online services unavailable.", ToastQueue.Kind.Danger)], _b.Toasts());
    }

    [Fact]
    public void In_another_language_the_titles_buttons_and_content_follow_it()
    {
        // The file has to exist before SetLanguage is called, which is when the language is
        // switched to it. It holds only the keys that this test reads.
        _b.B.T.WriteResource("Localization/ui_de.json",
            "{ \"privacy_title\": \"Datenschutz\", \"menu_back\": \"Zurück\", \"privacy_delete_account\": \"Konto löschen\", \"rules_title\": \"Regeln\", \"rules_tab_phases\": \"Phasen\","
            + " \"privacy_data_we_heading\": \"WELCHE DATEN WIR ERHEBEN\", \"privacy_data_we_body\": \"OSTREL speichert deinen Namen.\", \"rules_phases_heading_duel_phases\": \"DUELLPHASEN\" }");
        Ostrel.Game.Settings.Localization.SetLanguage("de");
        _b.B.Seconds(0.2f);
        var privacy = _b.Show<PrivacyPanel>().GameObject;
        // The title is stored as "Datenschutz" and shown in capitals. Button objects take their
        // names from the translated capital label, so code that looks for "Btn_BACK" finds nothing
        // in this language.
        Assert.Equal("DATENSCHUTZ", InfoScreensBed.Text(privacy, "Title")!.Text);
        Assert.Equal(["WELCHE DATEN WIR ERHEBEN", "P"], Column(privacy).Take(2));
        Assert.Equal(["Btn_KONTO LÖSCHEN", "Btn_ZURÜCK"], Column(privacy).TakeLast(2));
        Assert.Equal("OSTREL speichert deinen Namen.", InfoScreensBed.Text(privacy, "P")!.Text);
        var rules = _b.Show<RulesPanel>();
        Assert.Equal("REGELN", InfoScreensBed.Text(rules.GameObject, "Title")!.Text);
        Assert.Equal("PHASEN", rules.Tabs[0].Tab.GameObject.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("DUELLPHASEN", InfoScreensBed.Text(rules.ContentRoot!, "Label")!.Text);
    }
}
