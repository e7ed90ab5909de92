using System.Runtime.CompilerServices;

// Scene builders stand in for the editor: they set the private editor fields of the boot components.
[assembly: InternalsVisibleTo("Content")]
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Content.Tests")]
