#!/usr/bin/env python3
"""Writes the shipped parking levels (assets/ParkingLevel/*/N.txt) in the level file grammar.

Run by hand from the repository root; the output is committed. Each level lists its pieces with
position, rotation (degrees) and scale, then its four times. "PathPoint" markers (invisible) show the
demonstration driver the way; "(R)" in a marker's name makes that leg a reversing one.
"""
import json, os, sys

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "ParkingLevel")
FOLDERS = {"lot": "parkinglotlevels", "extreme": "easylevels", "advanced": "advancedlevels"}

def num(v):
    if abs(v) < 0.01: return "0"
    s = ("%.4f" % v).rstrip("0").rstrip(".")
    return "0" if s == "-0" else s

def vec(x, y, z): return f"{num(x)},{num(y)},{num(z)}"

def yaw(a): return a % 360

class L:
    def __init__(s, n, bound, start, box, times, wall="bush"):
        s.n, s.items = n, []
        hx, hz = bound
        s.add("0Boundary", 0, 0, 0, (hx, 1, hz))
        if wall == "bush": s.add("BushCompound", 0, 0, 0, (2 * hx, 1.2, 2 * hz))
        elif wall == "kerb": s.add("KerbCompound", 0, 0, 0, (2 * hx - 1, 1, 2 * hz - 1))
        elif wall == "fence": s.add("FenceCompound", 0, 0, 0, (2 * hx - 1, 1, 2 * hz - 1))
        s.add("CarStartPoint", start[0], start[1], start[2])
        s.add("1End(ParkingBox)", box[0], box[1], box[2])
        s.times = times
    def add(s, name, x, z, a=0, scale=(1, 1, 1)):
        s.raw = getattr(s, "raw", []) + [(name, x, z, a, scale)]
        s.items.append(f"0>{name}\t{vec(x, 0, z)}\t{vec(0, yaw(a), 0)}\t{vec(*scale)}")
        return s
    def mirrored(s, n, gold):
        """The same layout turned the other way (x to -x): a new level with the turns reversed."""
        m = L.__new__(L)
        m.n, m.items, m.raw, m.times = n, [], [], times(gold)
        for (name, x, z, a, scale) in s.raw:
            m.add(name, -x, z, -a, scale)
        return m
    def car(s, x, z, a=0): return s.add("ParkedCar", x, z, a)
    def cone(s, x, z): return s.add("Cone", x, z)
    def pillar(s, x, z): return s.add("Pillar", x, z)
    def kerb(s, x, z, a, length, kind="KerbSmall"): return s.add(kind, x, z, a, (length, 1, 1))
    def path(s, x, z, rev=False): return s.add("PathPoint(R)" if rev else "PathPoint", x, z)
    def wait(s, x, z): return s.add("PathPoint(W)", x, z)
    # Moving parts. A barrier's boom spans 5.6 across the way the car passes (along the part's local z).
    def barrier(s, x, z, a=0, kind="BarrierTimed"): return s.add(kind, x, z, a)
    def rising(s, x, z, a=0): return s.add("RisingPlatform", x, z, a)
    def turntable(s, x, z, a=0): return s.add("Turntable", x, z, a)
    def container(s, x, z, a=0): return s.add("Container", x, z, a)
    def text(s):
        mx, br, si, go = s.times
        head = f"{len(s.items)}>Level{s.n}\t0,0,0\t0,0,0\t1,1,1"
        values = json.dumps({"MaxTimeLimit": mx, "BronzeTimeLimit": br, "SilverTimeLimit": si, "GoldTimeLimit": go}, separators=(",", ":"))
        return "\n".join([head] + s.items + [values]) + "\n"

def times(gold):
    return (gold * 5, gold * 3, gold * 2, gold)

def bay_row(l, xs, z, a, skip):
    for x in xs:
        if x != skip: l.car(x, z, a)

def lot():
    ls = []
    l = L(1, (10, 16), (0, -11, 0), (0, 9, 0), times(20)); ls.append(l)
    l = L(2, (10, 16), (-4, -11, 0), (4, 9, 0), times(22)); l.cone(-7, 12).cone(7, 12); ls.append(l)
    l = L(3, (10, 16), (0, -11, 0), (0, 10, 0), times(22)); l.car(-3, 10).car(3, 10); ls.append(l)
    l = L(4, (12, 16), (-6, -11, 0), (3, 10, 0), times(25)); bay_row(l, [-6, -3, 0, 3, 6, 9], 10, 0, 3); ls.append(l)
    l = L(5, (14, 14), (-9, -9, 0), (8, 6, 90), times(28)); l.car(8, 3, 90).car(8, 9, 90).car(8, 0, 90); l.path(-9, 0); ls.append(l)
    l = L(6, (14, 14), (8, -9, 0), (-8, 5, 270), times(28)); l.car(-8, 2, 270).car(-8, 8, 270).car(-8, -1, 270).car(-8, 11, 270); l.path(8, 0); l.cone(0, -4).cone(0, 0); ls.append(l)
    l = L(7, (14, 16), (-7, -11, 0), (7, -8, 180), times(34)); l.car(4, -8, 180).car(10, -8, 180); l.path(-7, 2).path(-3, 8).path(3, 8).path(7, 3); l.kerb(0, -4, 90, 12); ls.append(l)
    l = L(8, (14, 18), (-9, -13, 0), (9, 12, 90), times(36)); bay_row(l, [-6, -3, 0, 3, 6], 4, 0, None); l.car(9, 9, 90).car(9, 15, 90); l.path(-9, 4).path(-9, 8).path(-4, 12); ls.append(l)
    l = L(9, (12, 16), (4, -12, 0), (-6, 11, 0), times(26)); bay_row(l, [-9, -6, -3, 0, 3, 6, 9], 11, 0, -6); l.pillar(-8, -4).pillar(6, 2); ls.append(l)
    l = L(10, (14, 16), (-10, -12, 0), (9, 8, 90), times(30)); l.car(9, 5, 90).car(9, 11, 90).car(9, 2, 90).car(9, 14, 90); l.pillar(-4, 0).pillar(3, -4); l.path(-10, 2); ls.append(l)
    l = L(11, (14, 18), (-9, -14, 0), (3, 12, 0), times(32)); bay_row(l, [-9, -6, -3, 0, 3, 6, 9], 12, 0, 3); bay_row(l, [-6, -3, 0, 3, 6, 9], 0, 180, None); l.path(-11, -2).path(-10, 5); ls.append(l)
    l = L(12, (14, 16), (-7, -11, 0), (7, -9, 180), times(36)); l.car(4, -9, 180).car(10, -9, 180); l.kerb(0, -4, 90, 12, "Fence"); l.cone(-10, 10).cone(10, 10); l.path(-7, 2).path(-3, 8).path(3, 8).path(7, 3); ls.append(l)
    # The same lots turned the other way, with a little more in the way.
    for n, src, gold in ((13, 4, 25), (14, 5, 27), (15, 6, 27), (16, 9, 25), (17, 10, 29), (18, 11, 31), (19, 7, 33), (20, 12, 35)):
        m = ls[src - 1].mirrored(n, gold)
        if n in (14, 17): m.cone(0, -10).cone(2, -10)
        if n == 16: m.pillar(0, -8)
        ls.append(m)
    # Fuller lots: the free bay somewhere else in the row, more cars and posts about.
    l = L(21, (12, 16), (6, -12, 0), (-9, 10, 0), times(27)); bay_row(l, [-9, -6, -3, 0, 3, 6, 9], 10, 0, -9); l.pillar(2, 4).pillar(8, 2); ls.append(l)
    l = L(22, (12, 16), (-6, -12, 0), (6, 11, 0), times(27)); bay_row(l, [-9, -6, -3, 0, 3, 6, 9], 11, 0, 6); l.car(-9, -3, 90).pillar(2, -6); ls.append(l)
    l = L(23, (14, 16), (-10, -12, 0), (9, 11, 90), times(31)); l.car(9, 8, 90).car(9, 14, 90).car(9, 5, 90).car(9, 2, 90); l.pillar(-4, 2).pillar(4, -5).cone(0, -9); l.path(-10, 5); ls.append(l)
    l = L(24, (14, 18), (9, -14, 0), (-6, 12, 0), times(33)); bay_row(l, [-9, -6, -3, 0, 3, 6, 9], 12, 0, -6); bay_row(l, [-6, -3, 0, 3, 6, 9], 0, 180, None); l.path(-11, -2).path(-10, 5); ls.append(l)
    l = L(25, (14, 18), (9, -14, 0), (-9, 14, 270), times(38)); bay_row(l, [-6, -3, 0, 3, 6], 4, 0, None); l.car(-9, 11, 270).car(-9, 17, 270); l.path(9, 4).path(9, 8).path(4, 12); ls.append(l)
    return ls

def extreme():
    ls = []
    l = L(1, (10, 16), (0, -11, 0), (0, 9, 0), times(22), wall="kerb"); l.kerb(-1.75, 9, 90, 6).kerb(1.75, 9, 90, 6); ls.append(l)
    l = L(2, (10, 16), (-4, -11, 0), (4, 9, 0), times(24), wall="kerb"); l.kerb(2.25, 9, 90, 6).kerb(5.75, 9, 90, 6); l.cone(-2, 0).cone(2, -3); ls.append(l)
    l = L(3, (10, 18), (0, -13, 0), (0, 11, 0), times(26), wall="kerb")
    for z in range(-8, 8, 3): l.cone(-2.4, z).cone(2.4, z)
    l.kerb(-1.75, 11, 90, 6).kerb(1.75, 11, 90, 6); ls.append(l)
    l = L(4, (14, 14), (-9, -9, 0), (8, 6, 90), times(30), wall="kerb"); l.kerb(8, 4.25, 0, 6).kerb(8, 7.75, 0, 6); l.path(-9, 0); ls.append(l)
    l = L(5, (10, 20), (0, -15, 0), (0, 13, 0), times(34), wall="kerb")
    for i, z in enumerate(range(-9, 8, 4)): l.cone(-2.6 if i % 2 == 0 else 2.6, z)
    l.kerb(-1.75, 13, 90, 6).kerb(1.75, 13, 90, 6); ls.append(l)
    l = L(6, (14, 14), (8, -9, 0), (-8, 5, 270), times(32), wall="kerb"); l.car(-8, 8.2, 270); l.kerb(-8, 1.75, 0, 6); l.path(8, 0); l.pillar(0, -4).pillar(-3, -2); ls.append(l)
    l = L(7, (14, 16), (-9, -11, 0), (9, 10, 90), times(36), wall="fence"); l.kerb(0, -1, 90, 16, "Fence"); l.kerb(9, 8.25, 0, 6).kerb(9, 11.75, 0, 6); l.path(-9, 4).path(-5, 10); ls.append(l)
    l = L(8, (14, 16), (-7, -11, 0), (7, -9, 180), times(40), wall="fence"); l.kerb(0, -3, 90, 16, "Fence"); l.kerb(5.25, -9, 90, 6).kerb(8.75, -9, 90, 6); l.path(-7, 5).path(-3, 10).path(3, 10).path(7, 4); ls.append(l)
    l = L(9, (10, 18), (-3, -13, 0), (-3, 12, 0), times(28), wall="kerb"); l.kerb(-4.7, 12, 90, 6).kerb(-1.3, 12, 90, 6)
    for z in range(-8, 6, 3): l.cone(-5.3, z).cone(-0.7, z)
    ls.append(l)
    l = L(10, (14, 14), (-9, -9, 0), (8, 6, 90), times(30), wall="kerb"); l.kerb(8, 4.3, 0, 6).kerb(8, 7.7, 0, 6); l.cone(-4, -2).cone(0, 2); l.path(-9, 0); ls.append(l)
    l = L(11, (12, 20), (-6, -15, 0), (6, 14, 0), times(36), wall="kerb")
    for z in range(-10, 0, 4): l.cone(-2.0, z)
    l.kerb(4.3, 14, 90, 6).kerb(7.7, 14, 90, 6); l.path(-6, 2).path(6, 7); ls.append(l)
    l = L(12, (14, 16), (-9, -11, 0), (9, 10, 90), times(38), wall="fence"); l.kerb(0, -1, 90, 16, "Fence"); l.kerb(9, 8.3, 0, 6).kerb(9, 11.7, 0, 6); l.cone(-2, -8).cone(-2, -4); l.path(-10, 3).path(-5, 10); ls.append(l)
    for n, src, gold in ((13, 2, 24), (14, 4, 29), (15, 5, 33), (16, 6, 31), (17, 7, 35), (18, 9, 27), (19, 11, 35), (20, 8, 39)):
        ls.append(ls[src - 1].mirrored(n, gold))
    # Bays cut finer between kerbs, with cones to thread first.
    l = L(21, (10, 18), (3, -13, 0), (3, 12, 0), times(28), wall="kerb"); l.kerb(1.4, 12, 90, 6).kerb(4.6, 12, 90, 6)
    for z in range(-8, 6, 3): l.cone(0.7, z).cone(5.3, z)
    ls.append(l)
    l = L(22, (14, 14), (9, -9, 0), (-8, 6, 270), times(31), wall="kerb"); l.kerb(-8, 4.4, 0, 6).kerb(-8, 7.6, 0, 6); l.cone(4, -2).cone(0, 2).pillar(-3, -6); l.path(9, 0); ls.append(l)
    # The last three have something on the way: a container to thread, then barriers.
    l = L(23, (12, 20), (6, -15, 0), (-6, 14, 0), times(GOLD.get(("extreme", 23), 36)), wall="kerb")
    for z in range(-10, 0, 4): l.cone(2.0, z)
    l.kerb(-4.4, 14, 90, 6).kerb(-7.6, 14, 90, 6); l.pillar(0, 10); l.container(6, -5)
    l.path(6, 2).path(-6, 7); ls.append(l)
    l = L(24, (14, 16), (9, -11, 0), (-9, 10, 270), times(GOLD.get(("extreme", 24), 38)), wall="fence"); l.kerb(0, -1, 90, 16, "Fence"); l.kerb(-9, 8.4, 0, 6).kerb(-9, 11.6, 0, 6); l.cone(2, -8).cone(2, -4).cone(2, 0)
    l.barrier(0, 10, 90); l.kerb(0, 14.4, 90, 2.8, "Fence"); l.path(10, 3).path(5, 10); ls.append(l)
    l = L(25, (14, 16), (7, -11, 0), (-7, -9, 180), times(GOLD.get(("extreme", 25), 41)), wall="fence"); l.kerb(0, -3, 90, 16, "Fence"); l.kerb(-5.4, -9, 90, 6).kerb(-8.6, -9, 90, 6); l.cone(10, 8).cone(-10, 8)
    l.barrier(0, 10, 90, "BarrierAuto"); l.kerb(0, 14.4, 90, 2.8, "Fence"); l.path(7, 5).path(3, 10).path(-3, 10).path(-7, 4); ls.append(l)
    return ls

def advanced():
    ls = []
    l = L(1, (10, 14), (0, 4, 0), (0, -7, 0), times(20)); l.cone(-3, -7).cone(3, -7); ls.append(l)
    l = L(2, (10, 14), (0, 5, 0), (0, -7, 0), times(22)); l.car(-3, -7).car(3, -7); ls.append(l)
    l = L(3, (12, 14), (-3, 5, 0), (2, -7, 0), times(26)); l.car(-1, -7).car(5, -7); l.path(-3, 9).path(2, 10, True); ls.append(l)
    l = L(4, (14, 14), (-9, 9, 90), (0, -2, 0), times(30)); l.car(-3, -2).car(3, -2); l.path(6.5, 9); ls.append(l)
    l = L(5, (14, 14), (9, 9, 270), (0, -2, 0), times(30)); bay_row(l, [-6, -3, 0, 3, 6], -2, 0, 0); l.path(-6.5, 9); ls.append(l)
    l = L(6, (14, 16), (-10, -13, 0), (0, 4, 180), times(36)); l.car(-3, 4, 180).car(3, 4, 180).car(-6, 4, 180); l.path(-10, -9).path(-6, -7).path(6.5, -7); ls.append(l)
    l = L(7, (14, 16), (-9, 11, 90), (2, 0, 0), times(34), wall="kerb"); l.kerb(0.25, 0, 90, 6).kerb(3.75, 0, 90, 6); l.path(8.5, 11); ls.append(l)
    l = L(8, (16, 16), (-11, -11, 0), (3, 0, 0), times(40), wall="kerb"); bay_row(l, [-6, -3, 0, 3, 6, 9], 0, 0, 3); l.path(-11, 8).path(-6, 10).path(9.5, 10); ls.append(l)
    l = L(9, (12, 14), (0, 5, 0), (0, -7, 0), times(22), wall="kerb"); l.kerb(-1.7, -7, 90, 6).kerb(1.7, -7, 90, 6); ls.append(l)
    l = L(10, (14, 14), (-9, 9, 90), (3, -2, 0), times(30)); bay_row(l, [-3, 0, 3, 6, 9], -2, 0, 3); l.path(9.5, 9); ls.append(l)
    l = L(11, (14, 16), (-10, -13, 0), (3, 4, 180), times(36)); bay_row(l, [-6, -3, 0, 3, 6], 4, 180, 3); l.path(-10, -9).path(-6, -7).path(9.5, -7); ls.append(l)
    l = L(12, (16, 16), (11, 11, 270), (-3, 0, 0), times(40), wall="kerb"); bay_row(l, [-9, -6, -3, 0, 3, 6], 0, 0, -3); l.pillar(0, 8.5); l.path(-9.5, 11); ls.append(l)
    for n, src, gold in ((13, 10, 30), (14, 11, 36), (15, 8, 40)):
        ls.append(ls[src - 1].mirrored(n, gold))
    # The last five: moving parts on the way to the bay.
    a = {l.n: l for l in ls}
    a[11].barrier(0, -7, 90).kerb(0, -13.05, 90, 5.9).kerb(0, -1.5, 90, 4.6)
    a[12].rising(4, 11).kerb(4, 14.3, 90, 3.4)
    a[13].barrier(0, 9, 90, "BarrierAuto").kerb(0, 13.9, 90, 4.2).kerb(0, 4.5, 90, 3.2)
    a[14].rising(0, -7)
    a[15].rising(11, -2).barrier(0, 10, 90).kerb(0, 14.4, 90, 3.2)
    for n in (11, 12, 13, 14, 15):
        if ("advanced", n) in GOLD: a[n].times = times(GOLD[("advanced", n)])
    return ls

def served():
    """More levels on the static file server only (not shipped): five per mode, numbered after the shipped ones."""
    lot_l, ext_l, adv_l = {l.n: l for l in lot()}, {l.n: l for l in extreme()}, {l.n: l for l in advanced()}
    out = {"lot": [], "extreme": [], "advanced": []}
    for n, src in ((26, 21), (27, 22), (28, 23), (29, 24), (30, 25)):
        m = lot_l[src].mirrored(n, GOLD.get(("lot", n), 40))
        if n == 26: m.cone(-10, -2).cone(-10, 1)
        elif n % 2 == 0: m.cone(0, -6).cone(-2, -6)
        else: m.pillar(0, -6)
        out["lot"].append(m)
    for n, src in ((26, 21), (27, 22), (28, 23), (29, 24), (30, 25)):
        out["extreme"].append(ext_l[src].mirrored(n, GOLD.get(("extreme", n), 45)))
    # A dead end with a turntable: drive on, be turned round, park by the way in.
    l = L(16, (12, 16), (-5, -11, 0), (5, -9, 180), times(GOLD.get(("advanced", 16), 45)), wall="kerb")
    l.turntable(0, 9).kerb(-2.5, -6, 90, 8).kerb(2.5, -7, 90, 6).car(8, -9, 180)
    l.path(-5, 0).path(-1.5, 4.5).wait(0, 9).path(2.5, 2)
    out["advanced"].append(l)
    l = L(17, (12, 16), (5, -11, 0), (-5, -9, 180), times(GOLD.get(("advanced", 17), 45)), wall="kerb")
    l.turntable(0, 9).kerb(2.5, -6, 90, 8).kerb(-2.5, -7, 90, 6).car(-8, -9, 180).barrier(5, -6, 0)
    l.path(5, 0).path(1.5, 4.5).wait(0, 9).path(-2.5, 2)
    out["advanced"].append(l)
    for n, src in ((18, 11), (19, 12), (20, 15)):
        out["advanced"].append(adv_l[src].mirrored(n, GOLD.get(("advanced", n), 45)))
    return out

# Gold times measured with the demonstration driver (about a quarter above its time).
GOLD = {
    ("extreme", 23): 36, ("extreme", 24): 38, ("extreme", 25): 41,
    ("advanced", 11): 36, ("advanced", 12): 40, ("advanced", 13): 30, ("advanced", 14): 36, ("advanced", 15): 40,
}

SERVED = os.path.join(os.path.dirname(__file__), "..", "..", "server", "www", "static", "iap-test", "public", "Tarnwick", "parkinglevel")

def main():
    only = sys.argv[1:]
    for key, make in (("lot", lot), ("extreme", extreme), ("advanced", advanced)):
        folder = os.path.join(ROOT, FOLDERS[key])
        os.makedirs(folder, exist_ok=True)
        for l in make():
            with open(os.path.join(folder, f"{l.n}.txt"), "w", newline="\n") as f:
                f.write(l.text())
    # The server's copy: its levels and the catalogue that lists them.
    extra = served()
    counts = {}
    for key, levels in extra.items():
        folder = os.path.join(SERVED, FOLDERS[key])
        os.makedirs(folder, exist_ok=True)
        for l in levels:
            with open(os.path.join(folder, f"{l.n}.txt"), "w", newline="\n") as f:
                f.write(l.text())
        counts[key] = max(l.n for l in levels)
    catalogue = {"updated": 1, "parkinglotlevels": counts["lot"], "easylevels": counts["extreme"], "advancedlevels": counts["advanced"],
                 "parkinglotlevelsupdate": [], "extremeparkinglevelupdates": []}
    with open(os.path.join(SERVED, "leveldetails.json"), "w", newline="\n") as f:
        f.write(json.dumps(catalogue, separators=(",", ":")) + "\n")

main()
