global using Game;
global using FlexRun.Game;
