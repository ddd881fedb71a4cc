/*
 * Checks that what a merge shows keeps time with the flying dots, while the board's rules are
 * already ahead. Each test loads a bottom row into one harnessed game, drags a chain, lets the
 * clock run and then reads the text, the colours or the number of active bursts. The constructor
 * runs a second of game time before the test's own board is loaded, and Dispose ends that game.
 */
using Tallowin.Board;
using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Session;
using Tallowin.Tests.Support;

namespace Tallowin.Tests.Board;

/// <summary>How a merge shows: the receiver changes when its chain lands, and big merges burst.</summary>
public class MergeFeelTests : IDisposable
{
    private readonly GameHarness h = new();

    public MergeFeelTests() => h.Advance(1f);

    public void Dispose() => h.Dispose();

    // The colours the face is drawn in, number first, then the layers: they follow the number the face shows.
    private static List<Rgba> FaceColours(GridItem dot)
    {
        var face = dot.Descendant<DotFace>();
        var colours = new List<Rgba> { face.Descendant<LabelNode>("Number").Color };
        // Stops at the first index that is not found exactly once, so the list's length tells how
        // many layers the face has. A missing or surplus layer then fails the comparison with
        // ColoursOf, which counts layers from the style.
        for (int i = 0; face.Descendants<ShapeNode>("Layer" + i).Count == 1; i++) colours.Add(face.Descendant<ShapeNode>("Layer" + i).Color);
        return colours;
    }

    private List<Rgba> ColoursOf(long number)
    {
        var colours = new List<Rgba> { h.Grid.Look.TextColor(number) };
        for (int i = 0; i < h.Grid.Look.Style.LayerCount; i++) colours.Add(h.Grid.Look.LayerColor(number, i));
        return colours;
    }

    [Fact]
    public void The_receiver_shows_its_new_number_when_the_chain_lands_not_before()
    {
        h.LoadOverCheckerboard("2 2 2 2 2");
        var receiver = h.Dot(4, 0);

        h.Drag((0, 0), (1, 0), (2, 0), (3, 0), (4, 0));

        // The rules know at once; the face waits for the flying dots.
        Assert.Equal(8, receiver.Number);
        Assert.False(receiver.IsAvailableToMatch);
        Assert.Equal("2", receiver.NumberText.Text);
        h.Advance(GridAnimations.LandingTime - 0.1f);
        Assert.Equal("2", receiver.NumberText.Text);
        Assert.Equal(ColoursOf(2), FaceColours(receiver));

        h.Advance(0.12f);
        Assert.Equal("8", receiver.NumberText.Text);
        Assert.Equal(ColoursOf(8), FaceColours(receiver));
        Assert.True(receiver.IsAvailableToMatch);
    }

    [Fact]
    public void A_board_rebuilt_before_the_chain_lands_shows_its_own_numbers()
    {
        h.LoadOverCheckerboard("2 2 8 4 8");
        h.Drag((0, 0), (1, 0));
        // Replaces the board while the first chain is still in flight. A landing left over from
        // the old board would write 4 on (1,0), where the new one has 2.
        h.LoadOverCheckerboard("16 2 8 4 8");
        h.Advance(0.5f);

        Assert.Equal("16", h.Dot(0, 0).NumberText.Text);
        Assert.Equal("2", h.Dot(1, 0).NumberText.Text);
        Assert.False(h.Dot(1, 0).IsFaceHeld);
    }

    public static TheoryData<long, int> Merges => new()
    {
        { 32, 0 },   // makes 64: no burst
        { 64, 1 },   // makes 128: the smallest burst
        { 128, 2 },
        { 1024, 5 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_bursts_from_128_up_when_it_lands_and_bigger_numbers_burst_bigger(long pair, int strength)
    {
        h.LoadOverCheckerboard($"{pair} {pair} 8 4 8");
        h.Drag((0, 0), (1, 0));

        Assert.Equal(0, h.Game.Boom.ActiveCount);
        h.Advance(GridAnimations.LandingTime);
        Assert.Equal(strength > 0 ? 1 : 0, h.Game.Boom.ActiveCount);
        // The strength rises by one per doubling in these rows: 64 gives 0, 128 gives 1, 256 gives
        // 2 and 2048 gives 5.
        Assert.Equal(strength, BoomParticles.Strength(pair * 2));
        h.Advance(1.5f);
        Assert.Equal(0, h.Game.Boom.ActiveCount);
    }
}
