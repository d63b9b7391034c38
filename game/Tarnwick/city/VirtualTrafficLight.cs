using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace TrafficLights
{
    /// <summary>The on-screen copy of the signal head, shown while the route says so.</summary>
    public class VirtualTrafficLightIndicatorScript : Component
    {
        public static bool ShouldShow;
        public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
        public static readonly Color RedColour = new(1f, 0f, 0f, 1f);
        public static readonly Color GreenColour = new(0f, 1f, 0f, 1f);
        public static readonly Color YellowColour = new(1f, 0.92156863f, 0.015686275f, 1f);

        public Image Trafficlightimage, Red, Yellow, Green;

        protected override void Start()
        {
            foreach (var i in Images()) if (i != null) i.Enabled = false;
        }

        IEnumerable<Image> Images() { yield return Trafficlightimage; yield return Red; yield return Yellow; yield return Green; }

        protected internal override void FixedUpdate() => Refresh();

        /// <summary>Colours follow the phase whether shown or not; visibility follows <see cref="ShouldShow"/>.</summary>
        public void Refresh()
        {
            int phase = TrafficLightController.CurrentLight;
            if (Red != null) Red.Color = phase == TrafficLightController.Red ? RedColour : Grey;
            if (Green != null) Green.Color = phase == TrafficLightController.Green ? GreenColour : Grey;
            if (Yellow != null) Yellow.Color = phase == TrafficLightController.Yellow ? YellowColour : Grey;
            foreach (var i in Images()) if (i != null && i.Enabled != ShouldShow) i.Enabled = ShouldShow;
        }
    }
}

namespace Tarnwick
{
    using TrafficLights;

    /// <summary>Builds the small on-screen traffic light (housing and three lamps) with its script.</summary>
    public static class TrafficLightUi
    {
        public const float Width = 64, Height = 170;

        /// <summary>
        /// The widget "VirtualTrafficLight", anchored at the top right of <paramref name="parent"/> by default;
        /// callers may place its RectTransform elsewhere.
        /// </summary>
        public static Entity Build(Transform parent)
        {
            var housing = UIFactory.CreateImage(parent, "VirtualTrafficLight", null, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            housing.CornerRadius = 14;
            housing.RaycastTarget = false;
            housing.Place(new Vector2(1, 1), new Vector2(Width, Height), new Vector2(-24, -120), new Vector2(1, 1));
            Image Lamp(string name, float y)
            {
                var img = UIFactory.CreateImage(housing.Transform, name, null, VirtualTrafficLightIndicatorScript.Grey);
                img.CornerRadius = 22;
                img.RaycastTarget = false;
                img.Place(new Vector2(0.5f, 1), new Vector2(44, 44), new Vector2(0, y), new Vector2(0.5f, 0.5f));
                return img;
            }
            var script = housing.Entity.AddComponent<VirtualTrafficLightIndicatorScript>();
            script.Trafficlightimage = housing;
            script.Red = Lamp("Red", -33);
            script.Yellow = Lamp("Yellow", -85);
            script.Green = Lamp("Green", -137);
            return housing.Entity;
        }
    }
}
