// Every source folder is a namespace of its own; these bring the ones this project builds on into scope.
global using Dashway.Engine.Animation;
global using Dashway.Engine.Audio;
global using Dashway.Engine.Content;
global using Dashway.Engine.Core;
global using Dashway.Engine.Input;
global using Dashway.Engine.Particles;
global using Dashway.Engine.Physics;
global using Dashway.Engine.Prefs;
global using Dashway.Engine.Rendering;
global using Dashway.Engine.UI;
