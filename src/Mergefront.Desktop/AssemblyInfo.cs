using System.Runtime.CompilerServices;

// The draw benchmark measures the scene renderer itself.
[assembly: InternalsVisibleTo("Mergefront.Bench")]
