/*
 * Keys the table of pending notifications, one entry per kind.
 */
namespace Ostrel.Game.Support;

public enum NotificationKind
{
    DailyLoginReminder = 0,
    MissionReset = 1,
    StreakAtRisk = 2,
    StoryNewChapter = 3,
}
