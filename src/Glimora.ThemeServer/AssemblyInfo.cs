namespace Glimora.ThemeServer;
