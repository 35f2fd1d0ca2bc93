/*
 * Numbers the UI panels without gaps from 0 to 21 and sets UNDEFINED apart at -1, so a
 * default-initialised value is TITLE_SCREEN, not UNDEFINED.
 */
namespace Quellor.Engine;

/// <summary>The 32-bit signed identifier of a UI panel.</summary>
public enum UIPanelName
{
    UNDEFINED = -1,
    TITLE_SCREEN = 0,
    GAMEPLAY = 1,
    ASK_REVIVE = 2,
    GAME_OVER = 3,
    LEVEL_SUCCESS = 4,
    SHOP = 5,
    OFFER_CASH = 6,
    OFFLINE_REWARD = 7,
    LOTTERY = 8,
    IO_SESSION_END = 9,
    IO_DEAD = 10,
    LOOT_BOX = 11,
    BONUS_LEVEL = 12,
    LOADING = 13,
    POPUP = 14,
    PREMIUM_OFFER = 15,
    TUTO_UNLOCKED_CHALLENGES = 16,
    TUTO_UNLOCKED_SHOP = 17,
    TUTO_UNLOCKED_LOTTERY = 18,
    POPUP_UNLOCK = 19,
    RATE_PANEL = 20,
    TREASURE_ROOM = 21,
}
