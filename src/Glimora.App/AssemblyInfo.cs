namespace Glimora.App;
