/*
 * States a bot's frame step switches on, to scan or fire.
 */
namespace Ferrowind.Game;

/// <summary>
/// IceStagesBot leaves Search for Attack once its barrel scan meets the target.
/// </summary>
public enum BotStates { Search = 0, Stop = 1, Attack = 2 }
