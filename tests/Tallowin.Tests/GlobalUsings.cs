// The local stand-ins of the publisher SDK, which many screen tests drive directly.
global using Tallowin.Services.Local;
global using Tallowin.Rules;
global using Tallowin.Platform.Logging;
global using Tallowin.Platform.Settings;
