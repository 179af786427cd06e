/*
 * Checks PlaneCells against a brute-force search over the same boxes. Each round follows the order
 * the grid is used in: Clear, Add for every box, Bin, then Gather for each question. The random
 * seed is fixed, so a failure repeats with the same boxes.
 */
using nkast.Aether.Physics2D.Collision;
using Velkaro.Platform.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Velkaro.Platform.Tests;

public class PlaneCellsTests
{
    private static AABB Box(float x0, float y0, float x1, float y1) => new(new AVector2(x0, y0), new AVector2(x1, y1));

    /// <summary>
    /// Edges count as meeting, so boxes that only touch, and a zero-size box on itself, are a
    /// match.
    /// </summary>
    private static bool Meets(AABB a, AABB b) =>
        !(a.LowerBound.X > b.UpperBound.X || a.UpperBound.X < b.LowerBound.X || a.LowerBound.Y > b.UpperBound.Y || a.UpperBound.Y < b.LowerBound.Y);

    [Fact]
    public void Every_box_that_meets_a_question_is_answered_once_and_no_other()
    {
        var random = new Random(3);
        // Few buckets, so far-apart cells share them; small boxes, boxes over several cells, walls over very many.
        var cells = new PlaneCells(0.25f, 16);
        var boxes = new List<AABB>();
        // The second round reuses the grid, so anything left over after Clear would show up as
        // wrong indexes or extra answers.
        for (var round = 0; round < 2; round++)
        {
            cells.Clear();
            boxes.Clear();
            for (var i = 0; i < 300; i++)
            {
                var x = random.NextSingle() * 40 - 20;
                var y = random.NextSingle() * 40 - 20;
                var (w, h) = (i % 10) switch
                {
                    0 => (30f, 0.1f),
                    1 => (random.NextSingle() * 2, random.NextSingle() * 2),
                    _ => (random.NextSingle() * 0.3f, random.NextSingle() * 0.3f),
                };
                boxes.Add(Box(x, y, x + w, y + h));
                // Add returns the box's position in insertion order, starting from 0 again after
                // Clear. That lets answers be compared with indexes into boxes.
                Assert.Equal(i, cells.Add(boxes[^1]));
            }
            // A box with no area, which question 0 below repeats exactly.
            boxes.Add(Box(1, 1, 1, 1));
            cells.Add(boxes[^1]);
            cells.Bin();

            var answer = new List<int>();
            for (var q = 0; q < 400; q++)
            {
                var x = random.NextSingle() * 44 - 22;
                var y = random.NextSingle() * 44 - 22;
                var size = q % 50 == 0 ? 30 : random.NextSingle() * 1.5f;
                var question = q == 0 ? Box(1, 1, 1, 1) : Box(x, y, x + size, y + size);
                // The answer list is never emptied here, so Gather has to replace the previous
                // question's result.
                cells.Gather(question, answer);
                var expected = Enumerable.Range(0, boxes.Count).Where(i => Meets(boxes[i], question)).ToList();
                // Gather promises no order, so its answer is sorted before the comparison.
                Assert.Equal(expected, answer.Order().ToList());
                Assert.Equal(answer.Count, answer.Distinct().Count());
            }
        }
    }
}
