// The engine's namespaces are used everywhere, as a game uses its engine; the game's own folders are named
// where they are used, so that a file shows which subsystems it builds on.

global using NearMiss.Platform.Audio;
global using NearMiss.Platform.Core;
global using NearMiss.Platform.Devices;
global using NearMiss.Platform.Dynamics;
global using NearMiss.Platform.Hosting;
global using NearMiss.Platform.Interface;
global using NearMiss.Platform.Render;
global using NearMiss.Platform.Services;
global using NearMiss.Platform.Services.Interface;
global using NearMiss.Platform.Storage;
global using NearMiss.Platform.Vehicle;
