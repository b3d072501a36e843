global using System.Diagnostics;
global using System.Numerics;
global using Glimora.Engine;
global using Glimora.Host;
global using SkiaSharp;
global using AppState = global::Glimora.App.StackManager;
global using ThemeScreen = global::Glimora.App.UserData;
global using Creator = global::Glimora.App.ContentCreater;
global using Slots = global::Glimora.App.VideoImageLoop;
