global using System.Numerics;
global using Dashway.Engine;
global using Dashway.Engine.Rendering;
global using Dashway.Engine.UI;
