#!/usr/bin/env python3
"""Writes assets/streetparking/level1.txt ... level14.txt: the fourteen street-parking levels.

Run by hand; the output is committed. Each level is laid out in the frame of its street: u runs along
the direction of travel, v across it towards the kerb on the left (traffic keeps left), and the frame
turns (u, v) into city x, z. Parked cars and targets stand 3.5 from the centre line, by the kerb.
"""
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "streetparking")
KERB = 3.5      # centre of a parked car or a space from the road's centre line
LANE = 2.25     # centre of the lane
PASS = 0.9      # where the car passes parked cars (their side of the centre line)

# street frames: name -> (function (u, v) -> (x, z), yaw of travel)
FRAMES = {
    "S2E": (lambda u, v: (u, v), 90),            # S2 eastbound, kerb north
    "S2W": (lambda u, v: (-u, -v), 270),         # S2 westbound, kerb south
    "S3W": (lambda u, v: (-u, 120 - v), 270),    # S3 westbound
    "A1N": (lambda u, v: (-120 - v, u), 0),      # A1 northbound, kerb west
    "A3N": (lambda u, v: (120 - v, u), 0),       # A3 northbound
    "A1S": (lambda u, v: (-120 + v, -u), 180),   # A1 southbound, kerb east
}


def f(x):
    s = f"{x:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


class Level:
    def __init__(self, n, kind, time, note):
        self.n, self.kind, self.time, self.note = n, kind, time, note
        self.lines, self.route = [], []

    def add(self, s): self.lines.append(s)
    def wp(self, x, z, speed, extra=""): self.route.append(f"wp {f(x)} {f(z)} {f(speed)}" + (f" {extra}" if extra else ""))

    def write(self):
        text = [f"# Street parking {self.n}: {self.note}", f"level {self.n}", f"kind {self.kind}", f"time {self.time}"]
        text += self.lines + ["route"] + self.route + ["end", ""]
        with open(os.path.join(OUT, f"level{self.n}.txt"), "w") as fh:
            fh.write("\n".join(text))


def street(lv, frame, u_start, u_target, behind, ahead, reverse, extra_cars=(), start=True, fault=None, lead=None):
    """Parallel parking in a street frame: the space at u_target between cars at behind and ahead (u).
    lead: route points (x, z, speed, options) that bring the car into the street (then no start here)."""
    w, yaw = FRAMES[frame]
    P = lambda u, v: w(u, v)
    if lead:
        start = False
        for x, z, sp, ex in lead: lv.wp(x, z, sp, ex)
    if start:
        lv.add("start %s %s %d" % (f(P(u_start, LANE)[0]), f(P(u_start, LANE)[1]), yaw))
    tx, tz = P(u_target, KERB)
    lv.add(f"target {f(tx)} {f(tz)} {yaw}")
    for i, u in enumerate([behind, ahead] + list(extra_cars)):
        x, z = P(u, KERB)
        lv.add(f"parked {f(x)} {f(z)} {yaw} paint={(lv.n * 3 + i) % 7}")
    route = []
    if start:
        route.append((u_start, LANE, 4, ""))
    if not lead: route.append((behind - 12, PASS, 5, f"fault={fault}" if fault else ""))
    if not reverse:
        route += [(behind - 4, PASS, 3, ""), (behind + 4, PASS, 3, ""), (u_target - 5, 2.8, 2, ""), (u_target - 2, KERB - 0.05, 1.2, ""), (u_target, KERB, 0, "")]
    else:
        stop = ahead + 2.6
        route += [(ahead - 3, PASS, 3, ""), (stop, PASS, 0, ""),
                  (ahead - 1.0, 1.2, -1.4, ""), (u_target + 2.6, KERB - 0.4, -1.2, ""), (u_target + 0.8, KERB, -1.0, ""), (u_target, KERB, 0, "")]
    for u, v, s, x in route:
        px, pz = P(u, v)
        lv.wp(px, pz, s, x)


YARD_BAY_Z = 36.0   # bays along the north wall of the two-wheeler yard, facing north
S2_EAST_START = (150, 2.25, 90)


def yard_cars(lv, xs, z=YARD_BAY_Z, skip=()):
    for i, x in enumerate(xs):
        if any(abs(x - k) < 0.1 for k in skip): continue
        lv.add(f"parked {f(x)} {f(z)} {0 if i % 3 else 180} paint={(lv.n + i) % 7}")


def into_yard(lv, ind=None, start=True):
    """From S2 east of A3 into the two-wheeler yard, eastbound at z 2.25."""
    if start:
        lv.add("start %s %s %d" % (f(S2_EAST_START[0]), f(S2_EAST_START[1]), S2_EAST_START[2]))
        lv.wp(150, 2.25, 4)
    lv.wp(196, 2.25, 5)


def main():
    os.makedirs(OUT, exist_ok=True)
    lv = Level(1, "parallel", 60, "parallel parking on S2 between A1 and A2, a long gap entered forwards")
    street(lv, "S2E", -100, -60, -75, -45, False, extra_cars=[-30])
    lv.write()

    lv = Level(2, "parallel", 60, "parallel parking on A1 north of S2, a shorter gap entered forwards")
    street(lv, "A1N", 20, 56, 44, 70, False, extra_cars=[84, 30])
    lv.write()

    # 3: bay parking in the yard, forwards
    lv = Level(3, "bay", 80, "a bay in the row by the yard's north wall, driven into forwards")
    bx = 224.4
    lv.add(f"target {f(bx)} {f(YARD_BAY_Z)} 0")
    yard_cars(lv, [bx + 3.2 * k for k in range(-3, 5) if k != 0])
    into_yard(lv)
    lv.wp(bx, 2.25, 4, "r=8")
    lv.wp(bx, 26, 3)
    lv.wp(bx, YARD_BAY_Z - 2.5, 1.2)
    lv.wp(bx, YARD_BAY_Z, 0)
    lv.write()

    # 5: reversing into a bay in the yard
    lv = Level(5, "reverse-bay", 90, "reversing into a bay of the yard's north row")
    bx = 240.4
    lv.add(f"target {f(bx)} {f(YARD_BAY_Z)} 180")
    yard_cars(lv, [bx + 3.2 * k for k in range(-5, 4) if k != 0])
    into_yard(lv)
    lv.wp(212, 2.25, 4, "r=8")
    lv.wp(212, 21, 4, "r=6")
    lv.wp(bx + 8, 21, 0)
    lv.wp(bx, 21, -1.4, "r=6")
    lv.wp(bx, YARD_BAY_Z - 3, -1.0)
    lv.wp(bx, YARD_BAY_Z, 0)
    lv.write()

    # 6: a straight alley in the learning yard
    lv = Level(6, "alley", 90, "a narrow alley of the learning yard, to the space at its dead end")
    lv.add("start -145 -2.25 270")
    lv.add("target -239 0 270")
    lv.add("wall -228 2.15 90 0.5 32 2.5")
    lv.add("wall -228 -2.15 90 0.5 32 2.5")
    lv.add("wall -245.25 0 90 4.8 0.5 2.5")
    lv.add("bollard -211.5 2.6")
    lv.add("bollard -211.5 -2.6")
    lv.wp(-145, -2.25, 4)
    lv.wp(-192, -2.25, 5)
    lv.wp(-203, -0.4, 3)
    lv.wp(-210, 0, 2)
    lv.wp(-234, 0, 1.5)
    lv.wp(-239, 0, 0)
    lv.write()

    lv = Level(4, "parallel", 80, "reversing into a space on S3 between A2 and A1")
    street(lv, "S3W", 20, 60, 49, 71, True, extra_cars=[86, 36])
    lv.write()

    # 7: a left turn with the indicator, then parallel parking forwards on A3
    lv = Level(7, "parallel", 100, "turning left from S2 onto A3 with the indicator, then parking forwards")
    lv.add("start 20 2.25 90")
    lv.add("arrow 60 2.25 90")
    lv.add("arrow 117.75 20 0")
    street(lv, "A3N", 0, 34, 22, 46.5 - 2.3, False, lead=[
        (20, 2.25, 5, ""), (80, 2.25, 7, "ind=left fault=no-indicator-junction"),
        (117.75, 2.25, 5, "r=11.25"), (118.6, 14, 4, "ind=off"), (119.1, 18, 3, "")])
    lv.write()

    # 8: straight over a junction (no signal), then reversing into a space on S2 west of A1
    lv = Level(8, "parallel", 100, "straight over the A1 junction with no signal, then reversing into a space")
    lv.add("start -20 -2.25 270")
    street(lv, "S2W", 20, 165, 154, 176, True, extra_cars=[188], lead=[
        (-20, -2.25, 5, ""), (-100, -2.25, 7, ""), (-140, -2.25, 6, ""), (-148, -0.9, 5, "fault=hit-car")])
    lv.write()

    # 9: up a ramp onto a parking deck in the yard
    lv = Level(9, "garage", 120, "up the ramp of the yard's parking deck to a space between the parked cars")
    lv.add("ramp 220 -14 90 5 12 2")
    lv.add("deck 238 -14 90 20 24 2")
    lv.add("wall 238 -24.25 90 0.5 24 3")
    lv.add("wall 238 -3.75 90 0.5 24 3")
    lv.add("wall 250.25 -14 90 20 0.5 3")
    lv.add("target 244 -14 90")
    for i, z in enumerate([-17.3, -10.7, -20.6, -7.4]):
        lv.add(f"parked 244 {f(z)} 90 paint={(i + 2) % 7}")
    lv.add("parked 236 -20.6 270 paint=5")
    lv.add("parked 236 -7.4 90 paint=1")
    into_yard(lv)
    lv.wp(207, 2.25, 3, "r=6")
    lv.wp(207, -14, 3, "r=6")
    lv.wp(228, -14, 3)
    lv.wp(240, -14, 1.5)
    lv.wp(244, -14, 0)
    lv.write()

    # 10: reversing into a dead-end alley of the learning yard
    lv = Level(10, "alley", 120, "reversing into a dead-end alley of the learning yard")
    lv.add("start -145 -2.25 270")
    lv.add("target -230 33 180")
    lv.add("wall -232.25 27 0 0.5 22 2.5")
    lv.add("wall -227.75 27 0 0.5 22 2.5")
    lv.add("wall -230 38.25 0 5 0.5 2.5")
    lv.wp(-145, -2.25, 4)
    lv.wp(-192, -2.25, 5)
    lv.wp(-203, 1.5, 3)
    lv.wp(-212, 4, 3)
    lv.wp(-240, 4, 0)
    lv.wp(-230, 4, -1.3, "r=7")
    lv.wp(-230, 16, -1.2)
    lv.wp(-230, 30, -1.0)
    lv.wp(-230, 33, 0)
    lv.write()

    # 11: a right turn, then reversing into a tight space on A3
    lv = Level(11, "parallel", 120, "turning right from S1 onto A3, then reversing into a tight space")
    lv.add("start 175 -122.25 270")
    lv.add("arrow 140 -122.25 270")
    street(lv, "A3N", 0, -65.7, -73, -58.3, True, extra_cars=[-44, -86], lead=[
        (175, -122.25, 5, "ind=right fault=no-indicator-junction"), (117.75, -122.25, 5, "r=11.25"),
        (118.6, -104, 4, "ind=off"), (119.1, -92, 4, "")])
    lv.write()

    # 12: a right turn at A3, then reversing into a narrow bay of the yard
    lv = Level(12, "reverse-bay", 120, "turning right from A3 onto S2, then reversing into a narrow bay of the yard")
    lv.add("start 117.75 -60 0")
    lv.add("arrow 117.75 -30 0")
    bx = 252.4
    lv.add(f"target {f(bx)} {f(YARD_BAY_Z)} 180")
    yard_cars(lv, [bx + 3.0 * k for k in range(-6, 4) if k != 0])
    lv.wp(117.75, -60, 5)
    lv.wp(117.75, -40, 6, "ind=right fault=no-indicator-junction")
    lv.wp(117.75, 2.25, 5, "r=11.25")
    lv.wp(140, 2.25, 6, "ind=off")
    lv.wp(196, 2.25, 5)
    lv.wp(212, 2.25, 4, "r=8")
    lv.wp(212, 21, 4, "r=6")
    lv.wp(bx + 8, 21, 0)
    lv.wp(bx, 21, -1.4, "r=6")
    lv.wp(bx, YARD_BAY_Z - 3, -1.0)
    lv.wp(bx, YARD_BAY_Z, 0)
    lv.write()

    # 13: the first space is taken over: on to a second one in the yard
    lv = Level(13, "bay", 150, "the space on S2 is closed: the second one waits in the yard")
    lv.add("start 136 2.25 90")
    lv.add("target 170 3.5 90")
    lv.add("next 230.8 36 0 164 2.25 90")
    lv.add("cone 168 3.5")
    lv.add("cone 172 3.5")
    lv.add("parked 160 3.5 90 paint=3")
    lv.add("parked 180 3.5 90 paint=6")
    yard_cars(lv, [230.8 + 3.0 * k for k in range(-4, 5) if k != 0])
    lv.wp(136, 2.25, 4)
    lv.wp(150, 0.9, 5)
    lv.wp(196, 1.2, 5)
    lv.wp(230.8, 2.25, 4, "r=8")
    lv.wp(230.8, 26, 3)
    lv.wp(230.8, YARD_BAY_Z - 2.5, 1.2)
    lv.wp(230.8, YARD_BAY_Z, 0)
    lv.write()

    # 14: three turns at three junctions, then the tightest space, reversed into on A1 south of S2
    lv = Level(14, "parallel", 180, "right, left and left again at three junctions, then the tightest space, reversed into")
    # the stub's own parked cars stand by the south kerb: the car passes them near the centre line
    lv.add("start 58 59.3 270")
    lv.add("arrow 24 59.3 270")
    lv.add("arrow -2.25 90 0")
    lv.add("arrow -60 117.75 270")
    lv.add("arrow -117.75 60 180")
    street(lv, "A1S", 0, 47.1, 40.2, 54, True, extra_cars=[26, 66], lead=[
        (58, 59.3, 5, ""), (40, 59.4, 6, "ind=right fault=no-indicator-junction"), (20, 59.4, 6, ""),
        (-2.25, 58.8, 5, "r=10"), (-2.25, 76, 6, "ind=off"), (-2.25, 92, 6, "ind=left fault=no-indicator-junction"),
        (-2.25, 117.75, 5, "r=11.25"), (-22, 117.75, 7, "ind=off"), (-80, 117.75, 7, "ind=left fault=no-indicator-junction"),
        (-117.75, 117.75, 5, "r=11.25"), (-117.75, 100, 7, "ind=off"), (-117.75, 30, 7, ""),
        (-119, 16, 5, ""), (-119.1, -10, 4, "")])
    lv.write()


if __name__ == "__main__":
    main()
