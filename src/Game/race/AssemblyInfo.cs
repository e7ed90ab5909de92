using System.Runtime.CompilerServices;

// The race benchmark times the road table on its own.
[assembly: InternalsVisibleTo("Race.Bench")]
