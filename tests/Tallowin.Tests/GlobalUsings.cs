// The local stand-ins of the publisher SDK, which many screen tests drive directly.
global using Tallowin.Services.Local;
global using Tallowin.Rules;
global using Tallowin.Platform.Logging;
global using Tallowin.Platform.Loop;
global using Tallowin.Platform.Settings;
global using Tallowin.Platform.UI;
// The screens, one namespace a folder; the tests reach into most of them.
global using Tallowin.Screens.Bot;
global using Tallowin.Screens.Challenges;
global using Tallowin.Screens.EndOfRun;
global using Tallowin.Screens.Flow;
global using Tallowin.Screens.Gameplay;
global using Tallowin.Screens.Gift;
global using Tallowin.Screens.Kit;
global using Tallowin.Screens.Menu;
global using Tallowin.Screens.Missions;
global using Tallowin.Screens.Overlays;
global using Tallowin.Screens.Quest;
global using Tallowin.Screens.Reached;
global using Tallowin.Screens.Settings;
global using Tallowin.Screens.Skins;
global using Tallowin.Screens.Startup;
global using Tallowin.Screens.Stats;
