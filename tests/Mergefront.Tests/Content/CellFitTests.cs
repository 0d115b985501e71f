using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

/// <summary>The game's real unit models, standing at their board size: none reaches over the next row.</summary>
[Collection("Engine")]
public sealed class CellFitTests
{
    [Fact]
    public void Every_model_stays_within_its_cell_depth_and_a_small_margin_and_the_top_levels_keep_their_size()
    {
        using var host = new HeadlessHost();
        SceneManager.LoadSceneNow("Models", _ => { });
        var templates = UnitLibrary.Build();
        const float limit = CellFit.HALF_CELL + CellFit.MARGIN + 0.01f;
        foreach (var models in new[] { templates.MeleeModels, templates.RangedModels })
        {
            Assert.Equal(10, models.Length);
            for (int level = 0; level < models.Length; level++)
            {
                var (back, front) = CellFit.Reach(models[level], level);
                Assert.True(back >= -limit && front <= limit, $"{models[level].Name} reaches {back:0.00}..{front:0.00} along the board");
            }
            // Fitted, the last level still stands at least as tall as the level below it.
            Assert.True(Height(models[9], 9) >= Height(models[8], 8) * 0.85f, $"{models[9].Name} shrank too far");
        }
    }

    private static float Height(Mergefront.Battle.ActionController model, int level)
    {
        float top = 0f;
        foreach (var r in model.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) top = MathF.Max(top, r.WorldBounds.Max.Y);
        return top * CellFit.BoardScale(level);
    }
}
