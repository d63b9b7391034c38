namespace Tarnwick.Engine.Raylib;

/// <summary>Draws the UI over the 3D frame (registered in <see cref="WindowHost.UIPass"/>).</summary>
public interface IUIPass
{
    void Draw(int screenW, int screenH);
}
