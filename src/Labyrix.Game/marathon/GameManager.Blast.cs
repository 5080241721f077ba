/*
 * Carries out the bomb that ExplodeController casts: ExplodeCast walks the three by three cells
 * round the runner, takes walls out with RemoveBlock, leaves gold or a dollar through DropItem and
 * sets an ExplodingBlock flying in their place. NextBroken lends those blocks in turn from the
 * children of brokenblocks.
 */
using Labyrix.Engine;

namespace Labyrix.Marathon;

// the bomb: walls around the runner break into flying pieces and mostly turn into gold
public sealed partial class GameManager
{
    int nextBroken;

    public void ExplodeCast()
    {
        cameraShake?.Play();
        if (player == null)
            return;
        player.Position(out var px, out var pr);
        for (var dr = -1; dr <= 1; dr++)
        {
            // Rows wrap round the ring of H rows, while columns outside 0 to W - 1 are skipped.
            var r = Circular.Wrap(pr + dr, H);
            for (var k = px - 1; k <= px + 1; k++)
            {
                if (k < 0 || k >= W)
                    continue;
                var p = maze[k, r].part;
                if (p < 100 || p == (int)Maze.Part.Bounds)
                    continue;
                var w = RemoveBlock(k, r);
                if (w == null)
                    continue;
                var wp = w.Transform.Position;
                var wrow = (int)w.row;
                var piece = NextBroken();
                if (piece != null)
                {
                    piece.Transform.Position = new System.Numerics.Vector3(k - 6 + 0.5f, wp.Y, wp.Z);
                    piece.Transform.Rotation = w.Transform.Rotation;
                }
                // Gold walls map by offset: part 105 leaves item 12 and uses golditems[0].
                if (p == (int)Item.DollarWall)
                    DropItem(k, r, wrow, (int)Item.DollarItem, dollaritem);
                else if (p >= (int)Item.GoldWall50 && p <= (int)Item.GoldWall1000)
                    DropItem(k, r, wrow, p - 93, p - 105 < golditems.Length ? golditems[p - 105] : null);
                else if (GameRandom.Value < 0.75f)
                {
                    // From level 5 a plain wall leaves 10 gold in 0.75 x 0.25, about 19%, of
                    // cases, 5 in about 20% and 1 in about 37%; below that, 5 in about 26% and 1
                    // in about 49%. A negative pool index drops nothing.
                    if (level >= 5 && GameRandom.Value < 0.25f)
                    {
                        var i = Gold10i();
                        if (i >= 0)
                            DropItem(k, r, wrow, (int)Item.GoldCube10, gold10blocks[i]);
                    }
                    else if (GameRandom.Value < 0.35f)
                    {
                        var i = Gold5i();
                        if (i >= 0)
                            DropItem(k, r, wrow, (int)Item.GoldCube5, gold5blocks[i]);
                    }
                    else
                    {
                        var i = Gold1i();
                        if (i >= 0)
                            DropItem(k, r, wrow, (int)Item.GoldCube1, gold1blocks[i]);
                    }
                }
                if (piece != null)
                {
                    piece.Setup(theme?.Wall);
                    piece.GameObject.SetActive(true);
                }
            }
        }
    }

    ExplodingBlock NextBroken()
    {
        if (brokenblocks == null || brokenblocks.ChildCount == 0)
            return null;
        // Past the last child it starts again at 0, so the block lent longest ago is reused even
        // if still flying.
        if (nextBroken >= brokenblocks.ChildCount)
            nextBroken = 0;
        return brokenblocks.GetChild(nextBroken++).GameObject.GetComponent<ExplodingBlock>();
    }
}
