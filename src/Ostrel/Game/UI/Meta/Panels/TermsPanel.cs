/*
 * Supplies the title and the seven sections of the terms of use to LegalPanel through three
 * overridden properties, with no layout of its own. Sections is computed rather than stored, so
 * each read looks up every heading and body again and returns a new array in the language active
 * at that moment. Being static, it can also be read without a panel.
 */
using System.Globalization;
namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The terms of use.</summary>
public sealed class TermsPanel : LegalPanel
{
    /// <summary>The headings and paragraphs in the active language.</summary>
    public static (string Heading, string Body)[] Sections =>
    [
        (T("terms_account_terms_heading", "ACCOUNT TERMS"), T("terms_account_terms_body", "Keep the details of your account accurate and your sign-in to yourself: you are responsible for everything done with your account. One person, one account.")),
        (T("terms_prohibited_conduct_heading", "PROHIBITED CONDUCT"), T("terms_prohibited_conduct_body", "Play fair. Cheating, exploiting bugs, harassing other players, sharing accounts or sign-ins and using modified clients are not allowed. Breaking these rules can cost you features, rank or match history, up to a ban of the account.")),
        (T("terms_intellectual_property_heading", "INTELLECTUAL PROPERTY"), T("terms_intellectual_property_body", "The game's art, card texts, mechanics, audio and code belong to their makers. You get a personal, non-transferable licence to play OSTREL. Streaming and recording your games is welcome, as long as it is not commercial.")),
        (T("terms_virtual_goods_heading", "VIRTUAL GOODS"), T("terms_virtual_goods_body", "Cards, packs, cosmetics and currencies inside the game have no real-world value and cannot be exchanged for money. They may be rebalanced, changed or withdrawn as the game evolves.")),
        (T("terms_disclaimers_heading", "DISCLAIMERS"), T("terms_disclaimers_body", "OSTREL is provided as it is, without warranty of any kind: servers can be down and bugs can happen. Liability is limited as far as the law allows.")),
        (T("terms_governing_law_heading", "GOVERNING LAW"), T("terms_governing_law_body", "These terms are governed by the law of the place where the game is published, without taking away the protection the law of your own country gives you as a consumer. Write to support first if something goes wrong; a dispute we cannot settle goes to the competent courts.")),
        (T("terms_changes_to_heading", "CHANGES TO TERMS"), T("terms_changes_to_body", "These terms may be revised. Material changes are announced in the app before they apply, and playing on after that means you accept them.")),
    ];

    /// <summary>
    /// Only the lookup key; the text to go with it is in TitleFallback, so the two have to be
    /// changed as a pair.
    /// </summary>
    protected override string TitleKey => "terms_title";

    protected override string TitleFallback => "TERMS OF USE";

    /// <summary>
    /// Each read repeats all fourteen lookups, so code that loops over the sections should read
    /// this once and keep the result.
    /// </summary>
    protected override IReadOnlyList<(string Heading, string Body)> Content => Sections;
}
