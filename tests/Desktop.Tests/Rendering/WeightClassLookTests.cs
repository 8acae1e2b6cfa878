using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>The four weight classes tell apart at a glance on the field: each is drawn clearly bigger than the one below.</summary>
public sealed class WeightClassLookTests
{
    [Fact]
    public void Each_class_sheep_is_drawn_at_least_an_eighth_taller_than_the_class_below_and_the_heaviest_half_again_the_lightest()
    {
        var (scene, refs, _, folder) = OfflineGameScene.Build(1);
        try
        {
            foreach (var side in new TugOfWool.Game.Sides.SideLauncher[] { refs.Player, refs.Enemy })
            {
                var heights = new float[4];
                for (int c = 0; c < 4; c++)
                {
                    var sheep = scene.Instantiate(side.pig[c]);
                    var art = sheep.GetComponent<SpriteRenderer>()!;
                    int weightClass = SceneRenderer.WeightClassOf(art.sprite);
                    Assert.Equal(c + 1, weightClass);

                    // The picture's box on the field times the share of it the class's wool fills.
                    heights[c] = art.size.Y * SheepPainter.ClassZoom(weightClass);
                }

                for (int c = 1; c < 4; c++)
                {
                    Assert.True(heights[c] >= heights[c - 1] * 1.125f, $"class {c + 1} is drawn {heights[c] / heights[c - 1]:0.000} times class {c}");
                }

                Assert.True(heights[3] >= heights[0] * 1.5f, $"the heaviest class is drawn only {heights[3] / heights[0]:0.00} times the lightest");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    [Theory]
    [InlineData("black1", 1)]
    [InlineData("pink4", 4)]
    [InlineData("black5", 0)]
    [InlineData("black_big", 0)]
    [InlineData("pink_ghost", 0)]
    [InlineData("pin3", 0)]
    public void Only_the_eight_class_pictures_get_a_weight_badge(string name, int weightClass)
    {
        Assert.Equal(weightClass, SceneRenderer.WeightClassOf(new Sprite(name, 256f, 256f)));
    }
}
