namespace Ostrel.Engine.Game;

/// <summary>What a <see cref="ChoicePrompt"/> asks; each kind has its own pending answer field on the engine.</summary>
public enum ChoicePromptKind
{
    DiscardFromHandForCost = 0,
    EraseFromGraveyardForCost = 1,
    SacrificeAlliesForCost = 2,
    TargetEnemyUnit = 3,
    TargetAllyUnit = 4,
    TargetAnyUnit = 5,
    DiscardFromHandForEffect = 6,
    RecoverFromGraveyard = 7,
    RecoverFromOblivion = 8,
    AttachFromHand = 9,
    PredictTopOfDeck = 10,
    DeckSearch = 11,
    // Declared for the wire vocabulary; nothing builds it.
    DiscardAnyNumber = 12,
    DistributeDamageAmongEnemies = 13,
    ChooseModes = 14,
    TargetMultipleEnemies = 15,
    TargetMultipleAllies = 16,
    DeployDugUpTo = 17,
    ConfirmDeploySelfFromDiscard = 18,
    LookKeepOne = 19,
    DiscardToHandLimit = 20,
    ConfirmReturnDyingAlly = 21,
    OpponentPayLifeConsent = 22,
}
