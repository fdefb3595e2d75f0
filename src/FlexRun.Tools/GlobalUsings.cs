global using FlexRun.Engine;
