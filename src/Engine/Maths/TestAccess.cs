using System.Runtime.CompilerServices;

// The maths tests reset warn-once state between cases.
[assembly: InternalsVisibleTo("Engine.Tests")]
