using System.Numerics;

namespace Tarnwick.Engine;

public enum LightType { Directional }

/// <summary>The sun: light travels along the entity's +Z. The first active directional light lights the scene.</summary>
public class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that is used for drawing, or null (then <see cref="RenderSettings.DefaultLightDirection"/>).</summary>
    public static Light Sun
    {
        get
        {
            var a = SceneManager.Active; var p = SceneManager.Persistent;
            return First(a) ?? First(p);
            static Light First(Scene s)
            {
                if (s == null) return null;
                var list = s.AllOfType<Light>();
                for (int i = 0; i < list.Count; i++) if (list[i].IsActiveAndEnabled) return (Light)list[i];
                return null;
            }
        }
    }
}

/// <summary>Scene-wide look: ambient light, sky gradient and distance fog.</summary>
public static class RenderSettings
{
    public static Color AmbientColor = new(0.46f, 0.5f, 0.58f);
    /// <summary>Sky drawn by cameras whose clear flags are Skybox: top of the screen to the horizon.</summary>
    public static Color SkyTopColor = new(0.42f, 0.63f, 0.86f);
    public static Color SkyHorizonColor = new(0.8f, 0.87f, 0.93f);
    public static bool Fog = true;
    /// <summary>Usually the horizon colour, so far things melt into the sky.</summary>
    public static Color FogColor = new(0.8f, 0.87f, 0.93f);
    public static float FogStart = 80f;
    public static float FogEnd = 400f;
    public static Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));

    public static void Reset()
    {
        AmbientColor = new(0.46f, 0.5f, 0.58f);
        SkyTopColor = new(0.42f, 0.63f, 0.86f);
        SkyHorizonColor = new(0.8f, 0.87f, 0.93f);
        Fog = true; FogColor = SkyHorizonColor; FogStart = 80f; FogEnd = 400f;
        DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
    }
}
