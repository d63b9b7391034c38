using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

/// <summary>The mouse beyond pointer 0: wheel notches, the hovering position, the other buttons and typed characters, latched per frame.</summary>
[Collection("Engine")]
public class InputMouseTests
{
    [Fact]
    public void Wheel_notches_between_frames_add_up_show_for_one_frame_and_bad_values_are_dropped()
    {
        Input.Reset();
        var host = new GameHost(true);
        Input.AddMouseWheel(1);
        Input.AddMouseWheel(2.5f);
        Input.AddMouseWheel(float.NaN);
        Input.AddMouseWheel(float.PositiveInfinity);
        Assert.Equal(0, Input.MouseWheel);
        host.Frame(1f / 60);
        Assert.Equal(3.5f, Input.MouseWheel);
        host.Frame(1f / 60);
        Assert.Equal(0, Input.MouseWheel);
        Input.Reset();
    }

    [Fact]
    public void Buttons_have_edges_the_position_stays_and_typed_text_lasts_one_frame()
    {
        Input.Reset();
        var host = new GameHost(true);
        Input.SetMousePosition(new Vector2(300, 200));
        Input.SetMouseButton(1, true);
        Input.SetMouseButton(7, true);
        Input.AddTypedText("a\b1\n");
        host.Frame(1f / 60);
        Assert.Equal(new Vector2(300, 200), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButton(2) || Input.GetMouseButton(7));
        Assert.Equal("a1", Input.TypedText);
        host.Frame(1f / 60);
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        Assert.Equal(new Vector2(300, 200), Input.MousePosition);
        Assert.Equal("", Input.TypedText);
        Input.SetMouseButton(1, false);
        host.Frame(1f / 60);
        Assert.True(Input.GetMouseButtonUp(1));
        Input.Reset();
        Assert.Equal(Vector2.Zero, Input.MousePosition);
    }
}
