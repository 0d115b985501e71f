using CsCheck;

namespace Mergefront.Tests.Properties;

/// <summary>
/// Runs a property over a fixed list of seeds, one sample each, so that every run of the suite checks the
/// same cases; a failing case is still shrunk by CsCheck and reported with its seed.
/// </summary>
internal static class FixedSeeds
{
    public static void Check<T>(Gen<T> gen, Action<T> property, int cases, ulong seed)
    {
        for (int i = 0; i < cases; i++)
        {
            string caseSeed = new PCG(1, seed + (ulong)i).ToString();
            gen.Sample(property, seed: caseSeed, iter: 1, threads: 1);
        }
    }
}
