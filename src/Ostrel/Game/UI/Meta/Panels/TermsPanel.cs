namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The terms of use.</summary>
public sealed class TermsPanel : LegalPanel
{
    public static readonly (string Heading, string Body)[] Sections =
    [
        ("ACCOUNT TERMS",
            "Keep the details of your account accurate and your sign-in to yourself: you are responsible for everything done with your account. One person, one account."),
        ("PROHIBITED CONDUCT",
            "Play fair. Cheating, exploiting bugs, harassing other players, sharing accounts or sign-ins and using modified clients are not allowed. Breaking these rules can cost you features, rank or match history, up to a ban of the account."),
        ("INTELLECTUAL PROPERTY",
            "The game's art, card texts, mechanics, audio and code belong to their makers. You get a personal, non-transferable licence to play OSTREL. Streaming and recording your games is welcome, as long as it is not commercial."),
        ("VIRTUAL GOODS",
            "Cards, packs, cosmetics and currencies inside the game have no real-world value and cannot be exchanged for money. They may be rebalanced, changed or withdrawn as the game evolves."),
        ("DISCLAIMERS",
            "OSTREL is provided as it is, without warranty of any kind: servers can be down and bugs can happen. Liability is limited as far as the law allows."),
        ("GOVERNING LAW",
            "These terms are governed by the law of the place where the game is published, without taking away the protection the law of your own country gives you as a consumer. Write to support first if something goes wrong; a dispute we cannot settle goes to the competent courts."),
        ("CHANGES TO TERMS",
            "These terms may be revised. Material changes are announced in the app before they apply, and playing on after that means you accept them."),
    ];

    protected override string TitleKey => "terms_title";

    protected override string TitleFallback => "TERMS OF USE";

    protected override IReadOnlyList<(string Heading, string Body)> Content => Sections;
}
