namespace Glimora.Host;
