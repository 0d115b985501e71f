using System.Runtime.CompilerServices;

// The draw benchmark measures the scene renderer itself.
[assembly: InternalsVisibleTo("Mergefront.Bench")]

// The draw-list grouping is checked without a window.
[assembly: InternalsVisibleTo("Mergefront.Tests")]
