using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class ScrollMotionTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_letting_go_keeps_its_speed()
    {
        var m = new ScrollMotion();
        m.BeginDrag(new Vector2(10, 10), new Vector2(-5, 20));
        Assert.True(m.Dragging);
        Assert.Equal(new Vector2(25, 5), m.DragTarget(new Vector2(40, -5)));

        // The velocity eases towards the content's own speed; a frame of no time changes nothing.
        m.TrackDrag(new Vector2(0, 6), 0.05f);
        Assert.Equal(new Vector2(0, 60), m.Velocity);
        m.TrackDrag(new Vector2(0, 600), 0f);
        Assert.Equal(new Vector2(0, 60), m.Velocity);
        m.TrackDrag(new Vector2(0, 12), 0.1f);
        Assert.Equal(new Vector2(0, 120), m.Velocity);

        m.EndDrag();
        Assert.False(m.Dragging);
        Assert.Equal(new Vector2(0, 120), m.Velocity);
        m.BeginDrag(Vector2.Zero, Vector2.Zero);
        m.Reset();
        Assert.False(m.Dragging);
        Assert.Equal(Vector2.Zero, m.Velocity);
    }

    [Theory]
    [InlineData(-100f, 200f)]
    [InlineData(100f, 200f)]
    [InlineData(5000f, 200f)]
    public void Past_an_edge_an_elastic_view_gives_a_little_and_a_clamped_one_nothing(float offset, float viewSize)
    {
        var position = new Vector2(30, -40);
        var view = new Vector2(viewSize, viewSize);
        var inside = position + new Vector2(offset, 0);
        Assert.Equal(inside, ScrollMotion.Pull(position, new Vector2(offset, 0), elastic: false, view));

        var pulled = ScrollMotion.Pull(position, new Vector2(offset, 0), elastic: true, view);
        Assert.Equal(position.Y, pulled.Y);
        float outBy = inside.X - pulled.X;
        // Out past the edge on the side the pull came from, by less than the pull and less than the view.
        Assert.Equal(MathF.Sign(offset), MathF.Sign(outBy));
        Assert.InRange(MathF.Abs(outBy), 0.01f, MathF.Min(MathF.Abs(offset), viewSize) - 0.01f);
    }

    [Fact]
    public void Let_go_the_content_glides_to_a_stop_springs_back_or_stops_dead()
    {
        // Inertia: the speed keeps the deceleration rate's share after a second, then comes to rest.
        var m = new ScrollMotion { Velocity = new Vector2(500, 0) };
        float x = 0;
        for (int i = 0; i < 60; i++) x = m.Release(0, x, 0, elastic: true, inertia: true, 0.1f, 0.135f, Frame);
        Assert.Equal(500 * 0.135f, m.Velocity.X, 0.05f);
        Assert.InRange(x, 67.5f, 500f);
        for (int i = 0; i < 600; i++) x = m.Release(0, x, 0, true, true, 0.1f, 0.135f, Frame);
        Assert.Equal(0f, m.Velocity.X);
        float rest = x;
        Assert.Equal(rest, m.Release(0, x, 0, true, true, 0.1f, 0.135f, Frame));

        // Elastic edge: out by 50, the content springs back within a second and comes to rest there.
        m = new ScrollMotion();
        float y = 0;
        for (int i = 0; i < 60; i++)
        {
            float offset = 50 - y;
            y = m.Release(1, y, MathF.Abs(offset) < 1e-4f ? 0 : offset, elastic: true, inertia: true, 0.1f, 0.135f, Frame);
        }
        Assert.Equal(50f, y, 0.5f);
        Assert.Equal(0f, m.Velocity.Y);
        Assert.Equal(0f, m.Velocity.X);

        // A clamped view past its edge, or no inertia: the content stops where it is.
        m = new ScrollMotion { Velocity = new Vector2(300, 300) };
        Assert.Equal(10f, m.Release(0, 10, 0, elastic: false, inertia: false, 0.1f, 0.135f, Frame));
        Assert.Equal(new Vector2(0, 300), m.Velocity);
    }
}
