using System.Runtime.CompilerServices;

// The screens demo builds its scene the way the content builders do, setting the views' editor fields.
[assembly: InternalsVisibleTo("UiScreensDemo")]
