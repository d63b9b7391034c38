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
        /// <summary>The lit lamp in words with its place ("Red (top)"), for whoever cannot tell the colours apart.</summary>
        public TextView PhaseText;
        public Image PhaseStrip;
        int _shownPhase = -1;

        public static string PhaseKey(int phase) => phase switch
        {
            TrafficLightController.Red => "light_red_top",
            TrafficLightController.Yellow => "light_amber_middle",
            _ => "light_green_bottom",
        };

        protected override void Start()
        {
            foreach (var i in Images()) if (i != null) i.Enabled = false;
            if (PhaseText != null) PhaseText.Enabled = false;
        }

        IEnumerable<Image> Images() { yield return Trafficlightimage; yield return Red; yield return Yellow; yield return Green; yield return PhaseStrip; }

        // After the frame's sequences, so the copy never lags the street's head by a frame.
        protected internal override void LateUpdate() => Refresh();

        static void Show(Image i, bool on) { if (i != null && i.Enabled != on) i.Enabled = on; }

        /// <summary>Colours follow the phase whether shown or not; visibility follows <see cref="ShouldShow"/>.</summary>
        public void Refresh()
        {
            int phase = TrafficLightController.CurrentLight;
            if (Red != null) Red.Color = phase == TrafficLightController.Red ? RedColour : Grey;
            if (Green != null) Green.Color = phase == TrafficLightController.Green ? GreenColour : Grey;
            if (Yellow != null) Yellow.Color = phase == TrafficLightController.Yellow ? YellowColour : Grey;
            // Looked at every frame: no iterator, nothing allocated.
            Show(Trafficlightimage, ShouldShow); Show(Red, ShouldShow); Show(Yellow, ShouldShow); Show(Green, ShouldShow); Show(PhaseStrip, ShouldShow);
            if (PhaseText != null)
            {
                if (PhaseText.Enabled != ShouldShow) PhaseText.Enabled = ShouldShow;
                if (phase != _shownPhase)
                {
                    _shownPhase = phase;
                    var lt = PhaseText.GetComponent<Tarnwick.Localization.LocText>() ?? PhaseText.Entity.AddComponent<Tarnwick.Localization.LocText>();
                    lt.SetLocalizedText(PhaseKey(phase));
                }
            }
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
        public static Entity Build(Transform parent) => Build(parent, new Vector2(-24, -120), topLeft: false);

        /// <summary>The widget at an offset from the top right (or the top left) of <paramref name="parent"/>.</summary>
        public static Entity Build(Transform parent, Vector2 offset, bool topLeft)
        {
            var housing = UIFactory.CreateImage(parent, "VirtualTrafficLight", null, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            housing.CornerRadius = 14;
            housing.RaycastTarget = false;
            var corner = topLeft ? new Vector2(0, 1) : new Vector2(1, 1);
            housing.Place(corner, new Vector2(Width, Height), offset, corner);
            // Shapes as on the street's head: square top, diamond middle, round bottom.
            Image Lamp(string name, float y, float radius, float size, float turn)
            {
                var img = UIFactory.CreateImage(housing.Transform, name, null, VirtualTrafficLightIndicatorScript.Grey);
                img.CornerRadius = radius;
                img.RaycastTarget = false;
                img.Place(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2(0, y), new Vector2(0.5f, 0.5f));
                img.RectTransform.LocalRotation = turn;
                return img;
            }
            var script = housing.Entity.AddComponent<VirtualTrafficLightIndicatorScript>();
            script.Trafficlightimage = housing;
            script.Red = Lamp("Red", -33, 4, 40, 0);
            script.Yellow = Lamp("Yellow", -85, 3, 32, 45);
            script.Green = Lamp("Green", -137, 22, 44, 0);
            // The words on a dark strip under the head, readable over any street.
            var strip = UIFactory.CreateImage(housing.Transform, "LightPhaseStrip", null, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            strip.RaycastTarget = false; strip.CornerRadius = 8;
            // The words under the head, centred on it.
            strip.Place(new Vector2(0.5f, 0), new Vector2(180, 36), new Vector2(0, -6), new Vector2(0.5f, 1));
            var phase = UIFactory.CreateText(strip.Transform, "LightPhaseText", "", 20, TextAnchor.MiddleCenter, Color.White, UIStyle.MediumFont);
            phase.RectTransform.Stretch(6, 2, 6, 2);
            phase.BestFit = true; phase.BestFitMinSize = 12;
            script.PhaseStrip = strip;
            script.PhaseText = phase;
            return housing.Entity;
        }
    }
}
