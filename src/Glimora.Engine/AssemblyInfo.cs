namespace Glimora.Engine;
