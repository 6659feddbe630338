/*
 * Checks that redrawing the art at a higher density swaps the old sprites for new ones wherever
 * components hold them: an Image on an active object, and a field, an array and a list on an
 * inactive one. The test draws at one screen size, hands the sprites out, asks for a redraw and
 * compares references.
 */
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Tests.art;

public class RedrawTests
{
    private sealed class Keeper : Component
    {
        public Sprite? one;
        public Sprite[] many = [];
        public List<Sprite> listed = new();
    }

    [Fact]
    public void A_window_that_needs_another_density_step_gets_every_picture_drawn_again_and_put_in_place()
    {
        var world = TestWorld.New();
        try
        {
            // The density is static state of Art, so the test sets a known low step first; 560
            // still falls in the step of 540, while 1000 needs a higher one.
            Art.matchScreen(540);
            var gem = Art.GemIcon;
            var rocks = Art.Rocks;
            var shown = new GameObject("Shown").AddComponent<Image>();
            shown.sprite = gem;
            var hidden = new GameObject("Hidden", new GameObject("Parent").transform);
            hidden.SetActive(false);
            var keeper = hidden.AddComponent<Keeper>();
            keeper.one = gem;
            keeper.many = [rocks[0], Art.Hammer];
            keeper.listed.Add(rocks[1]);
            // A sprite that Art did not make must keep its reference through the redraw.
            var own = new Sprite("not the art's", 2, 2);
            shown.mask = own;

            // A few pixels more or less ask for the same step: nothing is drawn.
            Assert.False(Art.redrawFor(560, world));
            Assert.Same(gem, shown.sprite);

            Assert.True(Art.redrawFor(1000, world));
            Assert.Equal(Art.MaxPixelsPerUnit, Art.PixelsPerUnit);
            Assert.Same(Art.GemIcon, shown.sprite);
            Assert.NotSame(gem, shown.sprite);
            Assert.True(shown.sprite!.width > gem.width);
            Assert.Same(Art.GemIcon, keeper.one);
            Assert.Equal([Art.Rocks[0], Art.Hammer], keeper.many);
            Assert.Same(Art.Rocks[1], keeper.listed[0]);
            Assert.Same(own, shown.mask);
        }
        finally { Art.matchScreen(1000); }
    }
}
