global using FlexRun.Game;
global using Game;
