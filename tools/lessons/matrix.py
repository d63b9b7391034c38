#!/usr/bin/env python3
"""Runs the demonstration over the car and bus lessons headless, in parallel, and prints a table.

Rows: car lessons 1-10 clean and with every deliberate fault, bus lessons 1-10 clean.
A fault run is right when it fails with that fault's message key, or says "not-applicable" and completes;
the "stall" run is right when it completes after the engine stalled and started again (manual box only).
A run that completes is right only when the banner showed no danger message ("warnings" of the JSON line):
the demonstration drives the way it teaches.
With several --seeds (the traffic light opens on a random phase) every run is made once per seed; the
table shows the slowest clean time and a fault cell is right only when it is right for every seed.
Each run has its own fresh data folder; --gear and --control preset the gearbox and the steering control.
--traffic sets the city's traffic for the runs (the game's default is normal: traffic is on unless told off).
Usage: tools/lessons/matrix.py [--dll PATH] [--jobs N] [--lessons 1,2,..] [--faults a,b] [--no-faults] [--seeds 1,2,3]
       [--gear auto|manual] [--control wheel|buttons|tilt] [--traffic off|light|normal]
"""
import argparse, json, os, shutil, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

FAULTS = {
    "no-indicator": ("bad_left_turn", "bad_right_turn"), "run-red": ("traffic_light_run",),
    "stall-on-green": ("traffic_light_stalled",), "stop-in-no-stop": ("stopping_not_allowed",),
    "reverse-in-no-reverse": ("reversing_not_allowed",), "ramp-early": ("moved_early",),
    "ramp-rollback": ("made_mistake",), "ramp-no-stop": ("not_stopped",), "fast-bump": ("speed_breaker",),
    "hit-cone": ("cone_hit",), "off-road": ("out_of_track",), "wrong-way": ("wrong_way",),
    # Straight across a left-hand corner, over the pavement inside it.
    "cut-corner": ("out_of_track",),
    # Not a failure: the engine stalls pulling away in third (manual box), the banner shows, and the restart works.
    "stall": (),
}
LESSONS = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "lessons")


def star_limits(lesson, vehicle):
    """Level time limits for 3, 2 and 1 stars, from the lesson file's "stars car|bus a b c" line."""
    with open(os.path.join(LESSONS, f"car{lesson}.txt"), encoding="utf-8") as f:
        for line in f:
            w = line.split("#")[0].split()
            if len(w) == 5 and w[0] == "stars" and w[1] == vehicle:
                return tuple(int(x) for x in w[2:])
    raise SystemExit(f"lesson {lesson} has no stars line for {vehicle}")


TRIAL = 10


def stars(lesson, t, vehicle="car"):
    a, b, c = star_limits(lesson, vehicle)
    return 3 if t <= a else 2 if t <= b else 1 if t <= c else 0


def run(dll, level, fault, seconds, seed, prefs, traffic=None):
    data = tempfile.mkdtemp(prefix="tarnwick-matrix-")
    if prefs:
        with open(os.path.join(data, "prefs.json"), "w") as f:
            json.dump({k: {"type": "int", "value": v} for k, v in prefs.items()}, f)
    cmd = ["dotnet", dll, "simulate", "--level", level, "--demo", "--seconds", str(seconds), "--seed", str(seed), "--data-dir", data]
    if fault: cmd += ["--fault", fault]
    if traffic: cmd += ["--traffic", traffic]
    try:
        p = subprocess.run(cmd, capture_output=True, text=True, timeout=600)
        shutil.rmtree(data, ignore_errors=True)
        for line in reversed(p.stdout.splitlines()):
            line = line.strip()
            if line.startswith("{") and '"result"' in line: return json.loads(line)
        return {"result": "no-output", "message": (p.stderr or "").strip()[-120:]}
    except subprocess.TimeoutExpired:
        return {"result": "hung"}


def verdict(lesson, fault, r):
    res, msg = r.get("result"), r.get("message")
    done = res in ("complete", "trial_passed") and not r.get("warnings")
    if not fault: return "ok" if done else "BAD"
    if r.get("fault") == "not-applicable": return "n/a" if done else "BAD"
    if fault == "stall": return "STALL" if done and r.get("stall") == "stalled-and-restarted" else "BAD"
    return "FAIL" if res == "failed" and msg in FAULTS[fault] else "BAD"


def what(r):
    w = r.get("warnings")
    return f"{r.get('result')}:{r.get('message')}" + (f" warned:{','.join(sorted(set(w)))}" if w else "")


def main():
    ap = argparse.ArgumentParser()
    here = os.path.dirname(os.path.abspath(__file__))
    ap.add_argument("--dll", default="/tmp/art-lessons/bin/Tarnwick/debug/Tarnwick.dll")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 4)
    ap.add_argument("--lessons", default="1,2,3,4,5,6,7,8,9,10")
    ap.add_argument("--faults", default=",".join(FAULTS))
    ap.add_argument("--no-faults", action="store_true")
    ap.add_argument("--seconds", type=int, default=400)
    ap.add_argument("--seeds", default="1")
    ap.add_argument("--gear", choices=["auto", "manual"])
    ap.add_argument("--control", choices=["wheel", "buttons", "tilt"])
    ap.add_argument("--traffic", choices=["off", "light", "normal"])
    a = ap.parse_args()
    os.chdir(os.path.join(here, "..", ".."))
    lessons = [int(x) for x in a.lessons.split(",") if x]
    faults = [] if a.no_faults else [f for f in a.faults.split(",") if f]
    seeds = [int(x) for x in a.seeds.split(",") if x]
    prefs = {}
    if a.gear: prefs["GearMode"] = 0 if a.gear == "auto" else 1
    if a.control: prefs["ControlOptionIndex"] = ["wheel", "buttons", "tilt"].index(a.control)
    jobs = []
    for n in lessons:
        jobs.append(("car", n, None))
        jobs.append(("bus", n, None))
        for f in faults: jobs.append(("car", n, f))
    with ThreadPoolExecutor(a.jobs) as ex:
        futs = {(j, sd): ex.submit(run, a.dll, ("CarDrivingTest" if j[0] == "car" else "BusDrivingTest") + str(j[1]), j[2], a.seconds, sd, prefs, a.traffic)
                for j in jobs for sd in seeds}
        runs = {k: f.result() for k, f in futs.items()}
    # Per job the worst seed: a wrong result first, else the slowest time.
    res = {}
    for j in jobs:
        rs = [runs[(j, sd)] for sd in seeds]
        wrong = [r for r in rs if verdict(j[1], j[2], r) == "BAD"]
        res[j] = wrong[0] if wrong else max(rs, key=lambda r: r.get("levelTime", 0))

    bad = 0
    print("| lesson | car levelTime | car stars | bus levelTime | bus stars | " + " | ".join(faults) + " |")
    print("|---" * (5 + len(faults)) + "|")
    for n in lessons:
        cells = [str(n)]
        for v in ("car", "bus"):
            r = res[(v, n, None)]
            ok = verdict(n, None, r) == "ok"
            bad += not ok
            t = r.get("levelTime", 0)
            cells += [f"{t:g}" if ok else what(r), str(stars(n, t, v)) if ok else "-"]
        for f in faults:
            r = res[("car", n, f)]
            v = verdict(n, f, r)
            bad += v == "BAD"
            cells.append(v if v != "BAD" else f"BAD {what(r)}")
        print("| " + " | ".join(cells) + " |")
    if faults:
        # Every fault must fail at least one lesson with its own key.
        for f in faults:
            if not any(verdict(n, f, res[("car", n, f)]) in ("FAIL", "STALL") for n in lessons):
                print(f"no lesson fails with '{f}'"); bad += 1
    print(f"{bad} problem(s)")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
