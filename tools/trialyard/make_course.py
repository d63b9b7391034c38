#!/usr/bin/env python3
"""Writes the trial yard course files assets/trialyard/{car,bike,scooter}.txt.

The figure of eight's route is a ring of points every 15 degrees, so it is written by this script
rather than by hand. Run: /usr/bin/python3 tools/trialyard/make_course.py
"""
import math, os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "..", "assets", "trialyard")

def f(x):
    s = f"{x:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s

def ring(cx, cz, r, a0, a1, step, speed, fault=None):
    pts = []
    n = int(round(abs(a1 - a0) / step))
    for i in range(1, n + 1):
        a = math.radians(a0 + (a1 - a0) * i / n)
        extra = f" fault={fault}" if fault and i == n // 2 else ""
        pts.append(f"wp {f(cx + r * math.cos(a))} {f(cz + r * math.sin(a))} {speed}{extra}")
    return pts

def course(kind):
    car = kind == "car"
    # The yard: x -60..60, z 196..296 (declared in the city layout).
    r, lane = (7.5, 4.5) if car else (6.0, 2.4)
    cx, cz = -22, 240
    ax, bx = cx - r, cx + r
    half = 2.3 if car else 1.0          # half the vehicle's length: stop points are written for its centre
    ring_speed = 3.5 if car else 2.8
    lines = [
        f"# Trial yard for the {'car' if car else kind}: written by tools/trialyard/make_course.py, do not edit by hand.",
        "lesson 1",
        "lanes none",
        f"tyres {'0.72 1.25' if car else '0.05 0.66'}",
        f"start -52 {f(cz - r)} 90",
        "goal -2 202 270",
        f"# figure of eight: centre, ring radius, lane width, the gap in the west ring's outer line (degrees)",
        f"eight {f(cx)} {cz} {f(r)} {f(lane)} 200 250",
    ]
    if not car:
        lines.append("# the narrow plank: centre, heading, length, width")
        lines.append("plank -16 214 90 8 0.45")
    lines += [
        f"bump {-12 if car else -6} 214 90 5",
        "# ramp: foot, heading, climb, top, descent, height, stop line from the foot; w= width",
        "ramp 0 214 90 8 6 8 1.2 6 w=4.5",
        "# signal: the stop line and the heading of the traffic it stops",
        "signal 36 214 90",
        "uturn 42 197 59 222 right",
        "trigger ShowVirtualTrafficLights 26 214 90 5 2",
        "trigger stop_on_red_yellow 30 214 90 5 2",
        "trigger HideVirtualTrafficLights 41 214 90 5 2",
        "route",
        f"wp -40 {f(cz - r)} {4 if car else 3}",
    ]
    route = []
    # West ring anticlockwise from its south point to the centre, the east ring clockwise all round,
    # then the west ring on to its west point, and out south through the gap.
    route += ring(ax, cz, r, 270, 360, 15, ring_speed)
    route += ring(bx, cz, r, 180, -180, 15, ring_speed, fault="touch-line" if car else "touch-line,foot-down")
    route += ring(ax, cz, r, 0, 180, 15, ring_speed)
    route += [f"wp {f(ax - r)} {cz - 10} 4", f"wp {f(ax - r)} 214 4 r=6"]
    if not car:
        route += ["wp -23 214 2.5", "wp -11 214 2.5", "wp -8 214 2.5"]
    else:
        route += ["wp -16 214 3", "wp -8 214 3"]
    route += [
        f"wp {f(6 - half)} 214 0 stop=3 fault=ramp-no-stop,ramp-rollback",
        "wp 14 214 3",
        "wp 24 214 4",
        f"wp {f(36 - half)} 214 0 stop=green fault=run-red",
        "wp 40 214 3.5 ind=right fault=no-indicator",
        "wp 50 214 3",
    ]
    route += ring(50, 208, 6, 90, -90, 15, 3)
    route += ["wp 44 202 3.5 ind=off", "wp 20 202 5", "wp 4 202 3", "wp -2 202 0"]
    lines += route + ["end"]
    return "\n".join(lines) + "\n"

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for kind in ("car", "bike"):
        with open(os.path.join(OUT, kind + ".txt"), "w", encoding="utf-8") as fh:
            fh.write(course(kind))
    print("written")
