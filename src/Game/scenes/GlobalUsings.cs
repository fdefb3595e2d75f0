// Flow and core utility types live in the Game namespace; the player, level and scene types in FlexRun.Game.
global using FlexRun.Game;
