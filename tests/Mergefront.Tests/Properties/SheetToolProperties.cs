/*
 * Checks the tool that converts a table of unit strengths between readable CSV and a stored form.
 * One property builds complete tables, converts them there and back, and expects sorted,
 * normalised rows. The other damages such tables, or uses random text, and accepts either a stored
 * result or a SheetTableException with line numbers. Both draw from the same table generator, and
 * FixedSeeds keeps the cases the same between runs.
 */
using CsCheck;
using Mergefront.Board;
using Mergefront.Content.Levels;

namespace Mergefront.Tests.Properties;

/// <summary>Any playable table survives the trip to the stored form and back; any text at all gets an answer.</summary>
public sealed class SheetToolProperties
{
    private sealed record Row(string Kind, int Level, long Hp, int Damage)
    {
        public string Csv => $"{Kind},{Level},{Hp},{Damage}";
    }

    /// <summary>
    /// Gives one row for each level from 0 to UnitLevels.COUNT - 1. HP starts at 1 but damage at 0,
    /// so a unit that does no damage is still valid.
    /// </summary>
    private static Gen<Row[]> Kind(string kind) =>
        Gen.Select(Gen.Long[1, long.MaxValue].Array[UnitLevels.COUNT], Gen.Int[0, int.MaxValue].Array[UnitLevels.COUNT],
            (hp, damage) => Enumerable.Range(0, UnitLevels.COUNT).Select(l => new Row(kind, l, hp[l], damage[l])).ToArray());

    /// <summary>A playable table as a designer might leave it: rows in any order, notes, blank lines, CRLF or LF.</summary>
    private static readonly Gen<(Row[] Rows, string Csv)> Table =
        Gen.Select(Kind("melee"), Kind("ranged"), Gen.Int.Array[2 * UnitLevels.COUNT], Gen.Bool, Gen.Bool, (melee, ranged, order, crlf, notes) =>
        {
            var rows = melee.Concat(ranged).ToArray();
            // Sorting by random keys shuffles the rows while the unshuffled array is returned
            // alongside, so the property knows the true content.
            var shuffled = rows.Zip(order).OrderBy(p => p.Second).Select(p => p.First.Csv).ToList();
            if (notes) shuffled.Insert(shuffled.Count / 2, "# tuned by hand");
            if (notes) shuffled.Insert(0, "");
            string nl = crlf ? "\r\n" : "\n";
            return (rows, (notes ? "Kind, Level, HP, Damage" : "kind,level,hp,damage") + nl + string.Join(nl, shuffled) + nl);
        });

    [Fact]
    public void A_playable_table_comes_back_sorted_from_the_stored_form_and_the_stored_form_is_stable()
    {
        FixedSeeds.Check(Table, t =>
        {
            string stored = SheetTool.ToStored(t.Csv);
            string back = SheetTool.ToReadable(stored);

            string expected = "kind,level,hp,damage\n" + string.Join("", t.Rows.OrderBy(r => r.Kind == "melee" ? 0 : 1).ThenBy(r => r.Level).Select(r => r.Csv + "\n"));
            Assert.Equal(expected, back);
            // Storing the readable form again must give the identical text, so neither row order,
            // notes nor line endings leave a trace in the stored form.
            Assert.Equal(stored, SheetTool.ToStored(back));
            // Large HP values must not appear in the stored form as plain digits. Values up to
            // 99,999 are left out, since such short digit runs can also turn up as part of
            // something else.
            foreach (var r in t.Rows.Where(r => r.Hp > 99_999)) Assert.DoesNotContain(r.Hp.ToString(System.Globalization.CultureInfo.InvariantCulture), stored, StringComparison.Ordinal);
        }, cases: 200, seed: 4_242);
    }

    /// <summary>Lines near a valid table: rows with cells changed, dropped, doubled or replaced by junk.</summary>
    private static readonly Gen<string> NearTable =
        Gen.Select(Table, Gen.Int[0, 21].Array[0, 4], Gen.OneOf("", "x", "-1", "0", "1e30", "99999999999999999999", ",", "melee,0,1,1", "ranged,,,", " , , , ", "mage,1,2,3", "\u0000"), Gen.Int[0, 3],
            (t, spots, junk, how) =>
            {
                var lines = t.Csv.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n').ToList();
                foreach (int s in spots)
                {
                    int at = Math.Min(s, lines.Count - 1);
                    if (how == 0) lines[at] = junk;
                    else if (how == 1) lines.RemoveAt(at);
                    else if (how == 2) lines.Insert(at, lines[at]);
                    else lines[at] = string.Join(",", lines[at].Split(',').Select((c, i) => i == s % 4 ? junk : c));
                    // Without this stop, a further spot would index an empty list at -1.
                    if (lines.Count == 0) break;
                }
                return string.Join("\n", lines);
            });

    [Fact]
    public void Any_table_is_stored_or_refused_with_line_numbered_reasons_never_a_crash()
    {
        FixedSeeds.Check(Gen.OneOf(NearTable, Gen.String), csv =>
        {
            // SheetTableException is the one accepted way to refuse; any other exception escapes
            // and fails the case. A table that was stored must also be readable again.
            try
            {
                string stored = SheetTool.ToStored(csv);
                Assert.NotNull(SheetTool.ToReadable(stored));
            }
            catch (SheetTableException e)
            {
                Assert.NotEmpty(e.Problems);
                Assert.All(e.Problems, p => Assert.Matches("^Line [0-9]+: ", p));
            }
        }, cases: 400, seed: 31_337);
    }
}
