/*
 * Builds the tutorial sections: for each one the starting board, the opponent's moves and an
 * ordered list of steps. Tip makes steps that wait for CONTINUE, and Act makes steps that wait for
 * a player move; the builders then add highlight, gate and goal to the latter. Lesson supplies the
 * empty board that the numbered lessons fill in, while BuildFirstDuel sets up its own with a
 * scripted enemy turn. TutorialController reads the result, so the indices in steps, hands, fields
 * and scripts have to agree with each other.
 */
using Ostrel.Game.Settings;

namespace Ostrel.Game.Tutorial;

/// <summary>The first duel and the eight lessons, as data built in code.</summary>
public static partial class TutorialScript
{
    /// <summary>
    /// Looks the text up while the section is being built, so a finished section keeps the wording
    /// it was built with and has to be rebuilt to show another language.
    /// </summary>
    private static string T(string key, string english) => Localization.T(key, english);

    /// <summary>
    /// An info-only step refuses every player move until CONTINUE is tapped, even when hud rings a
    /// button.
    /// </summary>
    private static TutorialStep Tip(string key, string english, TutorialHighlightTarget hud = TutorialHighlightTarget.None) =>
        new() { Prompt = T(key, english), IsInfoOnly = true, HighlightHud = hud };

    /// <summary>
    /// Sets the prompt alone. The caller must add a GoalCheck or an EndTurn gate, because without
    /// either of them nothing the player does can complete the step.
    /// </summary>
    private static TutorialStep Act(string key, string english) => new() { Prompt = T(key, english) };

    /// <summary>
    /// Gives a lesson empty lists so that each builder sets only what it needs. The empty
    /// OpponentScript matters: with it, the controller ends the opponent's phases one by one,
    /// whereas a null script would leave the opponent's turn standing still. Lessons that have a
    /// unit on the player's field from the start pass turn 2, and the rest pass turn 1.
    /// </summary>
    private static TutorialSection Lesson(int id, string titleKey, string title, int turn, int rewardPacks = 0) => new()
    {
        Id = id,
        Title = T(titleKey, title),
        RewardPacks = rewardPacks,
        StartTurnNumber = turn,
        P0Hand = [],
        P1Hand = [],
        P0Field = [],
        P1Field = [],
        OpponentScript = [],
    };

    /// <summary>
    /// Plays a short duel to its end: play a unit, set a defender, end the turn, take the scripted
    /// attack, then strike. The opponent starts with 2 life so that one strike can win. The
    /// scripted attack names DefenderSlot 1, the same slot the defend step highlights and gates, so
    /// these must change together.
    /// </summary>
    public static TutorialSection BuildFirstDuel()
    {
        var s = new TutorialSection
        {
            Id = FirstDuelSectionId,
            Title = T("tutorial_fd_title", "YOUR FIRST DUEL"),
            StartTurnNumber = 2,
            P1Lp = 2,
            P0Hand = [GrayUnit],
            P0Field = [YellowUnit, RedUnit],
            P1Hand = [],
            P1Field = [EnemyUnit],
            OpponentScript =
            [
                new OpponentAction { Kind = OpponentActionKind.Attack, AttackerSlot = 0, DefenderSlot = 1 },
                new OpponentAction { Kind = OpponentActionKind.EndPhase },
            ],
        };
        // Highlight and gate both point to hand index 0, the gray card, and the goal looks for
        // that same card on player 0's field. The gate also holds back attacks, so the unit in
        // slot 0 is still unused when the strike step comes.
        var play = Act("tutorial_fd_2", "Your hand is at the bottom. Drag the card up onto an empty field slot to play your unit.");
        play.HighlightP0HandIdx = 0;
        play.Gate = TutorialGate.PlayCard;
        play.GateHandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, GrayUnit);
        var defend = Act("tutorial_fd_4", "Drag the highlighted unit DOWN to make it a defender. Defenders block enemy attacks and keep your life safe.");
        defend.HighlightP0FieldSlot = 1;
        defend.Gate = TutorialGate.Defend;
        defend.GateFieldSlot = 1;
        defend.GateNudge = T("tutorial_fd_4_nudge", "Drag the highlighted unit DOWN to defend.");
        defend.GoalCheck = P0HasDefender;
        // Has no GoalCheck; it completes when the controller is told that the turn has ended.
        // Another step must follow it, because Update plays the opponent's script only while there
        // is a current step.
        var endTurn = Act("tutorial_fd_5", "Wall's up. Tap END TURN to hand over to your opponent — your defender will take the hit for you.");
        endTurn.HighlightHud = TutorialHighlightTarget.EndPhaseButton;
        endTurn.Gate = TutorialGate.EndTurn;
        var strike = Act("tutorial_fd_7", "Drag the highlighted unit UP toward your opponent to strike your opponent's life. They're nearly out — this is the finishing blow!");
        strike.HighlightP0FieldSlot = 0;
        strike.Gate = TutorialGate.Attack;
        strike.GateFieldSlot = 0;
        // Ignored while GateAnyTarget is true; it would count only if that flag were cleared, and
        // then only an attack with target slot -1 would pass.
        strike.GateTargetSlot = -1;
        strike.GateAnyTarget = true;
        strike.GateNudge = T("tutorial_fd_7_nudge", "Drag the highlighted unit UP to attack your opponent's life.");
        // The winning blow ends the duel at game over; a blow that leaves them standing finishes the section instead.
        strike.GoalCheck = e => FinalBlowMissed(e, 0);
        // Played strictly in this order. The tip after endTurn is already on screen while the
        // scripted attack runs, and strike's goal isn't checked until the opponent's turn is over.
        s.Steps =
        [
            Tip("tutorial_fd_1", "Welcome to your first duel! Follow my lead and we'll win it together. Tap CONTINUE."),
            play,
            Tip("tutorial_fd_3", "See the enemy unit up top? It will swing at you next turn. Let's put up a wall first."),
            defend,
            endTurn,
            Tip("tutorial_fd_6", "Your defender soaked their attack — your life is untouched! Now finish them."),
            strike,
        ];
        return s;
    }

    /// <summary>
    /// Makes new section objects on each call. The ids run from 1 to 8 in list order, and the
    /// controller stores a clear in bit id - 1, so giving a lesson another id would attach saved
    /// progress to the wrong lesson.
    /// </summary>
    private static List<TutorialSection> BuildLessons() =>
        [BuildLesson1(), BuildLesson2(), BuildLesson3(), BuildLesson4(), BuildLesson5(), BuildLesson6(), BuildLesson7(), BuildLesson8()];

    /// <summary>
    /// The play step sets a highlight and a goal but no gate of its own, so it is the gray unit's
    /// arrival on the field that moves the lesson on.
    /// </summary>
    private static TutorialSection BuildLesson1()
    {
        var s = Lesson(1, "tutorial_l1_title", "PLAYING UNITS (GRAY)", 1);
        s.P0Hand = [GrayUnit];
        var play = Act("tutorial_l1_step1", "Welcome! This is a unit card. Drag it onto one of your three field slots to play it.");
        play.HighlightP0HandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, GrayUnit);
        s.Steps = [play, Tip("tutorial_l1_step2", "Nice! Gray cards are free and have simple, reliable stats — an easy way to fill your board. Tap CONTINUE.")];
        return s;
    }

    private static TutorialSection BuildLesson2()
    {
        var s = Lesson(2, "tutorial_l2_title", "CRYSTALS (BLUE)", 1);
        // Pays for the blue unit and matches the first tip, which tells the player they have 1
        // Crystal.
        s.P0Crystals = 1;
        s.P0Hand = [BlueUnit];
        var play = Act("tutorial_l2_step2", "Blue cards cost Crystals. Drag the blue unit to a slot — it spends your Crystal and its ENTER effect draws you a card.");
        play.HighlightP0HandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, BlueUnit);
        // The last tip rings END TURN only to show where it is: the step is info-only, so tapping
        // that button is refused and CONTINUE finishes the lesson.
        s.Steps =
        [
            Tip("tutorial_l2_step1", "Every turn opens with LOOT (automatic): you draw a card and gain +1 Crystal. You have 1 Crystal now. Tap CONTINUE."),
            play,
            Tip("tutorial_l2_step3", "Crystals grow by 1 every turn, so Blue ramps up over time. When your turn is done, you tap END TURN (highlighted). Tap CONTINUE.", TutorialHighlightTarget.EndPhaseButton),
        ];
        return s;
    }

    /// <summary>
    /// The opponent's field stays empty, which the prompt relies on when it promises a direct hit.
    /// The goal is a drop in player 1's life, so a unit placed in the way could leave the step
    /// unfinished.
    /// </summary>
    private static TutorialSection BuildLesson3()
    {
        var s = Lesson(3, "tutorial_l3_title", "ATTACKING", 2);
        s.P0Field = [GrayUnit];
        var attack = Act("tutorial_l3_step2", "Drag your unit UP toward your opponent to attack. With no enemy units in the way, it hits your opponent's life directly.");
        attack.HighlightP0FieldSlot = 0;
        attack.GoalCheck = P1LpDropped;
        s.Steps =
        [
            Tip("tutorial_l3_step1", "Combat happens right here in your main phase. Your unit on the field is ready to fight. Tap CONTINUE."),
            attack,
            Tip("tutorial_l3_step3", "Direct hits chip away at your opponent's 10 life. Drop it to 0 to win the duel. Tap CONTINUE."),
        ];
        return s;
    }

    /// <summary>
    /// The enemy unit is there to give a reason for defending. The lesson has no step that ends the
    /// turn and its opponent script is empty, so its attack is never scripted; having a defender is
    /// enough for the goal.
    /// </summary>
    private static TutorialSection BuildLesson4()
    {
        var s = Lesson(4, "tutorial_l4_title", "DEFENDING", 2, rewardPacks: 1);
        s.P0Field = [GrayUnit];
        s.P1Field = [EnemyUnit];
        var defend = Act("tutorial_l4_step2", "Drag your unit DOWN to make it a defender. It will block the opponent's next attack and keep your life safe.");
        defend.HighlightP0FieldSlot = 0;
        defend.GoalCheck = P0HasDefender;
        s.Steps =
        [
            Tip("tutorial_l4_step1", "Your opponent has a unit that will swing at you. You can set up a wall first. Tap CONTINUE."),
            defend,
            Tip("tutorial_l4_step3", "Defenders soak the hit so your weaker units and your life stay protected. Tap CONTINUE to finish."),
        ];
        return s;
    }

    private static TutorialSection BuildLesson5()
    {
        var s = Lesson(5, "tutorial_l5_title", "DISCARD COST (YELLOW)", 1);
        // Two cards are needed: the yellow unit at index 0, which the step highlights, and the
        // gray one to discard as its cost. With the yellow unit alone there would be nothing to
        // pay with.
        s.P0Hand = [YellowUnit, GrayUnit];
        var play = Act("tutorial_l5_step2", "Drag the yellow unit to a slot, then pick 1 card to discard as its cost.");
        play.HighlightP0HandIdx = 0;
        // Looks for the yellow unit on the field, so the step stays open until the card has really
        // arrived there.
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, YellowUnit);
        s.Steps =
        [
            Tip("tutorial_l5_step1", "Yellow cards are paid by discarding cards from your hand. You have a yellow unit and one spare card. Tap CONTINUE."),
            play,
            Tip("tutorial_l5_step3", "Many yellow cards actually reward you for discarding. Tap CONTINUE to finish."),
        ];
        return s;
    }

    /// <summary>
    /// The goal checks that the red unit is on the field and not that life was lost; the engine
    /// handles the cost as part of playing the card.
    /// </summary>
    private static TutorialSection BuildLesson6()
    {
        var s = Lesson(6, "tutorial_l6_title", "LIFE COST (RED)", 1);
        s.P0Hand = [RedUnit];
        var play = Act("tutorial_l6_step2", "Drag the red unit to a slot. It costs 1 life to play.");
        play.HighlightP0HandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, RedUnit);
        s.Steps =
        [
            Tip("tutorial_l6_step1", "Red cards are paid with your own life — risky, but Red hits hard and gets stronger when your life is low. Tap CONTINUE."),
            play,
            Tip("tutorial_l6_step3", "Low on life, Red gets even more dangerous — many red cards hit harder the closer you are to losing. Tap CONTINUE to finish."),
        ];
        return s;
    }

    private static TutorialSection BuildLesson7()
    {
        var s = Lesson(7, "tutorial_l7_title", "ERASE COST (GREEN)", 1);
        s.P0Hand = [GreenUnit];
        // The cost erases 1 card, so two leave one over; an empty graveyard would make the green
        // unit impossible to pay for. The last tip says the graveyard is Green's fuel, and the
        // first one counts these two cards aloud, so keep the number and the text in step.
        s.P0Graveyard = [GrayUnit, GrayUnit];
        var play = Act("tutorial_l7_step2", "Drag the green unit to a slot. It erases 1 card from your graveyard as its cost.");
        play.HighlightP0HandIdx = 0;
        play.Gate = TutorialGate.PlayCard;
        play.GateHandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, GreenUnit);
        s.Steps =
        [
            Tip("tutorial_l7_step1", "Green cards are paid by ERASING cards from your graveyard — banishing them to Oblivion, gone for good. You have two cards in your graveyard to spend."),
            play,
            Tip("tutorial_l7_step3", "Green thrives on death and sacrifice — your graveyard is its fuel. Tap CONTINUE."),
        ];
        return s;
    }

    /// <summary>
    /// Shows two triggers through play and one through text. The blue unit needs the 1 Crystal
    /// given here for its ENTER, and BreachUnit already stands in slot 0 for the later attack. The
    /// opponent's field stays empty so that this attack lands directly on life, which both BREACH
    /// and the goal depend on.
    /// </summary>
    private static TutorialSection BuildLesson8()
    {
        var s = Lesson(8, "tutorial_l8_title", "TRIGGERS", 2, rewardPacks: 4);
        s.P0Crystals = 1;
        s.P0Hand = [BlueUnit];
        s.P0Field = [BreachUnit];
        var play = Act("tutorial_l8_step2", "ENTER fires the instant a unit reaches the field. Drag the blue unit from your hand to a slot — its ENTER draws you a card.");
        play.HighlightP0HandIdx = 0;
        // Only playing hand card 0 is allowed here, which keeps the player from attacking with
        // BreachUnit before the step that explains it.
        play.Gate = TutorialGate.PlayCard;
        play.GateHandIdx = 0;
        play.GoalCheck = e => HasOwnedCardOnField(e, 0, BlueUnit);
        var breach = Act("tutorial_l8_step4", "BREACH fires when a unit strikes your opponent's life directly — an unblocked hit. Drag the highlighted unit UP to attack your opponent's life.");
        breach.HighlightP0FieldSlot = 0;
        // Restricts the move to an attack from slot 0, the highlighted unit. The blue unit played
        // earlier sits in another slot, so an attack with it is answered with the nudge.
        breach.Gate = TutorialGate.Attack;
        breach.GateFieldSlot = 0;
        breach.GateTargetSlot = -1;
        breach.GateAnyTarget = true;
        breach.GateNudge = T("tutorial_l8_step4_nudge", "Drag the highlighted unit UP to land a direct hit.");
        breach.GoalCheck = P1LpDropped;
        s.Steps =
        [
            Tip("tutorial_l8_step1", "Many cards have TRIGGERS — abilities that fire at a specific moment. The three big ones are ENTER, DEATH, and BREACH. Tap CONTINUE."),
            play,
            Tip("tutorial_l8_step3", "DEATH fires when a unit is destroyed — a parting gift. A unit like Mulch Tender hands you Crystals the moment it dies. Tap CONTINUE."),
            breach,
            Tip("tutorial_l8_step5", "That's the toolkit: five colors — Gray free, Blue Crystals, Yellow discard, Red life, Green erase — plus ENTER, DEATH and BREACH triggers. You're ready to duel. Tap CONTINUE to finish!"),
        ];
        return s;
    }
}
