global using Dashway.Engine;
global using Dashway.Game;
