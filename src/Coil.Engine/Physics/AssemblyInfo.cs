using System.Runtime.CompilerServices;

// The benchmark times one physics step on its own, without the rest of a frame.
[assembly: InternalsVisibleTo("Coil.Bench")]
